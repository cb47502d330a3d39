namespace LatticeDash.Platform;

/// <summary>A controller's buttons by where they sit, whatever the maker prints on them: the four face
/// buttons by compass point (south is Xbox A, PlayStation cross), then the shoulders, the middle buttons, the
/// sticks pressed in, and the d-pad. New buttons go at the end: stored bindings name them.</summary>
public enum GamepadButton
{
    South, East, West, North,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}
