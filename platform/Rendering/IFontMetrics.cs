namespace LatticeDash.Platform;

/// <summary>How wide characters are and how tall a line is, in the same units as the size asked for.</summary>
public interface IFontMetrics
{
    float GetAdvance(FontAsset? font, int codepoint, float size);
    float GetLineHeight(FontAsset? font, float size);
}

/// <summary>The metrics text layout measures with: the window's real font metrics once it is open,
/// else a fixed approximation that keeps headless layout deterministic.</summary>
public static class FontMetrics
{
    public static IFontMetrics Current { get; set; } = Approximate.Instance;

    /// <summary>Every character but a space is 0.55 of the size wide, a space 0.3; a line is 1.2 sizes tall.</summary>
    public sealed class Approximate : IFontMetrics
    {
        public static readonly Approximate Instance = new();

        public float GetAdvance(FontAsset? font, int codepoint, float size) => codepoint == ' ' ? 0.3f * size : 0.55f * size;
        public float GetLineHeight(FontAsset? font, float size) => 1.2f * size;
    }
}
