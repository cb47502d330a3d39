namespace LatticeDash.Platform.Synth;

/// <summary>
/// The shared echo and room. On a loop each effect runs over the sound several times and keeps the last pass, so
/// its state at the start is the state it reaches at the end: the echoes of the last bars sound over the first.
/// Each comb of the room, the echo and the room's all-passes are chains of their own that never wait for one
/// another within a block of samples, so on several cores they run side by side, block after block; every
/// sample goes through the same operations in the same order as on one core, to the same bits.
/// </summary>
internal static class EffectBus
{
    // Comb and all-pass lengths at 44.1 kHz, mutually prime so their echoes do not line up.
    private static readonly int[] CombLengths = [1327, 1451, 1559, 1693, 1801, 1931];
    private static readonly int[] AllPassLengths = [499, 367];
    // However short the loop, the effects run this long before the pass that is kept, so their tails have settled.
    private const double WarmUpSeconds = 16;
    // Samples in a block, large enough that handing one over costs little beside it; the combs run up to Ring
    // blocks ahead of the all-passes.
    private const int Block = 16384;
    private const int Ring = 4;

    private static int Passes(int length, bool loop, int sampleRate) =>
        loop ? 1 + Math.Max(1, (int)Math.Ceiling(WarmUpSeconds * sampleRate / length)) : 1;

    /// <summary>Replaces <paramref name="send"/> with its echoes: the last pass writes each answer where it read
    /// the sample it no longer needs, so the effect needs no buffer of the sound's length.</summary>
    public static void Delay(DelaySettings settings, Span<float> send, double samplesPerBeat, bool loop, int sampleRate)
    {
        var length = Math.Max(1, (int)Math.Round(settings.Beats * samplesPerBeat));
        var line = new float[length];
        var toneCoefficient = 1 - SynthMath.Exp(-SynthMath.TWO_PI * Math.Max(settings.Tone, 20) / sampleRate);
        var feedback = Math.Clamp(settings.Feedback, 0, 0.95);
        var mix = settings.Mix;
        var index = 0;
        var dark = 0.0;
        var passes = Passes(send.Length, loop, sampleRate);
        for (int pass = 1; pass <= passes; pass++)
        {
            // Runs that end where the sound or the line wraps, so the loops below index nothing out of range.
            for (int i = 0; i < send.Length;)
            {
                var run = Math.Min(send.Length - i, length - index);
                var input = send.Slice(i, run);
                var taps = line.AsSpan(index, run);
                if (pass == passes)
                {
                    for (int k = 0; k < run; k++)
                    {
                        double echo = taps[k];
                        double x = input[k];
                        input[k] = (float)(echo * mix);
                        dark += toneCoefficient * (echo - dark);
                        taps[k] = (float)(x + feedback * dark);
                    }
                }
                else
                {
                    for (int k = 0; k < run; k++)
                    {
                        double echo = taps[k];
                        dark += toneCoefficient * (echo - dark);
                        taps[k] = (float)(input[k] + feedback * dark);
                    }
                }
                i += run;
                index += run;
                if (index == length) index = 0;
            }
        }
    }

    /// <summary>Replaces <paramref name="send"/> with the room's answer to it, in place as <see cref="Delay"/> does:
    /// parallel damped combs, then two all-passes. With <paramref name="parallel"/> each comb runs on a core of
    /// its own, ahead of the all-passes on this one.</summary>
    public static void Reverb(ReverbSettings settings, SampleBuffer send, bool loop, int sampleRate, bool parallel = false)
    {
        var room = new Room(settings, send, Passes(send.Length, loop, sampleRate));
        var blocks = (int)((room.Total + Block - 1) / Block);
        if (!parallel)
        {
            for (int b = 0; b < blocks; b++)
            {
                for (int c = 0; c < CombLengths.Length; c++) room.Comb(b, c);
                room.Answer(b);
            }
            return;
        }
        // Each comb and the all-passes run on a thread of their own through the blocks, the combs at most
        // Ring blocks ahead of the all-passes: no step waits for the slowest of all, only for what it reads.
        var free = CombLengths.Select(_ => new SemaphoreSlim(Ring)).ToArray();
        var done = CombLengths.Select(_ => new SemaphoreSlim(0)).ToArray();
        var threads = new List<Thread>();
        Exception? failure = null;
        for (int c = 0; c < CombLengths.Length; c++)
        {
            var comb = c;
            threads.Add(new Thread(() =>
            {
                var b = 0;
                try
                {
                    for (; b < blocks; b++)
                    {
                        free[comb].Wait();
                        room.Comb(b, comb);
                        done[comb].Release();
                    }
                }
                catch (Exception e)
                {
                    // The all-passes must not wait for blocks that will never come; the render fails as a whole.
                    Interlocked.CompareExchange(ref failure, e, null);
                    done[comb].Release(blocks - b);
                }
            }) { IsBackground = true, Name = "Room comb" });
        }
        foreach (var thread in threads) thread.Start();
        var answered = 0;
        try
        {
            for (; answered < blocks; answered++)
            {
                foreach (var comb in done) comb.Wait();
                room.Answer(answered);
                foreach (var comb in free) comb.Release();
            }
        }
        finally
        {
            // Should the all-passes fail, the combs still run to their end rather than wait for ever.
            if (answered < blocks) foreach (var comb in free) comb.Release(blocks - answered);
            foreach (var thread in threads) thread.Join();
        }
        foreach (var semaphore in free.Concat(done)) semaphore.Dispose();
        if (failure != null) throw new InvalidOperationException("the room's comb failed", failure);
    }

