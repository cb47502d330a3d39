using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// The layout rectangle of an interface object: anchors and pivot normalised to the parent's rectangle
/// (0 left or bottom, 1 right or top), the pivot's offset from its anchor point, and the size beyond the
/// anchors' span. The size and local position derived from these are cached until one of them, or the
/// parent's rectangle, changes.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _rootSize = new(1080f, 1920f);
    private float _z;

    // Layout, valid while _layoutStale is false: the size, and where the pivot sits in the parent's space
    // before the anchored position moves it. A stale layout has only stale layouts below it.
    private bool _layoutStale = true;
    private Vector2 _size;
    private Vector2 _anchorPoint;

    internal RectTransform(SceneObject owner) : base(owner) { }

    private RectTransform? ParentRect => SceneObject.Parent?.Transform as RectTransform;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetRect(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetRect(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => SetRect(ref _pivot, value);
    }

    /// <summary>The size beyond the anchors' span.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetRect(ref _sizeDelta, value);
    }

    /// <summary>The size of a rectangle with no layout parent (a canvas, sized by its scaler).</summary>
    public Vector2 RootSize
    {
        get => _rootSize;
        set => SetRect(ref _rootSize, value);
    }

    /// <summary>The pivot's offset from its anchor point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (value == _anchoredPosition) return;
            _anchoredPosition = value;
            Moved();
        }
    }

    private void SetRect(ref Vector2 field, Vector2 value)
    {
        if (value == field) return;
        field = value;
        Resized();
    }

    private protected override bool InvalidateLayout()
    {
        if (_layoutStale) return false;
        _layoutStale = true;
        return true;
    }

    private void EnsureLayout()
    {
        if (!_layoutStale) return;
        if (ParentRect is { } parent)
        {
            var pr = parent.Rect;
            _size = (_anchorMax - _anchorMin) * pr.Size + _sizeDelta;
            var anchorMin = pr.Min + _anchorMin * pr.Size;
            var anchorMax = pr.Min + _anchorMax * pr.Size;
            _anchorPoint = anchorMin + (anchorMax - anchorMin) * _pivot;
        }
        else
        {
            _size = _rootSize;
            _anchorPoint = Vector2.Zero;
        }
        _layoutStale = false;
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return new Rect(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            EnsureLayout();
            return _size;
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            EnsureLayout();
            return new Vector3(_anchorPoint + _anchoredPosition, _z);
        }
        set
        {
            EnsureLayout();
            var anchored = new Vector2(value.X, value.Y) - _anchorPoint;
            if (anchored == _anchoredPosition && value.Z == _z) return;
            _anchoredPosition = anchored;
            _z = value.Z;
            Moved();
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
