using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// One property of one object of a clip, keyed over time. Values are held as four numbers whatever the
/// property: x and y for positions and scales, x alone for rotation, alpha and the active flag (above 0.5 is
/// on), r, g, b, a for colours. A key's easing shapes the stretch from that key to the next.
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector4[] _values;
    private readonly Ease[] _eases;

    /// <summary>Keys must be at least one, in time order.</summary>
    public AnimationTrack(string path, AnimatedProperty property, float[] times, Vector4[] values, Ease[] eases)
    {
        if (times.Length == 0 || times.Length != values.Length || times.Length != eases.Length)
            throw new ArgumentException("a track needs one or more keys, each with a time, a value and an easing");
        Path = path;
        Property = property;
        _times = times;
        _values = values;
        _eases = eases;
    }

    /// <summary>The object driven, by child names from the animator's object ("" is that object).</summary>
    public string Path { get; }
    public AnimatedProperty Property { get; }
    public int KeyCount => _times.Length;
    public float LastKeyTime => _times[^1];

    /// <summary>The value at <paramref name="time"/> seconds: the first key's before it, the last key's after it.</summary>
    public Vector4 Evaluate(float time)
    {
        if (time <= _times[0] || _times.Length == 1) return _values[0];
        int last = _times.Length - 1;
        if (time >= _times[last]) return _values[last];
        // Clips have a handful of keys: a forward scan beats a binary search here.
        int i = 0;
        while (time >= _times[i + 1]) i++;
        if (Property == AnimatedProperty.Active) return _values[i];
        var span = _times[i + 1] - _times[i];
        var f = Easing.Evaluate(_eases[i], (time - _times[i]) / span);
        return _values[i] + (_values[i + 1] - _values[i]) * f;
    }
}
