/*
 * Bounds gives Physics2D its cheap rejection test, then Contains and Intersect walk the outline
 * edge by edge. In both walks j trails i and starts at the last point, so the closing edge is
 * covered without repeating a point.
 */
using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>World-space polygon tests shared by the box and polygon colliders: points in order, any winding.</summary>
internal static class PolygonShape
{
    public static Rect Bounds(Vector2[] points, int count)
    {
        if (count == 0) return default;
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < count; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Even-odd rule, with points on an edge counting as inside.</summary>
    public static bool Contains(Vector2[] points, int count, Vector2 p)
    {
        if (count < 3) return false;
        bool inside = false;
        for (int i = 0, j = count - 1; i < count; j = i++)
        {
            var a = points[i];
            var b = points[j];
            if (OnSegment(a, b, p)) return true;
            // An edge counts only when its ends lie on different sides of p.Y, which also keeps
            // the divisor from being zero and counts a shared corner once.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static bool Intersect(Vector2[] points, int count, Vector2 origin, Vector2 direction, float distance, out float hitDistance, out Vector2 normal)
    {
        hitDistance = float.MaxValue;
        normal = default;
        if (count < 2) return false;
        for (int i = 0, j = count - 1; i < count; j = i++)
        {
            var a = points[j];
            var edge = points[i] - a;
            var denominator = Cross(direction, edge);
            if (MathF.Abs(denominator) < 1e-12f) continue; // parallel: the neighbouring edges decide
            var toA = a - origin;
            var t = Cross(toA, edge) / denominator;
            // t is the distance along the unit direction, s the fraction along the edge. From (0,
            // 0) along (1, 0), the edge (2, -1) to (2, 1) gives denominator 2, t = 2 and s = 0.5.
            var s = Cross(toA, direction) / denominator;
            // The slack on s keeps a ray through a corner from slipping between two edges; the
            // last test keeps the nearest crossing.
            if (t < 0f || t > distance || s < -1e-6f || s > 1f + 1e-6f || t >= hitDistance) continue;
            hitDistance = t;
            var n = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            // Turned against the ray, so the result does not depend on the winding.
            normal = Vector2.Dot(n, direction) > 0f ? -n : n;
        }
        return hitDistance <= distance;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        // The cross product is edge length times distance from the line, so the tolerance grows
        // with the edge: length 10 allows 1e-4.
        var tolerance = 1e-6f * MathF.Max(1f, lengthSquared);
        if (MathF.Abs(Cross(ab, p - a)) > tolerance) return false;
        var t = Vector2.Dot(p - a, ab);
        return t >= -tolerance && t <= lengthSquared + tolerance;
    }
}
