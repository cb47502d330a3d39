namespace LatticeDash.Platform.Synth;

/// <summary>Renders one note of a melodic instrument: oscillators, amplitude envelope, filter, pitch motion.</summary>
internal static class MelodicVoice
{
    private const int ControlPeriod = 32;
    private const int MaxUnison = 4;
    private const double MinAttack = 0.002;
    private const double MinRelease = 0.008;

    public static int Length(ScoreInstrument instrument, in ScoreNote note, int sampleRate) =>
        (int)(note.Gate + Math.Ceiling(Math.Max(instrument.Release, MinRelease) * sampleRate));

    /// <summary>Writes <see cref="Length"/> samples into the start of <paramref name="output"/>.</summary>
    public static void Render(ScoreInstrument ins, in ScoreNote note, Span<float> output, int sampleRate)
    {
        var length = Length(ins, note, sampleRate);
        var noise = new NoiseSource(note.Seed);
        var unison = Math.Clamp(ins.Unison, 1, MaxUnison);
        Span<double> phase = stackalloc double[MaxUnison];
        Span<double> spread = stackalloc double[MaxUnison];
        for (int u = 0; u < unison; u++)
        {
            var offset = unison == 1 ? 0 : ins.Detune * (2.0 * u / (unison - 1) - 1);
            spread[u] = SynthMath.Exp2(offset / 1200);
            phase[u] = unison == 1 ? 0 : (note.Seed >> (u * 7) & 0x7F) / 128.0;
        }
        var baseFrequency = SynthMath.NoteFrequency(note.Pitch + 12 * ins.Octave);
        var fmPhase = 0.0;
        var fmIndex = ins.FmIndex / SynthMath.TWO_PI;
        var fmFactor = SynthMath.DecayFactor(ins.FmDecay, sampleRate);

        var attackStep = 1 / (Math.Max(ins.Attack, MinAttack) * sampleRate);
        var sustain = Math.Clamp(ins.Sustain, 0, 1);
        var decayFactor = SynthMath.DecayFactor(Math.Max(ins.Decay, 0.001) / 3, sampleRate);
        var releaseSamples = Math.Max(ins.Release, MinRelease) * sampleRate;
        var env = 0.0;
        var attacking = true;
        var releaseFrom = 0.0;

        var filter = new StateVariableFilter();
        var filtered = ins.Cutoff > 0;
        var filterEnv = 1.0;
        var filterFactor = SynthMath.DecayFactor(Math.Max(ins.Decay, 0.001), sampleRate);
        var level = ins.Gain * note.Velocity / Math.Sqrt(unison);
        var pulseWidth = Math.Clamp(ins.Width, 0.05, 0.95);
        var increment = 0.0;

        for (int i = 0; i < length; i++)
        {
            if (i % ControlPeriod == 0)
            {
                var t = i / (double)sampleRate;
                var semitones = ins.Bend == 0 ? 0 : ins.Bend * Math.Min(1, t / Math.Max(ins.BendTime, 0.001));
                if (ins.VibratoDepth > 0 && t > ins.VibratoDelay)
                {
                    var fadeIn = Math.Min(1, (t - ins.VibratoDelay) / 0.3);
                    semitones += ins.VibratoDepth / 100 * fadeIn * SynthMath.SinCycles(ins.VibratoRate * t);
                }
                var motion = semitones == 0 ? 1 : SynthMath.Exp2(semitones / 12);
                increment = baseFrequency * motion / sampleRate;
                if (filtered) filter.Set((ins.Cutoff + ins.CutoffEnv * filterEnv) * motion, ins.Resonance, sampleRate);
            }

            // Amplitude: linear attack, exponential fall to the sustain level, then a cubic release that ends at zero.
            if (i < note.Gate)
            {
                if (attacking)
                {
                    env += attackStep;
                    if (env >= 1) { env = 1; attacking = false; }
                }
                else env = sustain + (env - sustain) * decayFactor;
                releaseFrom = env;
            }
            else
            {
                var q = 1 - (i - note.Gate) / releaseSamples;
                env = q <= 0 ? 0 : releaseFrom * q * q * q;
            }

            var sample = 0.0;
            if (ins.Wave == Waveform.Noise) sample = noise.Next();
            else
            {
                for (int u = 0; u < unison; u++)
                {
                    var p = phase[u];
                    var dt = increment * spread[u];
                    sample += Oscillate(ins.Wave, p, dt, pulseWidth, fmIndex == 0 ? 0 : fmIndex * SynthMath.SinCycles(fmPhase));
                    p += dt;
                    phase[u] = p - Math.Floor(p);
                }
            }
            if (fmIndex != 0)
            {
                fmPhase += increment * ins.FmRatio;
                fmPhase -= Math.Floor(fmPhase);
                fmIndex *= fmFactor;
            }
            if (ins.Noise > 0) sample += ins.Noise * noise.Next();
            if (filtered)
            {
                sample = filter.Process(sample);
                filterEnv *= filterFactor;
            }
            output[i] = (float)(sample * env * level);
        }
    }

    private static double Oscillate(Waveform wave, double p, double dt, double width, double fm)
    {
        switch (wave)
        {
            case Waveform.Sine: return SynthMath.SinCycles(p + fm);
            case Waveform.Triangle: return 4 * Math.Abs(p - 0.5) - 1;
            case Waveform.Saw: return 2 * p - 1 - Blep(p, dt);
            case Waveform.Square: return Pulse(p, dt, 0.5);
            default: return Pulse(p, dt, width);
        }
    }

    private static double Pulse(double p, double dt, double width)
    {
        var q = p + (1 - width);
        q -= Math.Floor(q);
        return (p < width ? 1 : -1) + Blep(p, dt) - Blep(q, dt);
    }

    // Smooths the jump of a sawtooth or pulse over one sample either side, which keeps high notes from aliasing.
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
