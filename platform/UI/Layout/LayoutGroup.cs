using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>Insets inside a layout group's rectangle.</summary>
[TemplateData]
public readonly record struct Padding(float Left = 0, float Right = 0, float Top = 0, float Bottom = 0)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Places the active children of its object (those a layout element does not take out). Children are set
/// with their anchors at the group's top-left corner. Its own preferred size is what its children need.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutController, ILayoutSource
{
    private readonly List<RectTransform> _children = new();

    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    protected internal override void OnEnable() => LayoutSystem.Current.Add(this);
    protected internal override void OnDisable() => LayoutSystem.Current.Remove(this);

    /// <summary>The children that are laid out, in order.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        _children.Clear();
        // By index: a foreach through the read-only list would make an enumerator object every pass.
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].RectTransform is { } rt && LayoutUtility.TakesPart(children[i])) _children.Add(rt);
        return _children;
    }

    public abstract void SetLayout();
    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }
    public virtual float MinWidth => -1f;
    public virtual float MinHeight => -1f;

    /// <summary>0 left (top), 0.5 centre, 1 right (bottom) on <paramref name="axis"/>.</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>The group's size inside its padding.</summary>
    protected Vector2 InnerSize
    {
        get
        {
            var size = RectTransform?.Size ?? Vector2.Zero;
            return new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        }
    }

    /// <summary>Puts <paramref name="child"/> at <paramref name="position"/> from the group's left (axis 0) or
    /// top (axis 1) edge with <paramref name="size"/>, or its own size when null.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float? size)
    {
        var current = child.Size;
        var extent = size ?? current[axis];
        var anchor = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        var sizeDelta = child.SizeDelta;
        var anchored = child.AnchoredPosition;
        if (axis == 0)
        {
            if (anchor.X != 0f || anchorMax.X != 0f) { anchor.X = 0f; anchorMax.X = 0f; }
            sizeDelta.X = extent;
            anchored.X = position + extent * child.Pivot.X;
        }
        else
        {
            if (anchor.Y != 1f || anchorMax.Y != 1f) { anchor.Y = 1f; anchorMax.Y = 1f; }
            sizeDelta.Y = extent;
            anchored.Y = -(position + extent * (1f - child.Pivot.Y));
        }
        child.AnchorMin = anchor;
        child.AnchorMax = anchorMax;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchored;
    }
}
