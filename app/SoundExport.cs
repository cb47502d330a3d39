using System.Globalization;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// Writes a sound resource (a stored WAV or Ogg, or music synthesised from a score) as a plain 16-bit PCM WAV,
/// so a maintainer can hear and measure it without a sound card; "all" writes every sound under Sounds/ into
/// a folder. One line per file on stdout: length, peak, DC offset and the sample step across the loop point.
/// </summary>
public static class SoundExport
{
    public const string ALL = "all";
    private const string SOUND_FOLDER = "Sounds";

    public static int Run(string resource, string target)
    {
        if (resource != ALL) return Export(resource, target) ? 0 : 1;
        var folder = Path.Combine(Resources.Root, SOUND_FOLDER);
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine($"lattice-dash: There is no \"{SOUND_FOLDER}\" folder under \"{Resources.Root}\".");
            return 1;
        }
        var ok = true;
        foreach (var path in SoundPaths(folder))
            ok &= Export(path, Path.Combine(target, Path.GetFileName(path) + ".wav"));
        return ok ? 0 : 1;
    }

    private static IEnumerable<string> SoundPaths(string folder)
    {
        var extensions = AudioFormats.Extensions;
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Resources.Root, file).Replace('\\', '/');
            foreach (var ext in extensions)
                if (relative.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
                {
                    paths.Add(relative[..^ext.Length]);
                    break;
                }
        }
        return paths;
    }

    private static bool Export(string resource, string file)
    {
        var clip = Resources.Load<AudioClip>(resource);
        if (clip == null)
        {
            Console.Error.WriteLine($"lattice-dash: There is no sound \"{resource}\".");
            return false;
        }
        var pcm = AudioDecoder.Decode(clip);
        if (pcm == null) return false;
        try
        {
            WavWriter.Write(file, pcm);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"lattice-dash: Could not write \"{file}\": {e.Message}");
            return false;
        }
        Console.WriteLine(Describe(resource, Path.GetFullPath(file), pcm));
        return true;
    }

    /// <summary>The figures a maintainer checks: a loop must not click (the step from its last sample back to its
    /// first no larger than the steps the sound itself takes), nothing may clip, and the signal should sit on zero.</summary>
    public static string Describe(string resource, string file, Pcm pcm)
    {
        var samples = pcm.Samples;
        int peak = 0;
        long sum = 0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs((int)s));
            sum += s;
        }
        int loopStep = 0, innerStep = 0, channels = pcm.Channels;
        for (int c = 0; c < channels && samples.Length >= channels; c++)
            loopStep = Math.Max(loopStep, Math.Abs(samples[^(channels - c)] - samples[c]));
        for (int i = channels; i < samples.Length; i++) innerStep = Math.Max(innerStep, Math.Abs(samples[i] - samples[i - channels]));
        var peakDb = peak == 0 ? double.NegativeInfinity : 20 * Math.Log10(peak / 32768.0);
        var dc = samples.Length == 0 ? 0 : sum / (double)samples.Length / 32768.0;
        return string.Create(CultureInfo.InvariantCulture,
            $"{resource} -> {file}: {pcm.Seconds:0.000} s, {pcm.SampleRate} Hz, {pcm.Channels} ch, peak {peak} ({peakDb:0.0} dBFS), DC {dc:0.00000}, loop step {loopStep} (largest step inside {innerStep})");
    }
}
