using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// Something drawn on a canvas. A graphic describes its geometry in its own local space, relative to its
/// pivot, by filling a mesh; the render pass moves it to the screen. Custom shapes override
/// <see cref="PopulateMesh"/>.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Null draws with the default material.</summary>
    public Material? Material { get; set; }
    /// <summary>Whether pointer events may hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The texture the mesh samples; null for plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The canvas this graphic draws on, or null when it is on none.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Fills <paramref name="mesh"/> (empty on entry) in local space, with this graphic's colour.</summary>
    protected internal virtual void PopulateMesh(MeshBuilder mesh) { }

    /// <summary>Draws the graphic through <paramref name="toScreen"/>, its local-to-screen matrix.</summary>
    internal virtual void Draw(IRenderBackend backend, MeshBuilder mesh, in Matrix3x2 toScreen)
    {
        if (Color.A <= 0f) return;
        mesh.Clear();
        PopulateMesh(mesh);
        if (mesh.IndexCount == 0) return;
        mesh.Transform(toScreen);
        backend.DrawMesh(MainTexture, mesh.Vertices, mesh.Indices, Material);
    }
}
