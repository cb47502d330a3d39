namespace LatticeDash.Platform;

/// <summary>
/// Keys pressed by a program (an autopilot, a tool) as a device would press them: a press holds the key
/// down for one frame and lets it go the next, one change per frame, so presses queued back to back arrive
/// on every other frame. Wraps the host's own input source, which is polled first. Allocation-free.
/// </summary>
public sealed class ScriptedKeys : IInputSource
{
    private const int CAPACITY = 64;

    private readonly IInputSource? _inner;
    private readonly (Key Key, bool Held)[] _changes = new (Key, bool)[CAPACITY];
    private int _head;
    private int _count;

    public ScriptedKeys(IInputSource? inner = null) => _inner = inner;

    /// <summary>Changes still waiting for a frame.</summary>
    public int Pending => _count;

    /// <summary>Queues a press and release of <paramref name="key"/>; false (and nothing queued) when the queue is full.</summary>
    public bool Press(Key key)
    {
        if (_count + 2 > CAPACITY) return false;
        Enqueue(key, true);
        Enqueue(key, false);
        return true;
    }

    private void Enqueue(Key key, bool held)
    {
        _changes[(_head + _count) % CAPACITY] = (key, held);
        _count++;
    }

    public void Poll(InputState state)
    {
        _inner?.Poll(state);
        if (_count == 0) return;
        var (key, held) = _changes[_head];
        _head = (_head + 1) % CAPACITY;
        _count--;
        state.SetKey(key, held);
    }
}
