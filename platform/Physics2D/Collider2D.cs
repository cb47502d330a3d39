using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// A 2D shape on its object's layer that ray casts can meet. A collider takes part only while it runs
/// (its object active, the component enabled). Its world shape follows the object's transform: the
/// transform caches its world values and counts each change, so a cast rebuilds only the shapes whose object
/// (or a parent) moved since the last cast, or whose size was set.
/// </summary>
public abstract class Collider2D : Component
{
    private Vector2 _offset;
    private int _builtVersion = -1;
    private bool _isShapeDirty = true;

    /// <summary>Offset of the shape's centre from the object's origin, in the object's local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            MarkShapeDirty();
        }
    }

    /// <summary>The object's layer, 0 to 31.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>Order of registration, so casts break exact ties the same way every run.</summary>
    internal long Sequence;

    /// <summary>The axis-aligned world rectangle around the shape, as of the last update.</summary>
    public Rect Bounds
    {
        get
        {
            UpdateWorldShape();
            return WorldBounds;
        }
    }

    internal Rect WorldBounds;

    /// <summary>World z of the object: the collider nearer the viewer (smaller z) is "in front".</summary>
    internal float WorldZ;

    protected internal override void OnEnable() => Physics2D.Add(this);
    protected internal override void OnDisable() => Physics2D.Remove(this);

    /// <summary>Brings the world shape up to date with the transform.</summary>
    internal void UpdateWorldShape()
    {
        var transform = Transform;
        ref readonly var m = ref transform.WorldMatrixRef;
        var version = transform.WorldVersion;
        if (version == _builtVersion && !_isShapeDirty) return;
        _builtVersion = version;
        _isShapeDirty = false;
        WorldZ = transform.Position.Z;
        BuildWorldShape(m);
    }

    private protected void MarkShapeDirty() => _isShapeDirty = true;

    private protected abstract void BuildWorldShape(Matrix3x2 localToWorld);

    /// <summary>True when the world point lies inside the shape or on its edge.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        UpdateWorldShape();
        return ContainsWorld(point);
    }

    internal abstract bool ContainsWorld(Vector2 point);

    /// <summary>The first crossing of the shape's edge by the ray within <paramref name="distance"/>:
    /// its distance along the ray and the edge's outward normal there.</summary>
    internal abstract bool IntersectWorld(Vector2 origin, Vector2 direction, float distance, out float hitDistance, out Vector2 normal);
}
