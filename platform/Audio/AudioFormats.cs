namespace LatticeDash.Platform;

/// <summary>
/// The file kinds an audio clip loads from. WAV and Ogg come built in; a module that makes clips from its own
/// files (a synthesiser reading scores) adds its extension here, and resource loads of audio find those files
/// as they find a .wav.
/// </summary>
public static class AudioFormats
{
    private static readonly List<(string Extension, Func<string, string, AudioClip?> Load)> Formats =
    [
        (Synth.ScoreClipLoader.EXTENSION, Synth.ScoreClipLoader.Load),
        (".wav", AudioClipLoader.Load),
        (".ogg", AudioClipLoader.Load),
    ];

    /// <summary>Extensions tried in order when a clip is loaded by path.</summary>
    public static string[] Extensions
    {
        get
        {
            lock (Formats) return Formats.Select(f => f.Extension).ToArray();
        }
    }

    /// <summary>Adds (or replaces) the loader of a file extension such as ".score.json". The loader gets the
    /// full file name and the resource path, and returns null after logging why it could not read the file.</summary>
    public static void Register(string extension, Func<string, string, AudioClip?> load)
    {
        if (string.IsNullOrEmpty(extension) || extension[0] != '.') throw new ArgumentException($"\"{extension}\" is not a file extension");
        lock (Formats)
        {
            Formats.RemoveAll(f => f.Extension.Equals(extension, StringComparison.OrdinalIgnoreCase));
            // Longer extensions first, so "x.score.json" is never taken for a ".json" of some other kind.
            Formats.Add((extension, load));
            Formats.Sort((a, b) => b.Extension.Length.CompareTo(a.Extension.Length));
        }
        Resources.Register(Extensions, Load);
    }

    internal static AudioClip? Load(string file, string path)
    {
        Func<string, string, AudioClip?>? load = null;
        lock (Formats)
            foreach (var (ext, loader) in Formats)
                if (file.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) { load = loader; break; }
        if (load == null) throw new InvalidDataException("no audio format reads this kind of file");
        return load(file, path);
    }
}
