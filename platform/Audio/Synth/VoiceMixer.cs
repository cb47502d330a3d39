namespace LatticeDash.Platform.Synth;

/// <summary>The mix and the effects' sends; a score without an effect has no bus for it.</summary>
internal sealed record Buses(SampleBuffer Mix, SampleBuffer? Delay, SampleBuffer? Reverb)
{
    public const int COUNT = 3;
    public SampleBuffer? this[int bus] => bus switch { 0 => Mix, 1 => Delay, _ => Reverb };
}

/// <summary>
/// Voices every note of a score into the buses. The sound is cut into <see cref="SEGMENTS"/> stretches; the
/// notes that start in a stretch are added into it in the score's order, and what rings on past its end into a
/// tail of its own, which joins the following stretches afterwards. The cut is fixed, not the machine's core
/// count, so every machine adds the same numbers in the same order and gets the same bits.
/// <para>The notes themselves are voiced on every core, each on its own: a worker that finishes a note adds it
/// as soon as the notes before it in its stretch are in, or leaves it for whoever adds those, so one long note
/// holds up only the notes of its own stretch and the cores keep voicing the rest.</para>
/// </summary>
internal static class VoiceMixer
{
    public const int SEGMENTS = 8;

    public static int VoiceLength(ScoreInstrument instrument, in ScoreNote note, int rate) =>
        instrument.Drum == DrumKind.None ? MelodicVoice.Length(instrument, note, rate) : DrumVoice.Length(instrument, rate);

    /// <summary>Voices the notes into the buses; <paramref name="workers"/> is how many cores share the work (0:
    /// every one), which changes how soon the buses are ready, never what they hold.</summary>
    public static void Voice(Score score, Buses buses, bool parallel, int rate, int workers = 0)
    {
        var length = buses.Mix.Length;
        var segments = new Segment[SEGMENTS];
        for (int k = 0; k < SEGMENTS; k++) segments[k] = new Segment((int)((long)length * k / SEGMENTS), (int)((long)length * (k + 1) / SEGMENTS));
        for (int i = 0; i < score.Notes.Count; i++)
        {
            var note = score.Notes[i];
            var k = (int)Math.Min(SEGMENTS - 1, Math.Max(0, note.Start) * SEGMENTS / length);
            while (k > 0 && note.Start < segments[k].Start) k--;
            while (k < SEGMENTS - 1 && note.Start >= segments[k + 1].Start) k++;
            var instrument = score.Instruments[note.Instrument];
            segments[k].Add(i, VoiceLength(instrument, note, rate), note.Start, instrument.DelaySend > 0, instrument.ReverbSend > 0);
        }
        try
        {
            VoiceInto(score, buses, segments, parallel, rate, workers);
        }
        finally
        {
            foreach (var segment in segments) segment.Dispose();
        }
    }

    private static void VoiceInto(Score score, Buses buses, Segment[] segments, bool parallel, int rate, int workers)
    {
        var finisher = new Finisher(segments, buses, score.Loop);
        if (parallel)
        {
            Touch([buses.Mix, buses.Delay, buses.Reverb]);
            new Workers(score, buses, segments, finisher, rate).Run(workers > 0 ? workers : Environment.ProcessorCount);
        }
        else
        {
            using var voice = new SampleBuffer(segments.Max(segment => segment.Longest));
            var increments = new double[MelodicVoice.ControlSteps(voice.Length)];
            for (int k = 0; k < segments.Length; k++)
            {
                var segment = segments[k];
                segment.MakeTails(buses);
                for (int r = 0; r < segment.Count; r++)
                {
                    Render(score, segment.Note(r), voice.Span, increments, rate);
                    segment.Commit(score, buses, r, voice);
                }
                finisher.Voiced(k);
            }
        }
        if (!finisher.AllFinished) throw new InvalidOperationException("a stretch never took its tails");
    }

