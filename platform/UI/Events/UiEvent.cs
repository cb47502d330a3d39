namespace LatticeDash.Platform;

/// <summary>A list of listeners that interface code adds and removes; a listener that throws is logged and
/// the others still run. A call runs the listeners present when it began, even if one of them adds or
/// removes listeners; it allocates nothing unless a listener raises the same event again.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = [];
    private bool _invoking;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        var count = _listeners.Count;
        if (count == 0) return;
        // The kept snapshot is reused unless this is a call from inside a listener of this event.
        var reuse = !_invoking;
        var snapshot = reuse ? _snapshot.Length >= count ? _snapshot : _snapshot = new Action[count] : new Action[count];
        _listeners.CopyTo(snapshot);
        _invoking = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { snapshot[i](); }
                catch (Exception e) { Log.Error($"[UiEvent] Invoke(): a listener failed: {e}"); }
            }
        }
        finally
        {
            if (reuse)
            {
                _invoking = false;
                Array.Clear(snapshot, 0, count);
            }
        }
    }
}

/// <summary>A list of listeners that take one argument.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = [];
    private bool _invoking;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        var count = _listeners.Count;
        if (count == 0) return;
        var reuse = !_invoking;
        var snapshot = reuse ? _snapshot.Length >= count ? _snapshot : _snapshot = new Action<T>[count] : new Action<T>[count];
        _listeners.CopyTo(snapshot);
        _invoking = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { snapshot[i](value); }
                catch (Exception e) { Log.Error($"[UiEvent] Invoke(): a listener failed: {e}"); }
            }
        }
        finally
        {
            if (reuse)
            {
                _invoking = false;
                Array.Clear(snapshot, 0, count);
            }
        }
    }
}
