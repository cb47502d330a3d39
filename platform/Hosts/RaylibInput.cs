using System.Numerics;
using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>Reads Raylib's mouse and keyboard into the frame's input: the mouse is the pointer, turned to
/// y-up screen pixels. A key pressed and released between two frames still counts as a press. The window
/// library keeps no queue of button presses, so on X the presses are also counted from the server's own events
/// (<see cref="X11ButtonPresses"/>) and a tap shorter than a frame still comes through as a click. The window's focus and minimised state are reported to
/// <see cref="Screen"/> with each frame's input.</summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    // The keypad's Enter is the same key to a player as the main one.
    private static readonly (Key Key, Rl.KeyboardKey Raylib, Rl.KeyboardKey Alternative)[] Keys =
    [
        (Key.Space, Rl.KeyboardKey.Space, Rl.KeyboardKey.Null), (Key.Z, Rl.KeyboardKey.Z, Rl.KeyboardKey.Null),
        (Key.Escape, Rl.KeyboardKey.Escape, Rl.KeyboardKey.Null), (Key.F11, Rl.KeyboardKey.F11, Rl.KeyboardKey.Null),
        (Key.Enter, Rl.KeyboardKey.Enter, Rl.KeyboardKey.KpEnter), (Key.Backspace, Rl.KeyboardKey.Backspace, Rl.KeyboardKey.Null),
        (Key.Tab, Rl.KeyboardKey.Tab, Rl.KeyboardKey.Null), (Key.Left, Rl.KeyboardKey.Left, Rl.KeyboardKey.Null),
        (Key.Right, Rl.KeyboardKey.Right, Rl.KeyboardKey.Null), (Key.Up, Rl.KeyboardKey.Up, Rl.KeyboardKey.Null),
        (Key.Down, Rl.KeyboardKey.Down, Rl.KeyboardKey.Null), (Key.P, Rl.KeyboardKey.P, Rl.KeyboardKey.Null),
        (Key.R, Rl.KeyboardKey.R, Rl.KeyboardKey.Null), (Key.M, Rl.KeyboardKey.M, Rl.KeyboardKey.Null),
    ];

    private readonly HashSet<Rl.KeyboardKey> _queuedPresses = [];
    private readonly PointerTaps _taps = new();
    private X11ButtonPresses? _serverPresses;
    private int _countedPresses;
    private bool _countedHeld;

    /// <summary>Starts counting button presses at the display server; call once the window is open.</summary>
    public void OpenPressCounter()
    {
        _serverPresses?.Dispose();
        _serverPresses = X11ButtonPresses.Open();
    }

    /// <summary>True while presses are counted at the display server as well as read from the window library.</summary>
    public bool CountsServerPresses => _serverPresses?.Active == true;

    public void Dispose()
    {
        _serverPresses?.Dispose();
        _serverPresses = null;
    }

    /// <summary>Takes this frame's presses from the window library's queue; call once a frame, before reading
    /// keys. A key pressed and released between two frames reads as up and never pressed in the library's key
    /// states, but it stays in its queue.</summary>
    public void CollectPresses()
    {
        _queuedPresses.Clear();
        for (var code = Rl.Raylib.GetKeyPressed(); code != 0; code = Rl.Raylib.GetKeyPressed())
            _queuedPresses.Add((Rl.KeyboardKey)code);
        _countedPresses = _serverPresses?.TakePresses(out _countedHeld) ?? 0;
        if (_serverPresses == null) _countedHeld = false;
    }

    /// <summary>True when <paramref name="key"/> went down since the last frame, however briefly.</summary>
    public bool WasPressed(Rl.KeyboardKey key) =>
        key != Rl.KeyboardKey.Null && (Rl.Raylib.IsKeyPressed(key) || _queuedPresses.Contains(key));

    public void Poll(InputState state)
    {
        foreach (var (key, raylib, alternative) in Keys)
        {
            var down = Rl.Raylib.IsKeyDown(raylib) || (alternative != Rl.KeyboardKey.Null && Rl.Raylib.IsKeyDown(alternative));
            var pressed = WasPressed(raylib) || WasPressed(alternative);
            if (!down && pressed) state.SetKey(key, true);
            state.SetKey(key, down);
        }

        var mouse = Rl.Raylib.GetMousePosition();
        state.PointerPosition = new Vector2(mouse.X, Rl.Raylib.GetScreenHeight() - mouse.Y);
        _taps.Apply(state, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left), Rl.Raylib.IsMouseButtonPressed(Rl.MouseButton.Left),
            _countedPresses, _countedHeld);
        _countedPresses = 0;
        state.ScrollDelta = Rl.Raylib.GetMouseWheelMove();

        // The window's own state arrives with its input, so a run pauses in the same frame a key would.
        Screen.SetFocused(Rl.Raylib.IsWindowFocused());
        Screen.SetMinimized(Rl.Raylib.IsWindowMinimized());
    }
}
