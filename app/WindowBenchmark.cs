using System.Diagnostics;
using System.Globalization;
using System.Text;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// --bench window (needs a display): the game's main menu and an endless run on each map played by the
/// autopilot past the first run's cards, each in a fresh
/// 540 x 960 window running uncapped, as a player would start them. One JSON line each: the first render,
/// the slowest frame to draw until the screen is up and has drawn ten frames (its textures and fonts reach the
/// GPU then); and after 600 frames more, the whole process's processor time per frame over 1,000 frames
/// (every thread: the software renderer's too) and the frames a second. Ads are left out (no fill), so a
/// banner arriving part way does not change the figures. Each scene is measured drawn lean (the default) and
/// then whole (as --draw-whole draws), one right after the other, so the two can be set side by side.
/// </summary>
public static class WindowBenchmark
{
    private const int MAX_START_FRAMES = 1200;
    private const int FIRST_FRAMES = 10;
    private const int SETTLE_FRAMES = 600;
    private const int MEASURED_FRAMES = 1000;

    // Frames added up by --bench fill, after the same settling as the timed figures.
    private const int TALLIED_FRAMES = 120;

    public static int Run() => RunScenes("window", Measure);

    /// <summary>--bench fill: the same scenes, each frame's pixels and draws added up per drawer, drawn both ways.</summary>
    public static int RunFill() => RunScenes("fill", Tally);

    private static int RunScenes(string bench, Func<string, GameLaunch, string, bool, string?> measure)
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine($"lattice-dash: --bench {bench} needs a display (run it under xvfb-run for a virtual one).");
            return 1;
        }
        var runs = new List<(string Name, Func<GameLaunch> Launch)> { ("menu", () => new GameLaunch()) };
        for (int map = 1; map <= DataManager.MAP_COUNT; map++)
        {
            int id = map;
            // The autopilot plays, so the figures are of a run going on, not of its start waiting for a tap.
            runs.Add(($"endless_map{map}", () => new GameLaunch { Play = RunTarget.Parse(RunTarget.ENDLESS), MapId = id, Seed = 1, AutopilotBlocks = 0 }));
        }
        foreach (var (name, launch) in runs)
        {
            // Each scene both ways, one right after the other, so a neighbour's load falls on both alike.
            foreach (var whole in (bool[])[false, true])
            {
                var data = Directory.CreateTempSubdirectory("lattice-dash-bench-").FullName;
                try
                {
                    if (measure(name, launch(), data, whole) is not { } line) return 1;
                    Console.WriteLine(line);
                }
                finally
                {
                    try { Directory.Delete(data, recursive: true); } catch (IOException) { }
                }
            }
        }
        return 0;
    }

    private static string? Measure(string name, GameLaunch launch, string data, bool whole)
    {
        using var window = Open(name, launch, data, whole, out var firstRender);
        if (window == null) return null;
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu = self.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        window.Run(MEASURED_FRAMES);
        watch.Stop();
        self.Refresh();
        var cpuPerFrame = (self.TotalProcessorTime - cpu).TotalMilliseconds / MEASURED_FRAMES;
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"scene\":\"{name}\",\"drawing\":\"{Drawing(whole)}\",\"first_render_ms\":{Math.Round(firstRender, 1)},\"cpu_ms_per_frame\":{Math.Round(cpuPerFrame, 2)},\"frames_per_second\":{Math.Round(MEASURED_FRAMES / watch.Elapsed.TotalSeconds)},\"configuration\":\"{Benchmark.Configuration}\"}}");
    }

    private static string? Tally(string name, GameLaunch launch, string data, bool whole)
    {
        using var window = Open(name, launch, data, whole, out _);
        if (window == null) return null;
        var tally = new DrawTally();
        window.Renderer.Tally = tally;
        window.Run(TALLIED_FRAMES);
        window.Renderer.Tally = null;
        double screen = tally.ScreenPixels, frames = Math.Max(1, tally.Frames);
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture,
            $"{{\"scene\":\"{name}\",\"drawing\":\"{Drawing(whole)}\",\"screens_blended\":{Math.Round(tally.BlendedPixels / frames / screen, 3)},\"screens_opaque\":{Math.Round(tally.OpaquePixels / frames / screen, 3)},\"draws\":{Math.Round(tally.Draws / frames, 1)},\"batches\":{Math.Round((tally.StateChanges + tally.Frames) / frames, 1)},\"drawers\":[");
        bool first = true;
        foreach (var share in tally.Shares())
        {
            if (!first) line.Append(',');
            first = false;
            line.Append(CultureInfo.InvariantCulture,
                $"{{\"name\":{System.Text.Json.JsonSerializer.Serialize(share.Name)},\"blended\":{Math.Round(share.BlendedPixels / screen, 3)},\"opaque\":{Math.Round(share.OpaquePixels / screen, 3)},\"draws\":{Math.Round(share.Draws, 1)},\"quads\":{Math.Round(share.Quads, 1)},\"mipmapped\":{(share.Mipmapped ? "true" : "false")}}}");
        }
        return line.Append("]}").ToString();
    }

    private static string Drawing(bool whole) => whole ? "whole" : "lean";

    // A fresh window on the scene, up and settled; null (reported) when it never came up.
    private static WindowHost? Open(string name, GameLaunch launch, string data, bool whole, out double firstRender)
    {
        firstRender = 0;
        var window = new WindowHost(540, 960, options: GameBoot.WithGameData(new HostOptions
        {
            DataDirectory = data,
            Prepare = () =>
            {
                Screen.TargetFrameRate = 0;
                AdNetwork.FillRateOverride = 0;
                launch.Prepare();
                // The run itself, not a first run's cards: the gold card's dark sheet over a still track was
                // measured in the run's place.
                DataManager.Instance.IsEndlessGoldExchangeShowed = true;
                DataManager.Instance.IsRunHintShowed = true;
            },
        }));
        window.Renderer.DrawsLean = !whole;
        MyClasses.MyViewBooter.SetFadeInDefaultScene(false);
        if (!launch.Boot())
        {
            Console.Error.WriteLine($"lattice-dash: --bench window could not start {name}.");
            window.Dispose();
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
            window.Dispose();
            return null;
        }
        firstRender = slowest;
        // The start's workers (music, the tiered compiler) are done before the steady figures.
        window.Run(SETTLE_FRAMES);
        if (launch.Play != null && (launch.Session?.Pilot == null || MyClasses.MyViewManager.Instance.CurrentScene?.ID != MyClasses.ESceneID.GameplayScene || MyClasses.MyViewManager.Instance.CurrentPopup != null))
        {
            Console.Error.WriteLine($"lattice-dash: --bench window: {name}: the autopilot's run is not playing on the gameplay screen with no card over it (see the log).");
            window.Dispose();
            return null;
        }
        return window;
    }
}
