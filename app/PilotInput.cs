using System.Numerics;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// Key presses and pointer clicks made by a program at the game's control, delivered as a device delivers
/// them: one change a frame, a press held for one frame and let go on the next, a click down at a point on
/// one frame and up on the next. The host's own input is polled first, so the player's mouse and keys still
/// work; a scripted click holds the pointer at its point for its two frames. Allocation-free.
/// </summary>
public sealed class PilotInput : IInputSource
{
    private const int CAPACITY = 64;

    private enum Kind : byte { KeyDown, KeyUp, PointerDown, PointerUp }

    private readonly IInputSource? _inner;
    private readonly (Kind Kind, Key Key, Vector2 Position)[] _changes = new (Kind, Key, Vector2)[CAPACITY];
    private int _head;
    private int _count;

    public PilotInput(IInputSource? inner = null) => _inner = inner;

    /// <summary>Changes still waiting for a frame.</summary>
    public int Pending => _count;

    /// <summary>Queues a press and release of <paramref name="key"/>; false (and nothing queued) when the queue is full.</summary>
    public bool PressKey(Key key) => _Enqueue((Kind.KeyDown, key, default), (Kind.KeyUp, key, default));

    /// <summary>Queues a pointer down and up at a screen position (pixels, origin bottom-left).</summary>
    public bool Click(Vector2 position) => _Enqueue((Kind.PointerDown, default, position), (Kind.PointerUp, default, position));

    private bool _Enqueue((Kind, Key, Vector2) first, (Kind, Key, Vector2) second)
    {
        if (_count + 2 > CAPACITY) return false;
        _changes[(_head + _count++) % CAPACITY] = first;
        _changes[(_head + _count++) % CAPACITY] = second;
        return true;
    }

    public void Poll(InputState state)
    {
        _inner?.Poll(state);
        if (_count == 0) return;
        var (kind, key, position) = _changes[_head];
        _head = (_head + 1) % CAPACITY;
        _count--;
        switch (kind)
        {
            case Kind.KeyDown: state.SetKey(key, true); break;
            case Kind.KeyUp: state.SetKey(key, false); break;
            case Kind.PointerDown:
                state.PointerPosition = position;
                state.SetPointer(true);
                break;
            case Kind.PointerUp:
                state.PointerPosition = position;
                state.SetPointer(false);
                break;
        }
    }
}
