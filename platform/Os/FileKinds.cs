using System.Runtime.InteropServices;

namespace LatticeDash.Platform;

public enum FileKind { Missing, Regular, Directory, SymbolicLink, Other }

/// <summary>
/// What a path names, without opening it: opening a named pipe to find out blocks until a writer comes,
/// and .NET reports pipes, devices and sockets as plain files. Linux asks the kernel (statx, whose record
/// has one layout on every architecture); elsewhere the answer comes from the file attributes, which tell
/// links and folders apart but not pipes.
/// </summary>
public static partial class FileKinds
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int ENOENT = 2, EACCES = 13, ENOTDIR = 20;

    /// <summary>The kind of the path itself: a link is <see cref="FileKind.SymbolicLink"/>, whatever it points at.</summary>
    public static FileKind Of(string path) => Kind(path, followLinks: false);

    /// <summary>The kind of what the path leads to through any links; a dangling link is <see cref="FileKind.Missing"/>.</summary>
    public static FileKind OfTarget(string path) => Kind(path, followLinks: true);

    private static FileKind Kind(string path, bool followLinks)
    {
        if (!OperatingSystem.IsLinux()) return FromAttributes(path, followLinks);
        Span<byte> record = stackalloc byte[256];
        if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, ref MemoryMarshal.GetReference(record)) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return FileKind.Missing;
            var message = $"Could not look at \"{path}\": {Marshal.GetPInvokeErrorMessage(errno)}";
            throw errno == EACCES ? new UnauthorizedAccessException(message) : new IOException(message);
        }
        return (BitConverter.ToUInt16(record[ModeOffset..]) & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            _ => FileKind.Other,
        };
    }

    private static FileKind FromAttributes(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            if (!followLinks) return FileKind.SymbolicLink;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target == null || !target.Exists && !Directory.Exists(target.FullName) ? FileKind.Missing : FromAttributes(target.FullName, true);
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, ref byte record);
}
