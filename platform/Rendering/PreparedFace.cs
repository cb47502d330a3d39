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
        FreeGlyphImages(glyphs, codepoints.Length);
        CropToGlyphs(ref atlas, recs, codepoints.Length);
        return new PreparedFace(size, codepoints.Length, glyphs, recs, atlas);
    }

    // The library's atlas is a power-of-two square, its rows filled from the top; below the last row it is empty
    // (half of the 48-pixel face's), and the GPU would hold it all. The glyphs keep their places.
    private static void CropToGlyphs(ref Rl.Image atlas, Rl.Rectangle* recs, int count)
    {
        float bottom = 0;
        for (int i = 0; i < count; i++) bottom = Math.Max(bottom, recs[i].Y + recs[i].Height);
        int height = Math.Min(atlas.Height, (int)MathF.Ceiling(bottom) + PADDING);
        if (height > 0 && height < atlas.Height) Rl.Raylib.ImageCrop(ref atlas, new Rl.Rectangle(0, 0, atlas.Width, height));
    }

    /// <summary>Frees each glyph's own picture once the atlas holds it: drawing and measuring read only the
    /// glyphs' offsets, advances and places on the atlas, and the pictures of every face drawn came to
    /// megabytes. The glyphs still free as the library's (it skips pictures that are gone).</summary>
    public static void FreeGlyphImages(Rl.GlyphInfo* glyphs, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (glyphs[i].Image.Data != null) Rl.Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image.Data = null;
        }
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
