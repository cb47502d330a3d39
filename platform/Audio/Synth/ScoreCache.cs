namespace LatticeDash.Platform.Synth;

/// <summary>
/// Scores synthesised on worker threads, kept for the life of the process by the score's text: a new world,
/// or a map whose music comes round again, finds its samples made. One array of 16-bit samples per score is
/// shared by every clip made from it. The oldest of more than <see cref="CAPACITY"/> scores is forgotten
/// (its clips keep their samples). With the disk cache on (<see cref="ScoreDiskCache"/>) the worker reads the
/// samples a past launch kept, and keeps those it had to make.
/// </summary>
internal static class ScoreCache
{
    public const int CAPACITY = 16;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Task<short[]>> Rendered = new(StringComparer.Ordinal);
    private static readonly Queue<string> Order = new();
    // The cap on cores each held score's last render was given.
    private static readonly Dictionary<string, int> Cores = new(StringComparer.Ordinal);
    private static readonly object Synthesising = new();

    /// <summary>The samples of <paramref name="score"/> (read from <paramref name="text"/>), made on a worker
    /// the first time they are asked for; a render that failed is tried again. The disk cache is the one of the
    /// world that asks. <paramref name="cores"/> caps the cores the synthesis voices its notes on (0: every one);
    /// the samples are the same bits whatever it is.</summary>
    public static Task<short[]> Render(string text, Score score, int cores = 0)
    {
        var disk = ScoreDiskCache.Current;
        lock (Gate)
        {
            if (Rendered.TryGetValue(text, out var made) && !made.IsFaulted) return made;
            var render = Task.Run(() => Make(text, score, disk, cores));
            Cores[text] = cores;
            if (!Rendered.ContainsKey(text)) Order.Enqueue(text);
            Rendered[text] = render;
            while (Order.Count > CAPACITY)
            {
                var old = Order.Dequeue();
                Rendered.Remove(old);
                Cores.Remove(old);
            }
            return render;
        }
    }

    private static short[] Make(string text, Score score, ScoreDiskCache.Place? disk, int cores)
    {
        const int channels = 1;
        if (disk != null && ScoreDiskCache.Read(disk, text, score.LengthSamples, Score.SAMPLE_RATE, channels) is { } kept) return kept;
        short[] samples;
        // Syntheses take turns: each already works on every core, and each holds tens of megabytes of working
        // space while it runs, so two at once (the menu's music and a run's, asked for in quick succession)
        // held twice that for no sooner an end.
        lock (Synthesising) samples = Synthesizer.RenderPcm16(score, cores);
        ScratchMemory.GiveBack();
        // The shorter voices were freed into the C heap's arenas, which keep them resident until trimmed.
        NativeHeap.TrimSoon();
        if (disk != null) ScoreDiskCache.Write(disk, text, samples, Score.SAMPLE_RATE, channels);
        return samples;
    }

    /// <summary>The cap on cores the last render of <paramref name="text"/> was given (0: every one); null when the
    /// score is not held.</summary>
    public static int? CoresFor(string text)
    {
        lock (Gate) return Cores.TryGetValue(text, out var cores) ? cores : null;
    }

    /// <summary>How many scores are held.</summary>
    public static int Count
    {
        get { lock (Gate) return Rendered.Count; }
    }
}
