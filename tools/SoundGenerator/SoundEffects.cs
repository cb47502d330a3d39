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

    public static byte[] RenderWav(string sourceRoot, string name) => WavWriter.Encode(Render(sourceRoot, name), Score.SAMPLE_RATE);

    /// <summary>The folder holding LatticeDash.slnx at or above <paramref name="start"/>, or null.</summary>
    public static string? FindSourceRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "LatticeDash.slnx"))) return dir.FullName;
        return null;
    }
}
