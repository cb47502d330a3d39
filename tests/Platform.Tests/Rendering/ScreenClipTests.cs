using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

/// <summary>Quads cut to the screen before they are drawn: what is cut, what is left whole, and that the cut
/// part samples the texture where the whole quad did.</summary>
public sealed class ScreenClipTests
{
    private static readonly Color Tint = new(1f, 0.9f, 0.8f, 1f);

    private static RenderVertex V(float x, float y, float u, float v, Color? color = null) => new(new Vector2(x, y), new Vector2(u, v), color ?? Tint);

    // The quad a-b-c-d as sprites come: a bottom-left, b top-left, c top-right, d bottom-right (y up), the
    // texture upright over it.
    private static (RenderVertex A, RenderVertex B, RenderVertex C, RenderVertex D) Sprite(float x0, float y0, float x1, float y1) =>
        (V(x0, y0, 0, 1), V(x0, y1, 0, 0), V(x1, y1, 1, 0), V(x1, y0, 1, 1));

    private static ScreenClipResult Clip(ref (RenderVertex A, RenderVertex B, RenderVertex C, RenderVertex D) q) =>
        ScreenClip.Quad(ref q.A, ref q.B, ref q.C, ref q.D, 0, 0, 540, 960);

    [Theory]
    [InlineData(10, 10, 100, 100, ScreenClipResult.Inside)]
    [InlineData(0, 0, 540, 960, ScreenClipResult.Inside)]
    [InlineData(600, 10, 700, 100, ScreenClipResult.Outside)]
    [InlineData(-100, -50, 0, 100, ScreenClipResult.Outside)]
    [InlineData(500, 900, 620, 1070, ScreenClipResult.Clipped)]
    [InlineData(-120, -30, 40, 60, ScreenClipResult.Clipped)]
    internal void A_sprite_is_kept_dropped_or_cut_by_where_it_lies(float x0, float y0, float x1, float y1, ScreenClipResult expected)
    {
        var q = Sprite(x0, y0, x1, y1);
        Assert.Equal(expected, Clip(ref q));
    }

    [Fact]
    public void A_cut_sprite_keeps_its_texture_where_it_was_and_its_corners_in_order()
    {
        // 120 x 170 from (500, 900): 40 x 60 of it shows, the left 1/3 and the bottom 6/17.
        var q = Sprite(500, 900, 620, 1070);
        var original = q;
        Assert.Equal(ScreenClipResult.Clipped, Clip(ref q));
        Assert.Equal(new Vector2(500, 900), q.A.Position);
        Assert.Equal(new Vector2(500, 960), q.B.Position);
        Assert.Equal(new Vector2(540, 960), q.C.Position);
        Assert.Equal(new Vector2(540, 900), q.D.Position);
        // The uncut corner keeps its own coordinate exactly; the cut ones lie where the whole quad had them.
        Assert.Equal(original.A.Uv, q.A.Uv);
        Assert.Equal(40f / 120f, q.D.Uv.X, 5);
        Assert.Equal(1f - 60f / 170f, q.B.Uv.Y, 5);
        // Still a rectangle with its texture along its sides, so the renderer can fill it as one.
        Assert.Equal(q.A.Uv.X, q.B.Uv.X);
        Assert.Equal(q.D.Uv.X, q.C.Uv.X);
        Assert.Equal(q.A.Uv.Y, q.D.Uv.Y);
        Assert.Equal(q.B.Uv.Y, q.C.Uv.Y);
        Assert.Equal(original.A.Rgba, q.C.Rgba);
    }

    [Fact]
    public void A_sprite_drawn_mirrored_and_a_quarter_turned_is_cut_on_the_right_sides()
    {
        // Sides the other way round (a to b along x) and the texture mirrored in u: the right half is cut off.
        var q = (A: V(440, 100, 1, 0), B: V(640, 100, 0, 0), C: V(640, 200, 0, 1), D: V(440, 200, 1, 1));
        Assert.Equal(ScreenClipResult.Clipped, Clip(ref q));
        Assert.Equal(new Vector2(540, 100), q.B.Position);
        Assert.Equal(new Vector2(540, 200), q.C.Position);
        Assert.Equal(0.5f, q.B.Uv.X, 5);
        Assert.Equal(1f, q.A.Uv.X);
        Assert.Equal(1f, q.D.Uv.Y);
    }

    [Fact]
    public void What_cannot_be_cut_exactly_is_reported_as_reaching_out()
    {
        // Turned by 45 degrees over the left edge.
        var turned = (A: V(-20, 100, 0, 1), B: V(30, 150, 0, 0), C: V(80, 100, 1, 0), D: V(30, 50, 1, 1));
        Assert.Equal(ScreenClipResult.Crossing, ScreenClip.Quad(ref turned.A, ref turned.B, ref turned.C, ref turned.D, 0, 0, 540, 960));
        // Colours that differ over the quad would be rounded if cut.
        var fading = Sprite(-50, 10, 50, 100);
        fading.C = V(50, 100, 1, 0, new Color(1f, 1f, 1f, 0f));
        Assert.Equal(ScreenClipResult.Crossing, ScreenClip.Quad(ref fading.A, ref fading.B, ref fading.C, ref fading.D, 0, 0, 540, 960));
        // Texture turned within the quad, so u changes along both pairs of sides.
        var skewed = Sprite(-50, 10, 50, 100);
        skewed.C.Uv = new Vector2(1, 0.5f);
        Assert.Equal(ScreenClipResult.Crossing, ScreenClip.Quad(ref skewed.A, ref skewed.B, ref skewed.C, ref skewed.D, 0, 0, 540, 960));
    }
}
