namespace LatticeDash.Platform.Synth;

/// <summary>Makes an audio clip from a ".score.json": the score is read at once (so a broken one is reported
/// where it is loaded) and synthesised on a worker thread, so a screen that starts music never waits for it;
/// the clip plays once its samples are there (a 40-second loop takes a fraction of a second). Behind a backend
/// that plays no samples the score is synthesised only if someone asks the clip for them.</summary>
internal static class ScoreClipLoader
{
    public const string EXTENSION = Score.FILE_EXTENSION;

    /// <summary>Throws <see cref="InvalidDataException"/> naming the fault when the score is broken; the resource store logs it with the file.</summary>
    public static AudioClip Load(string file, string path)
    {
        var text = File.ReadAllText(file);
        var score = ScoreReader.Parse(text);
        return AudioClip.FromDeferredSamples(path, cores => ScoreCache.Render(text, score, cores), score.LengthSamples, Score.SAMPLE_RATE, 1);
    }
}
