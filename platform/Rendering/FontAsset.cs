namespace LatticeDash.Platform;

/// <summary>A stored TrueType font. The renderer loads glyphs at the sizes it needs and keeps them in <see cref="Handles"/>.</summary>
public sealed class FontAsset(string path, string file)
{
    public string Path { get; } = path;
    public string File { get; } = file;
    public Dictionary<int, object> Handles { get; } = new();
}
