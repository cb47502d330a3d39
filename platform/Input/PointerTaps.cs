namespace LatticeDash.Platform;

/// <summary>
/// Turns what a window saw of the primary button in one frame into pointer edges that no tap slips through.
/// The window library only samples whether the button is down once a frame, so a press and release that both
/// fall between two frames (a touchpad tap, a fast click) leave no trace there; a second source that counts
/// every press (the display server's own events) fills the gap. A tap the frame missed becomes a press on
/// this frame and its release on the next, so the interface sees an ordinary click; presses that come faster
/// than frames are paid out one click at a time, up to a few.
/// </summary>
public sealed class PointerTaps
{
    /// <summary>At most this many presses wait to be paid out: a burst beyond it is not a player's taps.</summary>
    public const int MAX_OWED = 4;

    private int _owed;
    private int _framesSinceCountedPress = int.MaxValue;

    /// <summary>Presses counted but not yet delivered.</summary>
    public int Owed => _owed;

    /// <summary>Applies one frame: <paramref name="libraryHeld"/> and <paramref name="libraryPressed"/> are the
    /// window library's button state and press edge; <paramref name="countedPresses"/> the presses the other
    /// source counted since the last frame, and <paramref name="countedHeld"/> whether it last saw the button go
    /// down without coming up.</summary>
    public void Apply(InputState state, bool libraryHeld, bool libraryPressed, int countedPresses, bool countedHeld)
    {
        var presses = Math.Max(0, countedPresses);
        if (presses > 0) _framesSinceCountedPress = 0;
        else if (_framesSinceCountedPress < int.MaxValue) _framesSinceCountedPress++;
        // The library's edge of a press already counted (it reaches the library up to a frame later) is the
        // same press; one the counter never saw (a synthetic event sent to the window) is a new one.
        if (libraryPressed && presses == 0 && _framesSinceCountedPress > 1) presses = 1;
        _owed = Math.Min(MAX_OWED, _owed + presses);

        var held = libraryHeld || countedHeld;
        if (state.PointerHeld)
        {
            // Released, or released and pressed again between frames: either way this frame lets go first.
            if (!held || _owed > 0) state.SetPointer(false);
        }
        else if (_owed > 0)
        {
            _owed--;
            state.SetPointer(true);
        }
        else if (held)
        {
            state.SetPointer(true);
        }
    }

    public void Reset()
    {
        _owed = 0;
        _framesSinceCountedPress = int.MaxValue;
    }
}
