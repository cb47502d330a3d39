using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>A polygon through <see cref="Points"/> (local units, in order, shifted by <see cref="Collider2D.Offset"/>),
/// turned and scaled with its object. Fewer than three points make a shape nothing meets.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [];
    private Vector2[] _world = [];

    public Vector2[] Points
    {
        get => _points;
        set
        {
            _points = value ?? [];
            if (_world.Length != _points.Length) _world = new Vector2[_points.Length];
            MarkShapeDirty();
        }
    }

    private protected override void BuildWorldShape(Matrix3x2 m)
    {
        for (int i = 0; i < _points.Length; i++) _world[i] = Vector2.Transform(Offset + _points[i], m);
        WorldBounds = PolygonShape.Bounds(_world, _points.Length);
    }

    internal override bool ContainsWorld(Vector2 point) => PolygonShape.Contains(_world, _points.Length, point);

    internal override bool IntersectWorld(Vector2 origin, Vector2 direction, float distance, out float hitDistance, out Vector2 normal) =>
        PolygonShape.Intersect(_world, _points.Length, origin, direction, distance, out hitDistance, out normal);
}
