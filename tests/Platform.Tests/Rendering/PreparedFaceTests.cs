using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

/// <summary>A face's atlas holds each glyph's coverage exactly as the window library rasterises it, at one byte
/// a pixel, with the padding it is drawn with empty of any other glyph, on no more pixels than the library's own
/// atlas (which takes two bytes each).</summary>
public sealed class PreparedFaceTests
{
    private static readonly byte[] Bundled = File.ReadAllBytes(Path.Combine(Resources.Root, Text.DEFAULT_FONT + ".ttf"));

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(96)]
    public void EachGlyphIsOnTheAtlasAsRasterisedWithItsPaddingToItself(int size)
    {
        const int PAD = PreparedFace.GLYPH_PADDING;
        var codepoints = RaylibRenderBackend.FontCodepoints.ToArray();
        using var face = PreparedFace.Make(Bundled, size, codepoints);
        Assert.NotNull(face);
        var (reference, libraryWidth, libraryHeight) = PreparedFace.LibraryFace(Bundled, size, codepoints);
        Assert.Equal(codepoints.Length, reference.Length);
        int width = face!.AtlasWidth, height = face.AtlasHeight;
        var pixels = face.AtlasPixels.ToArray();
        Assert.Equal(width * height, pixels.Length);

        var owner = new int[width * height];
        Array.Fill(owner, -1);
        for (int i = 0; i < codepoints.Length; i++)
        {
            var (left, top, w, h) = face.Place(i);
            var (coverage, refWidth, refHeight) = reference[i];
            Assert.Equal((refWidth, refHeight), (w, h));
            // The place grown by the padding, which drawing samples, lies on the atlas and belongs to this glyph alone.
            Assert.True(left - PAD >= 0 && top - PAD >= 0 && left + w + PAD <= width && top + h + PAD <= height,
                $"glyph {i} at ({left}, {top}) size {w} x {h} leaves the {width} x {height} atlas");
            for (int y = top - PAD; y < top + h + PAD; y++)
                for (int x = left - PAD; x < left + w + PAD; x++)
                {
                    Assert.True(owner[y * width + x] == -1, $"glyph {i} (U+{codepoints[i]:X4}) meets glyph {owner[y * width + x]}");
                    owner[y * width + x] = i;
                    bool inside = x >= left && x < left + w && y >= top && y < top + h;
                    byte expected = inside ? coverage[(y - top) * w + (x - left)] : (byte)0;
                    if (pixels[y * width + x] != expected)
                        Assert.Fail($"glyph {i} (U+{codepoints[i]:X4}) at ({x - left}, {y - top}): {pixels[y * width + x]}, not {expected}");
                }
        }
        Assert.True(width * height <= libraryWidth * libraryHeight, $"{width} x {height} against the library's {libraryWidth} x {libraryHeight}");
    }
}
