using System.Numerics;

namespace LatticeDash.Platform;

public enum Key { Space, Z, Escape, F11, Enter, Backspace, Tab, Left, Right, Up, Down, P, R, M }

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
        PointerPressed = PointerReleased = false;
        ScrollDelta = 0;
    }

    internal void Clear()
    {
        BeginFrame();
        Array.Clear(Held);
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

    /// <summary>Escape is the phone's back key. While a full-screen ad covers the game the ad takes it, as it
    /// does on a phone, so the game under it never sees it.</summary>
    public static bool BackKeyDown => GetKeyDown(Key.Escape) && !AdNetwork.TakesKeys;

    /// <summary>Enter presses the main button of what is in front (a dialog's confirm); not while a
    /// full-screen ad covers the game.</summary>
    public static bool SubmitKeyDown => GetKeyDown(Key.Enter) && !AdNetwork.TakesKeys;
}
