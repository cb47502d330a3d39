namespace LatticeDash.Platform;

/// <summary>The file operations of the settings store, so that tests can make any one of them fail as a full
/// disk, a permission or a mount would, also when they run as root.</summary>
internal interface ISettingsFiles
{
    FileKind KindOf(string path);
    FileKind KindOfTarget(string path);
    /// <summary>The file a link finally leads to, as a full path.</summary>
    string ResolveLink(string path);
    Stream OpenRead(string path);
    /// <summary>Writes a new file (replacing one there) and flushes it to the disk.</summary>
    void WriteDurably(string path, ReadOnlySpan<byte> bytes);
    /// <summary>Renames, replacing what is at the destination; never copies.</summary>
    void Replace(string source, string destination);
    /// <summary>Renames to a name that must be free; never copies.</summary>
    void MoveAside(string source, string destination);
    void Delete(string path);
    void CreateDirectory(string path);
}

internal sealed class SystemSettingsFiles : ISettingsFiles
{
    public static readonly SystemSettingsFiles Instance = new();

    public FileKind KindOf(string path) => FileKinds.Of(path);
    public FileKind KindOfTarget(string path) => FileKinds.OfTarget(path);

    public string ResolveLink(string path) =>
        File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? throw new IOException($"\"{path}\" is not a link");

    public Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    public void Replace(string source, string destination) => FileRename.Replace(source, destination);
    public void MoveAside(string source, string destination) => FileRename.To(source, destination);
    public void Delete(string path) => File.Delete(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
}
