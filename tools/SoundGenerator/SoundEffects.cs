using LatticeDash.Platform;
using LatticeDash.Platform.Synth;

namespace LatticeDash.Tools.SoundGenerator;

/// <summary>
/// The game's effects, each written as a short one-shot score under tools/SoundGenerator/Effects and rendered
/// to a 16-bit WAV under app/Resources/Sounds, so the game plays them from memory without synthesising.
/// </summary>
public static class SoundEffects
{
    public static readonly string[] NAMES =
        ["sfx_click", "sfx_boost", "sfx_collect_speed", "sfx_collect_diamond", "sfx_point_up", "sfx_point_up_2"];

    public static string SourceFile(string sourceRoot, string name) => Path.Combine(sourceRoot, "tools", "SoundGenerator", "Effects", name + ".score.json");

    public static string OutputFile(string sourceRoot, string name) => Path.Combine(sourceRoot, "app", "Resources", "Sounds", name + ".wav");

    public static float[] Render(string sourceRoot, string name) => Synthesizer.Render(ScoreReader.Parse(File.ReadAllText(SourceFile(sourceRoot, name))));

    public static byte[] RenderWav(string sourceRoot, string name) => EncodeWav(Render(sourceRoot, name));

    /// <summary>16-bit mono WAV bytes, rounded as clips made from samples are, so the same samples always give the same file.</summary>
    public static byte[] EncodeWav(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = AudioClip.ToPcm16(samples[i]);
        return WavWriter.Encode(new Pcm(pcm, Score.SAMPLE_RATE, 1));
    }

    /// <summary>The folder holding LatticeDash.slnx at or above <paramref name="start"/>, or null.</summary>
    public static string? FindSourceRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "LatticeDash.slnx"))) return dir.FullName;
        return null;
    }
}
