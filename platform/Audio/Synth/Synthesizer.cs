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

    /// <summary>Every voice and effect summed, before DC removal and the limiter.</summary>
    internal static float[] Mix(Score score, bool parallel = true)
    {
        var rate = Score.SAMPLE_RATE;
        var length = score.LengthSamples;
        var mix = new float[length];
        var delaySend = score.Delay != null ? new float[length] : null;
        var reverbSend = score.Reverb != null ? new float[length] : null;

        // Notes are voiced on several threads, each taking the notes that start in its stretch of the sound into
        // buffers of its own; the stretches are then added in order. The split is fixed, not the machine's core
        // count, so every machine adds the same numbers in the same order and gets the same bits.
        var segments = new Segment[SEGMENTS];
        for (int k = 0; k < SEGMENTS; k++) segments[k] = new Segment((long)length * k / SEGMENTS);
        for (int i = 0; i < score.Notes.Count; i++)
        {
            var note = score.Notes[i];
            var k = (int)Math.Min(SEGMENTS - 1, Math.Max(0, note.Start) * SEGMENTS / length);
            while (k > 0 && note.Start < segments[k].Start) k--;
            while (k < SEGMENTS - 1 && note.Start >= segments[k + 1].Start) k++;
            segments[k].Add(i, note.Start + VoiceLength(score.Instruments[note.Instrument], note, rate));
        }
        if (parallel) Parallel.For(0, SEGMENTS, k => segments[k].Render(score, delaySend != null, reverbSend != null, rate));
        else foreach (var segment in segments) segment.Render(score, delaySend != null, reverbSend != null, rate);
        foreach (var segment in segments)
        {
            if (segment.Mix == null) continue;
            Place(segment.Mix, mix, segment.Start, 1, score.Loop);
            if (delaySend != null) Place(segment.Delay, delaySend, segment.Start, 1, score.Loop);
            if (reverbSend != null) Place(segment.Reverb, reverbSend, segment.Start, 1, score.Loop);
        }

        // The echo and the room each answer into a buffer of their own, side by side, and join the mix in that order.
        var delayWet = delaySend != null ? new float[length] : null;
        var reverbWet = reverbSend != null ? new float[length] : null;
        Action echo = () => { if (delayWet != null) EffectBus.Delay(score.Delay!, delaySend!, delayWet, score.SamplesPerBeat, score.Loop, rate); };
        Action room = () => { if (reverbWet != null) EffectBus.Reverb(score.Reverb!, reverbSend!, reverbWet, score.Loop, rate); };
        if (parallel) Parallel.Invoke(echo, room);
        else
        {
            echo();
            room();
        }
        if (delayWet != null) for (int i = 0; i < length; i++) mix[i] += delayWet[i];
        if (reverbWet != null) for (int i = 0; i < length; i++) mix[i] += reverbWet[i];
        return mix;
    }

    private const int SEGMENTS = 8;

    private static int VoiceLength(ScoreInstrument instrument, in ScoreNote note, int rate) =>
        instrument.Drum == DrumKind.None ? MelodicVoice.Length(instrument, note, rate) : DrumVoice.Length(instrument, rate);

    /// <summary>The notes that start in one stretch of the sound, voiced into buffers that begin at <see cref="Start"/>.</summary>
    private sealed class Segment(long start)
    {
        private readonly List<int> _notes = new();
        private long _end = start;

        public long Start { get; } = start;
        public float[]? Mix { get; private set; }
        public float[] Delay { get; private set; } = [];
        public float[] Reverb { get; private set; } = [];

        public void Add(int note, long end)
        {
            _notes.Add(note);
            _end = Math.Max(_end, end);
        }

        public void Render(Score score, bool delay, bool reverb, int rate)
        {
            if (_notes.Count == 0) return;
            var size = (int)(_end - Start);
            Mix = new float[size];
            if (delay) Delay = new float[size];
            if (reverb) Reverb = new float[size];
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
                Add(voice, Mix.AsSpan(at), 1);
                if (delay && instrument.DelaySend > 0) Add(voice, Delay.AsSpan(at), (float)instrument.DelaySend);
                if (reverb && instrument.ReverbSend > 0) Add(voice, Reverb.AsSpan(at), (float)instrument.ReverbSend);
            }
        }

        private static void Add(ReadOnlySpan<float> voice, Span<float> target, float gain)
        {
            for (int i = 0; i < voice.Length; i++) target[i] += voice[i] * gain;
        }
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
