namespace LatticeDash;

/// <summary>One thing a run was told: at <see cref="Step"/> (the physics steps the run had taken), and for a
/// revive the milliseconds the run lay dead before it.</summary>
public readonly record struct ReplayEvent(int Step, EReplayInput Input, int PauseMs = 0)
{
    /// <summary>Whether the event is fed to the controller when the run is played back (the ways are only watched).</summary>
    public bool IsFed => Input <= EReplayInput.Revive;
}
