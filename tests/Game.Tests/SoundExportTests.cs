/*
 * Runs the sound export through the program's own entry point, in the test's process, and judges
 * it by exit code, console text and the files written. Each test gets its own temporary folder and
 * headless host, because xUnit builds a new instance per test and disposes it afterwards. The last
 * test skips the command line and checks the report line on a tiny hand-made clip.
 */
using LatticeDash.App;
using LatticeDash.Platform;

namespace Game.Tests;

public sealed class SoundExportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ld-export-").FullName;
    private readonly HeadlessHost _host = new(options: new HostOptions { InMemorySettings = true });

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var (stdout, stderr) = (Console.Out, Console.Error);
        var (output, errors) = (new StringWriter(), new StringWriter());
        // Console output is shared by the whole process, so the finally block puts the old writers
        // back even when Main throws.
        Console.SetOut(output);
        Console.SetError(errors);
        // Tuple elements are evaluated left to right: Main has finished before either writer is
        // read.
        try { return (Program.Main(args), output.ToString(), errors.ToString()); }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }

    [Fact]
    public void AShippedEffectIsWrittenAsThe16BitWavItDecodesTo()
    {
        var file = Path.Combine(_dir, "click.wav");
        var (code, output, _) = Run("--export-sound", "Sounds/sfx_click", file);
        Assert.Equal(0, code);
        Assert.Contains("Sounds/sfx_click -> ", output);
        var written = AudioDecoder.DecodeWav(File.ReadAllBytes(file));
        var stored = AudioDecoder.Decode(Resources.Load<AudioClip>("Sounds/sfx_click")!)!;
        Assert.Equal(stored.Samples, written.Samples);
        Assert.Equal((stored.SampleRate, stored.Channels), (written.SampleRate, written.Channels));
    }

    [Fact]
    public void AllWritesEverySoundIncludingSynthesisedMusic()
    {
        var (code, _, _) = Run("--export-sound", "all", _dir);
        Assert.Equal(0, code);
        var names = Directory.GetFiles(_dir, "*.wav").Select(Path.GetFileNameWithoutExtension).ToArray();
        Assert.Contains("sfx_click", names);
        Assert.Contains(names, n => n!.StartsWith("bgm_", StringComparison.Ordinal));
    }

    /// <summary>
    /// A path that climbs out of the resources gets the same answer as a missing name: exit code 1,
    /// a message and no output file.
    /// </summary>
    [Theory]
    [InlineData("Sounds/nothing")]
    [InlineData("../etc/passwd")]
    public void AnUnknownSoundFailsWithAMessage(string resource)
    {
        var (code, _, errors) = Run("--export-sound", resource, Path.Combine(_dir, "x.wav"));
        Assert.Equal(1, code);
        Assert.Contains($"There is no sound \"{resource}\"", errors);
        Assert.False(File.Exists(Path.Combine(_dir, "x.wav")));
    }

    [Fact]
    public void TheFiguresShowPeakDcAndTheStepAcrossTheLoopPoint()
    {
        // Six samples in two channels are three frames, 1.5 s at 2 Hz. Steps are taken within a
        // channel: the right one goes -16384, 400, -200, so its largest inner step is 16784 and
        // its loop step 16184, against 200 on the left.
        var line = SoundExport.Describe("Sounds/x", "x.wav", new Pcm([100, -16384, 0, 400, 300, -200], 2, 2));
        Assert.Equal("Sounds/x -> x.wav: 1.500 s, 2 Hz, 2 ch, peak 16384 (-6.0 dBFS), DC -0.08028, loop step 16184 (largest step inside 16784)", line);
    }
}
