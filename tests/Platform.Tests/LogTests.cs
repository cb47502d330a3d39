/*
 * Checks where log entries end up: the in-memory history, the log file and standard error. Log is
 * static, so each test first creates a fresh host and then opens a file, writes entries and closes
 * the file again before reading it back. Several tests put something awkward at the log's path,
 * such as an oversized file, a link, a pipe or a place that cannot be written. The last two cover
 * messages forwarded from raylib and the levels they are given. Some paths and tools used here
 * exist only on Unix-like systems.
 */
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class LogTests
{
    /// <summary>
    /// The tests compare Log.Errors and Log.Warnings as whole lists, so they rely on a new host
    /// starting with an empty history.
    /// </summary>
    private static HeadlessHost FreshWorld() => new(new HostOptions { InMemorySettings = true });

    [Fact]
    public void EntriesReachTheHistoryAndTheLogFile()
    {
        // The folder does not exist yet, so opening the log has to create it as well.
        var file = Path.Combine(Path.GetTempPath(), "ld-log-" + Guid.NewGuid().ToString("N"), "lattice-dash.log");
        using var world = FreshWorld();
        Log.OpenFile(file);
        try
        {
            Log.Info("hello");
            Log.Warning("careful");
            Log.Error("[X] Y(): broken");
        }
        finally
        {
            // Log outlives the test, so the file is closed even when an entry throws; otherwise
            // later tests would go on writing to it.
            Log.CloseFile();
        }
        Assert.Equal(new[] { "[X] Y(): broken" }, Log.Errors);
        Assert.Equal(new[] { "careful" }, Log.Warnings);
        var lines = File.ReadAllLines(file);
        Assert.Equal(3, lines.Length);
        // Only the end is compared because each line has more text in front of the level.
        Assert.EndsWith("[Error] [X] Y(): broken", lines[2]);
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }

    /// <summary>Two copies of the game share one data folder's log: each line lands at the end of the file as
    /// it stands, never over a line the other wrote since.</summary>
    [Fact]
    public void LinesOfAnotherWriterOfTheLogAreNeverOverwritten()
    {
        var dir = Directory.CreateTempSubdirectory("ld-log-").FullName;
        var file = Path.Combine(dir, "lattice-dash.log");
        using var world = FreshWorld();
        Log.OpenFile(file);
        try
        {
            Log.Info("first of this copy");
            // This append comes while Log still has the file in use. A writer that kept its own
            // offset would put the next entry on top of this line.
            File.AppendAllText(file, "a line of the other copy\n");
            Log.Info("second of this copy");
        }
        finally
        {
            Log.CloseFile();
        }
        var lines = File.ReadAllLines(file);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("first of this copy", lines[0]);
        Assert.Equal("a line of the other copy", lines[1]);
        Assert.EndsWith("second of this copy", lines[2]);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void ErrorsReachStandardErrorAndInfoDoesNot()
    {
        using var world = FreshWorld();
        // The error stream belongs to the whole process, so it is put back in the finally block
        // whatever happens.
        var saved = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Log.Info("quiet detail");
            Log.Error("[X] Y(): loud failure");
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.Contains("[Error] [X] Y(): loud failure", captured.ToString());
        Assert.DoesNotContain("quiet detail", captured.ToString());
    }

    [Fact]
    public void AnOversizedLogFileIsKeptAsOldAndANewOneBegun()
    {
        using var world = FreshWorld();
        var dir = Path.Combine(Path.GetTempPath(), "ld-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "lattice-dash.log");
        // One byte over the limit, as each x is written as a single byte without a byte order
        // mark.
        File.WriteAllText(file, new string('x', (int)Log.MAX_FILE_BYTES + 1));
        Log.OpenFile(file);
        Log.Error("fresh");
        Log.CloseFile();
        // The size is checked on opening: the old content has moved away whole, and the new file
        // holds just the one entry.
        Assert.Single(File.ReadAllLines(file));
        Assert.Equal(Log.MAX_FILE_BYTES + 1, new FileInfo(file + ".old").Length);

        Log.OpenFile(file); // a small file is appended to
        Log.Error("again");
        Log.CloseFile();
        Assert.Equal(2, File.ReadAllLines(file).Length);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void AnUnopenableLogFileLeavesTheLogWorking()
    {
        using var world = FreshWorld();
        // Folders cannot be created under /proc, so this open fails even for a privileged user.
        Log.OpenFile("/proc/definitely/not/here.log");
        Log.Error("still logged");
        // Looks for the entry among the errors instead of expecting it alone, since a failed open
        // can log an error too.
        Assert.Contains("still logged", Log.Errors);
        Log.CloseFile();
    }

    [Fact]
    public void ALinkInThePlaceOfTheLogIsReplacedNotFollowed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ld-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "not a log");
        var file = Path.Combine(dir, "lattice-dash.log");
        // Writing through this link would change outside.txt, which is what the first assertion
        // after closing rules out.
        File.CreateSymbolicLink(file, outside);
        using var world = FreshWorld();
        Log.OpenFile(file);
        Log.Error("fresh");
        Log.CloseFile();

        Assert.Equal("not a log", File.ReadAllText(outside));
        Assert.Equal(FileKind.Regular, FileKinds.Of(file));
        Assert.EndsWith("[Error] fresh", File.ReadAllLines(file)[^1]);
        Assert.Contains(Log.Warnings, w => w.Contains("was a link to"));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task APipeInThePlaceOfTheLogIsRefusedWithoutWaiting()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ld-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "lattice-dash.log");
        // Opening a pipe for writing normally blocks until some reader opens the other end, and
        // here there is none.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", file)) mkfifo.WaitForExit();
        using var world = FreshWorld();
        // A wait on the pipe would end here as a timeout instead of hanging the run.
        await Task.Run(() => Log.OpenFile(file)).WaitAsync(TimeSpan.FromSeconds(10));
        // Exactly one error: the refusal itself, naming the reason.
        Assert.Contains("not a regular file", Assert.Single(Log.Errors));
        Log.CloseFile();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void AFileThatCannotBeOpenedCountsAsAnError()
    {
        using var world = FreshWorld();
        Log.OpenFile("/proc/lattice-dash.log");
        var error = Assert.Single(Log.Errors);
        Assert.Contains("/proc/lattice-dash.log", error);
        // The path has no two dots in a row, so this can fail only on the wording, for example
        // when a full stop is added to a message that already ends in one.
        Assert.DoesNotContain("..", error);
        Log.CloseFile();
    }

    /// <summary>
    /// Raylib numbers its levels 2 debug, 3 info, 4 warning, 5 error and 6 fatal. Null means that
    /// no entry is expected: notes are dropped while debug entries are off, and so are two
    /// particular warnings, which are recognised by their text.
    /// </summary>
    [Theory]
    [InlineData(3, false, null)]
    [InlineData(2, false, null)]
    [InlineData(4, false, LogLevel.Warning)]
    [InlineData(5, false, LogLevel.Error)]
    [InlineData(6, false, LogLevel.Error)]
    [InlineData(3, true, LogLevel.Debug)]
    [InlineData(4, false, null, "FONT: Character [0x000000d3] size is bigger than expected font size")]
    [InlineData(4, false, null, "AUDIO: Failed to initialize playback device")]
    public void TheWindowLibrarysNotesAreDebugEntriesAndItsWarningsWarnings(int raylibLevel, bool debug, LogLevel? expected, string message = "TEXTURE: a line")
    {
        using var world = FreshWorld();
        Log.DebugEnabled = debug;
        try { RaylibLog.Forward(raylibLevel, message); }
        finally { Log.DebugEnabled = false; }
        // With no entry, SingleOrDefault gives a default value whose Message is null, and that
        // stands for the expected null. More than one entry would throw.
        Assert.Equal(expected, Log.Entries.SingleOrDefault().Message == null ? null : Log.Entries.Single().Level);
    }

    [WindowFact]
    public void TheWindowLibrarysNotesReachTheLogOnlyWhenDebugEntriesAreOn()
    {
        foreach (var debug in new[] { false, true })
        {
            // Debug entries are switched through Prepare, which has to run before the notes
            // counted below are logged.
            using var window = new WindowHost(200, 200, options: new HostOptions { InMemorySettings = true, Prepare = () => Log.DebugEnabled = debug });
            window.Run(3);
            // The prefix singles out raylib's messages, and the level check leaves out its
            // warnings and errors, which may appear in either round.
            var notes = Log.Entries.Count(e => e.Message.StartsWith(RaylibLog.PREFIX, StringComparison.Ordinal) && e.Level < LogLevel.Warning);
            if (debug) Assert.True(notes > 10, $"only {notes} notes with debug entries on");
            else Assert.Equal(0, notes);
        }
    }
}
