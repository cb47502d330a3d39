/*
 * Keeps a world centre and radius, rebuilt through UpdateWorldShape when the transform or the
 * shape changes, and answers the containment and ray tests from those two values alone.
 */
using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>; the larger of the object's
/// two world scales sizes it, so it stays round.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private Vector2 _center;
    private float _radius;

    private float _localRadius = 0.5f;

    public float Radius
    {
        get => _localRadius;
        set
        {
            _localRadius = value;
            MarkShapeDirty();
        }
    }

    private protected override void BuildWorldShape(Matrix3x2 m)
    {
        _center = Vector2.Transform(Offset, m);
        var scaleX = new Vector2(m.M11, m.M12).Length();
        var scaleY = new Vector2(m.M21, m.M22).Length();
        // With a radius of 0.5 and scales of 2 and 3 this gives 1.5; a negative radius counts as
        // its size.
        _radius = MathF.Abs(Radius) * MathF.Max(scaleX, scaleY);
        WorldBounds = new Rect(_center.X - _radius, _center.Y - _radius, 2 * _radius, 2 * _radius);
    }

    internal override bool ContainsWorld(Vector2 point) => Vector2.DistanceSquared(point, _center) <= _radius * _radius;

    internal override bool IntersectWorld(Vector2 origin, Vector2 direction, float distance, out float hitDistance, out Vector2 normal)
    {
        hitDistance = 0f;
        normal = default;
        var toOrigin = origin - _center;
        var b = Vector2.Dot(toOrigin, direction);
        var c = toOrigin.LengthSquared() - _radius * _radius;
        // Solves t² + 2bt + c = 0, which holds only for a unit direction. From (-3, 0) along (1,
        // 0) to a unit circle at zero: b = -3, c = 8, discriminant 1, t = 2.
        var discriminant = b * b - c;
        if (discriminant < 0f) return false;
        var t = -b - MathF.Sqrt(discriminant);
        // Only the nearer root is tried, so an origin inside gives a negative t and no hit;
        // Raycast asks ContainsWorld first.
        if (t < 0f || t > distance) return false;
        hitDistance = t;
        var point = origin + direction * t;
        normal = _radius > 0f ? (point - _center) / _radius : -direction;
        return true;
    }
}
