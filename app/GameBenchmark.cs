using System.Diagnostics;
using System.Globalization;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash.App;

/// <summary>
/// --bench game (needs a display): the real gameplay screen in a 540 × 960 window, its heads-up display and
/// the ad banner drawn, an endless run played by the autopilot, the frame rate uncapped. Once warm it reports
/// the window's frames per second and the bytes the main thread allocates per frame, beside the headless
/// endless run of --bench (the same run on the null renderer, without the screens).
/// </summary>
public static class GameBenchmark
{
    /// <summary>Frames before anything is counted: every pooled block, diamond and effect has been shown once
    /// (its first showing makes its world values).</summary>
    public const int WARM_UP_FRAMES = 12_000;
    public const int MEASURED_FRAMES = 4000;
    private const int ROUNDS = 3;

    public static int Run()
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("lattice-dash: --bench game needs a display (run it under xvfb-run for a virtual one).");
            return 1;
        }
        var launch = new GameLaunch { Play = RunTarget.Parse(RunTarget.ENDLESS), Seed = EndlessBenchmark.SEED, AutopilotBlocks = 0 };
        double best = 0, bytesPerFrame;
        int blocks, deaths;
        WindowHost window;
        try
        {
            window = new WindowHost(540, 960, options: new HostOptions
            {
                InMemorySettings = true,
                Prepare = () =>
                {
                    // The run itself, not the first run's cards.
                    DataManager.Instance.IsEndlessGoldExchangeShowed = true;
                    DataManager.Instance.IsRunHintShowed = true;
                    // The banner is part of the picture: it is there from the first frames.
                    AdNetwork.LoadDelayOverride = 0;
                    AdNetwork.FillRateOverride = 1;
                },
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"lattice-dash: {e.Message}");
            return 1;
        }
        using (window)
        {
            // Without a sound device the window plays into the null backend, whose history of requests (for
            // tests) would be counted here; a sound card's backend keeps none, and neither does this stand-in.
            if (Audio.Backend is NullAudioBackend) Audio.Backend = new SilentAudioBackend();
            if (!launch.Boot()) return 1;
            Screen.TargetFrameRate = 0;
            window.Run(WARM_UP_FRAMES);
            if (launch.Session?.Pilot == null || MyViewManager.Instance.CurrentScene?.ID != ESceneID.GameplayScene)
            {
                Console.Error.WriteLine("lattice-dash: --bench game: the run did not start on the gameplay screen (see the log).");
                return 1;
            }
            // Best of a few timed stretches, so a busy neighbour does not decide the figure; the allocations of
            // all of them.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < ROUNDS; i++)
            {
                var watch = Stopwatch.StartNew();
                window.Run(MEASURED_FRAMES);
                best = Math.Max(best, MEASURED_FRAMES / watch.Elapsed.TotalSeconds);
            }
            bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(ROUNDS * MEASURED_FRAMES);
            blocks = launch.Session.Blocks;
            deaths = launch.Session.Deaths;
        }
        var endless = EndlessBenchmark.Run();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"{{\"frames_per_second\":{Math.Round(best)},\"bytes_allocated_per_frame\":{Math.Round(bytesPerFrame, 3)},\"blocks\":{blocks},\"deaths\":{deaths},\"endless_frames_per_second\":{Math.Round(endless.FramesPerSecond)},\"endless_bytes_per_physics_step\":{Math.Round(endless.BytesPerPhysicsStep, 3)},\"configuration\":\"{Benchmark.Configuration}\"}}"));
        return 0;
    }
}
