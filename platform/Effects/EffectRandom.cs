namespace LatticeDash.Platform;

/// <summary>
/// The effects' own random numbers (xorshift). Effects never draw from <see cref="SharedRandom"/>: how many
/// sparks a frame shows must not shift the run's seeded stream.
/// </summary>
internal struct EffectRandom
{
    private uint _state;

    public EffectRandom(int seed) => _state = seed == 0 ? 0x9E3779B9u : (uint)seed;

    /// <summary>From 0 up to but not including 1.</summary>
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + (max - min) * Next();
}
