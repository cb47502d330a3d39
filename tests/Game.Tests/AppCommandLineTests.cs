using LatticeDash.App;
using LatticeDash.Platform;

namespace Game.Tests;

public sealed class AppCommandLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ld-app-" + Guid.NewGuid().ToString("N"));
    private readonly ISettingsStore _savedStore = StoredSettings.Store;
    private readonly string _savedDataDir = DataDirectory.Path;

    public AppCommandLineTests() => Log.Clear();

    public void Dispose()
    {
        Log.CloseFile();
        Engine.Reset();
        StoredSettings.Store = _savedStore;
        DataDirectory.Path = _savedDataDir;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void TheHeadlessGameBootsItsFirstSceneAndRunsWithoutErrors()
    {
        var output = new StringWriter();
        var stdout = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Program.Main(new[] { "--headless", "--frames", "30", "--data-dir", _dir }); }
        finally { Console.SetOut(stdout); }

        Assert.Equal(0, code);
        Assert.Empty(Log.Errors);
        Assert.Contains("\"frames\":30", output.ToString());
        Assert.Contains("\"errors\":0", output.ToString());
        Assert.True(File.Exists(Path.Combine(_dir, "lattice-dash.log")));
        Assert.IsType<FileSettingsStore>(StoredSettings.Store);
    }

    [Fact]
    public void TheMediaGalleryBuildsEveryPieceAndPlaysWithoutErrorsOrWarnings()
    {
        var output = new StringWriter();
        var stdout = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Program.Main(new[] { "--headless", "--gallery", "media", "--frames", "240", "--data-dir", _dir }); }
        finally { Console.SetOut(stdout); }

        Assert.Equal(0, code);
        // Seven maps of five drawables, eight spirits with their blocks and effects, the track row and the
        // materials: far more than the demo scene draws, even with the pieces beyond the 540 × 960 headless
        // screen skipped.
        var meshes = int.Parse(System.Text.RegularExpressions.Regex.Match(output.ToString(), "\"meshes_last_frame\":(\\d+)").Groups[1].Value);
        Assert.InRange(meshes, 40, 400);
        Assert.Empty(Log.Errors);
        Assert.DoesNotContain(Log.Warnings, w => !w.Contains("[AudioDevice]"));
    }

    [Fact]
    public void AStoreErrorAtStartReachesTheLogFile()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, FileSettingsStore.FILE_NAME), "{ not json");
        var stdout = Console.Out;
        Console.SetOut(new StringWriter());
        try { Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "1", "--data-dir", _dir })); }
        finally { Console.SetOut(stdout); }
        Log.CloseFile();

        var logged = File.ReadAllText(Path.Combine(_dir, "lattice-dash.log"));
        Assert.Contains("[Error] [FileSettingsStore]", logged);
        Assert.Contains(FileSettingsStore.FILE_NAME, logged);
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "0")]
    [InlineData("--headless")]
    [InlineData("--data-dir")]
    [InlineData("--size", "10x10")]
    [InlineData("--gallery")]
    [InlineData("--gallery", "nope")]
    [InlineData("--headless", "--frames", "99999999999")]
    [InlineData("--frames", "100000001")]
    [InlineData("--bench", "--no-such-option")]
    [InlineData("--bench", "no-such-benchmark")]
    [InlineData("--frames", "5", "--bench")]
    public void BadOptionsExitWithUsageErrors(params string[] args)
    {
        var stderr = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try { Assert.Equal(2, Program.Main(args)); }
        finally { Console.SetError(stderr); }
        Assert.Contains("--help", error.ToString());
    }
}
