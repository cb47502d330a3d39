using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>
/// The base of the graphics that build their own mesh; the toolkit keeps the mesh between frames and
/// rebuilds it after <see cref="MeshGraphic.SetVerticesDirty"/> or a change of size or colour. The radius
/// setting is a diameter: when the graphic first becomes active it becomes the smaller side of the
/// graphic's rectangle.
/// </summary>
public abstract class MyViewProceduralGraphic : MeshGraphic
{
    private const float DEGREES_TO_RADIANS = 0.017453292f;

    protected float mRadius = 100f;
    protected float mRotation;

    /// <summary>The full diameter of the shape.</summary>
    public float Radius
    {
        get => mRadius;
        set
        {
            mRadius = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Degrees clockwise, 0 to 360.</summary>
    public float Rotation
    {
        get => mRotation;
        set
        {
            mRotation = Math.Clamp(value, 0f, 360f);
            SetVerticesDirty();
        }
    }

    /// <summary>Builds the mesh as it stands now into <paramref name="mesh"/> (cleared first), for tools and
    /// tests that look at the geometry; drawing uses the toolkit's kept copy.</summary>
    public void BuildMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        OnPopulateMesh(mesh);
    }

    protected override void Awake()
    {
        if (RectTransform is { } rect) mRadius = Math.Min(rect.Size.X, rect.Size.Y);
        SetVerticesDirty();
    }

    /// <summary>The point at <paramref name="degrees"/> clockwise from straight up, on a circle of <paramref name="diameter"/>.</summary>
    protected Vector2 PointAt(float degrees, float diameter)
    {
        var theta = (270f - degrees - mRotation) * DEGREES_TO_RADIANS;
        var half = -diameter / 2f;
        return new Vector2(half * MathF.Cos(theta), half * MathF.Sin(theta));
    }

    /// <summary>A quad: triangles 0-1-2 and 2-3-0.</summary>
    protected static void AddQuad(MeshBuilder mesh, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd,
        Vector2 uva, Vector2 uvb, Vector2 uvc, Vector2 uvd)
    {
        int i = mesh.AddVertex(a, uva, ca);
        mesh.AddVertex(b, uvb, cb);
        mesh.AddVertex(c, uvc, cc);
        mesh.AddVertex(d, uvd, cd);
        mesh.AddTriangle(i, i + 1, i + 2);
        mesh.AddTriangle(i + 2, i + 3, i);
    }
}
