using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>What a ray cast met: the collider (null when nothing), where, the surface normal there and how far
/// along the ray. A collider that held the ray's origin is met at distance 0, at the origin.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;
}