    /// <summary>
    /// Adds each stretch's tails in as soon as it can take them, and frees each tail once every stretch it reaches
    /// has it: the workers go through the stretches roughly in order, so only a few stretches' tails are held at
    /// once rather than all of them. A stretch can take its tails once its own notes and those of every stretch
    /// whose tail reaches it are in; with a loop, the tails that come round its end reach the first stretches,
    /// which wait for the last.
    /// </summary>
    private sealed class Finisher
    {
        private readonly object _gate = new();
        private readonly Segment[] _segments;
        private readonly Buses _buses;
        private readonly bool _loop;
        // [j, m]: stretch j's tail reaches stretch m (on any lap before it, on a later lap from it on).
        private readonly bool[,] _reaches;
        private readonly bool[] _voiced, _claimed;
        // For each stretch's tail, how many stretches it reaches still lack it.
        private readonly int[] _waiting;
        private int _finished;

        public Finisher(Segment[] segments, Buses buses, bool loop)
        {
            _segments = segments;
            _buses = buses;
            _loop = loop;
            var n = segments.Length;
            _reaches = new bool[n, n];
            _voiced = new bool[n];
            _claimed = new bool[n];
            _waiting = new int[n];
            var length = buses.Mix.Length;
            for (int j = 0; j < n; j++)
            {
                for (int m = 0; m < n; m++)
                {
                    _reaches[j, m] = Overlap(segments[j], segments[m], length, loop, j < m ? 0 : 1, null, default, 0) > 0;
                    if (_reaches[j, m]) _waiting[j]++;
                }
            }
            // A stretch without notes is voiced from the start.
            for (int k = 0; k < n; k++) if (segments[k].Count == 0) Voiced(k);
        }

        public bool AllFinished
        {
            get { lock (_gate) return _finished == _segments.Length; }
        }

        /// <summary>Every note of stretch <paramref name="k"/> is in: the stretches this made ready take their tails,
        /// here, on the calling thread.</summary>
        public void Voiced(int k)
        {
            List<int> ready = new();
            lock (_gate)
            {
                _voiced[k] = true;
                for (int m = 0; m < _segments.Length; m++)
                {
                    if (_claimed[m] || !_voiced[m]) continue;
                    var all = true;
                    for (int j = 0; j < _segments.Length && all; j++) all = !_reaches[j, m] || _voiced[j];
                    if (!all) continue;
                    _claimed[m] = true;
                    ready.Add(m);
                }
                // A tail that reaches nothing (past a one-shot's end) goes at once.
                if (_waiting[k] == 0) _segments[k].Dispose();
            }
            foreach (var m in ready)
            {
                AddTails(_segments, m, _buses, _buses.Mix.Length, _loop);
                lock (_gate)
                {
                    _finished++;
                    for (int j = 0; j < _segments.Length; j++)
                        if (_reaches[j, m] && --_waiting[j] == 0) _segments[j].Dispose();
                }
            }
        }
    }

    /// <summary>Voices note <paramref name="index"/> into the start of <paramref name="voice"/>; <paramref name="increments"/>
    /// is a melodic voice's working space.</summary>
    private static void Render(Score score, int index, Span<float> voice, double[] increments, int rate)
    {
        var note = score.Notes[index];
        var instrument = score.Instruments[note.Instrument];
        if (instrument.Drum == DrumKind.None) MelodicVoice.Render(instrument, note, voice, increments, rate);
        else DrumVoice.Render(instrument, note, voice, rate);
    }

    /// <summary>One worker per core voices the notes one by one. A worker takes the next note of the stretch that
    /// has the fewest in hand, so the workers spread over the stretches; a voiced note whose stretch still waits
    /// for an earlier one is left for whoever adds that one. Which worker adds a note changes nothing: the order of
    /// the notes in each stretch stays the score's. The notes handed out and not yet added hold at most
    /// <see cref="HeldSamples"/> samples (or a single note, however long), and a stretch has at most <see cref="InHand"/> notes being voiced
    /// or waiting, which bounds the memory whatever the score.</summary>
    private sealed class Workers(Score score, Buses buses, Segment[] segments, Finisher finisher, int rate)
    {
        private const int InHand = 6;
        // The most samples of voice buffers handed out and not yet added (8 MB), whatever the cores: without a bound
        // the workers held 11 to 21 MB of the shipped maps' notes at once, most of them parked behind a long chord.
        // Half of this made the busiest scores a third to a half slower on every core (--bench synth, 15 cores).
        private const long HeldSamples = 1 << 21;
        // The voice buffers' samples, in use or idle, a quarter over what may be in hand: idle buffers too short for
        // the next note were kept beside the new one, and the workers' buffers came to 11 to 15 MB.
        private const long PooledSamples = HeldSamples * 5 / 4;
        // Samples of the buffers of the notes handed out and not yet added, and of every voice buffer there is.
        private long _held, _pooled;
        private readonly object _gate = new();
        // Voice buffers not in use, shared by the workers: a note takes the smallest that holds it. Every one is
        // back here once the notes are in, and freed.
        private readonly List<SampleBuffer> _free = new();