    /// <summary>The room's state as it runs over the send, pass after pass: sample t of the run is sample
    /// t mod length of the sound, and the last pass is kept.</summary>
    private sealed class Room
    {
        private readonly SampleBuffer _send;
        private readonly float[][] _combs = CombLengths.Select(n => new float[n]).ToArray();
        private readonly int[] _combIndex = new int[CombLengths.Length];
        private readonly double[] _combState = new double[CombLengths.Length];
        private readonly float[][] _allPasses = AllPassLengths.Select(n => new float[n]).ToArray();
        private readonly int[] _allPassIndex = new int[AllPassLengths.Length];
        // The combs' answers to the blocks in hand, by block number modulo Ring.
        private readonly float[][][] _answers = Enumerable.Range(0, Ring).Select(_ => NewAnswers()).ToArray();
        private readonly double[] _sum = new double[Block];
        private readonly double _feedback, _damp, _scale;
        private readonly long _kept;

        public long Total { get; }

        public Room(ReverbSettings settings, SampleBuffer send, int passes)
        {
            _send = send;
            _feedback = 0.7 + 0.27 * Math.Clamp(settings.Size, 0, 1);
            _damp = Math.Clamp(settings.Damp, 0, 0.95);
            _scale = settings.Mix / CombLengths.Length;
            Total = (long)passes * send.Length;
            _kept = Total - send.Length;
        }

        private static float[][] NewAnswers() => CombLengths.Select(_ => new float[Block]).ToArray();

        private int Count(int block) => (int)Math.Min(Block, Total - (long)block * Block);

        /// <summary>Runs comb <paramref name="c"/> over the block, keeping what it answered.</summary>
        public void Comb(int block, int c)
        {
            var buffer = _combs[c];
            var index = _combIndex[c];
            var state = _combState[c];
            var answers = _answers[block % Ring][c];
            var undamped = 1 - _damp;
            var count = Count(block);
            var send = _send.Span;
            var at = (int)((long)block * Block % send.Length);
            for (int done = 0; done < count;)
            {
                var run = Math.Min(Math.Min(count - done, send.Length - at), buffer.Length - index);
                var input = send.Slice(at, run);
                var line = buffer.AsSpan(index, run);
                var answer = answers.AsSpan(done, run);
                for (int k = 0; k < run; k++)
                {
                    double output = line[k];
                    state = output * undamped + state * _damp;
                    line[k] = (float)(input[k] + state * _feedback);
                    answer[k] = (float)output;
                }
                done += run;
                at += run;
                if (at == send.Length) at = 0;
                index += run;
                if (index == buffer.Length) index = 0;
            }
            _combIndex[c] = index;
            _combState[c] = state;
        }

        /// <summary>Sums the combs' answers to the block, in the combs' order, passes the sum through the
        /// all-passes one after the other and, in the last pass, writes the room's answer over the send.</summary>
        public void Answer(int block)
        {
            var count = Count(block);
            var sum = _sum.AsSpan(0, count);
            var answers = _answers[block % Ring];
            var (a0, a1, a2, a3, a4, a5) = (answers[0], answers[1], answers[2], answers[3], answers[4], answers[5]);
            for (int k = 0; k < count; k++)
            {
                var total = 0.0;
                total += a0[k];
                total += a1[k];
                total += a2[k];
                total += a3[k];
                total += a4[k];
                total += a5[k];
                sum[k] = total;
            }
            for (int p = 0; p < _allPasses.Length; p++)
            {
                var buffer = _allPasses[p];
                var index = _allPassIndex[p];
                for (int done = 0; done < count;)
                {
                    var run = Math.Min(count - done, buffer.Length - index);
                    var line = buffer.AsSpan(index, run);
                    var through = sum.Slice(done, run);
                    for (int k = 0; k < run; k++)
                    {
                        double stored = line[k];
                        line[k] = (float)(through[k] + stored * 0.5);
                        through[k] = stored - through[k] * 0.5;
                    }
                    done += run;
                    index += run;
                    if (index == buffer.Length) index = 0;
                }
                _allPassIndex[p] = index;
            }
            var first = (long)block * Block;
            var skip = (int)Math.Clamp(_kept - first, 0, count);
            var send = _send.Span;
            var at = (int)((first + skip) % send.Length);
            for (int k = skip; k < count; k++)
            {
                send[at] = (float)(sum[k] * _scale);
                if (++at == send.Length) at = 0;
            }
        }
    }
}
