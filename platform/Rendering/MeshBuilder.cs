using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>A reusable triangle list that graphics fill with positions in their own local space.
/// Buffers only grow, so a frame that draws what the last one drew allocates nothing.</summary>
public sealed class MeshBuilder
{
    private RenderVertex[] _vertices = new RenderVertex[64];
    private int[] _indices = new int[96];
    // Graphics give most of their vertices one colour; its bytes are worked out once.
    private Color _packedColor = Color.White;
    private uint _packed = RenderVertex.Pack(Color.White);

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public ReadOnlySpan<RenderVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    internal Span<RenderVertex> MutableVertices => _vertices.AsSpan(0, VertexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector2 position, Vector2 uv, Color color)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        if (color != _packedColor)
        {
            _packedColor = color;
            _packed = RenderVertex.Pack(color);
        }
        _vertices[VertexCount] = new RenderVertex(position, uv, color, _packed);
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> (y up) with texture
    /// coordinates from <paramref name="uvMin"/> (at min) to <paramref name="uvMax"/> (at max).</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        int i = AddVertex(min, uvMin, color);
        AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        AddVertex(max, uvMax, color);
        AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Moves every vertex through <paramref name="matrix"/> (local space to screen pixels).</summary>
    public void Transform(in Matrix3x2 matrix)
    {
        var span = MutableVertices;
        for (int i = 0; i < span.Length; i++) span[i].Position = Vector2.Transform(span[i].Position, matrix);
    }
}
