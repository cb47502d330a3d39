namespace LatticeDash.Platform;

public enum AdState { Empty, Loading, Loaded, Showing, Destroyed }

/// <summary>
/// What the three kinds of ad share: an ad-unit id, a load that ends on the network's scheduler with
/// loaded or failed to load, and the events opening, closed and leaving the application. A load asked for
/// while one is running is the same load; one asked for while an ad is loaded fetches a fresh ad.
/// </summary>
public abstract class AdObject
{
    private readonly object _gate = new();
    private AdState _state;
    private int _loadToken;

    protected AdObject(string adUnitId)
    {
        AdUnitId = adUnitId ?? "";
        AdNetwork.EnsureMainThreadPump();
    }

    public string AdUnitId { get; protected set; }

    public event Action? Loaded;
    /// <summary>With the reason.</summary>
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public AdState State
    {
        get { lock (_gate) return _state; }
    }

    public bool IsLoaded() => State == AdState.Loaded;

    protected void Load(AdRequest? request)
    {
        int token;
        lock (_gate)
        {
            if (_state is AdState.Destroyed or AdState.Showing or AdState.Loading) return;
            _state = AdState.Loading;
            token = ++_loadToken;
        }
        var scheduler = AdNetwork.Scheduler;
        if (!AdNetwork.IsInitialized)
        {
            scheduler.Schedule(0, () => Finish(token, filled: false, "The ad network is not initialised."));
            return;
        }
        if (string.IsNullOrWhiteSpace(AdUnitId))
        {
            scheduler.Schedule(0, () => Finish(token, filled: false, "The ad-unit id is empty."));
            return;
        }
        // A floor on the delay keeps a network without fill from retrying in a tight loop.
        var delay = Math.Max(0.05, AdNetwork.Settings.LoadDelaySeconds);
        scheduler.Schedule(delay, () => Finish(token, AdNetwork.DrawFill(), "No ad to show (no fill)."));
    }

    private void Finish(int token, bool filled, string reason)
    {
        lock (_gate)
        {
            if (token != _loadToken || _state != AdState.Loading) return;
            _state = filled ? AdState.Loaded : AdState.Empty;
        }
        if (filled) Raise(Loaded);
        else Raise(FailedToLoad, reason);
    }

    /// <summary>Takes the loaded ad for showing; false when there is none.</summary>
    protected bool BeginShow()
    {
        lock (_gate)
        {
            if (_state != AdState.Loaded) return false;
            _state = AdState.Showing;
            return true;
        }
    }

    /// <summary>The shown ad is gone: the object is empty again until the next load.</summary>
    protected void EndShow()
    {
        lock (_gate)
        {
            if (_state == AdState.Showing) _state = AdState.Empty;
        }
    }

    /// <summary>No more loads or events.</summary>
    protected void MarkDestroyed()
    {
        lock (_gate)
        {
            _state = AdState.Destroyed;
            _loadToken++;
        }
    }

    protected bool IsDestroyed => State == AdState.Destroyed;

    protected void RaiseOpening() => Post(() => Raise(Opening));
    protected void RaiseClosed() => Post(() => Raise(Closed));
    protected void RaiseLeavingApplication() => Post(() => Raise(LeavingApplication));

    /// <summary>Raises on the network's scheduler, behind what it already holds, as the network does.</summary>
    protected static void Post(Action raise) => AdNetwork.Scheduler.Schedule(0, raise);

    protected void Raise(Action? handlers)
    {
        if (handlers == null || IsDestroyed) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Error($"[{GetType().Name}] Raise(): a handler failed: {e}"); }
        }
    }

    protected void Raise<T>(Action<T>? handlers, T value)
    {
        if (handlers == null || IsDestroyed) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T>)h)(value); }
            catch (Exception e) { Log.Error($"[{GetType().Name}] Raise(): a handler failed: {e}"); }
        }
    }
}
