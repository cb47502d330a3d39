namespace LatticeDash.Platform.Synth;

/// <summary>
/// Turns a <see cref="Score"/> into mono samples at <see cref="Score.SAMPLE_RATE"/>. Deterministic to the bit,
/// on every machine and whatever the number of cores: the work is shared out so that every sample is made by
/// the same operations in the same order as on one core.
/// A loop comes out seamless: every note that rings past the end is wrapped into the start and the effects run
/// in their steady state, so the last sample leads into the first as any two neighbours do. The mix has no DC
/// and a soft limiter keeps its peak below <see cref="CEILING"/>.
/// </summary>
public static class Synthesizer
{
    /// <summary>Changes whenever a score renders to other samples than before, so that samples kept from an
    /// earlier version (the disk cache) are made anew.</summary>
    public const int VERSION = 1;
    /// <summary>The limiter's ceiling: no sample reaches it.</summary>
    public const double CEILING = 0.95;
    private const double Knee = 0.6;
    private const double OneShotFade = 0.005;
    // Samples per piece of the per-sample passes over the whole sound when they run on several cores.
    private const int Chunk = 1 << 16;

    /// <summary>The most bytes of working space (the buses, tails and voices, kept outside the managed heap) the
    /// renders held at once since <see cref="ResetWorkingPeak"/>.</summary>
    public static long WorkingPeakBytes => SampleBuffer.PeakBytes;

    public static void ResetWorkingPeak() => SampleBuffer.ResetPeak();

    /// <summary>The score's samples. <paramref name="parallel"/> false keeps the work on the calling thread (for
    /// measuring one core); the samples are the same bits either way.</summary>
    public static float[] Render(Score score, bool parallel = true)
    {
        using var mix = MixBuffer(score, parallel);
        Master(mix, score.Gain, score.Loop, Score.SAMPLE_RATE, parallel, null);
        return mix.Span.ToArray();
    }

    /// <summary>The score's samples as 16-bit PCM, the same bits as <see cref="Render"/>'s converted one by one.
    /// The samples are the only memory of the sound's length left once they are made; at most three buses of
    /// its length (the mix and the effects' sends) are held on the way.</summary>
    public static short[] RenderPcm16(Score score, bool parallel = true) => RenderPcm16(score, parallel, 0);

    /// <summary>As <see cref="RenderPcm16(Score, bool)"/>, its notes voiced on at most <paramref name="workers"/>
    /// cores (0: every one).</summary>
    internal static short[] RenderPcm16(Score score, int workers) => RenderPcm16(score, true, workers);

    private static short[] RenderPcm16(Score score, bool parallel, int workers)
    {
        using var mix = MixBuffer(score, parallel, workers);
        // Made after the sends are gone, so the samples take their place.
        var pcm = new short[mix.Length];
        Master(mix, score.Gain, score.Loop, Score.SAMPLE_RATE, parallel, pcm);
        return pcm;
    }

    /// <summary>Every voice and effect summed, before DC removal and the limiter; <paramref name="workers"/> caps the
    /// cores that voice the notes (0: every one).</summary>
    internal static float[] Mix(Score score, bool parallel = true, int workers = 0)
    {
        using var mix = MixBuffer(score, parallel, workers);
        return mix.Span.ToArray();
    }

    private static SampleBuffer MixBuffer(Score score, bool parallel, int workers = 0)
    {
        var rate = Score.SAMPLE_RATE;
        var length = score.LengthSamples;
        // Three buses of the sound's length are all the working space: the voices are added straight into them,
        // and each effect turns its send into its answer in place.
        var mix = new SampleBuffer(length);
        SampleBuffer? delaySend = null, reverbSend = null;
        try
        {
            delaySend = score.Delay != null ? new SampleBuffer(length) : null;
            reverbSend = score.Reverb != null ? new SampleBuffer(length) : null;
            VoiceMixer.Voice(score, new Buses(mix, delaySend, reverbSend), parallel, rate, workers);

            // The echo and the room each answer in their own send's place, side by side, and join the mix in that order.
            Action echo = () => { if (delaySend != null) EffectBus.Delay(score.Delay!, delaySend.Span, score.SamplesPerBeat, score.Loop, rate); };
            Action room = () => { if (reverbSend != null) EffectBus.Reverb(score.Reverb!, reverbSend, score.Loop, rate, parallel); };
            if (parallel) Parallel.Invoke(echo, room);
            else
            {
                echo();
                room();
            }
            ForEachChunk(length, parallel, (from, to) =>
            {
                var sum = mix.Span[from..to];
                if (delaySend != null) Add(delaySend.Span[from..to], sum);
                if (reverbSend != null) Add(reverbSend.Span[from..to], sum);
            });
            return mix;
        }
        catch
        {
            mix.Dispose();
            throw;
        }
        finally
        {
            delaySend?.Dispose();
            reverbSend?.Dispose();
        }
    }

