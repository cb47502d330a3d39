namespace LatticeDash.Platform;

/// <summary>
/// The engine's shared random generator: one seedable stream for every draw of the game's simulation, so
/// that a seed repeats a run exactly. SplitMix64: fast, allocation-free, the same numbers on every machine.
/// Main thread only. Until seeded it runs from seed 0.
/// </summary>
public static class SharedRandom
{
    private static ulong _state = Mix(0);

    /// <summary>The seed last set.</summary>
    public static long CurrentSeed { get; private set; }

    /// <summary>Draws made since the last seed, for diagnostics.</summary>
    public static long Draws { get; private set; }

    public static void Seed(long seed)
    {
        CurrentSeed = seed;
        _state = Mix(unchecked((ulong)seed));
        Draws = 0;
    }

    /// <summary>A whole number from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1, every
    /// value equally likely; an empty or reversed range gives <paramref name="minInclusive"/> (and still draws).</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        var next = NextULong();
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (ulong)((long)maxExclusive - minInclusive);
        // Multiply-shift maps 64 random bits onto the span; the bias is below 2^-32 for any int span.
        var offset = (ulong)((UInt128)next * span >> 64);
        return (int)(minInclusive + (long)offset);
    }

    /// <summary>A number from 0 up to, not including, 1.</summary>
    public static float Value() => (NextULong() >> 40) * (1f / (1 << 24));

    public static ulong NextULong()
    {
        Draws++;
        _state = unchecked(_state + 0x9E3779B97F4A7C15UL);
        return Mix(_state);
    }

    private static ulong Mix(ulong z)
    {
        unchecked
        {
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
