using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>Position, rotation about the view axis and scale of a scene object, relative to its parent.</summary>
public class Transform
{
    public SceneObject SceneObject { get; }

    private Vector3 _localPosition;
    public float LocalRotation; // degrees, counter-clockwise
    public Vector3 LocalScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public Transform? Parent => SceneObject.Parent?.Transform;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(LocalPosition) : LocalPosition;
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public float Rotation => (Parent?.Rotation ?? 0f) + LocalRotation;

    public Vector3 LossyScale
    {
        get
        {
            var s = Parent?.LossyScale ?? Vector3.One;
            return new Vector3(s.X * LocalScale.X, s.Y * LocalScale.Y, s.Z * LocalScale.Z);
        }
    }

    /// <summary>A point in this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = new Vector3(local.X * LocalScale.X, local.Y * LocalScale.Y, local.Z * LocalScale.Z);
        var rotated = Rotate(scaled, LocalRotation);
        var inParent = rotated + LocalPosition;
        return Parent is { } p ? p.TransformPoint(inParent) : inParent;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent is { } p ? p.InverseTransformPoint(world) : world;
        var unrotated = Rotate(inParent - LocalPosition, -LocalRotation);
        return new Vector3(Divide(unrotated.X, LocalScale.X), Divide(unrotated.Y, LocalScale.Y), Divide(unrotated.Z, LocalScale.Z));
    }

    public void Translate(Vector3 delta) => LocalPosition += delta;

    private static float Divide(float a, float b) => b == 0f ? 0f : a / b;

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0f) return v;
        var r = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        return new Vector3(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos, v.Z);
    }
}
