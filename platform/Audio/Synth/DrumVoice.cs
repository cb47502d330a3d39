/*
 * Turns one note into a single channel of samples by adding a falling sine and filtered noise,
 * sample by sample. For picks the patch of the drum kind, Length derives the hit's sample count
 * from it, and Render overwrites exactly that many from the start of output, so the caller must
 * supply a span at least that long. No state is kept between hits: noise, seeded by the note, and
 * filter are made anew for each.
 */
namespace LatticeDash.Platform.Synth;

/// <summary>
/// Renders one drum hit: a sine that sweeps down from <see cref="Patch.ToneStart"/> to <see cref="Patch.ToneEnd"/>
/// and a burst of filtered noise, each with its own exponential decay.
/// </summary>
internal static class DrumVoice
{
    private enum NoiseFilter { Low, Band, High }

    /// <summary>
    /// Tones and cutoff are in hertz, times in seconds. A ToneLevel of 0 turns the sine off,
    /// leaving its other values unused.
    /// </summary>
    private readonly record struct Patch(
        double ToneStart, double ToneEnd, double Sweep, double ToneDecay, double ToneLevel,
        NoiseFilter Filter, double NoiseCutoff, double NoiseResonance, double NoiseDecay, double NoiseLevel,
        double Attack, int Bursts);

    private const double Fade = 0.015;
    private const double ClapSpacing = 0.011;

    private static Patch For(DrumKind kind) => kind switch
    {
        DrumKind.Kick => new(160, 46, 0.03, 0.3, 1.0, NoiseFilter.Low, 2500, 0, 0.004, 0.3, 0, 1),
        DrumKind.Snare => new(220, 180, 0.02, 0.08, 0.5, NoiseFilter.Band, 3200, 0.2, 0.15, 0.8, 0, 1),
        DrumKind.Hat => new(0, 0, 0, 0, 0, NoiseFilter.High, 8000, 0.1, 0.035, 0.55, 0, 1),
        DrumKind.OpenHat => new(0, 0, 0, 0, 0, NoiseFilter.High, 7000, 0.1, 0.22, 0.45, 0, 1),
        DrumKind.Clap => new(0, 0, 0, 0, 0, NoiseFilter.Band, 1400, 0.45, 0.11, 0.9, 0, 3),
        DrumKind.Tom => new(190, 125, 0.07, 0.26, 0.9, NoiseFilter.Low, 1200, 0, 0.03, 0.15, 0, 1),
        DrumKind.Shaker => new(0, 0, 0, 0, 0, NoiseFilter.Band, 6000, 0.3, 0.05, 0.6, 0.012, 1),
        _ => new(1700, 1650, 0.01, 0.015, 0.5, NoiseFilter.Band, 2600, 0.4, 0.012, 0.4, 0, 1),
    };

    public static int Length(ScoreInstrument instrument, int sampleRate)
    {
        var patch = For(instrument.Drum);
        // The longer of the two decays sets the length. A kick of length 1 rings 0.3 s, so it
        // takes 5 * 0.3 + 0.015 = 1.515 s, or 66,812 samples at 44.1 kHz.
        var ring = Math.Max(patch.ToneLevel > 0 ? patch.ToneDecay : 0, patch.NoiseDecay) * instrument.Length;
        // Five time constants take a decay below one per cent; the fade finishes it.
        return (int)Math.Ceiling((patch.Attack + (patch.Bursts - 1) * ClapSpacing + 5 * ring + Fade) * sampleRate);
    }

    public static void Render(ScoreInstrument ins, in ScoreNote note, Span<float> output, int sampleRate)
    {
        var patch = For(ins.Drum);
        var length = Length(ins, sampleRate);
        var stretch = Math.Max(ins.Length, 0.05);
        var noise = new NoiseSource(note.Seed);
        var filter = new StateVariableFilter();
        filter.Set(patch.NoiseCutoff * ins.Tune, patch.NoiseResonance, sampleRate);

        var toneEnd = patch.ToneEnd * ins.Tune;
        var toneSpan = (patch.ToneStart - patch.ToneEnd) * ins.Tune;
        // Falls from 1 towards 0 and carries the pitch with it: an untuned kick starts at 160 Hz,
        // passes 103 Hz when this is 0.5 and nears 46 Hz.
        var sweep = 1.0;
        var sweepFactor = SynthMath.DecayFactor(patch.Sweep, sampleRate);
        var tone = patch.ToneLevel;
        var toneFactor = SynthMath.DecayFactor(patch.ToneDecay * stretch, sampleRate);
        var noiseFactor = SynthMath.DecayFactor(patch.NoiseDecay * stretch, sampleRate);
        var attackSamples = patch.Attack * sampleRate;
        // At 44.1 kHz this is 485 samples, so a clap's noise restarts at samples 485 and 970; its
        // first burst is the starting level itself.
        var burstSamples = (int)(ClapSpacing * sampleRate);
        var fadeSamples = Fade * sampleRate;
        var level = ins.Gain * note.Velocity;
        var phase = 0.0;
        var noiseEnv = patch.NoiseLevel;

        for (int i = 0; i < length; i++)
        {
            var sample = 0.0;
            if (patch.ToneLevel > 0)
            {
                sample += tone * SynthMath.FastSin(phase);
                phase += (toneEnd + toneSpan * sweep) / sampleRate;
                // Phase counts cycles, so dropping the whole part keeps it in 0 to 1 without
                // changing the sine.
                phase -= Math.Floor(phase);
                sweep *= sweepFactor;
                tone *= toneFactor;
            }
            // A clap is a few quick bursts, each restarting the noise's decay.
            if (patch.Bursts > 1 && i > 0 && i % burstSamples == 0 && i / burstSamples < patch.Bursts) noiseEnv = patch.NoiseLevel;
            filter.Process(noise.Next());
            var shaped = patch.Filter switch { NoiseFilter.Low => filter.Low, NoiseFilter.Band => filter.Band, _ => filter.High };
            // The attack ramps only the noise; the tone starts at full level.
            var attack = attackSamples > 0 && i < attackSamples ? i / attackSamples : 1;
            sample += shaped * noiseEnv * attack;
            noiseEnv *= noiseFactor;

            var remaining = length - 1 - i;
            // Reaches exactly 0 on the last sample, so the cut-off decay ends without a click.
            var fade = remaining < fadeSamples ? remaining / fadeSamples : 1;
            output[i] = (float)(sample * level * fade);
        }
    }
}
