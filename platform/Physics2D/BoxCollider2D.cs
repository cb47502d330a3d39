/*
 * Keeps the four corners in world space and leaves the containment and ray tests to PolygonShape;
 * both read the corners as last built, so UpdateWorldShape has to run before them, as OverlapPoint
 * and Physics2D.Raycast see to.
 */
using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider2D.Offset"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private readonly Vector2[] _world = new Vector2[4];

    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            MarkShapeDirty();
        }
    }

    private protected override void BuildWorldShape(Matrix3x2 m)
    {
        // The corners must go round the outline, because PolygonShape joins each point to the one
        // before it; swapping two neighbours would give a crossed shape.
        var h = Size / 2f;
        _world[0] = Vector2.Transform(Offset + new Vector2(-h.X, -h.Y), m);
        _world[1] = Vector2.Transform(Offset + new Vector2(h.X, -h.Y), m);
        _world[2] = Vector2.Transform(Offset + new Vector2(h.X, h.Y), m);
        _world[3] = Vector2.Transform(Offset + new Vector2(-h.X, h.Y), m);
        WorldBounds = PolygonShape.Bounds(_world, 4);
    }

    internal override bool ContainsWorld(Vector2 point) => PolygonShape.Contains(_world, 4, point);

    internal override bool IntersectWorld(Vector2 origin, Vector2 direction, float distance, out float hitDistance, out Vector2 normal) =>
        PolygonShape.Intersect(_world, 4, origin, direction, distance, out hitDistance, out normal);
}
