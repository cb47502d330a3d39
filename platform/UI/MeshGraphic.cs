namespace LatticeDash.Platform;

/// <summary>
/// A graphic that builds its own triangles (circles, rings, charts) and keeps them until it is told they
/// changed (<see cref="SetVerticesDirty"/>) or its rectangle's size or colour changes, so a shape that is
/// costly to build is built once, not every frame.
/// </summary>
public abstract class MeshGraphic : Graphic
{
    private readonly MeshBuilder _cache = new();
    private bool _dirty = true;
    private Rect _builtRect;
    private Color _builtColor;

    /// <summary>How many times the mesh was built (tools and tests watch this).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Rebuild the mesh before it is next drawn.</summary>
    public void SetVerticesDirty() => _dirty = true;

    /// <summary>Fills <paramref name="mesh"/> (empty) in local space around the pivot; the rectangle is
    /// <see cref="RectTransform.Rect"/>.</summary>
    protected abstract void OnPopulateMesh(MeshBuilder mesh);

    protected internal sealed override void PopulateMesh(MeshBuilder mesh)
    {
        var rect = RectTransform?.Rect ?? default;
        if (_dirty || rect != _builtRect || Color != _builtColor)
        {
            _cache.Clear();
            OnPopulateMesh(_cache);
            _dirty = false;
            _builtRect = rect;
            _builtColor = Color;
            Rebuilds++;
        }
        var vertices = _cache.Vertices;
        int first = mesh.VertexCount;
        for (int i = 0; i < vertices.Length; i++) mesh.AddVertex(vertices[i].Position, vertices[i].Uv, vertices[i].Color);
        var indices = _cache.Indices;
        for (int i = 0; i + 2 < indices.Length; i += 3) mesh.AddTriangle(first + indices[i], first + indices[i + 1], first + indices[i + 2]);
    }
}
