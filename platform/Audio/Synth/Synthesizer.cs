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

    /// <summary>The score's samples. <paramref name="parallel"/> false keeps the work on the calling thread (for
    /// measuring one core); the samples are the same bits either way.</summary>
    public static float[] Render(Score score, bool parallel = true)
    {
        var mix = Mix(score, parallel);
        Master(mix, score.Gain, score.Loop, Score.SAMPLE_RATE);
        return mix;
    }

    /// <summary>The score's samples as 16-bit PCM, the same bits as <see cref="Render"/>'s converted one by one.</summary>
    public static short[] RenderPcm16(Score score, bool parallel = true)
    {
        var mix = Mix(score, parallel);
        Master(mix, score.Gain, score.Loop, Score.SAMPLE_RATE);
        var pcm = new short[mix.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = AudioClip.ToPcm16(mix[i]);
        return pcm;
    }

    /// <summary>Every voice and effect summed, before DC removal and the limiter.</summary>
    internal static float[] Mix(Score score, bool parallel = true)
    {
        var rate = Score.SAMPLE_RATE;
        var length = score.LengthSamples;
        // Three buses of the sound's length are all the working space: the voices are added straight into them,
        // and each effect turns its send into its answer in place.
        var mix = new float[length];
        var delaySend = score.Delay != null ? new float[length] : null;
        var reverbSend = score.Reverb != null ? new float[length] : null;
        var buses = new Buses(mix, delaySend, reverbSend);

        // Notes are voiced on several threads, each taking the notes that start in its stretch of the sound and
        // adding them into that stretch of the buses; what rings on past the stretch goes into a tail of its own.
        // The tails are then added in the stretches' order. The split is fixed, not the machine's core count, so
        // every machine adds the same numbers in the same order and gets the same bits.
        var segments = new Segment[SEGMENTS];
        for (int k = 0; k < SEGMENTS; k++) segments[k] = new Segment((int)((long)length * k / SEGMENTS), (int)((long)length * (k + 1) / SEGMENTS));
        for (int i = 0; i < score.Notes.Count; i++)
        {
            var note = score.Notes[i];
            var k = (int)Math.Min(SEGMENTS - 1, Math.Max(0, note.Start) * SEGMENTS / length);
            while (k > 0 && note.Start < segments[k].Start) k--;
            while (k < SEGMENTS - 1 && note.Start >= segments[k + 1].Start) k++;
            var instrument = score.Instruments[note.Instrument];
            segments[k].Add(i, note.Start + VoiceLength(instrument, note, rate), instrument.DelaySend > 0, instrument.ReverbSend > 0);
        }
        if (parallel) Parallel.For(0, SEGMENTS, k => segments[k].Render(score, buses, rate));
        else foreach (var segment in segments) segment.Render(score, buses, rate);
        if (parallel) Parallel.For(0, SEGMENTS, m => AddTails(segments, m, buses, length, score.Loop));
        else for (int m = 0; m < SEGMENTS; m++) AddTails(segments, m, buses, length, score.Loop);

        // The echo and the room each answer in their own send's place, side by side, and join the mix in that order.
        Action echo = () => { if (delaySend != null) EffectBus.Delay(score.Delay!, delaySend, score.SamplesPerBeat, score.Loop, rate); };
        Action room = () => { if (reverbSend != null) EffectBus.Reverb(score.Reverb!, reverbSend, score.Loop, rate); };
        if (parallel) Parallel.Invoke(echo, room);
        else
        {
            echo();
            room();
        }
        if (delaySend != null) for (int i = 0; i < length; i++) mix[i] += delaySend[i];
        if (reverbSend != null) for (int i = 0; i < length; i++) mix[i] += reverbSend[i];
        return mix;
    }

    private const int SEGMENTS = 8;

    private static int VoiceLength(ScoreInstrument instrument, in ScoreNote note, int rate) =>
        instrument.Drum == DrumKind.None ? MelodicVoice.Length(instrument, note, rate) : DrumVoice.Length(instrument, rate);

    /// <summary>The mix and the effects' sends; a score without an effect has no bus for it.</summary>
    private sealed record Buses(float[] Mix, float[]? Delay, float[]? Reverb)
    {
        public const int COUNT = 3;
        public float[]? this[int bus] => bus switch { 0 => Mix, 1 => Delay, _ => Reverb };
    }

    /// <summary>The notes that start in one stretch of the sound, from <see cref="Start"/> to <see cref="End"/>:
    /// voiced straight into that stretch of the buses, and into tails for what rings on past its end.</summary>
    private sealed class Segment(int start, int end)
    {
        private readonly List<int> _notes = new();
        private long _end = start, _delayEnd = start, _reverbEnd = start;

        public int Start { get; } = start;
        public int End { get; } = end;
        public float[] MixTail { get; private set; } = [];
        public float[] DelayTail { get; private set; } = [];
        public float[] ReverbTail { get; private set; } = [];
        public int TailLength => MixTail.Length;
        public float[] Tail(int bus) => bus switch { 0 => MixTail, 1 => DelayTail, _ => ReverbTail };

        public void Add(int note, long end, bool delay, bool reverb)
        {
            _notes.Add(note);
            _end = Math.Max(_end, end);
            if (delay) _delayEnd = Math.Max(_delayEnd, end);
            if (reverb) _reverbEnd = Math.Max(_reverbEnd, end);
        }

        public void Render(Score score, Buses buses, int rate)
        {
            if (_notes.Count == 0) return;
            // A send's tail is only as long as the notes that send to it ring (a drone kept dry costs the echo nothing).
            if (_end > End) MixTail = new float[_end - End];
            if (buses.Delay != null && _delayEnd > End) DelayTail = new float[_delayEnd - End];
            if (buses.Reverb != null && _reverbEnd > End) ReverbTail = new float[_reverbEnd - End];
            var longest = 1;
            foreach (var i in _notes) longest = Math.Max(longest, VoiceLength(score.Instruments[score.Notes[i].Instrument], score.Notes[i], rate));
            var scratch = new float[longest];
            var increments = new double[MelodicVoice.ControlSteps(longest)];
            foreach (var i in _notes)
            {
                var note = score.Notes[i];
                var instrument = score.Instruments[note.Instrument];
                var voiceLength = VoiceLength(instrument, note, rate);
                if (instrument.Drum == DrumKind.None) MelodicVoice.Render(instrument, note, scratch, increments, rate);
                else DrumVoice.Render(instrument, note, scratch, rate);
                var voice = scratch.AsSpan(0, voiceLength);
                var at = (int)(note.Start - Start);
                Add(voice, buses.Mix, MixTail, at, 1);
                if (buses.Delay != null && instrument.DelaySend > 0) Add(voice, buses.Delay, DelayTail, at, (float)instrument.DelaySend);
                if (buses.Reverb != null && instrument.ReverbSend > 0) Add(voice, buses.Reverb, ReverbTail, at, (float)instrument.ReverbSend);
            }
        }

        // A voice from `at` samples into the stretch: its part inside the stretch onto the bus, the rest onto the tail.
        private void Add(ReadOnlySpan<float> voice, float[] bus, float[] tail, int at, float gain)
        {
            var inside = Math.Min(voice.Length, End - Start - at);
            AddScaled(voice[..inside], bus.AsSpan(Start + at, inside), gain);
            if (inside < voice.Length) AddScaled(voice[inside..], tail.AsSpan(at + inside - (End - Start)), gain);
        }
    }

    private static void AddScaled(ReadOnlySpan<float> voice, Span<float> target, float gain)
    {
        for (int i = 0; i < voice.Length; i++) target[i] += voice[i] * gain;
    }

    /// <summary>
    /// Adds into stretch <paramref name="m"/> the tails that reach it, to the same bits as if every stretch had
    /// been voiced into a buffer of its own and the buffers added into silent buses one after another: at each
    /// sample, the tails of the stretches before <paramref name="m"/> are summed first, in order, and that sum
    /// joins the stretch's own voices (an addition gives the same bits either way round); the tails that come
    /// round past a loop's end from <paramref name="m"/> itself and the stretches after it follow, in order.
    /// </summary>
    private static void AddTails(Segment[] segments, int m, Buses buses, int length, bool loop)
    {
        var here = segments[m];
        var reach = 0;
        for (int j = 0; j < m; j++) reach = Math.Max(reach, Overlap(segments[j], here, length, loop, 0, null, default));
        var earlier = reach > 0 ? new float[reach] : null;
        for (int b = 0; b < Buses.COUNT; b++)
        {
            if (buses[b] is not { } bus) continue;
            var own = bus.AsSpan(here.Start, here.End - here.Start);
            if (earlier != null)
            {
                Array.Clear(earlier);
                for (int j = 0; j < m; j++) Overlap(segments[j], here, length, loop, 0, segments[j].Tail(b), earlier);
                for (int i = 0; i < reach; i++) own[i] = earlier[i] + own[i];
            }
            if (!loop) continue;
            for (int j = m; j < segments.Length; j++) Overlap(segments[j], here, length, loop, 1, segments[j].Tail(b), own);
        }
    }

    /// <summary>Adds the part of <paramref name="tail"/> (one of <paramref name="from"/>'s tails) that falls in
    /// <paramref name="into"/>'s stretch onto <paramref name="target"/> (the stretch's samples or working space
    /// from its start), from the lap <paramref name="firstLap"/> round a loop on. Returns how far into the stretch
    /// the tail reaches; with no tail it only measures, by the mix's tail, the longest.</summary>
    private static int Overlap(Segment from, Segment into, int length, bool loop, int firstLap, float[]? tail, Span<float> target)
    {
        long tailStart = from.End, tailEnd = tailStart + (tail?.Length ?? from.TailLength), span = into.End - into.Start;
        var reach = 0;
        for (long lap = firstLap; lap == 0 || loop; lap++)
        {
            var begin = into.Start + lap * length;
            if (begin >= tailEnd) break;
            var first = Math.Max(begin, tailStart);
            var last = Math.Min(begin + span, tailEnd);
            if (first >= last) continue;
            var count = (int)(last - first);
            var at = (int)(first - begin);
            reach = Math.Max(reach, at + count);
            if (tail != null) AddScaled(tail.AsSpan((int)(first - tailStart), count), target.Slice(at, count), 1);
        }
        return reach;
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
