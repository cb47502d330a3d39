namespace LatticeDash.Platform;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its object's components (a layout group, a text) ask for, on
/// each axis it fits; a list's content grows with its items, a label's backing with its text.</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected internal override void OnEnable() => LayoutSystem.Current.Add(this);
    protected internal override void OnDisable() => LayoutSystem.Current.Remove(this);

    public void SetLayout()
    {
        if (RectTransform is not { } rt) return;
        Fit(rt, 0, HorizontalFit);
        Fit(rt, 1, VerticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var wanted = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        var difference = wanted - rt.Size[axis];
        if (MathF.Abs(difference) < 1e-4f) return;
        var sizeDelta = rt.SizeDelta;
        if (axis == 0) sizeDelta.X += difference;
        else sizeDelta.Y += difference;
        rt.SizeDelta = sizeDelta;
    }
}
