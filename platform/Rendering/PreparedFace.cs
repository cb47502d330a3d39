using System.Numerics;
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
    private const int GL_TEXTURE_SWIZZLE_R = 0x8E42;
    private const int GL_TEXTURE_SWIZZLE_G = 0x8E43;
    private const int GL_TEXTURE_SWIZZLE_B = 0x8E44;
    private const int GL_TEXTURE_SWIZZLE_A = 0x8E45;
    private const int GL_ONE = 1;
    private const int GL_RED = 0x1903;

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

    internal const int GLYPH_PADDING = PADDING;

    /// <summary>The atlas as packed (before its upload): one byte a pixel, each glyph's coverage, row by row.</summary>
    internal int AtlasWidth => _atlas.Width;
    internal int AtlasHeight => _atlas.Height;
    internal ReadOnlySpan<byte> AtlasPixels => _atlas.Format == Rl.PixelFormat.UncompressedGrayscale
        ? new ReadOnlySpan<byte>(_atlas.Data, _atlas.Width * _atlas.Height)
        : ReadOnlySpan<byte>.Empty;

    /// <summary>Where glyph <paramref name="index"/> stands on the atlas, padding excluded.</summary>
    internal (int X, int Y, int Width, int Height) Place(int index) =>
        ((int)_recs[index].X, (int)_recs[index].Y, (int)_recs[index].Width, (int)_recs[index].Height);

    /// <summary>Each glyph's coverage as the window library rasterises it at <paramref name="size"/>, and the
    /// size of the atlas it would pack them on itself (two bytes a pixel): what a face is checked against.</summary>
    internal static ((byte[] Coverage, int Width, int Height)[] Glyphs, int AtlasWidth, int AtlasHeight) LibraryFace(byte[] data, int size, int[] codepoints)
    {
        Rl.GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Rl.Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, Rl.FontType.Default);
        if (glyphs == null) return ([], 0, 0);
        var list = new (byte[], int, int)[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            var image = glyphs[i].Image;
            list[i] = (image.Data == null ? new byte[image.Width * image.Height] : new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray(), image.Width, image.Height);
        }
        Rl.Rectangle* recs = null;
        var atlas = Rl.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, PADDING, 0);
        var result = (list, atlas.Width, atlas.Height);
        Rl.Raylib.UnloadImage(atlas);
        if (recs != null) Rl.Raylib.MemFree(recs);
        Rl.Raylib.UnloadFontData(glyphs, codepoints.Length);
        return result;
    }

    /// <summary>Null when the font's data yields no glyphs; the caller then loads the face as it always did.</summary>
    public static PreparedFace? Make(byte[] data, int size, int[] codepoints)
    {
        Rl.GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Rl.Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, Rl.FontType.Default);
        if (glyphs == null) return null;
        var recs = (Rl.Rectangle*)Rl.Raylib.MemAlloc((uint)(codepoints.Length * sizeof(Rl.Rectangle)));
        var atlas = recs == null ? default : Pack(glyphs, recs, codepoints.Length);
        if (atlas.Data == null)
        {
            Rl.Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Rl.Raylib.MemFree(recs);
            return null;
        }
        return new PreparedFace(size, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>Packs the glyphs' pictures on an atlas of one byte a pixel, their coverage, each with
    /// <see cref="PADDING"/> empty pixels all round (a glyph is drawn from its place grown by that much), tallest
    /// first on shelves as high as their tallest glyph, and frees each picture once it is on. The window
    /// library's own atlas is a power-of-two square in rows a whole text size high at two bytes a pixel (a
    /// constant grey beside the coverage), built beside a one-byte copy. Null data when nothing could be
    /// allocated (the glyphs keep their pictures then).</summary>
    internal static Rl.Image Pack(Rl.GlyphInfo* glyphs, Rl.Rectangle* recs, int count)
    {
        var order = new int[count];
        long area = 0;
        int widest = 0;
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            var image = glyphs[i].Image;
            area += (long)(image.Width + 2 * PADDING) * (image.Height + 2 * PADDING);
            widest = Math.Max(widest, image.Width);
        }
        var heights = new int[count];
        for (int i = 0; i < count; i++) heights[i] = glyphs[i].Image.Height;
        Array.Sort(order, (a, b) => heights[a] != heights[b] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));
        int width = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest + 2 * PADDING, (int)Math.Ceiling(Math.Sqrt(area))));

        // Places first, so the atlas is allocated once at its final height.
        int x = PADDING, y = PADDING, shelf = 0;
        foreach (var i in order)
        {
            var image = glyphs[i].Image;
            if (x + image.Width + PADDING > width && x > PADDING)
            {
                x = PADDING;
                y += shelf + 2 * PADDING;
                shelf = 0;
            }
            recs[i] = new Rl.Rectangle(x, y, image.Width, image.Height);
            x += image.Width + 2 * PADDING;
            shelf = Math.Max(shelf, image.Height);
        }
        int height = y + shelf + PADDING;
        var pixels = (byte*)Rl.Raylib.MemAlloc((uint)(width * height));
        if (pixels == null) return default;
        new Span<byte>(pixels, width * height).Clear();
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data == null) continue;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            // The library's glyph pictures are one byte a pixel, their coverage.
            for (int row = 0; row < image.Height; row++)
                new ReadOnlySpan<byte>((byte*)image.Data + row * image.Width, image.Width)
                    .CopyTo(new Span<byte>(pixels + (top + row) * width + left, image.Width));
            Rl.Raylib.UnloadImage(image);
            glyphs[i].Image.Data = null;
        }
        return new Rl.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedGrayscale };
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
            Texture = UploadAtlas(_atlas),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Rl.Raylib.UnloadImage(_atlas);
        _atlas = default;
        _recs = null;
        _glyphs = null;
        return font;
    }

    /// <summary>Whether the GPU takes an atlas as it is, one byte a pixel read as the alpha of white (GL 3.3's
    /// channel swizzle, which needs the GL library's own calls); else it goes up as the window library's own
    /// faces do, a constant grey beside the coverage, at twice the memory. The window's thread only.</summary>
    internal static bool CoverageOnly =>
        Rl.Rlgl.GetVersion() is Rl.GlVersion.OpenGl33 or Rl.GlVersion.OpenGl43 && GlEntryPoints.HasTextureParameters;

    private static Rl.Texture2D UploadAtlas(Rl.Image atlas)
    {
        if (CoverageOnly)
        {
            var texture = Rl.Raylib.LoadTextureFromImage(atlas);
            if (texture.Id == 0) return texture;
            // The library reads a one-byte texture as an opaque grey; text wants white, as opaque as its coverage.
            GlEntryPoints.BindTexture(GlEntryPoints.GL_TEXTURE_2D, texture.Id);
            GlEntryPoints.TexParameteri(GlEntryPoints.GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_R, GL_ONE);
            GlEntryPoints.TexParameteri(GlEntryPoints.GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_G, GL_ONE);
            GlEntryPoints.TexParameteri(GlEntryPoints.GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_B, GL_ONE);
            GlEntryPoints.TexParameteri(GlEntryPoints.GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_A, GL_RED);
            GlEntryPoints.BindTexture(GlEntryPoints.GL_TEXTURE_2D, 0);
            return texture;
        }
        int pixels = atlas.Width * atlas.Height;
        var grayAlpha = (byte*)Rl.Raylib.MemAlloc((uint)(pixels * 2));
        if (grayAlpha == null) return default;
        var coverage = (byte*)atlas.Data;
        for (int i = 0; i < pixels; i++)
        {
            grayAlpha[2 * i] = 255;
            grayAlpha[2 * i + 1] = coverage[i];
        }
        var wide = new Rl.Image { Data = grayAlpha, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedGrayAlpha };
        var uploaded = Rl.Raylib.LoadTextureFromImage(wide);
        Rl.Raylib.UnloadImage(wide);
        return uploaded;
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
