/*
 * Checks the scale factor that fits a 1080 x 1920 reference to a screen, and what that factor does
 * to the layout of a canvas. The first theory calls the computation alone; the other tests build a
 * canvas on a headless host and read sizes only after Step.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

public sealed class CanvasScalerTests
{
    [Theory]
    // screen, mode, match, expected scale of the 1080 x 1920 reference
    [InlineData(540, 960, ScreenMatchMode.Expand, 0f, 0.5f)]
    [InlineData(1080, 1920, ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(960, 640, ScreenMatchMode.Expand, 0f, 1f / 3f)]       // landscape: the height limits
    [InlineData(540, 1920, ScreenMatchMode.Expand, 0f, 0.5f)]         // tall and thin: the width limits
    [InlineData(960, 640, ScreenMatchMode.Shrink, 0f, 960f / 1080f)]
    [InlineData(540, 1920, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.5f)]
    [InlineData(540, 1920, ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(540, 1920, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.70710677f)] // halfway in log space
    public void ScaleFactorFitsTheReferenceToTheScreen(int width, int height, ScreenMatchMode mode, float match, float expected)
    {
        // Two ratios compete, width / 1080 and height / 1920. For 960 x 640 they are 0.889 and
        // 0.333: Expand takes the smaller, Shrink the larger. Matching goes from the width's ratio
        // at 0 to the height's at 1, so 0.5 and 1 meet at the square root of 0.5, about 0.7071.
        var scale = CanvasScaler.Compute(new Vector2(width, height), new Vector2(1080, 1920), mode, match);
        Assert.Equal(expected, scale, 4);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 640)]
    [InlineData(700, 1600)]
    [InlineData(2000, 300)]
    public void TheReferenceAreaStaysWholeAndCentredAtAnySize(int width, int height)
    {
        using var host = new HeadlessHost();
        var canvas = Scene.Canvas();
        var reference = Scene.Ui<Image>(canvas.SceneObject, "reference", new Vector2(1080, 1920));
        var topCorner = Scene.Ui<Image>(canvas.SceneObject, "corner", new Vector2(100, 100));
        var corner = topCorner.RectTransform!;
        // With both anchors in one point the size stays 100 x 100 units, and the pivot puts the
        // rectangle's own top right corner on that point.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        host.Resize(width, height);
        host.Step();

        var r = reference.RectTransform!.WorldRect;
        var s = canvas.ScaleFactor;
        Assert.Equal(MathF.Min(width / 1080f, height / 1920f), s, 4);
        // The whole rectangle must lie inside the window. At 960 x 640 the scale is 1/3, so it is
        // 360 x 640 and starts at x = 300.
        Assert.InRange(r.X, -0.01f, width - r.Width + 0.01f);
        Assert.InRange(r.Y, -0.01f, height - r.Height + 0.01f);
        Assert.Equal(width / 2f, r.Center.X, 2);
        Assert.Equal(height / 2f, r.Center.Y, 2);
        // Something anchored to a corner of the canvas sits in that corner of the window.
        var c = corner.WorldRect;
        Assert.Equal(width, c.XMax, 2);
        Assert.Equal(height, c.YMax, 2);
        Assert.Equal(100 * s, c.Width, 2);
    }

    [Fact]
    public void ACanvasWithoutAScalerIsOneUnitPerPixel()
    {
        using var host = new HeadlessHost(width: 800, height: 600);
        var canvas = Scene.Canvas(scaler: false);
        host.Step();
        Assert.Equal(1f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(800, 600), canvas.RectTransform!.Rect.Size);
    }

    [Fact]
    public void ConstantPixelSizeUsesItsFactor()
    {
        using var host = new HeadlessHost(width: 800, height: 600);
        var canvas = Scene.Canvas();
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 2f;
        host.Step();
        // At two pixels a unit, 800 x 600 pixels hold 400 x 300 units, while WorldRect stays in
        // screen pixels.
        Assert.Equal(new Vector2(400, 300), canvas.RectTransform!.Rect.Size);
        Assert.Equal(new Rect(0, 0, 800, 600), canvas.RectTransform.WorldRect);
    }
}
