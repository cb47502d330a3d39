/*
 * Runs the program through its command line and checks exit codes, printed reports, the log and
 * what is left in the data folder. Most tests call Program.Main in this process with the console
 * redirected, and restore it in a finally because the console is shared by the whole process.
 * Tests that need a window, or a start that kills the process, run the game as a child and read
 * its output. Exit code 0 is a finished run, 2 a usage error and 1 a run that could not do what
 * was asked.
 */
using LatticeDash.App;
using LatticeDash.Platform;

namespace Game.Tests;

public sealed class AppCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has a folder of its own and finds no
    /// settings or log of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ld-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Several tests end before anything creates the folder. The DirectoryNotFoundException
        // this raises is an IOException, so it is swallowed here too.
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
        Assert.Contains("\"frames\":30", output.ToString());
        Assert.Contains("\"errors\":0", output.ToString());
        var log = Path.Combine(_dir, "lattice-dash.log");
        Assert.True(File.Exists(log));
        // The report's error count covers what the program counted; the log file is read as well,
        // so an error that was only written there also fails the test.
        Assert.DoesNotContain("[Error]", File.ReadAllText(log));
        // The run gave its world back: the next host starts clean.
        Assert.Null(WorldState.Owner);
    }

    [Fact]
    public void TheBootedGameKeepsProgressInAFileAndLogsInItsDataDirectory()
    {
        using var game = HeadlessHost.BootGame(new HostOptions { DataDirectory = _dir });
        Assert.IsType<FileSettingsStore>(StoredSettings.Store);
        Assert.Equal(Path.GetFullPath(_dir), DataDirectory.Path);
        game.Step(3);
        Assert.True(File.Exists(Path.Combine(_dir, "lattice-dash.log")));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The extra arguments let the ads gallery fill each request after 0.1 seconds, so that ads
    /// have time to load within its 120 frames.
    /// </summary>
    [Theory]
    [InlineData("ui")]
    [InlineData("ads", "--ads-fill", "1", "--ads-delay", "0.1")]
    [InlineData("widgets")]
    public void TheInterfaceGalleriesRunWithoutErrors(string gallery, params string[] extra)
    {
        var output = new StringWriter();
        var stdout = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Program.Main(["--headless", "--gallery", gallery, "--frames", "120", "--data-dir", _dir, .. extra]); }
        finally { Console.SetOut(stdout); }

        Assert.Equal(0, code);
        Assert.Empty(Log.Errors);
        // Only warnings that mention [AudioDevice] are let through, so the result does not depend
        // on the sound device of the machine.
        Assert.DoesNotContain(Log.Warnings, w => !w.Contains("[AudioDevice]"));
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
        // The lower bound catches pieces that silently fail to draw, the upper one drawing that
        // gets out of hand. If the report lacked the number, the group would be empty and
        // int.Parse would throw.
        Assert.InRange(meshes, 40, 400);
        Assert.Empty(Log.Errors);
        Assert.DoesNotContain(Log.Warnings, w => !w.Contains("[AudioDevice]"));
    }

    [Fact]
    public void TheReadmesOptionTableListsEveryOptionOfTheHelpAndNoOther()
    {
        var output = new StringWriter();
        var stdout = Console.Out;
        Console.SetOut(output);
        try { Assert.Equal(0, Program.Main(["--help"])); }
        finally { Console.SetOut(stdout); }

        var readme = File.ReadAllLines(Path.Combine(SourceTree.Root, "README.md"));
        // Takes the rows between the heading and the bench paragraph and keeps only their first
        // cell. A row "| `--frames N` | ends after N frames |" gives "| `--frames N`", so an
        // option merely mentioned in a description does not count as listed.
        var table = readme.SkipWhile(l => l != "## Command line").TakeWhile(l => !l.StartsWith("`--bench` reports", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| `--", StringComparison.Ordinal)).Select(l => l.Split(" | ")[0]);
        var inReadme = Options(string.Join(" ", table));
        var inHelp = Options(output.ToString());
        // Two empty sets would be equal, so a help text that printed nothing must fail here first.
        Assert.True(inHelp.Count > 20, string.Join(" ", inHelp));
        Assert.Equal(inHelp, inReadme);

        // Picks out the names without their values, so "--frames N" gives "--frames". The set
        // drops repeats and sorts both sides alike, which leaves the order in the help and the
        // table free.
        static SortedSet<string> Options(string text) =>
            new(System.Text.RegularExpressions.Regex.Matches(text, "--[a-z][a-z-]*").Select(m => m.Value), StringComparer.Ordinal);
    }

    /// <summary>
    /// The folder starts empty, so either key could only have come from the options of this one
    /// run.
    /// </summary>
    [Fact]
    public void PlayMapAndCharacterLeaveTheStoredChoiceAlone()
    {
        var stdout = Console.Out;
        Console.SetOut(new StringWriter());
        try { Assert.Equal(0, Program.Main(["--headless", "--play", "endless", "--map", "3", "--mc", "2", "--frames", "1", "--data-dir", _dir])); }
        finally { Console.SetOut(stdout); }
        Log.CloseFile();

        // A new store on the same folder reads what reached the disk, not what the finished game
        // held in memory.
        var store = new FileSettingsStore(_dir);
        Assert.False(store.HasKey("map"));
        Assert.False(store.HasKey("mc"));
    }

    [Fact]
    public void AStoreErrorAtStartReachesTheLogFile()
    {
        Directory.CreateDirectory(_dir);
        // Written before the start, so the store meets text it cannot parse while it loads. The
        // game must still run and exit with 0.
        File.WriteAllText(Path.Combine(_dir, FileSettingsStore.FILE_NAME), "{ not json");
        var stdout = Console.Out;
        Console.SetOut(new StringWriter());
        try { Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "1", "--data-dir", _dir })); }
        finally { Console.SetOut(stdout); }
        // Closes the log before it is read, so that it is complete and no longer held open by this
        // process.
        Log.CloseFile();

        var logged = File.ReadAllText(Path.Combine(_dir, "lattice-dash.log"));
        Assert.Contains("[Error] [FileSettingsStore]", logged);
        Assert.Contains(FileSettingsStore.FILE_NAME, logged);
    }

    [Fact]
    public void AFolderThatTakesNoFileIsReportedAtStartAndCounted()
    {
        // Nothing can be made in /proc, not even by root, whom permission bits would not stop.
        var output = new StringWriter();
        var errors = new StringWriter();
        var (stdout, stderr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        // A folder that cannot be written does not stop the game: it exits with 0, and the trouble
        // shows on the error stream and in the error count.
        try { Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "1", "--data-dir", "/proc" })); }
        finally { Console.SetOut(stdout); Console.SetError(stderr); }

        Assert.Contains("will not be saved", errors.ToString());
        Assert.DoesNotContain("\"errors\":0", output.ToString());
        Assert.Matches(@"\[FileSettingsStore\] .* cannot be written", errors.ToString());
    }

    [Fact]
    public async Task ADisplayThatCannotBeOpenedEndsTheGameWithTheNoDisplayMessage()
    {
        // The window library crashes the whole process on such a display, so the game runs in a child.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "LatticeDash.dll"), "--frames", "2", "--data-dir", _dir])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Names a display that no server is expected to answer on.
        start.Environment["DISPLAY"] = ":99999";
        // Without this, a desktop running Wayland could still give the child a window and the
        // failure would not happen.
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var child = System.Diagnostics.Process.Start(start)!;
        // Both streams are read at the same time. If one were left unread, its pipe could fill and
        // block the child, and the read of the other would then never end.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = await child.StandardError.ReadToEndAsync();
        await stdout;
        // A child that hangs after closing its streams fails the test with a TimeoutException
        // after 60 seconds.
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(1, child.ExitCode);
        Assert.Contains("No display to open the window on", stderr);
    }

    [WindowFact]
    public async Task ARelativeScreenshotNameIsSavedInTheWorkingDirectory()
    {
        // Working and data directories are kept apart, so the place where the picture turns up
        // tells which of them the relative name was resolved against.
        var work = Path.Combine(_dir, "work");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(work);
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "LatticeDash.dll"), "--screenshot", "shots/first.png", "--frames", "2", "--data-dir", data])
        {
            WorkingDirectory = work,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var child = System.Diagnostics.Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = await child.StandardOutput.ReadToEndAsync();
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        // The child's error text becomes the failure message, so a failed start explains itself in
        // the test's output.
        Assert.True(child.ExitCode == 0, await stderr);
        var shot = Path.Combine(work, "shots", "first.png");
        Assert.Contains($"Saved {shot}", stdout);
        // These four bytes open the signature of a PNG file, so an empty file or another format
        // under that name does not pass.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(shot)[..4]);
        Assert.False(File.Exists(Path.Combine(data, "shots", "first.png")));
    }

    [WindowFact]
    public async Task TheLaunchShowsTheWindowWithTheMainMenuDrawnAndReportsEachStepOfTheStart()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "LatticeDash.dll"), "--startup-report", "--data-dir", _dir])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var child = System.Diagnostics.Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = await child.StandardOutput.ReadToEndAsync();
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(child.ExitCode == 0, await stderr);
        // The report is the one line that starts with a brace. Single throws when there is none or
        // more than one, so stray output of that form also fails.
        using var report = System.Text.Json.JsonDocument.Parse(stdout.Split('\n').Single(l => l.StartsWith('{')));
        // GetProperty throws on a missing name, so each of the steps asked for below must be in
        // the report.
        double Mark(string name) => report.RootElement.GetProperty(name).GetDouble();
        // Each step after the one before (the first scene loads before the window opens); the window shows
        // itself only with the menu entered, and the menu takes clicks from then on, with no fade from black between.
        Assert.InRange(Mark("scene_boot_ms"), 0.1, Mark("window_ms"));
        Assert.InRange(Mark("window_ms"), 0.1, Mark("first_frame_ms"));
        Assert.InRange(Mark("first_frame_ms"), 0.1, Mark("menu_interactive_ms"));
        // At most 200 milliseconds may pass between the first frame and a menu that takes clicks:
        // 900 and 1050 pass with 150, 900 and 1150 fail with 250.
        Assert.InRange(Mark("menu_interactive_ms") - Mark("first_frame_ms"), 0, 200);
    }

    /// <summary>
    /// The cases cover unknown names, missing values, values that are no number or out of range,
    /// and options that need or exclude one another. Bounds are tried just outside: --frames
    /// refuses 0 and 100000001, --ads-fill refuses -0.1 and 1.5. NaN has its own cases because a
    /// comparison with it is false, so a plain range check can let it through.
    /// </summary>
    [Theory]
    [InlineData("--startup-report", "--headless", "--frames", "3")]
    [InlineData("--startup-report", "--play", "endless")]
    [InlineData("--autopilot")]
    [InlineData("--map", "2")]
    [InlineData("--show", "nowhere")]
    [InlineData("--show", "menu", "--play", "endless")]
    [InlineData("--show", "menu", "--gallery", "ui")]
    [InlineData("--language", "fr")]
    [InlineData("--language")]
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
    [InlineData("--ads-fill", "1.5")]
    [InlineData("--ads-fill", "-0.1")]
    [InlineData("--ads-delay", "soon")]
    [InlineData("--ads-delay", "601")]
    [InlineData("--gallery-drag")]
    [InlineData("--gallery", "ui", "--gallery-drag")]
    [InlineData("--headless", "--frames", "5", "--gallery", "widgets", "--gallery-drag")]
    [InlineData("--ads-delay", "NaN")]
    [InlineData("--ads-delay", "-Infinity")]
    [InlineData("--ads-fill", "NaN")]
    [InlineData("--export-sound", "Sounds/sfx_click", "never-written.wav", "--frames", "nope")]
    [InlineData("--gallery", "media", "--play", "endless")]
    [InlineData("--sample", "view", "--gallery", "ui")]
    [InlineData("--headless", "--autoplay", "endless", "--play", "endless")]
    [InlineData("--verify-levels", "--play", "endless")]
    [InlineData("--size", "16384x16384")]
    public void BadOptionsExitWithUsageErrors(params string[] args)
    {
        var stderr = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try { Assert.Equal(2, Program.Main(args)); }
        finally { Console.SetError(stderr); }
        // The message must point to the help, whatever the mistake was.
        Assert.Contains("--help", error.ToString());
    }

    [Fact]
    public void AutoplayBlocksBeyondItsFramesSaySo()
    {
        var stderr = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null);
        // Each option is valid by itself, so this is not the usage error 2 but a run that cannot
        // succeed: 60 frames are too few to pass 5000 blocks.
        try { Assert.Equal(1, Program.Main(["--headless", "--autoplay", "endless", "--blocks", "5000", "--frames", "60"])); }
        finally
        {
            Console.SetError(stderr);
            Console.SetOut(stdout);
        }
        Assert.Contains("--blocks 5000 is more than --frames 60 allows", error.ToString());
    }
}
