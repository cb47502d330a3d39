/*
 * Answers how much room an object asks for along one axis, reading its components afresh on each
 * call. The three size getters share one scan, which keeps the largest reported value and then
 * lets a layout element replace it; the preferred size scans twice to stay at or above the
 * minimum.
 */
namespace LatticeDash.Platform;

/// <summary>The sizes the layout reads from an object: the largest value its layout sources report, with a
/// layout element's own values taking precedence.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, Kind.Min);

    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, Kind.Min), Get(rt, axis, Kind.Preferred));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, Kind.Flexible);

    /// <summary>Whether the object takes part in its parent's layout.</summary>
    public static bool TakesPart(SceneObject o) => o.ActiveInHierarchy && o.GetComponent<LayoutElement>() is not { IsActiveAndEnabled: true, IgnoreLayout: true };

    private enum Kind { Min, Preferred, Flexible }

    /// <summary>
    /// Axis 0 reads widths; any other value reads heights.
    /// </summary>
    private static float Get(RectTransform rt, int axis, Kind kind)
    {
        // Starting at zero means a negative report never wins, and an object without a running
        // source gets 0.
        float value = 0f;
        var components = rt.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutSource source || !components[i].IsActiveAndEnabled) continue;
            var v = kind switch
            {
                Kind.Min => axis == 0 ? source.MinWidth : source.MinHeight,
                Kind.Preferred => axis == 0 ? source.PreferredWidth : source.PreferredHeight,
                _ => axis == 0 ? source.FlexibleWidth : source.FlexibleHeight,
            };
            if (v > value) value = v;
        }
        if (rt.SceneObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } e)
        {
            var v = kind switch
            {
                Kind.Min => axis == 0 ? e.MinWidth : e.MinHeight,
                Kind.Preferred => axis == 0 ? e.PreferredWidth : e.PreferredHeight,
                _ => axis == 0 ? e.FlexibleWidth : e.FlexibleHeight,
            };
            // Zero or more replaces the scanned value even when smaller: with 120 scanned, an
            // element's 80 gives 80, while -1 leaves 120.
            if (v >= 0f) value = v;
        }
        return value;
    }
}
