namespace LatticeDash.Platform.Synth;

/// <summary>
/// Sine, exponentials and tanh from additions, multiplications and exact library steps (floor, scale by a power
/// of two) only. The runtime's transcendental functions may round differently between processors and C
/// libraries; these give the same bits everywhere, so a score renders to the same samples on every machine.
/// </summary>
internal static class SynthMath
{
    public const double TWO_PI = 6.283185307179586;
    private const double LOG2_E = 1.4426950408889634;
    private const double LN_2 = 0.6931471805599453;

    /// <summary>sin(2π·cycles).</summary>
    public static double SinCycles(double cycles)
    {
        var t = cycles - Math.Floor(cycles + 0.5);
        if (t > 0.25) t = 0.5 - t;
        else if (t < -0.25) t = -0.5 - t;
        var a = TWO_PI * t;
        var a2 = a * a;
        // Odd Taylor terms to a^13: error below 1e-9 on [-π/2, π/2].
        return a * (1 + a2 * (-1.0 / 6 + a2 * (1.0 / 120 + a2 * (-1.0 / 5040 + a2 * (1.0 / 362880 + a2 * (-1.0 / 39916800 + a2 * (1.0 / 6227020800)))))));
    }

    public static double CosCycles(double cycles) => SinCycles(cycles + 0.25);

    private const int TableSize = 4096;
    private static readonly double[] SineTable = BuildSineTable();

    private static double[] BuildSineTable()
    {
        var table = new double[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) table[i] = SinCycles(i / (double)TableSize);
        return table;
    }

    /// <summary>sin(2π·cycles) from a table, for oscillators: within 3e-7 of the exact value, and several times faster.</summary>
    public static double FastSin(double cycles)
    {
        var x = (cycles - Math.Floor(cycles)) * TableSize;
        var i = (int)x;
        var a = SineTable[i];
        return a + (x - i) * (SineTable[i + 1] - a);
    }

    public static double Exp2(double x)
    {
        if (x < -1000) return 0;
        if (x > 1000) return double.PositiveInfinity;
        var n = Math.Floor(x);
        var f = (x - n) * LN_2;
        // e^f for f in [0, ln 2): Taylor to f^13, error below 1e-15.
        var p = 1.0;
        for (int k = 13; k >= 1; k--) p = 1 + p * f / k;
        return Math.ScaleB(p, (int)n);
    }

    public static double Exp(double x) => Exp2(x * LOG2_E);

    public static double Tanh(double x)
    {
        if (x > 20) return 1;
        if (x < -20) return -1;
        var e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz), fractional for bends and detune.</summary>
    public static double NoteFrequency(double note) => 440 * Exp2((note - 69) / 12);

    /// <summary>The per-sample factor that shrinks a level by e over <paramref name="seconds"/>.</summary>
    public static double DecayFactor(double seconds, int sampleRate) => seconds <= 0 ? 0 : Exp(-1 / (seconds * sampleRate));

    /// <summary>tan(π·frequency / rate), the prewarped gain of a trapezoidal filter, with the frequency kept below Nyquist.</summary>
    public static double FilterGain(double frequency, int sampleRate)
    {
        var half = Math.Clamp(frequency / sampleRate, 1e-5, 0.49) * 0.5;
        return SinCycles(half) / CosCycles(half);
    }
}
