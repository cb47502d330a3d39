/*
 * Checks how text breaks into lines and how a label's glyphs are placed, cut, tinted and scaled.
 * Line breaking is tested through Layout, which calls TextLayout directly and needs no world. The
 * rest goes through Label, which puts a Text on the shared canvas; stepping the host then draws a
 * frame, and the test reads the glyphs that the recording backend holds for that frame. A changed
 * property therefore shows in the glyphs only after another step.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

public sealed class TextTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 1080, height: 1920);
    private readonly RecordingBackend _backend = new();
    private readonly Canvas _canvas;

    public TextTests()
    {
        // The host is built by a field initializer and so exists before this line; from here on
        // its frames are drawn into the recording backend.
        Engine.Renderer = new SceneRenderer(_backend);
        _canvas = Scene.Canvas(); // 1080 x 1920: one canvas unit per pixel
    }

    public void Dispose() => _host.Dispose();

    // At size 10 every character is 5 wide, a space 2.5, a line 12.5 tall.
    private static List<TextLine> Layout(string text, float width)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, null, 10, width, new RecordingBackend(), lines);
        return lines;
    }

    /// <summary>
    /// Cuts each line out of the source by its start and length, so the text must be the very
    /// string that was laid out. Trailing spaces are trimmed because a line may keep the spaces it
    /// broke at.
    /// </summary>
    private static string[] Strings(string text, List<TextLine> lines) => lines.Select(l => text.Substring(l.Start, l.Length).TrimEnd()).ToArray();

    /// <summary>
    /// "one two" takes 6 x 5 + 2.5 = 32.5, so a width of 30 puts each word on its own line. A width
    /// of 20 holds four characters and halves the eight-letter word. Empty text still gives one
    /// empty line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 1000f, new[] { "one two three" })]
    [InlineData("one two three", 40f, new[] { "one two", "three" })]      // "one two" is 37.5 wide
    [InlineData("one two three", 37.5f, new[] { "one two", "three" })]    // exactly fits
    [InlineData("one two three", 30f, new[] { "one", "two", "three" })]
    [InlineData("abcdefgh", 20f, new[] { "abcd", "efgh" })]               // a long word breaks between characters
    [InlineData("first\nsecond line", 1000f, new[] { "first", "second line" })]
    [InlineData("a\n\nb", 1000f, new[] { "a", "", "b" })]
    [InlineData("", 100f, new[] { "" })]
    public void WrapsAtSpacesLineFeedsAndOverlongWords(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Strings(text, Layout(text, width)));
    }

    [Fact]
    public void LineWidthsLeaveOutTrailingSpaces()
    {
        // "ab" and three spaces take 17.5 of the 20, and "c" would reach 22.5, so the line breaks
        // before "cd" and the spaces stay out of its width.
        var lines = Layout("ab   cd", 20f);
        Assert.Equal(["ab", "cd"], Strings("ab   cd", lines));
        Assert.Equal([10f, 10f], lines.Select(l => l.Width));
        // A space inside a line does count: 10 + 2.5 + 5 = 17.5, and taking off the space leaves
        // 15.
        Assert.Equal(15f, Layout("ab c", float.PositiveInfinity)[0].Width - 2.5f, 3);
    }

    /// <summary>
    /// Leaves both overflow modes at their defaults, which wrap long lines and draw lines below the
    /// rectangle; the tests below rely on that.
    /// </summary>
    private Text Label(string value, TextAnchor alignment, Vector2 size, int fontSize = 20)
    {
        var text = Scene.Ui<Text>(_canvas.SceneObject, "label", size);
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>
    /// For MiddleCenter, x is 540 - 45 / 2 = 517.5, and the line's top is 960 + 12.5 = 972.5, which
    /// puts the glyph box at 970.
    /// </summary>
    [Theory]
    // A 200 x 100 rectangle centred on the screen: x 440..640, y 910..1010. "ab cd" at size 20 is 45 wide,
    // a line 25 tall with the 20-pixel glyph box 2.5 below the line's top.
    [InlineData(TextAnchor.UpperLeft, 440f, 1007.5f)]
    [InlineData(TextAnchor.MiddleCenter, 517.5f, 970f)]
    [InlineData(TextAnchor.LowerRight, 595f, 932.5f)]
    public void AlignmentPlacesTheBlockInTheRectangle(TextAnchor alignment, float firstX, float firstTop)
    {
        Label("ab cd", alignment, new Vector2(200, 100));
        _host.Step();
        var glyphs = _backend.Glyphs.ToList();
        Assert.Equal("abcd", string.Concat(glyphs.Select(g => (char)g.Codepoint)));
        Assert.Equal(firstX, glyphs[0].Position.X, 3);
        Assert.Equal(firstTop, glyphs[0].Position.Y, 3);
        Assert.Equal(firstX + 10 + 10 + 5, glyphs[2].Position.X, 3); // past "ab" and the space
        Assert.All(glyphs, g => Assert.Equal(20f, g.Size));
    }

    [Fact]
    public void WrappedLinesAreAlignedOneByOne()
    {
        var text = Label("aaaa bb", TextAnchor.UpperCenter, new Vector2(50, 100));
        _host.Step();
        Assert.Equal(2, text.Lines.Count);
        var glyphs = _backend.Glyphs.ToList();
        // Line one, 40 wide, centred on x 540; line two, 20 wide, one line (25) lower.
        Assert.Equal(520f, glyphs[0].Position.X, 3);
        // A space yields no glyph, so index 4 is the first "b".
        Assert.Equal(530f, glyphs[4].Position.X, 3);
        Assert.Equal(glyphs[0].Position.Y - 25f, glyphs[4].Position.Y, 3);
        // The preferred height counts the two wrapped lines, while the preferred width is that of
        // the unwrapped text: 40 + 5 + 20 = 65.
        Assert.Equal(50f, text.PreferredHeight, 3);
        Assert.Equal(65f, text.PreferredWidth, 3);
    }

    [Fact]
    public void OverflowingLinesAreCutOnlyWhenTruncating()
    {
        var text = Label("a\nb\nc\nd", TextAnchor.UpperLeft, new Vector2(100, 60));
        _host.Step();
        Assert.Equal(4, _backend.Glyphs.Count());
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        _host.Step();
        // Two lines take 50 of the 60; a third would end at 75 and is dropped whole.
        Assert.Equal("ab", string.Concat(_backend.Glyphs.Select(g => (char)g.Codepoint)));
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Value = "a very long line that does not wrap";
        _host.Step();
        Assert.Single(text.Lines);
    }

    [Fact]
    public void ColourTagsTintTheirCharactersAndDoNotShow()
    {
        // Known tags vanish from the visible text, while an unknown one such as <nope> stays as
        // ordinary characters. The colour tag gives no alpha, so its characters keep the label's
        // 0.5.
        var text = Label("a<color=#FF0000>bc</color>d <b>e</b> <nope>", TextAnchor.UpperLeft, new Vector2(1000, 100));
        text.Color = new Color(1, 1, 1, 0.5f);
        _host.Step();
        Assert.Equal("abcd e <nope>", text.VisibleText);
        var glyphs = _backend.Glyphs.ToList();
        Assert.Equal("abcde<nope>", string.Concat(glyphs.Select(g => (char)g.Codepoint)));
        Assert.Equal(new Color(1, 1, 1, 0.5f), glyphs[0].Color);
        Assert.Equal(new Color(1, 0, 0, 0.5f), glyphs[1].Color);
        Assert.Equal(new Color(1, 0, 0, 0.5f), glyphs[2].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), glyphs[3].Color);

        // No step is needed here: the visible text follows the switch at once.
        text.RichText = false;
        Assert.Equal(text.Value, text.VisibleText);
    }

    [Fact]
    public void TextFollowsTheCanvasScale()
    {
        // Half the screen halves the canvas scale, so size 40 is drawn at 20. The glyph is then 10
        // wide and starts 5 left of the centre at 270.
        _host.Resize(540, 960);
        var text = Label("x", TextAnchor.MiddleCenter, new Vector2(200, 100), fontSize: 40);
        _host.Step();
        var glyph = _backend.Glyphs.Single();
        Assert.Equal(20f, glyph.Size, 3);
        Assert.Equal(270f - 5f, glyph.Position.X, 3);
        Assert.Equal(0.5f, text.Canvas!.ScaleFactor);
    }
}
