/*
 * Checks what graphics send to the renderer: custom meshes, and text with line breaks, colour tags
 * and numbers. Each test puts a graphic on the fixture's canvas, and those that check drawing step
 * the host and read the meshes or glyphs from the recording backend. Others read hits or text
 * lines straight from the objects without drawing a frame.
 */
using System.Numerics;
using LatticeDash.Platform;
using Platform.Tests.Rendering;

namespace Platform.Tests.UI;

public sealed class GraphicTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly RecordingBackend _backend = new();

    /// <summary>
    /// Field initialisers run before this body, so the fixture already exists when its renderer is
    /// replaced.
    /// </summary>
    public GraphicTests() => Engine.Renderer = new SceneRenderer(_backend);

    public void Dispose() => _ui.Dispose();

    private sealed class Triangle : MeshGraphic
    {
        /// <summary>
        /// A plain field, so changing it does not mark the mesh as out of date; SetVerticesDirty
        /// has to follow.
        /// </summary>
        public float Height = 1f;

        protected override void OnPopulateMesh(MeshBuilder mesh)
        {
            var r = RectTransform!.Rect;
            int a = mesh.AddVertex(r.Min, Vector2.Zero, Color);
            int b = mesh.AddVertex(new Vector2(r.XMax, r.Y), Vector2.Zero, Color);
            // The tip stands over the middle of the bottom edge: at Height 0.5 a rectangle 100
            // high gives a triangle 50 high.
            int c = mesh.AddVertex(new Vector2(r.Center.X, r.Y + r.Height * Height), Vector2.Zero, Color);
            mesh.AddTriangle(a, b, c);
        }
    }

    [Fact]
    public void ACustomMeshIsDrawnInScreenPixelsAndBuiltOnlyWhenAskedOrResized()
    {
        var shape = _ui.Box("Shape", new Rect(100, 100, 200, 100)).AddComponent<Triangle>();
        _ui.Host.Step(3);
        // Three frames but one build, since nothing changed in between.
        Assert.Equal(1, shape.Rebuilds);
        var mesh = _backend.Meshes.Single();
        Assert.Equal(new Rect(100, 100, 200, 100), RecordingBackend.Bounds(mesh));

        shape.Height = 0.5f;
        _ui.Host.Step();
        // Still the old mesh, because nobody asked for a rebuild after the field changed.
        Assert.Equal(100f, RecordingBackend.Bounds(_backend.Meshes.Single()).Height);
        shape.SetVerticesDirty();
        _ui.Host.Step();
        Assert.Equal(50f, RecordingBackend.Bounds(_backend.Meshes.Single()).Height);
        shape.RectTransform!.SizeDelta = new Vector2(100, 100);
        _ui.Host.Step();
        // One build at first, one on request and one for the new size.
        Assert.Equal(3, shape.Rebuilds);
    }

    [Fact]
    public void ACustomMeshTakesHitsOnItsRectangle()
    {
        var shape = _ui.Box("Shape", new Rect(100, 100, 200, 100)).AddComponent<Triangle>();
        // Inside the rectangle but outside the triangle, whose left edge is only at y = 110 where
        // x = 110. Hits go by the rectangle and not by the mesh.
        Assert.Same(shape, EventSystem.Current.TopHit(new Vector2(110, 190)));
    }

    [Theory]
    [InlineData("one\ntwo")]
    [InlineData("one\r\ntwo")]
    [InlineData("one\rtwo")]
    public void EveryKindOfLineBreakStartsALine(string value)
    {
        var text = _ui.Box("Label", new Rect(0, 0, 500, 200)).AddComponent<Text>();
        text.Value = value;
        // TrimEnd drops break characters that a line's range may include. "\r\n" has to count as
        // one break, or an empty line would appear between the two.
        Assert.Equal(["one", "two"], text.Lines.Select(l => text.VisibleText.Substring(l.Start, l.Length).TrimEnd()));
    }

    [Fact]
    public void TheDialogsColouredNameIsDrawnInItsColourOnItsOwnLine()
    {
        var text = _ui.Box("Label", new Rect(0, 0, 1000, 400)).AddComponent<Text>();
        text.FontSize = 20;
        text.Value = "You got a new spirit\nfor Endless Mode\n<color=#FF5A00>Nova</color>";
        _ui.Host.Step();
        Assert.Equal(3, text.Lines.Count);
        var orange = Color.FromBytes(0xFF, 0x5A, 0x00);
        var glyphs = _backend.Glyphs.ToList();
        var coloured = glyphs.Where(g => g.Color == orange).Select(g => (char)g.Codepoint);
        Assert.Equal("Nova", string.Concat(coloured));
        Assert.All(glyphs.Where(g => g.Color != orange), g => Assert.Equal(Color.White, g.Color));
        // Single also proves that the four coloured glyphs share one height. y grows upwards, so
        // the last line has the smaller value.
        var lastLineTop = glyphs.Where(g => g.Color == orange).Select(g => g.Position.Y).Distinct().Single();
        Assert.True(lastLineTop < glyphs.First().Position.Y);
    }

    [Fact]
    public void ANumberIsShownAsItsDecimalTextWithoutTheColoursOfTheTextBefore()
    {
        var text = _ui.Box("Label", new Rect(0, 0, 1000, 400)).AddComponent<Text>();
        text.FontSize = 20;
        // Leaves colour spans behind that must not tint the digits of the number set next.
        text.Value = "<color=#FF5A00>old</color>";
        text.SetNumber(-1234567);
        _ui.Host.Step();
        Assert.Equal("-1234567", text.Value);
        Assert.Equal("-1234567", string.Concat(_backend.Glyphs.Select(g => (char)g.Codepoint)));
        Assert.All(_backend.Glyphs, g => Assert.Equal(Color.White, g.Color));

        // Set as text again, the same digits are the same label; other text replaces them.
        text.SetNumber(42);
        text.Value = "42";
        Assert.Equal("42", text.VisibleText);
        // The visible digits stay "42" while the value gains a tag, so comparing only the visible
        // text would miss the change and leave them white.
        text.Value = "<color=#FF5A00>42</color>";
        _ui.Host.Step();
        Assert.All(_backend.Glyphs.TakeLast(2), g => Assert.Equal(Color.FromBytes(0xFF, 0x5A, 0x00), g.Color));
    }
}
