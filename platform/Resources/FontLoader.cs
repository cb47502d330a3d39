namespace LatticeDash.Platform;

/// <summary>TrueType fonts. The file is read once and checked through (<see cref="FontFileCheck"/>) before
/// anything hands it to the window library, whose reader does not survive a damaged font; the bytes checked
/// are the bytes the renderer loads. A font that fails is not loaded, so its texts use the bundled font.</summary>
internal static class FontLoader
{
    public static FontAsset Load(string file, string path)
    {
        var bytes = ReadChecked(file);
        return new FontAsset(path, file) { Data = bytes };
    }

    /// <summary>The file's bytes once they passed the check; throws <see cref="InvalidDataException"/> saying
    /// what is wrong otherwise.</summary>
    public static byte[] ReadChecked(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (!stream.CanSeek || stream.Length > FontFileCheck.MAX_FONT_BYTES)
            throw new InvalidDataException($"not a usable font: it is not a plain file of at most {FontFileCheck.MAX_FONT_BYTES >> 20} MiB");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        if (FontFileCheck.Problem(bytes) is { } problem) throw new InvalidDataException($"not a usable font: {problem}");
        return bytes;
    }
}