    private static void Add(ReadOnlySpan<float> from, Span<float> into)
    {
        for (int i = 0; i < into.Length; i++) into[i] += from[i];
    }

    // Runs a pass that treats each sample on its own over pieces of the sound, on several cores or on this one.
    private static void ForEachChunk(int length, bool parallel, Action<int, int> pass)
    {
        var chunks = (length + Chunk - 1) / Chunk;
        if (parallel && chunks > 1) Parallel.For(0, chunks, c => pass(c * Chunk, Math.Min(length, (c + 1) * Chunk)));
        else pass(0, length);
    }

    private static void Master(SampleBuffer buffer, double gain, bool loop, int rate, bool parallel, short[]? pcm)
    {
        var length = buffer.Length;
        if (!loop)
        {
            var previousIn = 0.0;
            var previousOut = 0.0;
            var pole = 1 - SynthMath.TWO_PI * 15 / rate;
            var mix = buffer.Span;
            for (int i = 0; i < mix.Length; i++)
            {
                double x = mix[i];
                previousOut = x - previousIn + pole * previousOut;
                previousIn = x;
                mix[i] = (float)previousOut;
            }
            ForEachChunk(length, parallel, (from, to) =>
            {
                var mix = buffer.Span;
                for (int i = from; i < to; i++) mix[i] = (float)Limit(mix[i] * gain);
            });
            var fade = Math.Min(length, (int)(OneShotFade * rate));
            for (int i = 0; i < fade; i++) mix[length - 1 - i] *= i / (float)fade;
            if (pcm != null) ForEachChunk(length, parallel, (from, to) => ToPcm16(buffer.Span, pcm, from, to));
            return;
        }
        // A loop's mean is its DC exactly; taking it away keeps the loop periodic.
        var mean = Mean(buffer.Span);
        ForEachChunk(length, parallel, (from, to) =>
        {
            var mix = buffer.Span;
            for (int i = from; i < to; i++)
            {
                mix[i] -= mean;
                mix[i] = (float)Limit(mix[i] * gain);
            }
        });
        // Taking the limited mix's own small DC away may lift a peak past the ceiling; one even scale brings it back.
        var limitedMean = Mean(buffer.Span);
        var peaks = new float[(length + Chunk - 1) / Chunk];
        ForEachChunk(length, parallel, (from, to) =>
        {
            var mix = buffer.Span;
            var peak = 0f;
            for (int i = from; i < to; i++)
            {
                mix[i] -= limitedMean;
                peak = Math.Max(peak, Math.Abs(mix[i]));
            }
            peaks[from / Chunk] = peak;
        });
        var loudest = 0f;
        foreach (var peak in peaks) loudest = Math.Max(loudest, peak);
        var scale = loudest > CEILING ? (float)(CEILING / loudest) : 1f;
        ForEachChunk(length, parallel, (from, to) =>
        {
            var mix = buffer.Span;
            if (scale != 1f) for (int i = from; i < to; i++) mix[i] *= scale;
            if (pcm != null) ToPcm16(mix, pcm, from, to);
        });
    }

    private static void ToPcm16(ReadOnlySpan<float> mix, short[] pcm, int from, int to)
    {
        for (int i = from; i < to; i++) pcm[i] = AudioClip.ToPcm16(mix[i]);
    }

    // The sum runs from the first sample to the last on one core: its rounding is part of the bits.
    private static float Mean(ReadOnlySpan<float> mix)
    {
        var sum = 0.0;
        foreach (var x in mix) sum += x;
        return (float)(sum / mix.Length);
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
