using System.Diagnostics;
using System.Globalization;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// --bench window (needs a display): the game's main menu and an endless run on each map, each in a fresh
/// 540 x 960 window running uncapped, as a player would start them. One JSON line each: the first render,
/// the slowest frame to draw until the screen is up and has drawn ten frames (its textures and fonts reach the
/// GPU then); and after 600 frames more, the whole process's processor time per frame over 1,000 frames
/// (every thread: the software renderer's too) and the frames a second. Ads are left out (no fill), so a
/// banner arriving part way does not change the figures.
/// </summary>
public static class WindowBenchmark
{
    private const int MAX_START_FRAMES = 1200;
    private const int FIRST_FRAMES = 10;
    private const int SETTLE_FRAMES = 600;
    private const int MEASURED_FRAMES = 1000;

    public static int Run()
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("lattice-dash: --bench window needs a display (run it under xvfb-run for a virtual one).");
            return 1;
        }
        var runs = new List<(string Name, GameLaunch Launch)> { ("menu", new GameLaunch()) };
        for (int map = 1; map <= DataManager.MAP_COUNT; map++)
            runs.Add(($"endless_map{map}", new GameLaunch { Play = RunTarget.Parse(RunTarget.ENDLESS), MapId = map, Seed = 1 }));
        foreach (var (name, launch) in runs)
        {
            var data = Directory.CreateTempSubdirectory("lattice-dash-bench-").FullName;
            try
            {
                if (Measure(name, launch, data) is not { } line) return 1;
                Console.WriteLine(line);
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
        return 0;
    }

    private static string? Measure(string name, GameLaunch launch, string data)
    {
        using var window = new WindowHost(540, 960, options: GameBoot.WithGameData(new HostOptions
        {
            DataDirectory = data,
            Prepare = () =>
            {
                Screen.TargetFrameRate = 0;
                AdNetwork.FillRateOverride = 0;
                launch.Prepare();
            },
        }));
        MyClasses.MyViewBooter.SetFadeInDefaultScene(false);
        if (!launch.Boot())
        {
            Console.Error.WriteLine($"lattice-dash: --bench window could not start {name}.");
            return null;
        }
        // The first render: the slowest frame until the screen is up and has drawn a few frames.
        double slowest = 0;
        int frames = 0, up = 0;
        while (frames < MAX_START_FRAMES && up < FIRST_FRAMES)
        {
            window.Run(1);
            frames++;
            slowest = Math.Max(slowest, window.Renderer.LastFrameMilliseconds);
            if (GameBoot.IsFirstScreenUp()) up++;
        }
        if (up < FIRST_FRAMES)
        {
            Console.Error.WriteLine($"lattice-dash: --bench window: {name} never came up.");
            return null;
        }
        // The start's workers (music, the tiered compiler) are done before the steady figures.
        window.Run(SETTLE_FRAMES);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu = self.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        window.Run(MEASURED_FRAMES);
        watch.Stop();
        self.Refresh();
        var cpuPerFrame = (self.TotalProcessorTime - cpu).TotalMilliseconds / MEASURED_FRAMES;
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"scene\":\"{name}\",\"first_render_ms\":{Math.Round(slowest, 1)},\"cpu_ms_per_frame\":{Math.Round(cpuPerFrame, 2)},\"frames_per_second\":{Math.Round(MEASURED_FRAMES / watch.Elapsed.TotalSeconds)},\"configuration\":\"{Benchmark.Configuration}\"}}");
    }
}
