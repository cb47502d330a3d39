using System.Diagnostics;

namespace LatticeDash.Platform;

/// <summary>
/// The network's own thread, as a real ads library has: work waits there for its moment and runs there, so
/// every network event arrives off the main thread. The thread is a background one and stops on
/// <see cref="Dispose"/>.
/// </summary>
public sealed class AdWorkerScheduler : IAdScheduler, IDisposable
{
    private readonly PriorityQueue<Action, (long Due, long Sequence)> _queue = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Thread _thread;
    private long _sequence;
    private bool _stopped;

    public AdWorkerScheduler()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Ad network" };
        _thread.Start();
    }

    /// <summary>The worker's managed thread id, so a test can tell its events came from it.</summary>
    public int ThreadId => _thread.ManagedThreadId;

    public void Schedule(double delaySeconds, Action work)
    {
        var due = _clock.ElapsedTicks + (long)(Math.Max(0, delaySeconds) * Stopwatch.Frequency);
        lock (_queue)
        {
            if (_stopped) return;
            _queue.Enqueue(work, (due, _sequence++));
            Monitor.Pulse(_queue);
        }
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (_queue)
            {
                while (true)
                {
                    if (_stopped) return;
                    if (_queue.TryPeek(out _, out var key))
                    {
                        var wait = key.Due - _clock.ElapsedTicks;
                        if (wait <= 0) break;
                        Monitor.Wait(_queue, TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                    }
                    else Monitor.Wait(_queue);
                }
                work = _queue.Dequeue();
            }
            try { work(); }
            catch (Exception e) { Log.Error($"[AdWorkerScheduler] Run(): {e}"); }
        }
    }

    /// <summary>Stops the thread and waits for the work it is running, so nothing of this network reaches the
    /// handlers of a world made after it (unless that work hangs for more than a second).</summary>
    public void Dispose()
    {
        lock (_queue)
        {
            _stopped = true;
            _queue.Clear();
            Monitor.PulseAll(_queue);
        }
        if (Environment.CurrentManagedThreadId != _thread.ManagedThreadId) _thread.Join(TimeSpan.FromSeconds(1));
    }
}
