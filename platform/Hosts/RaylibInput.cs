using System.Numerics;
using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>Reads Raylib's mouse and keyboard into the frame's input: the mouse is the pointer, turned to
/// y-up screen pixels. A key pressed and released between two frames still counts as a press. The window
/// library keeps no queue of button presses, so on X the presses are also counted from the server's own events
/// (<see cref="X11ButtonPresses"/>) and a tap shorter than a frame still comes through as a click. The first
/// connected controller is read too, and looked for again every frame, so one plugged in mid-game plays at once. The window's focus and minimised state are reported to
/// <see cref="Screen"/> with each frame's input.</summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    // The keypad's Enter is the same key to a player as the main one.
    private static readonly (Key Key, Rl.KeyboardKey Raylib, Rl.KeyboardKey Alternative)[] Keys = _KeyTable();

    private static (Key, Rl.KeyboardKey, Rl.KeyboardKey)[] _KeyTable()
    {
        var table = new List<(Key, Rl.KeyboardKey, Rl.KeyboardKey)>
        {
            (Key.Space, Rl.KeyboardKey.Space, Rl.KeyboardKey.Null), (Key.Escape, Rl.KeyboardKey.Escape, Rl.KeyboardKey.Null),
            (Key.F11, Rl.KeyboardKey.F11, Rl.KeyboardKey.Null), (Key.Enter, Rl.KeyboardKey.Enter, Rl.KeyboardKey.KpEnter),
            (Key.Backspace, Rl.KeyboardKey.Backspace, Rl.KeyboardKey.Null), (Key.Tab, Rl.KeyboardKey.Tab, Rl.KeyboardKey.Null),
            (Key.Left, Rl.KeyboardKey.Left, Rl.KeyboardKey.Null), (Key.Right, Rl.KeyboardKey.Right, Rl.KeyboardKey.Null),
            (Key.Up, Rl.KeyboardKey.Up, Rl.KeyboardKey.Null), (Key.Down, Rl.KeyboardKey.Down, Rl.KeyboardKey.Null),
            (Key.LeftShift, Rl.KeyboardKey.LeftShift, Rl.KeyboardKey.Null), (Key.RightShift, Rl.KeyboardKey.RightShift, Rl.KeyboardKey.Null),
            (Key.LeftControl, Rl.KeyboardKey.LeftControl, Rl.KeyboardKey.Null), (Key.RightControl, Rl.KeyboardKey.RightControl, Rl.KeyboardKey.Null),
            (Key.LeftAlt, Rl.KeyboardKey.LeftAlt, Rl.KeyboardKey.Null), (Key.RightAlt, Rl.KeyboardKey.RightAlt, Rl.KeyboardKey.Null),
        };
        // Letters and digits are their ASCII codes to the window library; the keypad's digits count too.
        for (var letter = 'A'; letter <= 'Z'; letter++)
            table.Add((Enum.Parse<Key>(letter.ToString()), (Rl.KeyboardKey)letter, Rl.KeyboardKey.Null));
        for (int digit = 0; digit <= 9; digit++)
            table.Add((Key.D0 + digit, (Rl.KeyboardKey)('0' + digit), Rl.KeyboardKey.Kp0 + digit));
        return table.ToArray();
    }

    // Where each of our buttons sits in the window library's layout; the triggers are also read from their axes.
    private static readonly (GamepadButton Button, Rl.GamepadButton Raylib)[] PadButtons =
    [
        (GamepadButton.South, Rl.GamepadButton.RightFaceDown), (GamepadButton.East, Rl.GamepadButton.RightFaceRight),
        (GamepadButton.West, Rl.GamepadButton.RightFaceLeft), (GamepadButton.North, Rl.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Rl.GamepadButton.LeftTrigger1), (GamepadButton.RightBumper, Rl.GamepadButton.RightTrigger1),
        (GamepadButton.LeftTrigger, Rl.GamepadButton.LeftTrigger2), (GamepadButton.RightTrigger, Rl.GamepadButton.RightTrigger2),
        (GamepadButton.Select, Rl.GamepadButton.MiddleLeft), (GamepadButton.Start, Rl.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Rl.GamepadButton.LeftThumb), (GamepadButton.RightStick, Rl.GamepadButton.RightThumb),
        (GamepadButton.DPadUp, Rl.GamepadButton.LeftFaceUp), (GamepadButton.DPadDown, Rl.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Rl.GamepadButton.LeftFaceLeft), (GamepadButton.DPadRight, Rl.GamepadButton.LeftFaceRight),
    ];

    // The window library numbers up to four controllers; the first connected one plays.
    private const int GAMEPAD_SLOTS = 4;
    // A trigger pulled past half way is a press (its axis rests at -1).
    private const float TRIGGER_PRESSED = 0f;

    private int _gamepad = -1;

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

        _PollGamepad(state);

        // The window's own state arrives with its input, so a run pauses in the same frame a key would.
        Screen.SetFocused(Rl.Raylib.IsWindowFocused());
        Screen.SetMinimized(Rl.Raylib.IsWindowMinimized());
    }

    // A controller may be plugged in or pulled out at any time: the slots are looked at every frame, and the one
    // playing keeps playing until it goes, then the next connected one takes over.
    private void _PollGamepad(InputState state)
    {
        if (_gamepad < 0 || !Rl.Raylib.IsGamepadAvailable(_gamepad))
        {
            var previous = _gamepad;
            _gamepad = -1;
            for (int i = 0; i < GAMEPAD_SLOTS && _gamepad < 0; i++)
                if (Rl.Raylib.IsGamepadAvailable(i)) _gamepad = i;
            if (_gamepad != previous)
            {
                var name = _gamepad >= 0 ? Rl.Raylib.GetGamepadName_(_gamepad) ?? string.Empty : string.Empty;
                if (_gamepad >= 0) Log.Info("[RaylibInput] _PollGamepad(): Controller connected: \"" + name + "\".");
                else Log.Info("[RaylibInput] _PollGamepad(): Controller disconnected.");
                state.SetGamepadConnected(_gamepad >= 0, name);
            }
        }
        if (_gamepad < 0) return;
        foreach (var (button, raylib) in PadButtons)
        {
            var down = Rl.Raylib.IsGamepadButtonDown(_gamepad, raylib);
            if (button == GamepadButton.LeftTrigger) down |= Rl.Raylib.GetGamepadAxisMovement(_gamepad, Rl.GamepadAxis.LeftTrigger) > TRIGGER_PRESSED;
            else if (button == GamepadButton.RightTrigger) down |= Rl.Raylib.GetGamepadAxisMovement(_gamepad, Rl.GamepadAxis.RightTrigger) > TRIGGER_PRESSED;
            // A press and release between two frames still counts, as it does for the keys.
            if (!down && Rl.Raylib.IsGamepadButtonPressed(_gamepad, raylib)) state.SetGamepadButton(button, true);
            state.SetGamepadButton(button, down);
        }
        // The library's y grows downwards; ours up.
        state.SetGamepadStick(new Vector2(Rl.Raylib.GetGamepadAxisMovement(_gamepad, Rl.GamepadAxis.LeftX),
            -Rl.Raylib.GetGamepadAxisMovement(_gamepad, Rl.GamepadAxis.LeftY)));
    }
}
