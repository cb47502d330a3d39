namespace LatticeDash.Platform;

/// <summary>A stored TrueType font. The renderer loads glyphs at the sizes it needs and keeps them in <see cref="Handles"/>.</summary>
public sealed class FontAsset(string path, string file)
{
    public string Path { get; } = path;
    public string File { get; } = file;
    /// <summary>The font file's bytes as checked when it was loaded; null for a font made by hand, whose file
    /// the renderer reads and checks itself.</summary>
    public byte[]? Data { get; init; }
    public Dictionary<int, object> Handles { get; } = new();
}
