using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>
/// How far each glyph of a font moves the pen, per pixel of text size, read from its glyphs rasterised at one
/// size as the window's own font loading reads them. Texts are measured with it at every size, so laying out a
/// text needs no face on the GPU: only the sizes drawn are uploaded. Made on any thread.
/// </summary>
internal sealed class FontAdvances
{
    private readonly Dictionary<int, float> _units;
    private readonly float _fallback;

    private FontAdvances(Dictionary<int, float> units, float fallback)
    {
        _units = units;
        _fallback = fallback;
    }

    /// <summary>The advance of <paramref name="codepoint"/> at a size of one pixel; a character the font was not
    /// read for measures as the question mark it is drawn as.</summary>
    public float Unit(int codepoint) => _units.TryGetValue(codepoint, out var unit) ? unit : _fallback;

    /// <summary>Null when the font's data yields no glyphs.</summary>
    public static unsafe FontAdvances? Measure(byte[] data, int size, int[] codepoints)
    {
        if (codepoints.Length == 0 || size <= 0) return null;
        Rl.GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Rl.Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, Rl.FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var units = new Dictionary<int, float>(codepoints.Length);
            for (int i = 0; i < codepoints.Length; i++)
            {
                // A glyph without an advance of its own moves the pen by its width, as the window draws it.
                var advance = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
                units.TryAdd(glyphs[i].Value, advance / (float)size);
            }
            var fallback = units.TryGetValue('?', out var question) ? question : units.GetValueOrDefault(glyphs[0].Value);
            return new FontAdvances(units, fallback);
        }
        finally
        {
            Rl.Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
