namespace LatticeDash.Platform.Synth;

/// <summary>A two-pole trapezoidal state-variable filter: low-, band- and high-pass from one state, stable at any setting.</summary>
internal struct StateVariableFilter
{
    private double _ic1, _ic2, _a1, _a2, _a3, _k;
    public double Low, Band, High;

    /// <summary>Resonance 0 is gentle (Q 0.5), towards 1 it rings.</summary>
    public void Set(double cutoff, double resonance, int sampleRate)
    {
        var g = SynthMath.FilterGain(cutoff, sampleRate);
        _k = 2 - 1.9 * Math.Clamp(resonance, 0, 0.98);
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public double Process(double input)
    {
        var v3 = input - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = input - _k * v1 - v2;
        return v2;
    }
}
