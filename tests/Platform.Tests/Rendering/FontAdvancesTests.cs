using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

/// <summary>Texts are measured without a face on the GPU, from advances read on a worker: every one must be what
/// the window library's own face of that size gives (its glyph's advance, or its width on the atlas where it has
/// none), and a character the font was not read for measures as the glyph the library draws for it.</summary>
public sealed class FontAdvancesTests
{
    private static readonly byte[] Bundled = File.ReadAllBytes(Path.Combine(Resources.Root, Text.DEFAULT_FONT + ".ttf"));

    [WindowFact]
    public void TextsMeasureAsTheLibrarysOwnFaceOfTheMeasuringSize()
    {
        using var window = new WindowHost(400, 240, options: new HostOptions { InMemorySettings = true });
        // A font of its own has no faces made ahead: the window library loads the face a text is drawn with.
        var bundled = Text.DefaultFont!;
        var font = new FontAsset(bundled.Path, bundled.File);
        var canvas = new SceneObject("canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("label", ui: true);
        label.SetParent(canvas);
        label.RectTransform!.SizeDelta = new Vector2(380, 200);
        var text = label.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 110;
        text.Value = "Wavy";
        window.Run(2);

        var codepoints = RaylibRenderBackend.FontCodepoints;
        // Every character the window reads, one it does not, and one that is no character at all.
        foreach (var codepoint in codepoints.Append(0x4E2D).Append(0x10FFFF))
        {
            var expected = window.Backend.FaceUnitAdvance(font, 128, codepoint);
            Assert.NotNull(expected);
            Assert.Equal(expected!.Value * 37f, window.Backend.GetAdvance(font, codepoint, 37f), 4);
        }
        Assert.True(window.Backend.GetAdvance(font, 'W', 40) > window.Backend.GetAdvance(font, 'i', 40) + 5);
    }

    [Fact]
    public void AdvancesReadAtOneSizeScaleToAnother()
    {
        var codepoints = RaylibRenderBackend.FontCodepoints.ToArray();
        var large = FontAdvances.Measure(Bundled, 128, codepoints)!;
        var small = FontAdvances.Measure(Bundled, 32, codepoints)!;
        // Each size rounds its advances to whole pixels; beyond that they agree.
        foreach (var codepoint in codepoints) Assert.InRange(large.Unit(codepoint) - small.Unit(codepoint), -1f / 32, 1f / 32);
        Assert.Equal(large.Unit('?'), large.Unit(0x4E2D));
    }

    [Fact]
    public void NoCharactersOrNoSizeMeasureNothing()
    {
        Assert.Null(FontAdvances.Measure(Bundled, 32, []));
        Assert.Null(FontAdvances.Measure(Bundled, 0, [65]));
    }
}
