using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class LogTests
{
    [Fact]
    public void EntriesReachTheHistoryAndTheLogFile()
    {
        var file = Path.Combine(Path.GetTempPath(), "ld-log-" + Guid.NewGuid().ToString("N"), "lattice-dash.log");
        Log.Clear();
        Log.OpenFile(file);
        try
        {
            Log.Info("hello");
            Log.Warning("careful");
            Log.Error("[X] Y(): broken");
        }
        finally
        {
            Log.CloseFile();
        }
        Assert.Equal(new[] { "[X] Y(): broken" }, Log.Errors);
        Assert.Equal(new[] { "careful" }, Log.Warnings);
        var lines = File.ReadAllLines(file);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[Error] [X] Y(): broken", lines[2]);
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }

    [Fact]
    public void ErrorsReachStandardErrorAndInfoDoesNot()
    {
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
        var dir = Path.Combine(Path.GetTempPath(), "ld-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "lattice-dash.log");
        File.WriteAllText(file, new string('x', (int)Log.MAX_FILE_BYTES + 1));
        Log.OpenFile(file);
        Log.Error("fresh");
        Log.CloseFile();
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
        Log.Clear();
        Log.OpenFile("/proc/definitely/not/here.log");
        Log.Error("still logged");
        Assert.Contains("still logged", Log.Errors);
        Log.CloseFile();
    }
}
