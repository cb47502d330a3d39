using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// The layout rectangle of an interface object: anchors and pivot normalised to the parent's rectangle
/// (0 left or bottom, 1 right or top), the pivot's offset from its anchor point, and the size beyond the
/// anchors' span. The local position is derived from these each time it is read.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);
    private float _z;

    /// <summary>The size of a rectangle with no layout parent (a canvas, sized by its scaler).</summary>
    public Vector2 RootSize = new(1080f, 1920f);

    internal RectTransform(SceneObject owner) : base(owner) { }

    private RectTransform? ParentRect => SceneObject.Parent?.Transform as RectTransform;

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (ParentRect is not { } parent) return RootSize;
            var parentSize = parent.Rect.Size;
            return (AnchorMax - AnchorMin) * parentSize + SizeDelta;
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            if (ParentRect is not { } parent) return new Vector3(AnchoredPosition, _z);
            var pr = parent.Rect;
            var anchorMin = pr.Min + AnchorMin * pr.Size;
            var anchorMax = pr.Min + AnchorMax * pr.Size;
            var pivotPoint = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition;
            return new Vector3(pivotPoint, _z);
        }
        set
        {
            _z = value.Z;
            if (ParentRect is not { } parent)
            {
                AnchoredPosition = new Vector2(value.X, value.Y);
                return;
            }
            var pr = parent.Rect;
            var anchorMin = pr.Min + AnchorMin * pr.Size;
            var anchorMax = pr.Min + AnchorMax * pr.Size;
            AnchoredPosition = new Vector2(value.X, value.Y) - (anchorMin + (anchorMax - anchorMin) * Pivot);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>Fills the parent with the given insets.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(left, bottom) + SizeDelta * Pivot;
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = TransformPoint(new Vector3(r.X, r.YMax, 0));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.Y, 0));
    }

    /// <summary>The axis-aligned bounds of the rectangle in world space.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }
}
