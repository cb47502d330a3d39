namespace LatticeDash;

/// <summary>What one run did, counted by the gameplay screen while it is played and handed to
/// <see cref="PlayerStats"/> once, when the run is over.</summary>
public sealed class RunRecord
{
    public EGameMode Mode;
    public bool IsDaily;
    public int Blocks;
    public int Diamonds;
    public int Gas;
    public int Boosts;
    /// <summary>Seconds of the run spent moving (pauses and cards not counted).</summary>
    public float Seconds;
    /// <summary>Set once the run has been counted, so a run is never counted twice.</summary>
    public bool IsRecorded;

    /// <summary>Whether anything was played: a run left before its first press is not a run.</summary>
    public bool IsPlayed => Blocks > 0 || Seconds > 0f;

    public void Reset(EGameMode mode, bool isDaily)
    {
        Mode = mode;
        IsDaily = isDaily;
        Blocks = 0;
        Diamonds = 0;
        Gas = 0;
        Boosts = 0;
        Seconds = 0f;
        IsRecorded = false;
    }
}
