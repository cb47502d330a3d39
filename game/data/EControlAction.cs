namespace LatticeDash;

/// <summary>The three actions of a run that a player may put on other keys and controller buttons.</summary>
public enum EControlAction
{
    Control = 0,
    Boost = 1,
    Pause = 2,
}
