using System.Runtime.InteropServices;

namespace LatticeDash.Platform;

/// <summary>
/// A rename and nothing else. .NET's File.Move copies and deletes when the kernel refuses a rename across
/// devices, and when the delete then fails (a file mounted over its place) the copy is left behind.
/// </summary>
public static partial class FileRename
{
    private const int EPERM = 1, EACCES = 13, EROFS = 30;

    /// <summary>Renames <paramref name="source"/> to <paramref name="destination"/>, replacing a file there.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the rename fails.</summary>
    public static void Replace(string source, string destination)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            File.Move(source, destination, overwrite: true);
            return;
        }
        if (Rename(source, destination) == 0) return;
        var errno = Marshal.GetLastPInvokeError();
        var message = $"Could not rename \"{source}\" to \"{destination}\": {Marshal.GetPInvokeErrorMessage(errno)}";
        throw errno is EPERM or EACCES or EROFS ? new UnauthorizedAccessException(message) : new IOException(message);
    }

    /// <summary>As <see cref="Replace"/>, but refuses when something is already at the destination.</summary>
    public static void To(string source, string destination)
    {
        if (FileKinds.Of(destination) != FileKind.Missing) throw new IOException($"\"{destination}\" already exists");
        Replace(source, destination);
    }

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Rename(string source, string destination);
}
