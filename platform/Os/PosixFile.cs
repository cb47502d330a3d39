using System.Runtime.InteropServices;

namespace LatticeDash.Platform;

/// <summary>
/// The few file calls the runtime does not offer in the form the game needs: a file opened for appending
/// whose every write lands at its end whoever else writes to it (the runtime's append mode only starts at
/// the end, then writes at its own position over another process's lines), and an advisory lock on a folder.
/// Linux only; the callers fall back where it is not.
/// </summary>
internal static partial class PosixFile
{
    private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800;
    private const int O_DIRECTORY = 0x10000, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    private const int LOCK_EX = 2, LOCK_NB = 4;
    private const int EINTR = 4, EAGAIN = 11;
    private const int Mode = 0x1A4; // rw-r--r--

    public static bool Supported => OperatingSystem.IsLinux();

    /// <summary>Opens <paramref name="path"/> for appending, making it if needed; never through a link, and
    /// never waiting on a pipe. Throws <see cref="IOException"/> when it cannot.</summary>
    public static int OpenAppend(string path) => Check(Open(path, O_WRONLY | O_APPEND | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC, Mode), path);

    /// <summary>Opens the folder <paramref name="path"/> itself, to lock it.</summary>
    public static int OpenDirectory(string path) => Check(Open(path, O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0), path);

    /// <summary>Writes all of <paramref name="bytes"/> in as few calls as the kernel allows (one, for a log
    /// line of any sane length), so lines of two writers do not cut into each other.</summary>
    public static void WriteAll(int fd, ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            nint written;
            unsafe
            {
                fixed (byte* p = bytes) written = Write(fd, p, (nuint)bytes.Length);
            }
            if (written < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
            }
            bytes = bytes[(int)written..];
        }
    }

    /// <summary>Takes the exclusive lock without waiting: false when another open file holds it.</summary>
    public static bool TryLock(int fd)
    {
        while (true)
        {
            if (Flock(fd, LOCK_EX | LOCK_NB) == 0) return true;
            var errno = Marshal.GetLastPInvokeError();
            if (errno == EINTR) continue;
            if (errno == EAGAIN) return false;
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
        }
    }

    public static void Close(int fd) => CloseFd(fd);

    private static int Check(int fd, string path)
    {
        if (fd >= 0) return fd;
        var errno = Marshal.GetLastPInvokeError();
        var message = $"\"{path}\": {Marshal.GetPInvokeErrorMessage(errno)}";
        throw errno is 1 or 13 or 30 ? new UnauthorizedAccessException(message) : new IOException(message);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint Write(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int CloseFd(int fd);
}
