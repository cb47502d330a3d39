namespace LatticeDash.Platform;

/// <summary>Yielded from a routine: resume once this many seconds of game time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded from a routine: resume once this many seconds of real time have passed, even while the game is paused.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded from a routine: resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yielded from a routine: resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Work that finishes in a later frame; a routine that yields it resumes once it is done.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }

    /// <summary>Called when the operation finishes; added after that, called at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and tells the listeners.</summary>
    protected internal void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var callbacks = _completed;
        _completed = null;
        callbacks?.Invoke(this);
    }
}

/// <summary>An operation finished by a callback at the start of a later frame.</summary>
public class DeferredOperation : AsyncOperation
{
    private readonly Action? _work;

    /// <param name="work">runs on the main thread when the operation completes, before the listeners</param>
    /// <param name="frames">how many frames later it completes (at least one)</param>
    public DeferredOperation(Action? work = null, int frames = 1)
    {
        _work = work;
        Engine.Defer(Math.Max(1, frames), Complete);
    }

    private void Complete()
    {
        try { _work?.Invoke(); }
        catch (Exception e) { Log.Error($"[DeferredOperation] Complete(): {e}"); }
        Finish();
    }
}
