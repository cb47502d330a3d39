using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// Ray casts against the running 2D colliders. A cast keeps the collider met first along the ray; a collider
/// holding the origin is met first of all (distance 0). When several are met at the same distance (most
/// often: the origin lies inside several), the one in front wins, i.e. the one whose object is nearer the
/// viewer (smaller world z); colliders at the same z go by the order they started running. A few hundred
/// colliders need no spatial index: the layer mask and a bounds test discard most of them cheaply.
/// Casts allocate nothing. Main thread only.
/// </summary>
public static class Physics2D
{
    public const int ALL_LAYERS = -1;

    private static readonly List<Collider2D> Colliders = new();
    private static long _sequence;

    /// <summary>The colliders taking part now, in the order they started running.</summary>
    public static IReadOnlyList<Collider2D> ActiveColliders => Colliders;

    /// <summary>The mask bit of one layer.</summary>
    public static int LayerBit(int layer) => layer is >= 0 and <= 31 ? 1 << layer : 0;

    internal static void Add(Collider2D collider)
    {
        collider.Sequence = ++_sequence;
        Colliders.Add(collider);
    }

    internal static void Remove(Collider2D collider) => Colliders.Remove(collider);

    internal static void ResetState()
    {
        Colliders.Clear();
        _sequence = 0;
    }

    /// <summary>The first collider on a layer of <paramref name="layerMask"/> that the ray from
    /// <paramref name="origin"/> along <paramref name="direction"/> meets within <paramref name="distance"/>
    /// (see the class notes for the order); an empty hit when it meets none.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = ALL_LAYERS)
    {
        var length = direction.Length();
        if (!(length > 0f) || float.IsNaN(distance) || distance < 0f || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
            return default;
        direction /= length;
        var reach = float.IsPositiveInfinity(distance) ? 1e30f : distance;
        var end = origin + direction * reach;
        var rayBounds = Rect.FromMinMax(Vector2.Min(origin, end), Vector2.Max(origin, end));

        Collider2D? best = null;
        float bestDistance = float.MaxValue;
        Vector2 bestNormal = default;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if ((layerMask & (1 << c.Layer)) == 0) continue;
            c.UpdateWorldShape();
            if (!Overlaps(c.WorldBounds, rayBounds)) continue;
            float hitDistance;
            Vector2 normal;
            if (c.ContainsWorld(origin))
            {
                hitDistance = 0f;
                normal = -direction;
            }
            else if (!c.IntersectWorld(origin, direction, reach, out hitDistance, out normal))
            {
                continue;
            }
            if (best == null || IsBefore(hitDistance, c, bestDistance, best))
            {
                best = c;
                bestDistance = hitDistance;
                bestNormal = normal;
            }
        }
        return best == null ? default : new RaycastHit2D(best, origin + direction * bestDistance, bestNormal, bestDistance);
    }

    private static bool IsBefore(float distance, Collider2D c, float bestDistance, Collider2D best)
    {
        if (distance < bestDistance - 1e-6f) return true;
        if (distance > bestDistance + 1e-6f) return false;
        if (c.WorldZ != best.WorldZ) return c.WorldZ < best.WorldZ;
        return c.Sequence < best.Sequence;
    }

    private static bool Overlaps(Rect a, Rect b) => a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax;
}
