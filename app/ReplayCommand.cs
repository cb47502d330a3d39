using System.Globalization;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// --replay FILE: plays a stored replay headless, on the same run driver and the same simulated 60 Hz clock
/// as --autoplay, and prints the same JSON report. The replay's seed, level, map, spirit and quality level lay
/// the same track; its calls are given at the physics steps they were made at. Exit 0 when the run ended as it
/// was recorded, 1 when it did not, 2 for a file that is not a sane replay.
/// </summary>
public sealed class ReplayCommand : IDisposable
{
    /// <summary>Frames allowed past the recorded steps, for the waits and the end.</summary>
    public const long SPARE_FRAMES = 600;

    private readonly Autoplay _world;

    public Replay Replay { get; }
    public ReplayPlayer Player { get; }
    public GameController Controller => _world.Controller;
    public RunDriver Play => _world.Play;

    private ReplayCommand(Autoplay world, Replay replay, ReplayPlayer player)
    {
        _world = world;
        Replay = replay;
        Player = player;
    }

    /// <summary>A fresh world ready to play <paramref name="replay"/>; null with <paramref name="problem"/> when it
    /// cannot be played (a level this game does not have). Disposing it gives the world back.</summary>
    public static ReplayCommand? Create(Replay replay, out string problem)
    {
        var target = new RunTarget(replay.Mode, replay.Level);
        var world = Autoplay.Create(target, replay.Seed, out problem, replay.Quality);
        if (world == null) return null;
        // The replay presses, not the autopilot.
        world.Pilot.Enabled = false;
        var data = DataManager.Instance;
        data.RunMapId = replay.MapId;
        data.RunMcId = replay.McId;
        var player = world.Controller.SceneObject.AddComponent<ReplayPlayer>();
        player.Controller = world.Controller;
        player.Play(replay);
        return new ReplayCommand(world, replay, player);
    }

    /// <summary>Plays to the replay's end; <paramref name="afterFrame"/> is called after every frame.</summary>
    public (double WallSeconds, double BytesPerStep) RunToEnd(Action? afterFrame = null)
    {
        // A physics step of 0.02 s or 0.0167 s is at most 1.2 frames of 1/60 s.
        var cap = (long)(Replay.EndStep * 1.25) + SPARE_FRAMES;
        var started = _world.Frames;
        return _world.RunUntil(() =>
        {
            if (_world.Frames > started) afterFrame?.Invoke();
            return Player.IsDone;
        }, cap);
    }

    public string Report(double wallSeconds, double bytesPerStep) =>
        _world.Report(new RunTarget(Replay.Mode, Replay.Level), Replay.Seed, wallSeconds, bytesPerStep, Player.Given);

    public void Dispose() => _world.Dispose();

    /// <summary>The command: "--replay FILE", with "--headless" allowed (it always is).</summary>
    public static int Run(string[] args, int at)
    {
        if (at + 1 >= args.Length || args[at + 1].StartsWith("--", StringComparison.Ordinal))
            return _Fail(2, "--replay needs a replay file.");
        for (var i = 0; i < args.Length; i++)
            if (i != at && i != at + 1 && args[i] != "--headless") return _Fail(2, $"--replay takes no other option (\"{args[i]}\").");
        var file = args[at + 1];
        if (!File.Exists(file)) return _Fail(2, $"--replay: there is no file \"{file}\".");
        Replay? replay = null;
        var problem = $"it is more than {Replay.MAX_BYTES} bytes";
        try
        {
            if (new FileInfo(file).Length <= Replay.MAX_BYTES) replay = Replay.FromBytes(File.ReadAllBytes(file), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return _Fail(2, $"--replay: \"{file}\" could not be read: {e.Message}");
        }
        if (replay == null) return _Fail(2, $"--replay: \"{file}\" is not a replay of this game: {problem}.");
        using var run = Create(replay, out problem);
        if (run == null) return _Fail(2, $"--replay: {problem}");
        var (wall, bytesPerStep) = run.RunToEnd();
        Console.WriteLine(run.Report(wall, bytesPerStep));
        if (!run.Player.IsDone || run.Player.IsDiverged)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lattice-dash: --replay: the run did not end as it was recorded (recorded: {replay.End} at step {replay.EndStep}, {replay.Blocks} blocks; played: {run.Controller.RunState} at step {run.Controller.RunSteps}, {run.Play.TotalBlocks} blocks)."));
            return 1;
        }
        return 0;
    }

    private static int _Fail(int code, string message)
    {
        Console.Error.WriteLine(message.StartsWith("lattice-dash:", StringComparison.Ordinal) ? message : "lattice-dash: " + message);
        return code;
    }
}
