namespace LatticeDash.Platform.Synth;

/// <summary>White noise in -1..1 from a 32-bit xorshift: the same seed gives the same hiss on every machine.</summary>
internal struct NoiseSource(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state * (2.0 / uint.MaxValue) - 1;
    }
}
