using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>
/// The base of the graphics that build their own mesh. The mesh is kept between frames and rebuilt only
/// after <see cref="SetVerticesDirty"/>; its vertex colours are multiplied by the graphic's colour when it
/// is drawn, so a colour change needs no rebuild. The radius setting is a diameter: when the graphic first
/// becomes active it becomes the smaller side of the graphic's rectangle.
/// </summary>
public abstract class MyViewProceduralGraphic : Graphic
{
    private const float DEGREES_TO_RADIANS = 0.017453292f;

    private readonly MeshBuilder mMesh = new();
    private bool mIsDirty = true;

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

    /// <summary>The mesh as last built, rebuilt first when something asked for it: positions in local space
    /// around the pivot, colours before the graphic's colour.</summary>
    public MeshBuilder Mesh
    {
        get
        {
            if (mIsDirty)
            {
                mIsDirty = false;
                mMesh.Clear();
                OnPopulateMesh(mMesh);
            }
            return mMesh;
        }
    }

    /// <summary>Asks for the mesh to be rebuilt before it is next drawn or read.</summary>
    public void SetVerticesDirty() => mIsDirty = true;

    protected override void Awake()
    {
        if (RectTransform is { } rect) mRadius = Math.Min(rect.Size.X, rect.Size.Y);
        SetVerticesDirty();
    }

    /// <summary>Fills <paramref name="mesh"/> (empty on entry) with the shape.</summary>
    protected abstract void OnPopulateMesh(MeshBuilder mesh);

    protected override void PopulateMesh(MeshBuilder mesh)
    {
        var source = Mesh;
        var vertices = source.Vertices;
        var tint = Color;
        for (int i = 0; i < vertices.Length; i++) mesh.AddVertex(vertices[i].Position, vertices[i].Uv, vertices[i].Color * tint);
        var indices = source.Indices;
        for (int i = 0; i + 2 < indices.Length; i += 3) mesh.AddTriangle(indices[i], indices[i + 1], indices[i + 2]);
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
