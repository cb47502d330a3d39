namespace LatticeDash.Platform;

/// <summary>What <see cref="ScreenClip.Quad"/> found of a quad against the visible rectangle.</summary>
internal enum ScreenClipResult
{
    /// <summary>Wholly inside: drawn as it is.</summary>
    Inside,
    /// <summary>Wholly outside: nothing of it would show.</summary>
    Outside,
    /// <summary>Cut down to its visible part, same picture.</summary>
    Clipped,
    /// <summary>Reaches outside and cannot be cut exactly (turned, or its colour or texture runs along both sides).</summary>
    Crossing,
}

/// <summary>
/// Cuts screen-aligned quads down to the visible rectangle before they are drawn. A software renderer sends
/// a whole draw call down its slow general path as soon as one corner in it lies outside the screen, and a
/// sprite half off the edge is the rule in a scrolling run. Only quads whose texture runs along their sides
/// (u along one pair of sides, v along the other) and whose corners share one colour are cut, so every kept
/// corner keeps its exact texture coordinate and the cut ones lie on the same straight mapping.
/// </summary>
internal static class ScreenClip
{
    /// <summary>The quad a-b-c-d (a to b one side, a to d the other) against x0..x1, y0..y1; with
    /// <see cref="ScreenClipResult.Clipped"/> its corners are moved in place, in the same order and winding.</summary>
    public static ScreenClipResult Quad(ref RenderVertex a, ref RenderVertex b, ref RenderVertex c, ref RenderVertex d, float x0, float y0, float x1, float y1)
    {
        float minX = MathF.Min(MathF.Min(a.Position.X, b.Position.X), MathF.Min(c.Position.X, d.Position.X));
        float maxX = MathF.Max(MathF.Max(a.Position.X, b.Position.X), MathF.Max(c.Position.X, d.Position.X));
        float minY = MathF.Min(MathF.Min(a.Position.Y, b.Position.Y), MathF.Min(c.Position.Y, d.Position.Y));
        float maxY = MathF.Max(MathF.Max(a.Position.Y, b.Position.Y), MathF.Max(c.Position.Y, d.Position.Y));
        if (!(minX < x1 && maxX > x0 && minY < y1 && maxY > y0)) return ScreenClipResult.Outside;
        if (minX >= x0 && maxX <= x1 && minY >= y0 && maxY <= y1) return ScreenClipResult.Inside;
        if (a.Rgba != b.Rgba || a.Rgba != c.Rgba || a.Rgba != d.Rgba) return ScreenClipResult.Crossing;
        // Along a-d the screen's x runs and along a-b its y, or the other way round.
        bool adAlongX;
        if (a.Position.X == b.Position.X && d.Position.X == c.Position.X && a.Position.Y == d.Position.Y && b.Position.Y == c.Position.Y) adAlongX = true;
        else if (a.Position.Y == b.Position.Y && d.Position.Y == c.Position.Y && a.Position.X == d.Position.X && b.Position.X == c.Position.X) adAlongX = false;
        else return ScreenClipResult.Crossing;
        // u changes along one pair of sides only, v along the other.
        bool uAlongAd;
        if (a.Uv.X == b.Uv.X && d.Uv.X == c.Uv.X && a.Uv.Y == d.Uv.Y && b.Uv.Y == c.Uv.Y) uAlongAd = true;
        else if (a.Uv.X == d.Uv.X && b.Uv.X == c.Uv.X && a.Uv.Y == b.Uv.Y && d.Uv.Y == c.Uv.Y) uAlongAd = false;
        else return ScreenClipResult.Crossing;

        // s runs from a to d, t from a to b; each side's ends are cut to the screen.
        float sFrom = adAlongX ? a.Position.X : a.Position.Y, sTo = adAlongX ? d.Position.X : d.Position.Y;
        float tFrom = adAlongX ? a.Position.Y : a.Position.X, tTo = adAlongX ? b.Position.Y : b.Position.X;
        float sLow = adAlongX ? x0 : y0, sHigh = adAlongX ? x1 : y1, tLow = adAlongX ? y0 : x0, tHigh = adAlongX ? y1 : x1;
        var (s0, s1) = Cut(sFrom, sTo, sLow, sHigh);
        var (t0, t1) = Cut(tFrom, tTo, tLow, tHigh);
        // The texture coordinate that changes along each side, at each end of the cut.
        float uvS0 = Along(uAlongAd ? a.Uv.X : a.Uv.Y, uAlongAd ? d.Uv.X : d.Uv.Y, sFrom, sTo, s0);
        float uvS1 = Along(uAlongAd ? a.Uv.X : a.Uv.Y, uAlongAd ? d.Uv.X : d.Uv.Y, sFrom, sTo, s1);
        float uvT0 = Along(uAlongAd ? a.Uv.Y : a.Uv.X, uAlongAd ? b.Uv.Y : b.Uv.X, tFrom, tTo, t0);
        float uvT1 = Along(uAlongAd ? a.Uv.Y : a.Uv.X, uAlongAd ? b.Uv.Y : b.Uv.X, tFrom, tTo, t1);
        a = Corner(a, adAlongX, uAlongAd, s0, t0, uvS0, uvT0);
        b = Corner(b, adAlongX, uAlongAd, s0, t1, uvS0, uvT1);
        c = Corner(c, adAlongX, uAlongAd, s1, t1, uvS1, uvT1);
        d = Corner(d, adAlongX, uAlongAd, s1, t0, uvS1, uvT0);
        return ScreenClipResult.Clipped;
    }

    // The side from..to cut to low..high, still running from the from end to the to end.
    private static (float From, float To) Cut(float from, float to, float low, float high) =>
        (Math.Clamp(from, low, high), Math.Clamp(to, low, high));

    // The texture coordinate at a point of a side; an end that was not cut keeps its own value exactly.
    private static float Along(float uvFrom, float uvTo, float from, float to, float at)
    {
        if (at == from) return uvFrom;
        if (at == to) return uvTo;
        return uvFrom + (uvTo - uvFrom) * ((at - from) / (to - from));
    }

    private static RenderVertex Corner(RenderVertex v, bool adAlongX, bool uAlongAd, float s, float t, float uvS, float uvT)
    {
        v.Position = adAlongX ? new System.Numerics.Vector2(s, t) : new System.Numerics.Vector2(t, s);
        v.Uv = uAlongAd ? new System.Numerics.Vector2(uvS, uvT) : new System.Numerics.Vector2(uvT, uvS);
        return v;
    }
}
