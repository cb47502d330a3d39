using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>A polygon whose corners, spread evenly from the top clockwise, lie at given fractions of the radius.</summary>
public class MyViewRadarChart : MyViewProceduralGraphic
{
    private List<float> mVerticles = new() { 1f, 1f, 1f, 1f, 1f, 1f };

    /// <summary>One value per corner: its distance from the centre as a fraction of the radius. Call
    /// <see cref="Refresh"/> after changing them.</summary>
    public List<float> Verticles
    {
        get => mVerticles;
        set
        {
            mVerticles = value ?? new List<float>();
            SetVerticesDirty();
        }
    }

    public void Refresh() => SetVerticesDirty();

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var corners = mVerticles.Count;
        if (corners < 3)
        {
            Log.Error($"[MyViewRadarChart] OnPopulateMesh(): \"{SceneObject.Name}\" has {corners} corners; a radar chart needs at least 3.");
            return;
        }
        var angleStep = 360 / corners;
        var color = Color;
        for (int i = 0; i < corners; i++) mesh.AddVertex(PointAt(angleStep * i, mRadius) * mVerticles[i], Vector2.Zero, color);
        var centre = mesh.AddVertex(Vector2.Zero, Vector2.Zero, color);
        for (int i = 0; i < corners; i++)
        {
            mesh.AddTriangle(centre, i, (i - 1 + corners) % corners);
            mesh.AddTriangle(centre, i, (i + 1) % corners);
        }
    }
}
