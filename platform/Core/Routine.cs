using System.Collections;

namespace LatticeDash.Platform;

/// <summary>
/// A resumable routine owned by a component. It runs to its first yield inside the call that starts it and is
/// then resumed by the frame loop, after the updates. A yielded null waits for the next frame; the wait
/// objects, an <see cref="AsyncOperation"/>, another <see cref="Routine"/> or a nested enumerator wait for what
/// they say. It ends when it finishes, when stopped, or when its owner's object is deactivated or destroyed.
/// </summary>
public sealed class Routine
{
    // Frame times summed in binary fall a hair short of round sums (30 frames of 1/60 s make 0.49999999999999994),
    // and 0.3f is 0.300000012: without both corrections a wait on an even clock would end a frame late.
    private const double Tolerance = 1e-7;

    private readonly Stack<IEnumerator> _stack = new(2);
    private object? _wait;
    private double _until;
    private long _resumeFrame;

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    internal void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _wait = null;
    }

    /// <summary>True when the routine's wait is over this frame.</summary>
    internal bool Ready()
    {
        // Every wait lasts at least until the next frame, so a routine never spins within one frame.
        if (Time.FrameCount < _resumeFrame) return false;
        switch (_wait)
        {
            case null: return true;
            case WaitForSeconds: return Time.GameTime + Tolerance >= _until;
            case WaitForSecondsRealtime: return Time.RealTime + Tolerance >= _until;
            case WaitUntil u: return u.Condition();
            case WaitWhile w: return !w.Condition();
            case AsyncOperation op: return op.IsDone;
            case Routine r: return r.IsDone;
            default: return true;
        }
    }

    /// <summary>Steps the routine until it yields a wait that is not over yet, or ends.</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"[Routine] Advance(): A routine of {Owner.GetType().Name} on \"{Owner.SceneObject.Name}\" failed: {e}");
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsDone = true; return; }
                continue; // the enclosing routine carries on in this same step
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            SetWait(yielded);
            return;
        }
    }

    /// <summary>The decimal value the seconds were written as.</summary>
    private static double Exact(float seconds) =>
        float.IsFinite(seconds) && Math.Abs(seconds) < 1e9f ? (double)(decimal)seconds : seconds;

    private void SetWait(object? yielded)
    {
        _wait = yielded;
        _resumeFrame = Time.FrameCount + 1;
        _until = yielded switch
        {
            WaitForSeconds s => Time.GameTime + Exact(s.Seconds),
            WaitForSecondsRealtime r => Time.RealTime + Exact(r.Seconds),
            _ => 0,
        };
        if (yielded is not (null or WaitForSeconds or WaitForSecondsRealtime or WaitUntil or WaitWhile or AsyncOperation or Routine))
            _wait = null; // anything else waits one frame
    }
}
