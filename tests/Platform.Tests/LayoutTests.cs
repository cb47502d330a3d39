/*
 * Checks the rectangles that RectTransform derives from anchors, pivot, size and offsets, and the
 * way plain transforms combine with their parents. The layout tests hang children under a canvas
 * whose lower left corner is the world origin, with y pointing up, so expected values can be read
 * as canvas coordinates. The last test uses ordinary scene objects and goes both ways, from local
 * to world position and back.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static RectTransform Canvas()
    {
        var canvas = new SceneObject("canvas", ui: true).RectTransform!;
        canvas.RootSize = new Vector2(1080, 1920);
        // Half the root size: with a centred pivot this puts the canvas at 0 to 1080 across and 0
        // to 1920 up. The expected rectangles below depend on it.
        canvas.LocalPosition = new Vector3(540, 960, 0);
        return canvas;
    }

    private static RectTransform Child(RectTransform parent)
    {
        var o = new SceneObject("child", ui: true);
        o.SetParent(parent.SceneObject);
        return o.RectTransform!;
    }

    [Fact]
    public void CentredChildSitsAtTheParentsCentre()
    {
        var c = Child(Canvas());
        c.SizeDelta = new Vector2(200, 100);
        // A new child is anchored and pivoted at the centre: 540 - 100 = 440 and 960 - 50 = 910.
        Assert.Equal(new Rect(440, 910, 200, 100), c.WorldRect);
    }

    [Fact]
    public void StretchedChildWithInsetsFillsTheParent()
    {
        var c = Child(Canvas());
        c.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        Assert.Equal(new Vector2(10, 20), c.OffsetMin);
        // The upper offsets are measured from the parent's top right corner, so insets from right
        // and top come out negative.
        Assert.Equal(new Vector2(-30, -40), c.OffsetMax);
        Assert.Equal(new Rect(10, 20, 1040, 1860), c.WorldRect);
    }

    [Fact]
    public void TopLeftAnchorWithPivotPlacesTheCorner()
    {
        var c = Child(Canvas());
        c.AnchorMin = c.AnchorMax = new Vector2(0, 1);
        c.Pivot = new Vector2(0, 1);
        c.AnchoredPosition = new Vector2(50, -60);
        c.SizeDelta = new Vector2(300, 120);
        Assert.Equal(new Rect(50, 1920 - 60 - 120, 300, 120), c.WorldRect);
    }

    [Fact]
    public void NestedRectanglesResolveAgainstTheirParent()
    {
        var panel = Child(Canvas());
        panel.AnchorMin = new Vector2(0, 0);
        panel.AnchorMax = new Vector2(0.5f, 0.5f);
        panel.SizeDelta = Vector2.Zero;
        var inner = Child(panel);
        inner.AnchorMin = new Vector2(1, 1);
        inner.AnchorMax = new Vector2(1, 1);
        inner.Pivot = new Vector2(1, 1);
        inner.SizeDelta = new Vector2(100, 100);
        // The panel covers the canvas's lower left quarter, 540 by 960. Its top right corner holds
        // the inner one's, giving 540 - 100 = 440 and 960 - 100 = 860.
        Assert.Equal(new Rect(440, 860, 100, 100), inner.WorldRect);
    }

    [Fact]
    public void OffsetsWriteBackThroughSizeAndPosition()
    {
        var c = Child(Canvas());
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        c.OffsetMin = new Vector2(100, 100);
        c.OffsetMax = new Vector2(-100, -100);
        // With stretched anchors the size is relative to the parent: OffsetMax - OffsetMin = -100
        // - 100 = -200 on each axis.
        Assert.Equal(new Vector2(-200, -200), c.SizeDelta);
        Assert.Equal(new Rect(100, 100, 880, 1720), c.WorldRect);
    }

    [Fact]
    public void WorldTransformsComposeScaleRotationAndPosition()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalRotation = 90;
        var child = new SceneObject("c");
        child.SetParent(parent.SceneObject);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var world = child.Transform.Position;
        // Scale comes first, then rotation, then position: (1, 0) becomes (2, 0), then (0, 2),
        // then (10, 2).
        Assert.Equal(10f, world.X, 4);
        Assert.Equal(2f, world.Y, 4);
        child.Transform.Position = new Vector3(10, 4, 0);
        // Setting the world position undoes those steps in reverse: (10, 4) less (10, 0) is (0,
        // 4), turned back (4, 0), halved (2, 0).
        Assert.Equal(2f, child.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, child.Transform.LocalPosition.Y, 4);
    }
}
