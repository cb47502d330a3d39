using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>The keys the game reads. New keys go at the end: stored key bindings name them, and the ones
/// already here keep their places.</summary>
public enum Key
{
    Space, Z, Escape, F11, Enter, Backspace, Tab, Left, Right, Up, Down, P, R, M,
    A, B, C, D, E, F, G, H, I, J, K, L, N, O, Q, S, T, U, V, W, X, Y,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

/// <summary>What the host saw since the previous frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>Raw input of one frame; hosts fill it, <see cref="Input"/> reads it.</summary>
public sealed class InputState
{
    internal readonly bool[] Held = new bool[Enum.GetValues<Key>().Length];
    internal readonly bool[] Pressed = new bool[Enum.GetValues<Key>().Length];
    internal readonly bool[] Released = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Pointer position in screen pixels, origin at the bottom-left corner, y up.</summary>
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public float ScrollDelta;

    internal readonly bool[] PadHeld = new bool[Enum.GetValues<GamepadButton>().Length];
    internal readonly bool[] PadPressed = new bool[Enum.GetValues<GamepadButton>().Length];
    internal readonly bool[] PadReleased = new bool[Enum.GetValues<GamepadButton>().Length];
    internal bool PadConnected;
    internal string PadName = string.Empty;
    internal Vector2 PadStick;
    internal bool PadLost;

    /// <summary>A controller is plugged in or pulled out. Pulling it out lets go of everything it held, so
    /// no button stays down for ever.</summary>
    public void SetGamepadConnected(bool connected, string name = "")
    {
        if (PadConnected && !connected) PadLost = true;
        PadConnected = connected;
        PadName = connected ? name ?? string.Empty : string.Empty;
        if (connected) return;
        for (int i = 0; i < PadHeld.Length; i++) SetGamepadButton((GamepadButton)i, false);
        PadStick = Vector2.Zero;
    }

    /// <summary>A controller's button; ignored while no controller is connected.</summary>
    public void SetGamepadButton(GamepadButton button, bool held)
    {
        int i = (int)button;
        if ((uint)i >= (uint)PadHeld.Length) return;
        if (!PadConnected) held = false;
        if (held && !PadHeld[i]) PadPressed[i] = true;
        if (!held && PadHeld[i]) PadReleased[i] = true;
        PadHeld[i] = held;
    }

    /// <summary>The left stick, each axis from -1 to 1 with y up; anything else reads as centred.</summary>
    public void SetGamepadStick(Vector2 stick)
    {
        PadStick = PadConnected && float.IsFinite(stick.X) && float.IsFinite(stick.Y)
            ? Vector2.Clamp(stick, new Vector2(-1f), new Vector2(1f))
            : Vector2.Zero;
    }

    public void SetKey(Key key, bool held)
    {
        int i = (int)key;
        if (held && !Held[i]) Pressed[i] = true;
        if (!held && Held[i]) Released[i] = true;
        Held[i] = held;
    }

    public void SetPointer(bool held)
    {
        if (held && !PointerHeld) PointerPressed = true;
        if (!held && PointerHeld) PointerReleased = true;
        PointerHeld = held;
    }

    internal void BeginFrame()
    {
        Array.Clear(Pressed);
        Array.Clear(Released);
        Array.Clear(PadPressed);
        Array.Clear(PadReleased);
        PadLost = false;
        PointerPressed = PointerReleased = false;
        ScrollDelta = 0;
    }

    internal void Clear()
    {
        BeginFrame();
        Array.Clear(Held);
        Array.Clear(PadHeld);
        PadConnected = false;
        PadName = string.Empty;
        PadStick = Vector2.Zero;
        PadLost = false;
        PointerHeld = false;
        PointerPosition = Vector2.Zero;
    }
}

/// <summary>Keys and the pointer with pressed-this-frame semantics. The mouse is the pointer.</summary>
public static class Input
{
    internal static readonly InputState State = new();

    public static bool GetKey(Key key) => State.Held[(int)key];
    public static bool GetKeyDown(Key key) => State.Pressed[(int)key];
    public static bool GetKeyUp(Key key) => State.Released[(int)key];

    public static bool PointerHeld => State.PointerHeld;
    public static bool PointerDown => State.PointerPressed;
    public static bool PointerUp => State.PointerReleased;
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public static Vector2 PointerPosition => State.PointerPosition;
    public static float ScrollDelta => State.ScrollDelta;

    /// <summary>A controller is connected (the first of any that are).</summary>
    public static bool IsGamepadConnected => State.PadConnected;
    /// <summary>The connected controller's name as its driver gives it; empty when none is connected.</summary>
    public static string GamepadName => State.PadName;
    public static bool GetGamepadButton(GamepadButton button) => State.PadHeld[(int)button];
    public static bool GetGamepadButtonDown(GamepadButton button) => State.PadPressed[(int)button];
    public static bool GetGamepadButtonUp(GamepadButton button) => State.PadReleased[(int)button];
    /// <summary>The controller was pulled out in this frame.</summary>
    public static bool GamepadDisconnectedThisFrame => State.PadLost;
    /// <summary>The left stick, each axis from -1 to 1, y up; zero without a controller.</summary>
    public static Vector2 GamepadStick => State.PadStick;

    /// <summary>The first key (in the order of <see cref="Key"/>) that went down in this frame.</summary>
    public static bool TryGetAnyKeyDown(out Key key)
    {
        for (int i = 0; i < State.Pressed.Length; i++)
        {
            if (!State.Pressed[i]) continue;
            key = (Key)i;
            return true;
        }
        key = default;
        return false;
    }

    /// <summary>The first controller button that went down in this frame.</summary>
    public static bool TryGetAnyGamepadButtonDown(out GamepadButton button)
    {
        for (int i = 0; i < State.PadPressed.Length; i++)
        {
            if (!State.PadPressed[i]) continue;
            button = (GamepadButton)i;
            return true;
        }
        button = default;
        return false;
    }

    /// <summary>Escape, or a controller's east button, is the phone's back key. While a full-screen ad covers
    /// the game the ad takes it, as it does on a phone, so the game under it never sees it.</summary>
    public static bool BackKeyDown => (GetKeyDown(Key.Escape) || GetGamepadButtonDown(GamepadButton.East)) && !AdNetwork.TakesKeys;

    /// <summary>Enter presses the main button of what is in front (a dialog's confirm); not while a
    /// full-screen ad covers the game.</summary>
    public static bool SubmitKeyDown => GetKeyDown(Key.Enter) && !AdNetwork.TakesKeys;
}
