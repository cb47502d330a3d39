namespace LatticeDash;

/// <summary>What a run was told at one physics step: the calls the gameplay screen made on the controller,
/// and the way the character went from a step on (what a ghost follows; never fed back).</summary>
public enum EReplayInput : byte
{
    /// <summary>The press that starts the run, or resumes it after a revive.</summary>
    Run = 0,
    /// <summary>A press while running: turns, or collects the gas of the block stood on.</summary>
    Action = 1,
    /// <summary>A boost paid with gas.</summary>
    Boost = 2,
    /// <summary>A practice boost (Z), free.</summary>
    PracticeBoost = 3,
    /// <summary>The second chance, after the wait the player spent on the dialog and the video.</summary>
    Revive = 4,
    /// <summary>From this step on the character goes up-left.</summary>
    GoLeft = 5,
    /// <summary>From this step on the character goes up-right.</summary>
    GoRight = 6,
    /// <summary>The step reached a new block.</summary>
    Block = 7,
}
