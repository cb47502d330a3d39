using System.Diagnostics;
using System.Globalization;
using System.Text;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// The autopilot playing headless (--autoplay): one world, the null renderer, a simulated 60 Hz clock, the
/// autopilot pressing space through scripted keys into a <see cref="RunDriver"/> (the run without the screens,
/// which would add their dialogs and cards to every death). Reports one JSON object; everything in it but
/// wall_seconds repeats exactly for the same seed.
/// </summary>
public sealed class Autoplay : IDisposable
{
    public const int DEFAULT_ENDLESS_BLOCKS = 1000;
    public const long DEFAULT_FRAME_CAP = 2_000_000;
    /// <summary>Frames allowed per block of a --blocks goal when no --frames cap is given.</summary>
    public const long FRAMES_PER_BLOCK_GOAL = 30;
    /// <summary>Frames run before allocations are counted: starts, pools, first uses and JIT tiers.</summary>
    public const int WARM_UP_FRAMES = 600;

    private readonly HeadlessHost _host;

    public RunDriver Play { get; }
    public Autopilot Pilot { get; }
    public GameController Controller { get; }

    /// <summary>Branches the generator started, by type and band.</summary>
    public int[,] Branches { get; } = new int[5, DataManager.BAND_COUNT];

    public long Frames { get; private set; }
    public long PhysicsSteps { get; private set; }

    private Autoplay(HeadlessHost host, RunDriver play, Autopilot pilot, GameController controller)
    {
        _host = host;
        Play = play;
        Pilot = pilot;
        Controller = controller;
        Controller.OnBranchChosen = (branch, band) => Branches[(int)branch.Type, band]++;
    }

    /// <summary>A fresh world ready to play <paramref name="target"/> from <paramref name="seed"/> at a quality
    /// level (the default when null); null (logged) when the game cannot boot. Disposing it gives the world back.</summary>
    public static Autoplay? Create(RunTarget target, long seed, out string problem, int? quality = null, string? resourcesRoot = null)
    {
        problem = "";
        // A run of its own: the player's progress is neither read nor changed.
        var host = new HeadlessHost(frameRate: 60, options: new HostOptions
        {
            InMemorySettings = true,
            ResourcesRoot = resourcesRoot,
            Prepare = () =>
            {
                if (quality is { } q) QualitySettings.Level = q;
            },
        });
        var keys = new ScriptedKeys(host);
        Engine.InputSource = keys;
        if (!target.TrySelect(out problem))
        {
            host.Dispose();
            return null;
        }
        SharedRandom.Seed(seed);
        var play = GameWorld.BootRunDriver();
        if (play?.Controller == null)
        {
            problem = "the game's world could not be loaded (see the log).";
            host.Dispose();
            return null;
        }
        return new Autoplay(host, play, play.AddAutopilot(keys), play.Controller);
    }

    /// <summary>Runs frames until <paramref name="stop"/> holds or <paramref name="maxFrames"/> have run;
    /// counts allocations after the warm-up.</summary>
    public (double WallSeconds, double BytesPerStep) RunUntil(Func<bool> stop, long maxFrames)
    {
        var watch = Stopwatch.StartNew();
        var isCounting = Frames >= WARM_UP_FRAMES;
        long before = isCounting ? GC.GetAllocatedBytesForCurrentThread() : 0, countedSteps = 0;
        for (long f = 0; f < maxFrames && !stop(); f++)
        {
            if (!isCounting && Frames == WARM_UP_FRAMES)
            {
                isCounting = true;
                before = GC.GetAllocatedBytesForCurrentThread();
            }
            _host.Step();
            Frames++;
            PhysicsSteps += Engine.FixedStepsLastFrame;
            if (isCounting) countedSteps += Engine.FixedStepsLastFrame;
        }
        var countedBytes = isCounting ? GC.GetAllocatedBytesForCurrentThread() - before : 0;
        watch.Stop();
        return (watch.Elapsed.TotalSeconds, countedSteps > 0 ? countedBytes / (double)countedSteps : 0);
    }

