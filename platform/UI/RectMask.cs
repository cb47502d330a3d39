namespace LatticeDash.Platform;

/// <summary>
/// Clips everything below its object to its rectangle: the window draws it through a scissor, and the
/// pointer cannot hit what lies outside. Masks inside masks clip to the overlap. The clip is the
/// rectangle's screen bounds, so a rotated mask clips to its bounding box.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>The clip in screen pixels.</summary>
    public Rect ScreenRect => RectTransform?.WorldRect ?? default;

    /// <summary>The clip of everything on <paramref name="o"/>: the overlap of every running mask on it and
    /// above it; null when none clips it.</summary>
    public static Rect? ClipFor(SceneObject o)
    {
        Rect? clip = null;
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.GetComponent<RectMask>() is not { IsActiveAndEnabled: true } mask) continue;
            var r = mask.ScreenRect;
            clip = clip is { } c ? Intersect(c, r) : r;
        }
        return clip;
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var minX = MathF.Max(a.X, b.X);
        var minY = MathF.Max(a.Y, b.Y);
        var maxX = MathF.Min(a.XMax, b.XMax);
        var maxY = MathF.Min(a.YMax, b.YMax);
        return new Rect(minX, minY, MathF.Max(0, maxX - minX), MathF.Max(0, maxY - minY));
    }
}