        public void Run(int workers)
        {
            try
            {
                Parallel.For(0, Math.Min(workers, segments.Length * InHand), new ParallelOptions { MaxDegreeOfParallelism = workers }, _ => Work());
            }
            finally
            {
                foreach (var buffer in _free) buffer.Dispose();
                _free.Clear();
            }
        }

        private void Work()
        {
            var increments = Array.Empty<double>();
            while (Take() is var (segment, rank, taken))
            {
                var length = segment.VoiceLength(rank);
                var steps = MelodicVoice.ControlSteps(length);
                if (increments.Length < steps) increments = new double[Math.Max(steps, 2 * increments.Length)];
                SampleBuffer? voice = taken;
                Render(score, segment.Note(rank), voice.Span, increments, rate);
                lock (_gate)
                {
                    if (segment.Committed != rank)
                    {
                        // Whoever adds the note before it adds this one too.
                        segment.Park(rank, voice);
                        voice = null;
                    }
                }
                if (voice != null) CommitFrom(segment, rank, voice);
            }
        }

        // The next note of the earliest stretch with room for one more in hand, with a buffer to voice it in; null
        // when every note is handed out.
        private (Segment, int, SampleBuffer)? Take()
        {
            lock (_gate)
            {
                while (true)
                {
                    Segment? best = null;
                    var left = false;
                    foreach (var segment in segments)
                    {
                        if (segment.Handed == segment.Count) continue;
                        left = true;
                        var inHand = segment.Handed - segment.Committed;
                        var fits = _held == 0 || _held + Size(segment.VoiceLength(segment.Handed)) <= HeldSamples;
                        if (!fits || inHand >= InHand) continue;
                        best = segment;
                        break;
                    }
                    if (!left) return null;
                    if (best != null)
                    {
                        if (best.Handed == 0) best.MakeTails(buses);
                        var buffer = Rent(best.VoiceLength(best.Handed));
                        _held += buffer.Length;
                        return (best, best.Handed++, buffer);
                    }
                    Monitor.Wait(_gate);
                }
            }
        }

        // Adds the note of this rank, then each following one that is already voiced and waiting.
        private void CommitFrom(Segment segment, int rank, SampleBuffer voice)
        {
            while (true)
            {
                segment.Commit(score, buses, rank, voice);
                lock (_gate)
                {
                    _free.Add(voice);
                    _held -= voice.Length;
                    segment.Committed = ++rank;
                    Monitor.PulseAll(_gate);
                    if (rank < segment.Count)
                    {
                        if (segment.TakeParked(rank) is not { } next) return;
                        voice = next;
                        continue;
                    }
                }
                finisher.Voiced(Array.IndexOf(segments, segment));
                return;
            }
        }

        // A little over the note's length, so the buffer serves the slightly longer notes of its kind too.
        private static int Size(int length) => length + Math.Min(length / 4, 1 << 14);

