using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>
/// A font's glyphs rasterised at one size and packed on their atlas, on any thread: the slow part of loading a
/// face (a large size takes tens of milliseconds). Only the atlas's upload is left for the window's thread,
/// so the first frame that shows text is not held up by it.
/// </summary>
internal sealed unsafe class PreparedFace : IDisposable
{
    // The padding the window library gives the glyphs of a face it loads itself.
    private const int PADDING = 4;

    private readonly int _size;
    private readonly int _count;
    private Rl.GlyphInfo* _glyphs;
    private Rl.Rectangle* _recs;
    private Rl.Image _atlas;

    private PreparedFace(int size, int count, Rl.GlyphInfo* glyphs, Rl.Rectangle* recs, Rl.Image atlas)
    {
        _size = size;
        _count = count;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
    }

    /// <summary>Null when the font's data yields no glyphs; the caller then loads the face as it always did.</summary>
    public static PreparedFace? Make(byte[] data, int size, int[] codepoints)
    {
        Rl.GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Rl.Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, Rl.FontType.Default);
        if (glyphs == null) return null;
        Rl.Rectangle* recs = null;
        var atlas = Rl.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, PADDING, 0);
        if (atlas.Data == null || recs == null)
        {
            Rl.Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Rl.Raylib.MemFree(recs);
            if (atlas.Data != null) Rl.Raylib.UnloadImage(atlas);
            return null;
        }
        return new PreparedFace(size, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>The face, its atlas on the GPU (the window's thread only); it owns the glyphs from now on and is
    /// freed as a face the library loaded. A texture of id 0 when the upload fails.</summary>
    public Rl.Font Upload()
    {
        var font = new Rl.Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = PADDING,
            Texture = Rl.Raylib.LoadTextureFromImage(_atlas),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Rl.Raylib.UnloadImage(_atlas);
        _atlas = default;
        _recs = null;
        _glyphs = null;
        return font;
    }

    public void Dispose()
    {
        if (_glyphs != null) Rl.Raylib.UnloadFontData(_glyphs, _count);
        if (_recs != null) Rl.Raylib.MemFree(_recs);
        if (_atlas.Data != null) Rl.Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}
