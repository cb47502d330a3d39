namespace LatticeDash.Platform.Synth;

/// <summary>
/// Scores synthesised on worker threads, kept for the life of the process by the score's text: a new world,
/// or a map whose music comes round again, finds its samples made. One array of 16-bit samples per score is
/// shared by every clip made from it. The oldest of more than <see cref="CAPACITY"/> scores is forgotten
/// (its clips keep their samples).
/// </summary>
internal static class ScoreCache
{
    public const int CAPACITY = 16;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Task<short[]>> Rendered = new(StringComparer.Ordinal);
    private static readonly Queue<string> Order = new();

    /// <summary>The samples of <paramref name="score"/> (read from <paramref name="text"/>), made on a worker
    /// the first time they are asked for; a render that failed is tried again.</summary>
    public static Task<short[]> Render(string text, Score score)
    {
        lock (Gate)
        {
            if (Rendered.TryGetValue(text, out var made) && !made.IsFaulted) return made;
            var render = Task.Run(() => Synthesizer.RenderPcm16(score));
            if (!Rendered.ContainsKey(text)) Order.Enqueue(text);
            Rendered[text] = render;
            while (Order.Count > CAPACITY) Rendered.Remove(Order.Dequeue());
            return render;
        }
    }

    /// <summary>How many scores are held.</summary>
    public static int Count
    {
        get { lock (Gate) return Rendered.Count; }
    }
}
