using LatticeDash.Platform;

namespace Platform.Tests;

/// <summary>The real file system, with the failures a test switches on: reads or writes refused as permission
/// bits would refuse them (which root ignores), a disk that fills part-way through a write, a rename that the
/// kernel refuses (a file mounted over its place).</summary>
internal sealed class FaultyFiles : ISettingsFiles
{
    private readonly ISettingsFiles _real = SystemSettingsFiles.Instance;

    public bool DenyReads { get; set; }
    public bool DenyWrites { get; set; }
    /// <summary>Writes fail once this many bytes of a file are written; null: the disk has room.</summary>
    public int? DiskFullAfter { get; set; }
    public bool RenamesFail { get; set; }

    public int Writes { get; private set; }

    public void Heal() => (DenyReads, DenyWrites, DiskFullAfter, RenamesFail) = (false, false, null, false);

    public FileKind KindOf(string path) => _real.KindOf(path);
    public FileKind KindOfTarget(string path) => _real.KindOfTarget(path);
    public string ResolveLink(string path) => _real.ResolveLink(path);

    public Stream OpenRead(string path) =>
        DenyReads ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : _real.OpenRead(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        Writes++;
        if (DenyWrites) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        if (DiskFullAfter is { } room && bytes.Length > room)
        {
            _real.WriteDurably(path, bytes[..room]);
            throw new IOException("No space left on device : '" + path + "'");
        }
        _real.WriteDurably(path, bytes);
    }

    public void Replace(string source, string destination)
    {
        if (RenamesFail) throw new IOException($"Device or resource busy : '{destination}'");
        _real.Replace(source, destination);
    }

    public void MoveAside(string source, string destination)
    {
        if (RenamesFail) throw new IOException($"Device or resource busy : '{source}'");
        _real.MoveAside(source, destination);
    }

    public void Delete(string path) => _real.Delete(path);

    public void CreateDirectory(string path)
    {
        if (DenyWrites && !Directory.Exists(path)) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        _real.CreateDirectory(path);
    }
}
