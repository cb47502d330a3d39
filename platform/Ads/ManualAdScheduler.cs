namespace LatticeDash.Platform;

/// <summary>A scheduler on a clock that only moves when told to: tests and tools advance it and the due work
/// runs on the caller's thread, in order.</summary>
public sealed class ManualAdScheduler : IAdScheduler
{
    private readonly PriorityQueue<Action, (double Due, long Sequence)> _queue = new();
    private long _sequence;

    public double Now { get; private set; }
    public int Pending
    {
        get { lock (_queue) return _queue.Count; }
    }

    public void Schedule(double delaySeconds, Action work)
    {
        lock (_queue) _queue.Enqueue(work, (Now + Math.Max(0, delaySeconds), _sequence++));
    }

    /// <summary>Moves the clock on, running everything that falls due (work it schedules included).</summary>
    public void Advance(double seconds)
    {
        var until = Now + Math.Max(0, seconds);
        while (true)
        {
            Action work;
            lock (_queue)
            {
                if (!_queue.TryPeek(out _, out var key) || key.Due > until + 1e-9) break;
                work = _queue.Dequeue();
                Now = Math.Max(Now, key.Due);
            }
            work();
        }
        Now = until;
    }

    /// <summary>Runs what is due now.</summary>
    public void RunDue() => Advance(0);
}
