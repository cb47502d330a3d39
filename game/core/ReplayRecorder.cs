using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>
/// Records the run on its controller as a <see cref="Replay"/>: whoever calls the controller (the gameplay
/// screen) tells the recorder each call as it makes it, timed by the run's physics steps; after each step the
/// recorder notes the way the character went on when it changed (a boost steers by itself) and counts the
/// blocks reached. Sits on the controller's object and steps after it.
/// </summary>
public sealed class ReplayRecorder : Component
{
    /// <summary>After the controller's physics step.</summary>
    public const int UPDATE_ORDER = 1000;

    /// <summary>Events a run can have before the buffer grows: a run of some 5,000 blocks. The buffer is
    /// kept from run to run, so recording makes nothing while a run is played; its record is copied out at its end.</summary>
    public const int BUFFER_EVENTS = 16_384;

    private readonly List<ReplayEvent> _events = new(BUFFER_EVENTS);
    private Replay? _replay;
    private int _seenSteps;
    private int _way = -1;
    private GameBlock? _block;
    private double _deathTime;
    private bool _isDead;

    public GameController? Controller { get; set; }

    public bool IsRecording => _replay != null;

    /// <summary>Blocks reached in the run being recorded.</summary>
    public int Blocks { get; private set; }

    protected override void Awake() => UpdateOrder = UPDATE_ORDER;

    /// <summary>Starts recording a run just laid (before its first press).</summary>
    public void Begin(EGameMode mode, int level, long seed, int mapId, int mcId, int quality)
    {
        _replay = new Replay
        {
            Mode = mode,
            Level = mode == EGameMode.Endless ? 0 : level,
            Seed = seed,
            MapId = mapId,
            McId = mcId,
            Quality = quality,
        };
        _events.Clear();
        _seenSteps = Controller?.RunSteps ?? 0;
        _way = -1;
        _block = Controller?.McCurBlock;
        _isDead = false;
        Blocks = 0;
    }

    /// <summary>Notes a call the run was just given, at the step it came at.</summary>
    public void Record(EReplayInput input)
    {
        if (_replay == null || Controller == null) return;
        var pause = 0;
        if (input == EReplayInput.Revive && _isDead)
        {
            pause = (int)Math.Clamp((Time.RealTime - _deathTime) * 1000.0, 0.0, Replay.MAX_PAUSE_MS);
            _isDead = false;
        }
        _Add(new ReplayEvent(Controller.RunSteps, input, pause));
    }

    /// <summary>The finished record of the run; recording stops. Null when nothing was being recorded.</summary>
    public Replay? Finish(EReplayEnd end, int points, int diamonds)
    {
        var replay = _replay;
        _replay = null;
        if (replay == null) return null;
        replay.End = end;
        replay.EndStep = Controller?.RunSteps ?? 0;
        replay.Blocks = Blocks;
        replay.Diamonds = diamonds;
        replay.Points = points;
        replay.Events.AddRange(_events);
        _events.Clear();
        return replay;
    }

    /// <summary>Stops without keeping anything (a run left for the menu).</summary>
    public void Cancel() => _replay = null;

    protected override void FixedUpdate()
    {
        var c = Controller;
        if (_replay == null || c?.Mc == null || c.RunSteps == _seenSteps) return;
        _seenSteps = c.RunSteps;
        var way = c.Mc.IsMoveLeft ? 1 : 0;
        if (way != _way)
        {
            _way = way;
            _Add(new ReplayEvent(c.RunSteps - 1, way == 1 ? EReplayInput.GoLeft : EReplayInput.GoRight));
        }
        if (c.McCurBlock != _block)
        {
            _block = c.McCurBlock;
            Blocks++;
            _Add(new ReplayEvent(c.RunSteps - 1, EReplayInput.Block));
        }
        if (c.RunState == ERunState.Dead && !_isDead)
        {
            _isDead = true;
            _deathTime = Time.RealTime;
        }
    }

    private void _Add(ReplayEvent e)
    {
        if (_replay == null) return;
        if (_events.Count >= Replay.MAX_EVENTS)
        {
            Log.Warning($"[ReplayRecorder] Record(): The run has more than {Replay.MAX_EVENTS} events; it is no longer recorded.");
            _replay = null;
            _events.Clear();
            return;
        }
        _events.Add(e);
    }
}
