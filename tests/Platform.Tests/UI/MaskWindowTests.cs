/*
 * Opens a real 200 × 200 window, draws a small scene and checks single pixels of a saved
 * screenshot. Box places objects by screen rectangle, measured from the lower-left corner, while
 * the PNG is read with y from the top. The screenshot goes into a temporary folder that Dispose
 * deletes after the test.
 */
using System.Numerics;
using LatticeDash.Platform;
using Platform.Tests.Rendering;

namespace Platform.Tests.UI;

/// <summary>A mask drawn for real: the window's scissor keeps a child inside its rectangle, and a canvas group's
/// alpha reaches the pixels. Needs a display; reported as skipped without one.</summary>
public sealed class MaskWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lattice-mask-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static SceneObject Box(string name, SceneObject parent, Rect screen)
    {
        var o = new SceneObject(name, ui: true);
        o.SetParent(parent);
        var rt = o.RectTransform!;
        // With anchors and pivot at zero, AnchoredPosition is the offset from the parent's
        // lower-left corner. The child at (0, 0) under the mask at (50, 50) therefore gets (-50,
        // -50).
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = screen.Size;
        rt.AnchoredPosition = screen.Min - parent.RectTransform!.WorldRect.Min;
        return o;
    }

    [WindowFact]
    public void AMaskedChildIsDrawnOnlyInsideTheMask()
    {
        var shot = Path.Combine(_dir, "shot.png");
        using (var window = new WindowHost(200, 200))
        {
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.BackgroundColor = new Color(0, 0, 1);
            var canvas = new SceneObject("canvas", ui: true);
            canvas.AddComponent<Canvas>();
            var mask = Box("mask", canvas, new Rect(50, 50, 100, 100));
            mask.AddComponent<RectMask>();
            // The child fills the whole window, so whatever is missing outside 50 to 150 on either
            // axis was cut off by the mask.
            Box("child", mask, new Rect(0, 0, 200, 200)).AddComponent<Image>().Color = Color.White;
            var faded = Box("faded", canvas, new Rect(0, 0, 40, 40));
            faded.AddComponent<Image>().Color = new Color(1, 0, 0);
            faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
            window.Run(3);
            Assert.True(window.SaveScreenshot(shot));
        }
        var png = PngImage.Read(shot);
        (int R, int G, int B) At(int x, int yFromTop) => png.At(x, yFromTop);
        Assert.Equal((255, 255, 255), At(100, 100));
        Assert.Equal((255, 255, 255), At(52, 52));
        // These three points lie 5 pixels outside the mask but within the child, so blue here
        // shows that the child was clipped.
        Assert.Equal((0, 0, 255), At(45, 100));
        Assert.Equal((0, 0, 255), At(100, 45));
        Assert.Equal((0, 0, 255), At(155, 155));
        // Half red over blue, at the lower-left corner (y from the top).
        var blend = At(20, 180);
        Assert.InRange(blend.R, 120, 135);
        Assert.InRange(blend.B, 120, 135);
    }
}
