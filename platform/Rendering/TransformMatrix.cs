using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>A transform chain as one 2D matrix (row vectors: scale, then rotate, then move); the world one
/// is the transform's cached value.</summary>
public static class TransformMatrix
{
    public static Matrix3x2 LocalToParent(Transform t) => t.LocalToParentMatrix;

    public static Matrix3x2 LocalToWorld(Transform t) => t.LocalToWorldMatrix;
}