        // The smallest idle buffer that holds the note, unless it is more than twice the note's size (a chord's
        // buffer for a hat); otherwise a new one, idle ones going first, the largest first, while the buffers would
        // pass their bound. Called under the gate.
        private SampleBuffer Rent(int length)
        {
            var size = Size(length);
            var best = -1;
            for (int i = 0; i < _free.Count; i++)
                if (_free[i].Length >= length && _free[i].Length <= 2 * size && (best < 0 || _free[i].Length < _free[best].Length)) best = i;
            if (best >= 0) return Unpool(best);
            while (_pooled + size > PooledSamples && _free.Count > 0)
            {
                var largest = 0;
                for (int i = 1; i < _free.Count; i++) if (_free[i].Length > _free[largest].Length) largest = i;
                var dropped = Unpool(largest);
                _pooled -= dropped.Length;
                dropped.Dispose();
            }
            _pooled += size;
            return new SampleBuffer(size);
        }

        private SampleBuffer Unpool(int index)
        {
            var found = _free[index];
            _free[index] = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            return found;
        }
    }

    /// <summary>The notes that start in one stretch of the sound, from <see cref="Start"/> to <see cref="End"/>:
    /// voiced straight into that stretch of the buses, and into tails for what rings on past its end.</summary>
    private sealed class Segment(int start, int end) : IDisposable
    {
        private static readonly SampleBuffer None = new(0);
        private readonly List<(int Note, int Length)> _notes = new();
        private readonly Dictionary<int, SampleBuffer> _parked = new();
        private long _end = start, _delayEnd = start, _reverbEnd = start;

        public int Start { get; } = start;
        public int End { get; } = end;
        public int Count => _notes.Count;
        /// <summary>How many of the stretch's notes are in the buses (the next to add is this rank).</summary>
        public int Committed { get; set; }
        /// <summary>How many of the stretch's notes have been handed to a worker.</summary>
        public int Handed { get; set; }
        public SampleBuffer MixTail { get; private set; } = None;
        public SampleBuffer DelayTail { get; private set; } = None;
        public SampleBuffer ReverbTail { get; private set; } = None;
        /// <summary>How long the mix's tail is (the longest of the three), before it is made.</summary>
        public int TailLength => _notes.Count == 0 ? 0 : (int)Math.Max(0, _end - End);
        public SampleBuffer Tail(int bus) => bus switch { 0 => MixTail, 1 => DelayTail, _ => ReverbTail };
        public int Note(int rank) => _notes[rank].Note;
        public int VoiceLength(int rank) => _notes[rank].Length;
        public int Longest => _notes.Count == 0 ? 0 : _notes.Max(note => note.Length);

        public void Add(int note, int voiceLength, long start, bool delay, bool reverb)
        {
            _notes.Add((note, voiceLength));
            var end = start + voiceLength;
            _end = Math.Max(_end, end);
            if (delay) _delayEnd = Math.Max(_delayEnd, end);
            if (reverb) _reverbEnd = Math.Max(_reverbEnd, end);
        }

        // A send's tail is only as long as the notes that send to it ring (a drone kept dry costs the echo nothing).
        public void MakeTails(Buses buses)
        {
            if (_notes.Count == 0) return;
            if (_end > End) MixTail = new SampleBuffer((int)(_end - End));
            if (buses.Delay != null && _delayEnd > End) DelayTail = new SampleBuffer((int)(_delayEnd - End));
            if (buses.Reverb != null && _reverbEnd > End) ReverbTail = new SampleBuffer((int)(_reverbEnd - End));
        }

        public void Park(int rank, SampleBuffer voice) => _parked.Add(rank, voice);

        public SampleBuffer? TakeParked(int rank) => _parked.Remove(rank, out var voice) ? voice : null;

        // The tails, and the voices of a render that failed half-way.
        public void Dispose()
        {
            MixTail.Dispose();
            DelayTail.Dispose();
            ReverbTail.Dispose();
            foreach (var voice in _parked.Values) voice.Dispose();
            _parked.Clear();
        }

        /// <summary>Adds the voice of the note of this rank (its first samples in <paramref name="voice"/>) to the buses it sends to.</summary>
        public void Commit(Score score, Buses buses, int rank, SampleBuffer voice)
        {
            var note = score.Notes[_notes[rank].Note];
            var instrument = score.Instruments[note.Instrument];
            ReadOnlySpan<float> samples = voice.Span[.._notes[rank].Length];
            var at = (int)(note.Start - Start);
            Add(samples, buses.Mix, MixTail, at, 1);
            if (buses.Delay != null && instrument.DelaySend > 0) Add(samples, buses.Delay, DelayTail, at, (float)instrument.DelaySend);
            if (buses.Reverb != null && instrument.ReverbSend > 0) Add(samples, buses.Reverb, ReverbTail, at, (float)instrument.ReverbSend);
        }

