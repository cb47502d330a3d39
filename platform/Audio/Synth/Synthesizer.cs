namespace LatticeDash.Platform.Synth;

/// <summary>
/// Turns a <see cref="Score"/> into mono samples at <see cref="Score.SAMPLE_RATE"/>. Deterministic to the bit.
/// A loop comes out seamless: every note that rings past the end is wrapped into the start and the effects run
/// in their steady state, so the last sample leads into the first as any two neighbours do. The mix has no DC
/// and a soft limiter keeps its peak below <see cref="CEILING"/>.
/// </summary>
public static class Synthesizer
{
    /// <summary>The limiter's ceiling: no sample reaches it.</summary>
    public const double CEILING = 0.95;
    private const double Knee = 0.6;
    private const double OneShotFade = 0.005;

    public static float[] Render(Score score)
    {
        var mix = Mix(score);
        Master(mix, score.Gain, score.Loop, Score.SAMPLE_RATE);
        return mix;
    }

    /// <summary>Every voice and effect summed, before DC removal and the limiter.</summary>
    internal static float[] Mix(Score score)
    {
        var rate = Score.SAMPLE_RATE;
        var length = score.LengthSamples;
        var mix = new float[length];
        var delaySend = score.Delay != null ? new float[length] : null;
        var reverbSend = score.Reverb != null ? new float[length] : null;

        var longest = LongestVoice(score, rate);
        var scratch = new float[longest];
        var increments = new double[MelodicVoice.ControlSteps(longest)];
        foreach (var note in score.Notes)
        {
            var instrument = score.Instruments[note.Instrument];
            int voiceLength;
            if (instrument.Drum == DrumKind.None)
            {
                voiceLength = MelodicVoice.Length(instrument, note, rate);
                MelodicVoice.Render(instrument, note, scratch, increments, rate);
            }
            else
            {
                voiceLength = DrumVoice.Length(instrument, rate);
                DrumVoice.Render(instrument, note, scratch, rate);
            }
            var voice = scratch.AsSpan(0, voiceLength);
            Place(voice, mix, note.Start, 1, score.Loop);
            if (delaySend != null && instrument.DelaySend > 0) Place(voice, delaySend, note.Start, instrument.DelaySend, score.Loop);
            if (reverbSend != null && instrument.ReverbSend > 0) Place(voice, reverbSend, note.Start, instrument.ReverbSend, score.Loop);
        }

        if (delaySend != null) EffectBus.Delay(score.Delay!, delaySend, mix, score.SamplesPerBeat, score.Loop, rate);
        if (reverbSend != null) EffectBus.Reverb(score.Reverb!, reverbSend, mix, score.Loop, rate);
        return mix;
    }

    private static int LongestVoice(Score score, int rate)
    {
        var longest = 1;
        foreach (var note in score.Notes)
        {
            var instrument = score.Instruments[note.Instrument];
            var length = instrument.Drum == DrumKind.None ? MelodicVoice.Length(instrument, note, rate) : DrumVoice.Length(instrument, rate);
            longest = Math.Max(longest, length);
        }
        return longest;
    }

    /// <summary>Adds a voice into a bus from <paramref name="start"/>: on a loop what passes the end continues at the start; a one-shot cuts it.</summary>
    private static void Place(ReadOnlySpan<float> voice, float[] bus, long start, double gain, bool loop)
    {
        var g = (float)gain;
        var at = (int)(start % bus.Length);
        var i = 0;
        while (i < voice.Length)
        {
            var run = Math.Min(voice.Length - i, bus.Length - at);
            var target = bus.AsSpan(at, run);
            var source = voice.Slice(i, run);
            for (int k = 0; k < run; k++) target[k] += source[k] * g;
            i += run;
            if (!loop) break;
            at = 0;
        }
    }

    private static void Master(float[] mix, double gain, bool loop, int rate)
    {
        if (loop)
        {
            // A loop's mean is its DC exactly; taking it away keeps the loop periodic.
            RemoveMean(mix);
        }
        else
        {
            var previousIn = 0.0;
            var previousOut = 0.0;
            var pole = 1 - SynthMath.TWO_PI * 15 / rate;
            for (int i = 0; i < mix.Length; i++)
            {
                double x = mix[i];
                previousOut = x - previousIn + pole * previousOut;
                previousIn = x;
                mix[i] = (float)previousOut;
            }
        }
        for (int i = 0; i < mix.Length; i++) mix[i] = (float)Limit(mix[i] * gain);
        if (loop)
        {
            // Taking the limited mix's own small DC away may lift a peak past the ceiling; one even scale brings it back.
            RemoveMean(mix);
            var peak = 0f;
            foreach (var x in mix) peak = Math.Max(peak, Math.Abs(x));
            if (peak > CEILING)
            {
                var scale = (float)(CEILING / peak);
                for (int i = 0; i < mix.Length; i++) mix[i] *= scale;
            }
        }
        else
        {
            var fade = Math.Min(mix.Length, (int)(OneShotFade * rate));
            for (int i = 0; i < fade; i++) mix[mix.Length - 1 - i] *= i / (float)fade;
        }
    }

    private static void RemoveMean(float[] mix)
    {
        var sum = 0.0;
        foreach (var x in mix) sum += x;
        var mean = (float)(sum / mix.Length);
        for (int i = 0; i < mix.Length; i++) mix[i] -= mean;
    }

    /// <summary>Linear below the knee, then bending smoothly towards the ceiling.</summary>
    internal static double Limit(double x)
    {
        var magnitude = Math.Abs(x);
        if (magnitude <= Knee) return x;
        var room = CEILING - Knee;
        var bent = Knee + room * SynthMath.Tanh((magnitude - Knee) / room);
        return x < 0 ? -bent : bent;
    }
}
