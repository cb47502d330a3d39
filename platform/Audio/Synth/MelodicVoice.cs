namespace LatticeDash.Platform.Synth;

/// <summary>
/// Renders one note of a melodic instrument: oscillators, amplitude envelope, filter, pitch motion. Pitch and the
/// filter's cut-off move at a control rate of one step per <see cref="CONTROL_PERIOD"/> samples; each oscillator
/// runs in its own tight loop, then one pass applies noise, filter and envelope.
/// </summary>
internal static class MelodicVoice
{
    public const int CONTROL_PERIOD = 32;
    private const int MaxUnison = 4;
    private const double MinAttack = 0.002;
    private const double MinRelease = 0.008;

    public static int Length(ScoreInstrument instrument, in ScoreNote note, int sampleRate) =>
        (int)(note.Gate + Math.Ceiling(Math.Max(instrument.Release, MinRelease) * sampleRate));

    /// <summary>Control steps needed for a voice of <paramref name="length"/> samples.</summary>
    public static int ControlSteps(int length) => length / CONTROL_PERIOD + 1;

    /// <summary>Writes <see cref="Length"/> samples into the start of <paramref name="output"/>; <paramref name="increments"/>
    /// holds <see cref="ControlSteps"/> values of working space.</summary>
    public static void Render(ScoreInstrument ins, in ScoreNote note, Span<float> output, Span<double> increments, int sampleRate)
    {
        var length = Length(ins, note, sampleRate);
        var voice = output[..length];
        var steps = increments[..ControlSteps(length)];
        var baseIncrement = SynthMath.NoteFrequency(note.Pitch + 12 * ins.Octave) / sampleRate;
        PitchMotion(ins, steps, baseIncrement, sampleRate);

        voice.Clear();
        var noise = new NoiseSource(note.Seed);
        var unison = Math.Clamp(ins.Unison, 1, MaxUnison);
        if (ins.Wave == Waveform.Noise)
        {
            for (int i = 0; i < voice.Length; i++) voice[i] = (float)noise.Next();
        }
        else
        {
            for (int u = 0; u < unison; u++)
            {
                var offset = unison == 1 ? 0 : ins.Detune * (2.0 * u / (unison - 1) - 1);
                var spread = SynthMath.Exp2(offset / 1200);
                var phase = unison == 1 ? 0 : (note.Seed >> (u * 7) & 0x7F) / 128.0;
                Oscillator(ins, voice, steps, spread, phase, sampleRate);
            }
        }
        Shape(ins, note, voice, steps, baseIncrement, ref noise, unison, sampleRate);
    }

    /// <summary>The phase increment of each control step, with bend and vibrato.</summary>
    private static void PitchMotion(ScoreInstrument ins, Span<double> steps, double baseIncrement, int sampleRate)
    {
        for (int b = 0; b < steps.Length; b++)
        {
            var t = b * CONTROL_PERIOD / (double)sampleRate;
            var semitones = ins.Bend == 0 ? 0 : ins.Bend * Math.Min(1, t / Math.Max(ins.BendTime, 0.001));
            if (ins.VibratoDepth > 0 && t > ins.VibratoDelay)
            {
                var fadeIn = Math.Min(1, (t - ins.VibratoDelay) / 0.3);
                semitones += ins.VibratoDepth / 100 * fadeIn * SynthMath.SinCycles(ins.VibratoRate * t);
            }
            steps[b] = baseIncrement * (semitones == 0 ? 1 : SynthMath.Exp2(semitones / 12));
        }
    }

    // Adds one oscillator, detuned by the factor spread, into the voice.
    private static void Oscillator(ScoreInstrument ins, Span<float> voice, ReadOnlySpan<double> steps, double spread, double phase, int sampleRate)
    {
        var p = phase;
        switch (ins.Wave)
        {
            case Waveform.Sine when ins.FmIndex > 0:
                var index = ins.FmIndex / SynthMath.TWO_PI;
                var indexFactor = SynthMath.DecayFactor(ins.FmDecay, sampleRate);
                var modulator = 0.0;
                for (int i = 0; i < voice.Length; i++)
                {
                    var dt = steps[i / CONTROL_PERIOD] * spread;
                    voice[i] += (float)SynthMath.FastSin(p + index * SynthMath.FastSin(modulator));
                    p = Wrap(p + dt);
                    modulator = Wrap(modulator + dt * ins.FmRatio);
                    index *= indexFactor;
                }
                break;
            case Waveform.Sine:
                for (int i = 0; i < voice.Length; i++)
                {
                    voice[i] += (float)SynthMath.FastSin(p);
                    p = Wrap(p + steps[i / CONTROL_PERIOD] * spread);
                }
                break;
            case Waveform.Triangle:
                // A quarter cycle on, so a note starts at a zero crossing as the sine does.
                for (int i = 0; i < voice.Length; i++)
                {
                    voice[i] += (float)(4 * Math.Abs(Wrap(p + 0.25) - 0.5) - 1);
                    p = Wrap(p + steps[i / CONTROL_PERIOD] * spread);
                }
                break;
            case Waveform.Saw:
                for (int i = 0; i < voice.Length; i++)
                {
                    var dt = steps[i / CONTROL_PERIOD] * spread;
                    voice[i] += (float)(2 * p - 1 - Blep(p, dt));
                    p = Wrap(p + dt);
                }
                break;
            default:
                var width = ins.Wave == Waveform.Square ? 0.5 : Math.Clamp(ins.Width, 0.05, 0.95);
                for (int i = 0; i < voice.Length; i++)
                {
                    var dt = steps[i / CONTROL_PERIOD] * spread;
                    var q = Wrap(p + 1 - width);
                    voice[i] += (float)((p < width ? 1 : -1) + Blep(p, dt) - Blep(q, dt));
                    p = Wrap(p + dt);
                }
                break;
        }
    }

    // Noise, filter and amplitude envelope: linear attack, exponential fall to the sustain level, then a cubic
    // release that ends at zero.
    private static void Shape(ScoreInstrument ins, in ScoreNote note, Span<float> voice, ReadOnlySpan<double> steps, double baseIncrement,
        ref NoiseSource noise, int unison, int sampleRate)
    {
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
        var filterFactorBlock = SynthMath.DecayFactor(Math.Max(ins.Decay, 0.001) / CONTROL_PERIOD, sampleRate);
        var level = ins.Gain * note.Velocity / Math.Sqrt(unison);
        var gate = note.Gate;

        for (int i = 0; i < voice.Length; i++)
        {
            if (i < gate)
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
                var q = 1 - (i - gate) / releaseSamples;
                env = q <= 0 ? 0 : releaseFrom * q * q * q;
            }

            double sample = voice[i];
            if (ins.Noise > 0) sample += ins.Noise * noise.Next();
            if (filtered)
            {
                if (i % CONTROL_PERIOD == 0)
                {
                    filter.Set((ins.Cutoff + ins.CutoffEnv * filterEnv) * (steps[i / CONTROL_PERIOD] / baseIncrement), ins.Resonance, sampleRate);
                    filterEnv *= filterFactorBlock;
                }
                sample = filter.Process(sample);
            }
            voice[i] = (float)(sample * env * level);
        }
    }

    private static double Wrap(double p) => p >= 1 ? p - Math.Floor(p) : p;

    // Smooths the jump of a sawtooth or pulse over one sample either side, which keeps high notes from aliasing.
    private static double Blep(double t, double dt)
    {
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
