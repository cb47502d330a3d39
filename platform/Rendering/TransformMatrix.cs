using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>Flattens a transform chain into one 2D matrix (row vectors: scale, then rotate, then move).</summary>
public static class TransformMatrix
{
    public static Matrix3x2 LocalToParent(Transform t)
    {
        var p = t.LocalPosition;
        var m = Matrix3x2.CreateScale(t.LocalScale.X, t.LocalScale.Y);
        if (t.LocalRotation != 0f) m *= Matrix3x2.CreateRotation(t.LocalRotation * MathF.PI / 180f);
        m.M31 += p.X;
        m.M32 += p.Y;
        return m;
    }

    public static Matrix3x2 LocalToWorld(Transform t)
    {
        var m = LocalToParent(t);
        for (var parent = t.Parent; parent != null; parent = parent.Parent) m *= LocalToParent(parent);
        return m;
    }
}
