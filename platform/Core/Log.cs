namespace LatticeDash.Platform;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The game's one log. Errors go to stderr and, once a data directory is known, to a log file there;
/// everything is also kept in a short in-memory history so tests can read what was logged.
/// </summary>
public static class Log
{
    private const int HistoryLimit = 4096;
    /// <summary>A log file larger than this at start is kept as "NAME.old" and a new one begun.</summary>
    public const long MAX_FILE_BYTES = 1 << 20;
    private static readonly object Gate = new();
    private static readonly List<LogEntry> History = new();
    private static LogFile? _file;

    /// <summary>Debug entries (the window library's own notes, among others) are dropped unless this is on.</summary>
    public static bool DebugEnabled { get; set; }

    /// <summary>Lowest level echoed to stderr; errors always are.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Logged;

    public static void Debug(string message)
    {
        if (DebugEnabled) Write(LogLevel.Debug, message);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (Gate)
        {
            if (History.Count == HistoryLimit) History.RemoveAt(0);
            History.Add(entry);
            if (level >= ConsoleLevel || level == LogLevel.Error)
                Console.Error.WriteLine($"[{level}] {message}");
            if (_file != null)
            {
                try
                {
                    _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
                }
                catch (IOException) { }
            }
        }
        Logged?.Invoke(entry);
    }

    /// <summary>Starts appending to a log file. A link in its place is replaced by a new file rather than followed
    /// (the log must not write where the link points); anything else that is not a plain file, or a file that
    /// cannot be opened, leaves the log without a file, which is logged as an error.</summary>
    public static void OpenFile(string path)
    {
        string? problem = null, replacedLink = null;
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
                var kind = FileKinds.Of(path);
                if (kind == FileKind.SymbolicLink)
                {
                    replacedLink = new FileInfo(path).LinkTarget;
                    File.Delete(path);
                }
                else if (kind is FileKind.Directory or FileKind.Other) throw new IOException("it is not a regular file");
                var existing = new FileInfo(path);
                if (existing.Exists && existing.Length > MAX_FILE_BYTES) File.Move(path, path + ".old", overwrite: true);
                _file = LogFile.Open(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = e.Message;
            }
        }
        if (problem != null) Error($"[Log] OpenFile(): Could not open \"{path}\": {problem.TrimEnd('.')}. The log goes to the terminal only.");
        if (replacedLink != null) Warning($"[Log] OpenFile(): \"{path}\" was a link to \"{replacedLink}\"; a new log file took its place.");
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    /// <summary>A copy of what was logged since the last <see cref="Clear"/>.</summary>
    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (Gate) return History.ToArray(); }
    }

    public static IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (Gate) return History.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    public static IReadOnlyList<string> Errors => Messages(LogLevel.Error);
    public static IReadOnlyList<string> Warnings => Messages(LogLevel.Warning);

    public static void Clear()
    {
        lock (Gate) History.Clear();
    }

    // A fresh world: no file, no history, no listeners, the default echo level, no debug entries.
    internal static void ResetState()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            History.Clear();
            ConsoleLevel = LogLevel.Warning;
            DebugEnabled = false;
        }
        Logged = null;
    }
}

/// <summary>The log file, opened so that every line lands at its end even while another copy of the game
/// appends to the same file (each line is one write to a file opened for appending), and never through a
/// link or onto a pipe.</summary>
internal sealed class LogFile : IDisposable
{
    private readonly int _fd = -1;
    private readonly FileStream? _stream;

    private LogFile(int fd) => _fd = fd;
    private LogFile(FileStream stream) => _stream = stream;

    public static LogFile Open(string path)
    {
        if (PosixFile.Supported) return new LogFile(PosixFile.OpenAppend(path));
        return new LogFile(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
    }

    public void WriteLine(string line)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
        if (_stream != null)
        {
            _stream.Write(bytes);
            _stream.Flush();
        }
        else PosixFile.WriteAll(_fd, bytes);
    }

    public void Dispose()
    {
        if (_stream != null) _stream.Dispose();
        else if (_fd >= 0) PosixFile.Close(_fd);
    }
}
