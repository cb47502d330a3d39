namespace LatticeDash;

/// <summary>How a recorded run ended.</summary>
public enum EReplayEnd : byte
{
    /// <summary>Still going, or left before its end (the pause card's menu).</summary>
    Unfinished = 0,
    Dead = 1,
    /// <summary>A campaign level's last block reached.</summary>
    Finished = 2,
}
