using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>
/// Plays a <see cref="Replay"/> on the run's controller: each call it recorded is given again once the run
/// has taken the same number of physics steps, right after the step before it (several steps can run in one
/// frame), so the run repeats step for step. The first press and a revive wait as long as they are asked
/// to (the screen shows the start and the death; the headless command waits for nothing). Whoever plays the
/// replay decides what a call does through <see cref="Apply"/> (by default the controller's own call). Sits on
/// the controller's object and steps after it.
/// </summary>
public sealed class ReplayPlayer : Component
{
    /// <summary>After the controller's physics step.</summary>
    public const int UPDATE_ORDER = 1000;

    private Replay? _replay;
    private int _next;
    private bool _isWaiting;
    private double _waitUntil;

    public GameController? Controller { get; set; }

    /// <summary>What a recorded call does; the controller's call when null.</summary>
    public Action<EReplayInput>? Apply { get; set; }

    /// <summary>Seconds of game time before the first press.</summary>
    public float StartDelay { get; set; }

    /// <summary>The longest wait before a revive, in seconds; the recorded wait when shorter.</summary>
    public float MaxReviveWait { get; set; }

    public Replay? Replay => _replay;
    public bool IsPlaying => _replay != null && !IsDone;

    /// <summary>The replay has played to its end (or could no longer be followed).</summary>
    public bool IsDone { get; private set; }

    /// <summary>The run did not end as the recording did: the game's tables changed since, or the file was not
    /// of this run.</summary>
    public bool IsDiverged { get; private set; }

    /// <summary>Calls given so far.</summary>
    public int Given { get; private set; }

    protected override void Awake() => UpdateOrder = UPDATE_ORDER;

    /// <summary>Starts feeding <paramref name="replay"/> to a run just laid from its seed.</summary>
    public void Play(Replay replay)
    {
        _replay = replay;
        _next = 0;
        _isWaiting = false;
        IsDone = false;
        IsDiverged = false;
        Given = 0;
    }

    public void Stop()
    {
        _replay = null;
        IsDone = false;
    }

    protected override void FixedUpdate() => _Feed();

    protected override void LateUpdate() => _Feed();

    private void _Feed()
    {
        var c = Controller;
        var replay = _replay;
        if (c == null || replay == null || IsDone) return;
        var events = replay.Events;
        while (_next < events.Count)
        {
            var e = events[_next];
            if (!e.IsFed)
            {
                _next++;
                continue;
            }
            if (e.Step > c.RunSteps) break;
            if (!_IsWaitOver(e)) return;
            _next++;
            Given++;
            if (e.Step < c.RunSteps) _Diverge($"a call of step {e.Step} came at step {c.RunSteps}");
            if (Apply != null) Apply(e.Input);
            else ApplyTo(c, e.Input);
        }
        var isOver = c.RunState is ERunState.Dead or ERunState.Finished;
        if (_next >= events.Count && isOver)
        {
            IsDone = true;
            if (c.RunSteps != replay.EndStep || (c.RunState == ERunState.Finished) != (replay.End == EReplayEnd.Finished))
                _Diverge($"the run ended at step {c.RunSteps}, the recording at step {replay.EndStep}");
        }
        else if (isOver && _NextFedStep() > c.RunSteps)
        {
            IsDone = true;
            _Diverge($"the run ended at step {c.RunSteps} with calls still to come");
        }
        else if (c.RunSteps > replay.EndStep)
        {
            IsDone = true;
            _Diverge($"the run went on past the recording's end at step {replay.EndStep}");
        }
    }

    /// <summary>The controller's own call for a recorded one.</summary>
    public static void ApplyTo(GameController c, EReplayInput input)
    {
        switch (input)
        {
            case EReplayInput.Run: c.Run(); break;
            case EReplayInput.Action: c.Action(); break;
            case EReplayInput.Boost or EReplayInput.PracticeBoost: c.Boost(); break;
            case EReplayInput.Revive: c.Revive(); break;
        }
    }

    private bool _IsWaitOver(ReplayEvent e)
    {
        var wait = e.Input switch
        {
            EReplayInput.Run when e.Step == 0 => StartDelay,
            EReplayInput.Revive => Math.Min(MaxReviveWait, e.PauseMs / 1000f),
            _ => 0f,
        };
        if (wait <= 0f) return true;
        if (!_isWaiting)
        {
            _isWaiting = true;
            _waitUntil = Time.GameTime + wait;
        }
        if (Time.GameTime < _waitUntil) return false;
        _isWaiting = false;
        return true;
    }

    private int _NextFedStep()
    {
        var events = _replay!.Events;
        for (var i = _next; i < events.Count; i++)
            if (events[i].IsFed) return events[i].Step;
        return int.MaxValue;
    }

    private void _Diverge(string what)
    {
        if (IsDiverged) return;
        IsDiverged = true;
        Log.Warning($"[ReplayPlayer] _Feed(): The replay no longer matches its run: {what}.");
    }
}
