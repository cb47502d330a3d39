namespace LatticeDash.Platform;

/// <summary>
/// The sound device while it is still opening on a worker (the window host opens it beside the first scene's
/// boot). Music made from samples can be set going before the backend that plays it is installed: the
/// synthesis's working space is tens of megabytes for a fraction of a second, and made while the window is
/// still opening it passes while the process is small, where the same work on the first frames came on top of
/// everything the window had loaded by then.
/// </summary>
public static class SoundDeviceOpening
{
    /// <summary>The cores a synthesis set going while the device opens may take. The window is still opening then,
    /// and its own work (the driver's loading, pictures and faces decoded on workers) waited behind a synthesis on
    /// every core: with a sound device the first frame came at 384 ms against 293 before the synthesis moved here
    /// (medians of seven interleaved launches, load 10), and at 323 ms with two cores, for the same peak of memory
    /// (177-179 MiB over 600 frames with 15, 4 or 2), the music still sounding sooner than when it was made on the
    /// first frames (412 against 511 ms).</summary>
    public const int START_UP_CORES = 2;

    private static readonly object Gate = new();
    private static Task<bool>? _opened;

    static SoundDeviceOpening() => WorldState.Register(typeof(SoundDeviceOpening), () =>
    {
        lock (Gate) _opened = null;
    });

    /// <summary>The device is opening: <paramref name="opened"/> says whether it did. Null: no device is opening
    /// (the backend is installed, or there is none).</summary>
    public static void Began(Task<bool>? opened)
    {
        lock (Gate) _opened = opened;
    }

    /// <summary>Runs <paramref name="start"/> on a worker once the device has opened; never when it failed to, or
    /// when none is opening.</summary>
    internal static void WhenOpen(Action start)
    {
        Task<bool>? opened;
        lock (Gate) opened = _opened;
        opened?.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result) start();
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
