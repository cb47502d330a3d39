using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// The pointer's hit test on the interface, in screen pixels with the origin at the bottom left (where
/// <see cref="Input.PointerPosition"/> is). A rectangle is hit in its own space, so a rotated or scaled
/// object is hit where it is drawn.
/// </summary>
public static class PointerHit
{
    public static bool Contains(RectTransform rect, Vector2 screenPoint)
    {
        var local = rect.InverseTransformPoint(new Vector3(screenPoint, 0));
        return rect.Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The graphic drawn on top at the point among the active hit targets of enabled canvases
    /// (a higher sorting order is on top, then later in the hierarchy); null when none is there.</summary>
    public static Graphic? Topmost(Vector2 screenPoint)
    {
        Graphic? top = null;
        var topOrder = int.MinValue;
        foreach (var canvas in Engine.FindObjectsOfType<Canvas>())
        {
            if (!canvas.Enabled || !canvas.IsRootCanvas || canvas.SortingOrder < topOrder) continue;
            if (Last(canvas.SceneObject, screenPoint) is not { } hit) continue;
            top = hit;
            topOrder = canvas.SortingOrder;
        }
        return top;
    }

    // Children draw over their parent and later siblings over earlier ones, so the last hit in a
    // depth-first walk is the one on top.
    private static Graphic? Last(SceneObject o, Vector2 point)
    {
        if (!o.ActiveInHierarchy) return null;
        Graphic? hit = null;
        if (o.GetComponent<Graphic>() is { Enabled: true, RaycastTarget: true } graphic && o.RectTransform is { } rect && Contains(rect, point))
            hit = graphic;
        foreach (var child in o.Children)
            if (Last(child, point) is { } inner) hit = inner;
        return hit;
    }
}