        // A voice from `at` samples into the stretch: its part inside the stretch onto the bus, the rest onto the tail.
        private void Add(ReadOnlySpan<float> voice, SampleBuffer bus, SampleBuffer tail, int at, float gain)
        {
            var inside = Math.Min(voice.Length, End - Start - at);
            AddScaled(voice[..inside], bus.Span.Slice(Start + at, inside), gain);
            if (inside < voice.Length) AddScaled(voice[inside..], tail.Span[(at + inside - (End - Start))..], gain);
        }
    }

    private const int TouchPiece = 1 << 18;

    /// <summary>Writes once into every page of fresh buffers, a piece of each on every core. The system maps fresh
    /// memory in on its first write: done here, in large even pieces, it takes a millisecond or two, where the
    /// workers' scattered first writes to the same buses kept them waiting on one another for far longer.</summary>
    private static void Touch(SampleBuffer?[] buffers)
    {
        var pieces = new List<(SampleBuffer Buffer, int From)>();
        foreach (var buffer in buffers)
            if (buffer != null) for (int from = 0; from < buffer.Length; from += TouchPiece) pieces.Add((buffer, from));
        Parallel.For(0, pieces.Count, p =>
        {
            var (buffer, from) = pieces[p];
            var end = Math.Min(buffer.Length, from + TouchPiece);
            var samples = buffer.Span;
            for (int i = from; i < end; i += 1024) samples[i] = 0;
        });
    }

    private static void AddScaled(ReadOnlySpan<float> voice, Span<float> target, float gain)
    {
        for (int i = 0; i < voice.Length; i++) target[i] += voice[i] * gain;
    }

    // The tails that reach a stretch are summed a block at a time, so the working space is this small whatever they ring.
    private const int TailBlock = 4096;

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
        for (int j = 0; j < m; j++) reach = Math.Max(reach, Overlap(segments[j], here, length, loop, 0, null, default, 0));
        Span<float> earlier = stackalloc float[TailBlock];
        for (int b = 0; b < Buses.COUNT; b++)
        {
            if (buses[b] is not { } bus) continue;
            var own = bus.Span.Slice(here.Start, here.End - here.Start);
            for (int from = 0; from < reach; from += TailBlock)
            {
                var block = earlier[..Math.Min(TailBlock, reach - from)];
                block.Clear();
                for (int j = 0; j < m; j++) Overlap(segments[j], here, length, loop, 0, segments[j].Tail(b), block, from);
                var target = own.Slice(from, block.Length);
                for (int i = 0; i < block.Length; i++) target[i] = block[i] + target[i];
            }
            if (!loop) continue;
            for (int j = m; j < segments.Length; j++) Overlap(segments[j], here, length, loop, 1, segments[j].Tail(b), own, 0);
        }
    }

    /// <summary>Adds the part of <paramref name="tail"/> (one of <paramref name="from"/>'s tails) that falls in
    /// <paramref name="into"/>'s stretch onto <paramref name="target"/> (the stretch's samples or working space
    /// from <paramref name="window"/> samples into it), from the lap <paramref name="firstLap"/> round a loop on.
    /// Returns how far into the stretch the tail reaches; with no tail it only measures, by the mix's tail, the longest.</summary>
    private static int Overlap(Segment from, Segment into, int length, bool loop, int firstLap, SampleBuffer? tail, Span<float> target, int window)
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
            reach = Math.Max(reach, (int)(last - begin));
            if (tail == null) continue;
            first = Math.Max(first, begin + window);
            last = Math.Min(last, begin + window + target.Length);
            if (first < last) AddScaled(tail.Span.Slice((int)(first - tailStart), (int)(last - first)), target.Slice((int)(first - begin - window), (int)(last - first)), 1);
        }
        return reach;
    }
}
