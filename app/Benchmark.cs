using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>The headless benchmarks behind --bench: each prints its figures as JSON on stdout.</summary>
public static class Benchmark
{
    public const int LIVE_OBJECTS = 1000;

    /// <summary>What "--bench" alone runs.</summary>
    public const string DEFAULT = "frame-loop";

    /// <summary>The benchmarks by the name given after "--bench"; a new benchmark adds its line here.</summary>
    public static readonly IReadOnlyDictionary<string, Func<int>> Modes = new Dictionary<string, Func<int>>(StringComparer.Ordinal)
    {
        [DEFAULT] = Run,
        ["render"] = RunRender,
        ["window"] = WindowBenchmark.Run,
        ["fill"] = WindowBenchmark.RunFill,
        ["synth"] = SynthBenchmark.Run,
        ["startup"] = StartupBenchmark.Run,
        ["game"] = GameBenchmark.Run,
    };

    private sealed class Spinner : Component
    {
        // A typical light hook: drift the object a little each frame.
        protected override void Update() => Transform.LocalPosition += new Vector3(Time.DeltaTime, 0, 0);
    }

    public static int Run()
    {
        double best = 0, bytesPerFrame, effects, sound;
        // The headless host renders through the null backend; the benchmark pays for that pass too.
        using (var host = new HeadlessHost(frameRate: 60, options: new HostOptions { InMemorySettings = true }))
        {
            var parent = new SceneObject("BenchRoot");
            for (int i = 0; i < LIVE_OBJECTS; i++)
            {
                var o = new SceneObject("Spinner" + i);
                o.SetParent(parent);
                o.AddComponent<Spinner>();
            }
            host.Step(2000); // warm-up: starts, JIT tiers, list growth

            bytesPerFrame = AllocatedPerFrame(host, 20000);

            // Best of a few timed runs, so a busy neighbour does not decide the figure.
            for (int run = 0; run < 5; run++)
            {
                const int frames = 20000;
                var watch = Stopwatch.StartNew();
                host.Step(frames);
                watch.Stop();
                best = Math.Max(best, frames / watch.Elapsed.TotalSeconds);
            }
            effects = EffectsBenchmark.BytesPerFrame(host);
            sound = SoundBenchmark.BytesPerFrame(host);
        }
        // The endless run has a world of its own; there is one world at a time. It comes last: run first, its
        // many component types would leave the frame loop compiled for them rather than for the loop above.
        var endless = EndlessBenchmark.Run();
        var listScroll = ListScrollBenchmark.Run();
        var ui = InterfaceBenchmark.Run();
        var menu = InterfaceBenchmark.MenuIdle();

        var json = new StringBuilder("{");
        Append(json, "live_objects", LIVE_OBJECTS);
        Append(json, "frames_per_second", Math.Round(best));
        Append(json, "bytes_allocated_per_frame", Math.Round(bytesPerFrame, 3));
        Append(json, "astar_512_ms", Math.Round(AStarBenchmark.Run512Milliseconds(), 3));
        Append(json, "effects_bytes_per_frame", Math.Round(effects, 3));
        Append(json, "sound_bytes_per_frame", Math.Round(sound, 3));
        Append(json, "endless_frames_per_second", Math.Round(endless.FramesPerSecond));
        Append(json, "bytes_allocated_per_physics_step", Math.Round(endless.BytesPerPhysicsStep, 3));
        Append(json, "endless_deaths", endless.Deaths);
        Append(json, "list_scroll_bytes_per_frame", Math.Round(listScroll.BytesPerFrame, 3));
        Append(json, "list_scroll_frames_per_second", Math.Round(listScroll.FramesPerSecond));
        Append(json, "layout_bytes_per_frame", Math.Round(ui.Layout, 3));
        Append(json, "pointer_held_bytes_per_frame", Math.Round(ui.PointerHeld, 3));
        Append(json, "pointer_drag_bytes_per_frame", Math.Round(ui.PointerDrag, 3));
        Append(json, "menu_idle_bytes_per_frame", Math.Round(menu, 3));
        json.Append("\"configuration\":\"").Append(Configuration).Append("\",");
        json.Length--;
        json.Append('}');
        Console.WriteLine(json.ToString());
        return 0;
    }

    public static readonly int[] RENDER_SPRITE_COUNTS = [500, 2000];

    /// <summary>--bench render: one JSON line per sprite count.</summary>
    public static int RunRender()
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("lattice-dash: --bench render needs a display (run it under xvfb-run for a virtual one).");
            return 1;
        }
        Engine.Reset();
        RenderBenchmark bench;
        try { bench = new RenderBenchmark(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"lattice-dash: {e.Message}");
            return 1;
        }
        using (bench)
        {
            foreach (var count in RENDER_SPRITE_COUNTS)
            {
                var r = bench.Measure(count);
                var json = new StringBuilder("{");
                Append(json, "sprites", r.Sprites);
                Append(json, "raw_fps", Math.Round(r.RawFps, 1));
                Append(json, "engine_fps", Math.Round(r.EngineFps, 1));
                Append(json, "ratio", Math.Round(r.Ratio, 3));
                Append(json, "bytes_allocated_per_frame", Math.Round(r.BytesAllocatedPerFrame, 3));
                json.Append("\"configuration\":\"").Append(Configuration).Append("\"}");
                Console.WriteLine(json.ToString());
            }
        }
        Engine.Reset();
        return 0;
    }

#if DEBUG
    internal const string Configuration = "Debug";
#else
    internal const string Configuration = "Release";
#endif

    /// <summary>Bytes this thread allocates per frame over the next <paramref name="frames"/> frames.</summary>
    internal static double AllocatedPerFrame(HeadlessHost host, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>Destroys every object of the world; the host, its clock and its systems stay for the next figure.</summary>
    internal static void EmptyWorld()
    {
        foreach (var root in Engine.RootObjects.ToArray()) root.DestroyImmediate();
    }

    private static void Append(StringBuilder json, string key, double value) =>
        json.Append('"').Append(key).Append("\":").Append(value.ToString(CultureInfo.InvariantCulture)).Append(',');
}