    /// <summary>The --autoplay command: plays and prints the JSON report. Exit 0, or 2 for a bad target.</summary>
    public static int Command(RunTarget target, long seed, int blocks, long frames, int? quality = null)
    {
        using var run = Create(target, seed, out var problem, quality);
        if (run == null)
        {
            Console.Error.WriteLine($"lattice-dash: --autoplay: {problem}");
            return 2;
        }
        var blockGoal = blocks > 0 ? blocks : target.Mode == EGameMode.Endless && frames == 0 ? DEFAULT_ENDLESS_BLOCKS : int.MaxValue;
        // A goal in blocks gets the frames it needs: a block takes under 23 frames at the slowest speed.
        var frameCap = frames > 0 ? frames : Math.Max(DEFAULT_FRAME_CAP, blocks * FRAMES_PER_BLOCK_GOAL);
        var play = run.Play;
        var (wall, bytesPerStep) = run.RunUntil(
            () => play.TotalBlocks >= blockGoal || (target.Mode == EGameMode.Campaign && play.Finishes > 0 && blocks == 0) || play.Deaths >= 100,
            frameCap);
        Console.WriteLine(run.Report(target, seed, wall, bytesPerStep));
        if (blocks > 0 && play.TotalBlocks < blocks && play.Deaths < 100 && frames > 0)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lattice-dash: --blocks {blocks} is more than --frames {frames} allows: the run reached {play.TotalBlocks} blocks by its last frame."));
            return 1;
        }
        return 0;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>The JSON report; <paramref name="presses"/> counts the presses of whoever played in place of the autopilot.</summary>
    public string Report(RunTarget target, long seed, double wallSeconds, double bytesPerStep, int? presses = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var json = new StringBuilder("{");
        json.Append("\"mode\":\"").Append(target.ToString()).Append("\",");
        json.Append("\"seed\":").Append(seed.ToString(inv)).Append(',');
        json.Append("\"blocks\":").Append(Play.TotalBlocks.ToString(inv)).Append(',');
        json.Append("\"diamonds\":").Append(Play.TotalDiamonds.ToString(inv)).Append(',');
        json.Append("\"gas\":").Append(Play.TotalGas.ToString(inv)).Append(',');
        json.Append("\"deaths\":").Append(Play.Deaths.ToString(inv)).Append(',');
        json.Append("\"finished\":").Append(Play.Finishes.ToString(inv)).Append(',');
        json.Append("\"presses\":").Append((presses ?? Pilot.Presses).ToString(inv)).Append(',');
        json.Append("\"branches\":{");
        var types = Enum.GetValues<GameBranch.EBranchType>();
        for (int t = 0; t < types.Length; t++)
        {
            json.Append('"').Append(types[t].ToString()).Append("\":[");
            for (int b = 0; b < DataManager.BAND_COUNT; b++)
                json.Append(Branches[(int)types[t], b].ToString(inv)).Append(b + 1 < DataManager.BAND_COUNT ? "," : "");
            json.Append(']').Append(t + 1 < types.Length ? "," : "");
        }
        json.Append("},");
        json.Append("\"frames\":").Append(Frames.ToString(inv)).Append(',');
        json.Append("\"physics_steps\":").Append(PhysicsSteps.ToString(inv)).Append(',');
        json.Append("\"sim_seconds\":").Append(Math.Round(Time.GameTime, 3).ToString(inv)).Append(',');
        json.Append("\"wall_seconds\":").Append(Math.Round(wallSeconds, 3).ToString(inv)).Append(',');
        json.Append("\"bytes_per_physics_step\":").Append(Math.Round(bytesPerStep, 3).ToString(inv)).Append(',');
        json.Append("\"errors\":").Append(Log.Errors.Count.ToString(inv));
        json.Append('}');
        return json.ToString();
    }
}
