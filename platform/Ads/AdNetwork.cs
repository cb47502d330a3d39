using System.Collections.Concurrent;

namespace LatticeDash.Platform;

/// <summary>
/// The simulated, offline ad network. Loads finish after <see cref="AdNetworkSettings.LoadDelaySeconds"/>
/// and find an ad with the chance <see cref="AdNetworkSettings.FillRate"/>; a shown ad is an overlay
/// drawn above everything in the window. Its events are raised on its scheduler, by default its own
/// worker thread, as a real network's are: whoever reacts by touching the world must hand the work to
/// the main thread. Overlays are always made and removed on the main thread, whichever thread asked.
/// </summary>
public static class AdNetwork
{
    private static readonly ConcurrentQueue<Action> MainThreadWork = new();
    private static readonly object Gate = new();
    private static IAdScheduler? _scheduler;
    private static AdNetworkSettings? _settings;
    private static Func<double> _random = System.Random.Shared.NextDouble;
    private static AdRewardedVideo? _rewarded;
    private static int _fullScreenShowing;
    private static long _goneFrame = -1;

    static AdNetwork() => WorldState.Register(typeof(AdNetwork), ResetState);

    /// <summary>Set by the command line before the first load; they win over the settings file.</summary>
    public static double? LoadDelayOverride { get; set; }
    public static double? FillRateOverride { get; set; }

    public static bool IsInitialized { get; private set; }
    public static string AppId { get; private set; } = "";

    /// <summary>The settings in force: the file's, with the command line's overrides.</summary>
    public static AdNetworkSettings Settings
    {
        get
        {
            lock (Gate)
            {
                if (_settings == null)
                {
                    var s = AdNetworkSettings.Load();
                    if (LoadDelayOverride is { } delay) s = s with { LoadDelaySeconds = delay };
                    if (FillRateOverride is { } fill) s = s with { FillRate = fill };
                    _settings = s.Checked();
                }
                return _settings;
            }
        }
        set
        {
            lock (Gate) _settings = value.Checked();
        }
    }

    /// <summary>Where the network's work runs; its own worker thread unless a test sets another.</summary>
    public static IAdScheduler Scheduler
    {
        get
        {
            lock (Gate) return _scheduler ??= new AdWorkerScheduler();
        }
        set
        {
            IAdScheduler? old;
            lock (Gate)
            {
                old = _scheduler;
                _scheduler = value;
            }
            if (old is IDisposable d && !ReferenceEquals(old, value)) d.Dispose();
        }
    }

    /// <summary>Uniform numbers from 0 to 1 that decide the fill; tests fix them.</summary>
    public static Func<double> Random
    {
        get { lock (Gate) return _random; }
        set { lock (Gate) _random = value; }
    }

    /// <summary>True while an interstitial or a video covers the screen: keys belong to it, not to the game.</summary>
    public static bool IsShowingFullScreenAd => Volatile.Read(ref _fullScreenShowing) > 0;

    /// <summary>Starts the network; <paramref name="done"/> runs on the network's thread once it is ready.</summary>
    public static void Initialize(string appId, Action? done = null)
    {
        AppId = appId ?? "";
        if (string.IsNullOrWhiteSpace(AppId)) Log.Error("[AdNetwork] Initialize(): The application id is empty; ads are still simulated.");
        IsInitialized = true;
        EnsureMainThreadPump();
        if (done != null) Scheduler.Schedule(0, done);
    }

    /// <summary>The one rewarded-video object of the network.</summary>
    public static AdRewardedVideo RewardedVideo
    {
        get
        {
            lock (Gate) return _rewarded ??= new AdRewardedVideo();
        }
    }

    internal static bool DrawFill()
    {
        var fill = Settings.FillRate;
        return fill >= 1.0 || Random() < fill;
    }

    /// <summary>Runs <paramref name="work"/> on the main thread at the start of the next frame.</summary>
    internal static void OnMainThread(Action work) => MainThreadWork.Enqueue(work);

    /// <summary>Whether the keys of this frame belong to an ad: one is on screen, or one was closed by a key
    /// earlier in this frame (so the same press does not also reach the game).</summary>
    public static bool TakesKeys => IsShowingFullScreenAd || Interlocked.Read(ref _goneFrame) == Time.FrameCount;

    internal static void FullScreenShown() => Interlocked.Increment(ref _fullScreenShowing);

    internal static void FullScreenGone()
    {
        Interlocked.Decrement(ref _fullScreenShowing);
        Interlocked.Exchange(ref _goneFrame, Time.FrameCount);
    }

    internal static void EnsureMainThreadPump()
    {
        if (Engine.GetSystem<AdMainThread>() == null) Engine.AddSystem(new AdMainThread());
    }

    internal static void RunMainThreadWork()
    {
        while (MainThreadWork.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { Log.Error($"[AdNetwork] RunMainThreadWork(): {e}"); }
        }
    }

    internal static void ResetState()
    {
        // Stopped first and outside the lock, while still in place: the work its thread is finishing may ask for
        // the scheduler, and must get this stopped one rather than start a new one in the next world.
        IAdScheduler? old;
        lock (Gate) old = _scheduler;
        if (old is IDisposable d) d.Dispose();
        lock (Gate)
        {
            _scheduler = null;
            _settings = null;
            _random = System.Random.Shared.NextDouble;
            _rewarded = null;
        }
        while (MainThreadWork.TryDequeue(out _)) { }
        Volatile.Write(ref _fullScreenShowing, 0);
        Interlocked.Exchange(ref _goneFrame, -1);
        LoadDelayOverride = null;
        FillRateOverride = null;
        IsInitialized = false;
        AppId = "";
    }

    /// <summary>Drains the work other threads handed to the main thread, right after input is read.</summary>
    private sealed class AdMainThread : IFrameSystem
    {
        public void OnFrame(FramePhase phase)
        {
            if (phase == FramePhase.AfterInput) RunMainThreadWork();
        }
    }
}
