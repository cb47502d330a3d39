using System.Numerics;
using System.Runtime.CompilerServices;

namespace LatticeDash.Platform;

/// <summary>
/// Position, rotation about the view axis and scale of a scene object, relative to its parent.
/// World values are cached and recomputed on the first read after something they depend on changed: a
/// change marks this transform and everything below it stale (a subtree that is already stale is not
/// walked again), and so does moving the object under another parent.
/// Components that override <see cref="Component.OnTransformChanged"/> are told that their object moved
/// (see there for when).
/// </summary>
public class Transform
{
    public SceneObject SceneObject { get; }

    private Vector3 _localPosition;
    private float _localRotation; // degrees, counter-clockwise
    private Vector3 _localScale = Vector3.One;

    // World values, valid while _worldStale is false. A stale transform has only stale descendants.
    private bool _worldStale = true;
    // Stale with no listener below: a change has nothing to mark and no one to tell. Scripts move objects
    // every frame that nothing reads; this keeps that to one test.
    private bool _quiet = true;
    // Kept apart from the local values, which scripts write every frame and want close together, and only
    // made for a transform that is read or listened to: objects nobody reads stay small.
    private sealed class Extras
    {
        public Matrix3x2 LocalToWorld = Matrix3x2.Identity;
        public float Z;
        public float Rotation;
        public Vector3 LossyScale = Vector3.One;
        public int Version;
        public int Listeners;
        public int ListenersInTree;
        public bool ChangeQueued;
    }

    private static readonly Extras Unread = new();
    private Extras _world = Unread;

    private Extras Own => ReferenceEquals(_world, Unread) ? _world = new Extras() : _world;

    internal bool ChangeQueued
    {
        get => _world.ChangeQueued;
        set => Own.ChangeQueued = value;
    }

    /// <summary>Running components on this object that listen for transform changes.</summary>
    internal int Listeners
    {
        get => _world.Listeners;
        set => Own.Listeners = value;
    }

    /// <summary>The same, in this object's whole subtree.</summary>
    internal int ListenersInTree => _world.ListenersInTree;

    internal void AddListenersInTree(int delta)
    {
        var n = Own.ListenersInTree += delta;
        _quiet = _worldStale && n == 0;
    }

    internal Transform(SceneObject owner) => SceneObject = owner;

    public Transform? Parent => SceneObject.Parent?.Transform;

    public virtual Vector3 LocalPosition
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _localPosition;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set
        {
            // The common case, an object moved again before anything read it, skips even the comparison.
            if (_quiet) _localPosition = value;
            else SetLocalPositionAndTell(value);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SetLocalPositionAndTell(Vector3 value)
    {
        if (value == _localPosition) return;
        _localPosition = value;
        Invalidate(this, layout: false);
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            if (value == _localRotation) return;
            _localRotation = value;
            Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale) return;
            _localScale = value;
            Moved();
        }
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return new Vector3(_world.LocalToWorld.M31, _world.LocalToWorld.M32, _world.Z);
        }
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    /// <summary>Degrees, counter-clockwise: the sum of the local rotations up the hierarchy.</summary>
    public float Rotation
    {
        get
        {
            EnsureWorld();
            return _world.Rotation;
        }
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>The product of the local scales up the hierarchy.</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            return _world.LossyScale;
        }
    }

    /// <summary>This transform's local space to world space, in the plane (row vectors: scale, then rotate, then move).</summary>
    public Matrix3x2 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _world.LocalToWorld;
        }
    }

    /// <summary>This transform's local space to its parent's.</summary>
    public Matrix3x2 LocalToParentMatrix
    {
        get
        {
            var p = LocalPosition;
            var m = Matrix3x2.CreateScale(_localScale.X, _localScale.Y);
            if (_localRotation != 0f) m *= Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f);
            m.M31 += p.X;
            m.M32 += p.Y;
            return m;
        }
    }

    /// <summary>Read-only view of the cached matrix for the renderer's hot loop.</summary>
    internal ref readonly Matrix3x2 WorldMatrixRef
    {
        get
        {
            EnsureWorld();
            return ref _world.LocalToWorld;
        }
    }

    /// <summary>Counts recomputations of the world values; a renderer compares it to know a cached quad still holds.</summary>
    internal int WorldVersion => _world.Version;

    /// <summary>A point in this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        var xy = Vector2.Transform(new Vector2(local.X, local.Y), _world.LocalToWorld);
        return new Vector3(xy, _world.Z + local.Z * _world.LossyScale.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent is { } p ? p.InverseTransformPoint(world) : world;
        var unrotated = Rotate(inParent - LocalPosition, -_localRotation);
        return new Vector3(Divide(unrotated.X, _localScale.X), Divide(unrotated.Y, _localScale.Y), Divide(unrotated.Z, _localScale.Z));
    }

    public void Translate(Vector3 delta) => LocalPosition += delta;

    private void EnsureWorld()
    {
        if (!_worldStale) return;
        var world = Own;
        var m = LocalToParentMatrix;
        var z = LocalPosition.Z;
        if (Parent is { } p)
        {
            p.EnsureWorld();
            world.LocalToWorld = m * p._world.LocalToWorld;
            world.Z = p._world.Z + z * p._world.LossyScale.Z;
            world.Rotation = p._world.Rotation + _localRotation;
            world.LossyScale = p._world.LossyScale * _localScale;
        }
        else
        {
            world.LocalToWorld = m;
            world.Z = z;
            world.Rotation = _localRotation;
            world.LossyScale = _localScale;
        }
        _worldStale = false;
        _quiet = false;
        world.Version++;
    }

    /// <summary>This transform's own placement changed: its world values and those below it are stale.</summary>
    private protected void Moved()
    {
        if (_quiet) return;
        Invalidate(this, layout: false);
    }

    /// <summary>This transform's own rectangle changed: the layouts below it are stale too.</summary>
    private protected void Resized() => Invalidate(this, layout: true);

    /// <summary>The object moved under another parent.</summary>
    internal void Reparented() => Invalidate(this, layout: true);

    /// <summary>Marks the layout cache stale; false when it already was.</summary>
    private protected virtual bool InvalidateLayout() => false;

    private static void Invalidate(Transform t, bool layout)
    {
        var o = t.SceneObject;
        var layoutNewlyStale = layout && t.InvalidateLayout();
        // Everything below an already stale transform is stale; only listeners there still need the walk.
        if (t._worldStale && !layoutNewlyStale && t.ListenersInTree == 0) return;
        t._worldStale = true;
        t._quiet = t.ListenersInTree == 0;
        if (t.Listeners > 0 && !t.ChangeQueued) Engine.QueueTransformChanged(t);
        var childLayout = layout && t is RectTransform;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Invalidate(children[i].Transform, childLayout);
    }

    private static float Divide(float a, float b) => b == 0f ? 0f : a / b;

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0f) return v;
        var r = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        return new Vector3(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos, v.Z);
    }
}
