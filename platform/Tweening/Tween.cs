using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// A value moving from a start to an end over a duration, stepped once per frame by game time. Its first
/// step comes in the frame it was made (at the start value, no time spent), its last lands exactly on the end
/// value and is followed by the completion callback. A tween tied to an object (<see cref="SetTarget"/>; a
/// scale tween is tied to its transform's object) stops quietly, without callbacks, once that object is
/// destroyed. Made by <see cref="Tweens"/>.
/// </summary>
public sealed class Tween
{
    private enum Kind { Int, Float, Scale }

    private readonly Kind _kind;
    private Vector3 _from;
    private readonly Vector3 _to;
    private readonly Action<int>? _intStep;
    private readonly Action<float>? _floatStep;
    private readonly Transform? _scaled;
    private Action? _onStep;
    private Action? _onComplete;
    private float _delay;
    private bool _seen;
    private bool _started;

    private Tween(Kind kind, Vector3 from, Vector3 to, float duration)
    {
        _kind = kind;
        _from = from;
        _to = to;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
    }

    internal Tween(int from, int to, float duration, Action<int> step) : this(Kind.Int, new Vector3(from, 0, 0), new Vector3(to, 0, 0), duration) => _intStep = step;

    internal Tween(float from, float to, float duration, Action<float> step) : this(Kind.Float, new Vector3(from, 0, 0), new Vector3(to, 0, 0), duration) => _floatStep = step;

    internal Tween(Transform target, Vector3 to, float duration) : this(Kind.Scale, target.LocalScale, to, duration)
    {
        _scaled = target;
        Target = target.SceneObject;
    }

    public float Duration { get; }
    /// <summary>Seconds played, from 0 to <see cref="Duration"/>; the delay does not count.</summary>
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = Easing.DEFAULT;
    public bool UsesUnscaledTime { get; private set; }
    /// <summary>The object whose destruction stops the tween; null for none.</summary>
    public SceneObject? Target { get; private set; }
    /// <summary>Reached its end (and called its completion).</summary>
    public bool IsComplete { get; private set; }
    /// <summary>Stopped before its end by <see cref="Kill"/> or by its target's destruction.</summary>
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>The current value of a whole-number tween, rounded half away from zero.</summary>
    public int IntValue => (int)MathF.Round(Current.X, MidpointRounding.AwayFromZero);
    public float FloatValue => Current.X;

    private Vector3 Current => _from + (_to - _from) * Easing.Evaluate(Ease, Duration > 0f ? Elapsed / Duration : 1f);

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before the first step.</summary>
    public Tween SetDelay(float seconds)
    {
        _delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    public Tween SetUnscaledTime(bool unscaled = true)
    {
        UsesUnscaledTime = unscaled;
        return this;
    }

    public Tween SetTarget(SceneObject? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Called after every step, once the value has been handed on.</summary>
    public Tween OnStep(Action callback)
    {
        _onStep += callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !TargetGone)
        {
            Elapsed = Duration;
            _started = true;
            Apply();
            Finish();
            return;
        }
        IsKilled = true;
    }

    private bool TargetGone => Target != null && Target.IsDestroyed;

    /// <summary>One frame of <paramref name="delta"/> seconds; false once the tween is over.</summary>
    internal bool Step(float delta)
    {
        if (!IsActive) return false;
        if (TargetGone)
        {
            IsKilled = true;
            return false;
        }
        // The frame it was made in spent no time on it yet.
        if (!_seen)
        {
            _seen = true;
            delta = 0f;
        }
        if (_delay > 0f)
        {
            _delay -= delta;
            if (_delay > 0f) return true;
            delta = -_delay;
            _delay = 0f;
        }
        if (!_started)
        {
            // The first step shows the start value; a scale tween starts from the scale it finds then.
            _started = true;
            if (_kind == Kind.Scale) _from = _scaled!.LocalScale;
        }
        Elapsed = Math.Min(Duration, Elapsed + delta);
        Apply();
        if (!IsActive) return false;
        if (Elapsed >= Duration) Finish();
        return IsActive;
    }

    private void Apply()
    {
        switch (_kind)
        {
            case Kind.Int: _intStep!(IntValue); break;
            case Kind.Float: _floatStep!(FloatValue); break;
            case Kind.Scale: _scaled!.LocalScale = Current; break;
        }
        _onStep?.Invoke();
    }

    private void Finish()
    {
        IsComplete = true;
        _onComplete?.Invoke();
    }
}
