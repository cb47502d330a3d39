using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

/// <summary>Larger text and outlined text: a label grows with the world's text scale only as far as it still
/// fits its rectangle, and an outline is drawn under every glyph before the text.</summary>
public sealed class TextScaleTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 1080, height: 1920);
    private readonly RecordingBackend _backend = new();
    private readonly Canvas _canvas;

    public TextScaleTests()
    {
        Engine.Renderer = new SceneRenderer(_backend);
        _canvas = Scene.Canvas(); // one canvas unit per pixel
    }

    public void Dispose() => _host.Dispose();

    private Text Label(string value, Vector2 size, HorizontalWrapMode wrap)
    {
        var text = Scene.Ui<Text>(_canvas.SceneObject, "label", size);
        text.Value = value;
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = wrap;
        return text;
    }

    // "ab cd" is 2.25 sizes wide (characters half a size, a space a quarter); a line 1.25 sizes tall; the glyphs of
    // n lines take (n - 1) lines and one size.
    [Theory]
    [InlineData(400f, 100f, HorizontalWrapMode.Overflow, 26f)] // room: the whole 1.3
    [InlineData(50f, 100f, HorizontalWrapMode.Overflow, 22f)] // 22 is 49.5 wide, 23 is 51.75
    [InlineData(400f, 24f, HorizontalWrapMode.Overflow, 24f)] // the height holds one line of 24
    [InlineData(40f, 100f, HorizontalWrapMode.Overflow, 20f)] // too wide already: never smaller than its own size
    [InlineData(50f, 60f, HorizontalWrapMode.Wrap, 26f)] // two lines of 26 take 58.5
    [InlineData(50f, 40f, HorizontalWrapMode.Wrap, 22f)] // two lines would not fit; one line of 22 does
    public void ALabelGrowsWithTheScaleAsFarAsItStillFits(float width, float height, HorizontalWrapMode wrap, float expected)
    {
        var text = Label("ab cd", new Vector2(width, height), wrap);
        Text.SizeScale = 1.3f;
        _host.Step();
        Assert.Equal(expected, text.DrawnFontSize, 3);
        Assert.All(_backend.Glyphs, g => Assert.Equal(expected, g.Size, 3));
    }

    [Fact]
    public void GrowingWrapsAtSpacesButNeverBreaksAWordItsOwnSizeKeepsWhole()
    {
        // Ten characters, 100 wide at 20: at 26 the figure would break in two lines that fit the height.
        var text = Label("$9,876,543", new Vector2(110, 100), HorizontalWrapMode.Wrap);
        Text.SizeScale = 1.3f;
        _host.Step();
        Assert.Equal(22f, text.DrawnFontSize, 3);
        Assert.Single(text.Lines);
        // Words wrap whole: one line of 95 at 20 wraps at a space at 26 and takes the whole scale.
        text.Value = "ab cd ef gh";
        _host.Step();
        Assert.Equal(26f, text.DrawnFontSize, 3);
        Assert.Equal(2, text.Lines.Count);
    }

    [Fact]
    public void AChangeOfScaleRedrawsEveryLabelOnTheNextFrameAndOneBackRestoresItsSize()
    {
        var text = Label("ab cd", new Vector2(400, 100), HorizontalWrapMode.Overflow);
        _host.Step();
        Assert.All(_backend.Glyphs, g => Assert.Equal(20f, g.Size, 3));
        Text.SizeScale = 1.5f;
        _host.Step();
        Assert.All(_backend.Glyphs, g => Assert.Equal(30f, g.Size, 3));
        // The wish grows with the scale, so a rectangle that follows its text makes room.
        Assert.Equal(2.25f * 30f, text.PreferredWidth, 3);
        Text.SizeScale = 1f;
        _host.Step();
        Assert.All(_backend.Glyphs, g => Assert.Equal(20f, g.Size, 3));
        Assert.Equal(45f, text.PreferredWidth, 3);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(9f, 2f)]
    [InlineData(float.NaN, 1f)]
    public void TheScaleStaysBetweenOneAndTwo(float asked, float kept)
    {
        Text.SizeScale = asked;
        Assert.Equal(kept, Text.SizeScale);
    }

    [Fact]
    public void AnOutlineRingsEveryGlyphBeforeAnyOfTheTextIsDrawn()
    {
        var text = Label("ab", new Vector2(400, 100), HorizontalWrapMode.Overflow);
        text.Color = Color.White;
        _host.Step();
        var plain = _backend.Glyphs.ToList();
        text.OutlineWidth = 3f;
        text.OutlineColor = new Color(1f, 0f, 0f);
        _host.Step();
        var glyphs = _backend.Glyphs.ToList();
        Assert.Equal(9 * plain.Count, glyphs.Count);
        var outline = glyphs.Take(8 * plain.Count).ToList();
        Assert.All(outline, g => Assert.Equal(new Color(1f, 0f, 0f), g.Color));
        Assert.Equal(plain.Select(g => (g.Position, g.Color)), glyphs.Skip(8 * plain.Count).Select(g => (g.Position, g.Color)));
        // Each glyph's eight copies lie 3 pixels from it, all the way round.
        foreach (var g in plain)
        {
            var ring = outline.Where(o => o.Codepoint == g.Codepoint).Select(o => o.Position - g.Position).ToList();
            Assert.Equal(8, ring.Count);
            Assert.All(ring, d => Assert.Equal(3f, d.Length(), 3));
            Assert.Equal(8, ring.Select(d => (MathF.Round(d.X, 2), MathF.Round(d.Y, 2))).Distinct().Count());
        }
    }

    [Fact]
    public void ANewWorldDrawsTextAtItsOwnSizeAgain()
    {
        Text.SizeScale = 1.3f;
        _host.Dispose();
        using var next = new HeadlessHost();
        Assert.Equal(1f, Text.SizeScale);
    }
}
