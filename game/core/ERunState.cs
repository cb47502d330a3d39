namespace LatticeDash;

/// <summary>
/// Where a run stands. A pause is not a state of its own: it only holds the physics step while the run
/// stays <see cref="Running"/> (<see cref="GameController.IsMcPaused"/>).
/// </summary>
public enum ERunState
{
    /// <summary>Laid out, the character on the first block waiting for the first press.</summary>
    Ready = 0,
    /// <summary>The character moves.</summary>
    Running = 1,
    /// <summary>The head left the track; the run waits for a revive or a new run.</summary>
    Dead = 2,
    /// <summary>Revived on the block where it died, waiting for the press that resumes.</summary>
    Revived = 3,
    /// <summary>The last block of a campaign level was reached.</summary>
    Finished = 4,
}
