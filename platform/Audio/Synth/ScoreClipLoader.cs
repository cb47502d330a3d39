namespace LatticeDash.Platform.Synth;

/// <summary>Makes an audio clip from a ".score.json" by synthesising it in full at load: a 40-second loop takes a fraction of a second.</summary>
internal static class ScoreClipLoader
{
    public const string EXTENSION = Score.FILE_EXTENSION;

    /// <summary>Throws <see cref="InvalidDataException"/> naming the fault when the score is broken; the resource store logs it with the file.</summary>
    public static AudioClip Load(string file, string path)
    {
        var samples = Synthesizer.Render(ScoreReader.Parse(File.ReadAllText(file)));
        return AudioClip.FromSamples(path, samples, Score.SAMPLE_RATE, 1);
    }
}
