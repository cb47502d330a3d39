namespace LatticeDash;

/// <summary>The mode of the coming or current run.</summary>
public enum EGameMode
{
    Campaign = 0,
    Endless = 1,
}
