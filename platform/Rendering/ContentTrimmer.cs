using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// Draws a textured mesh of quads as only the pieces of each quad where its texture has pixels
/// (<see cref="Texture.Content"/>), the opaque pieces through <see cref="IRenderBackend.DrawOpaqueMesh"/>.
/// The picture stays the same: what is left out is what a smooth draw would have blended in at alpha 0.
/// A mesh it cannot split so (a material, other triangles than quads, colours that vary over a quad, a
/// quad drawn smaller than its texels, where mipmaps reach further than a texel) goes to the backend as it
/// is. Its buffers only grow: a frame that draws what the last one drew allocates nothing. Main thread only.
/// </summary>
public sealed class ContentTrimmer
{
    private readonly Pieces _opaque = new();
    private readonly Pieces _blended = new();

    /// <summary>False hands every mesh to the backend whole, for comparing pictures.</summary>
    public bool Enabled { get; set; } = true;

    public void Draw(IRenderBackend backend, Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices, Material? material)
    {
        if (!Enabled || material != null || texture?.Content is not { } content || content.Width != texture.Width || content.Height != texture.Height ||
            indices.Length == 0 || indices.Length % 6 != 0)
        {
            backend.DrawMesh(texture, vertices, indices, material);
            return;
        }
        _opaque.Clear();
        _blended.Clear();
        for (int i = 0; i < indices.Length; i += 6)
        {
            // Rectangles come as two triangles a-b-c, c-d-a.
            if (indices[i + 3] != indices[i + 2] || indices[i + 5] != indices[i] ||
                !Split(texture, content, vertices[indices[i]], vertices[indices[i + 1]], vertices[indices[i + 2]], vertices[indices[i + 4]]))
            {
                backend.DrawMesh(texture, vertices, indices, material);
                return;
            }
        }
        // The pieces of one mesh do not overlap, so their order among themselves does not matter.
        if (_opaque.IndexCount > 0) backend.DrawOpaqueMesh(texture, _opaque.Vertices, _opaque.Indices);
        if (_blended.IndexCount > 0) backend.DrawMesh(texture, _blended.Vertices, _blended.Indices, null);
    }

    // The quad a-b-c-d whose texture coordinates run along its sides: u along one pair of sides, v along the
    // other. Each piece of content inside it becomes a quad of the same shape, in the same winding.
    private bool Split(Texture texture, TextureContent content, in RenderVertex a, in RenderVertex b, in RenderVertex c, in RenderVertex d)
    {
        if (a.Rgba != b.Rgba || a.Rgba != c.Rgba || a.Rgba != d.Rgba) return false;
        bool uAlongAd;
        if (a.Uv.X == b.Uv.X && a.Uv.Y == d.Uv.Y && c.Uv.X == d.Uv.X && c.Uv.Y == b.Uv.Y) uAlongAd = true;
        else if (a.Uv.Y == b.Uv.Y && a.Uv.X == d.Uv.X && c.Uv.X == b.Uv.X && c.Uv.Y == d.Uv.Y) uAlongAd = false;
        else return false;
        // Along sU the texture's x runs from a to the corner at the end of that side; along sV, its y.
        var sU = (uAlongAd ? d.Position : b.Position) - a.Position;
        var sV = (uAlongAd ? b.Position : d.Position) - a.Position;
        float x0 = a.Uv.X * texture.Width, x1 = (uAlongAd ? d.Uv.X : b.Uv.X) * texture.Width;
        float y0 = a.Uv.Y * texture.Height, y1 = (uAlongAd ? b.Uv.Y : d.Uv.Y) * texture.Height;
        if (x0 == x1 || y0 == y1) return false;
        // Drawn smaller than its texels, a mipmapped texture samples further than the ring the pieces allow for.
        if (texture.Filtering != TextureFiltering.Smooth &&
            (sU.LengthSquared() < (x1 - x0) * (x1 - x0) * MinScaleSquared || sV.LengthSquared() < (y1 - y0) * (y1 - y0) * MinScaleSquared)) return false;

        float left = MathF.Min(x0, x1), right = MathF.Max(x0, x1), top = MathF.Min(y0, y1), bottom = MathF.Max(y0, y1);
        bool opaqueColor = (a.Rgba >> 24) == 255;
        foreach (var p in content.Pieces)
        {
            float px0 = MathF.Max(left, p.X), px1 = MathF.Min(right, p.X + p.Width);
            float py0 = MathF.Max(top, p.Y), py1 = MathF.Min(bottom, p.Y + p.Height);
            if (px0 >= px1 || py0 >= py1) continue;
            // The piece's corners as fractions of the quad's sides, kept in the quad's own direction.
            float s0 = (px0 - x0) / (x1 - x0), s1 = (px1 - x0) / (x1 - x0);
            float t0 = (py0 - y0) / (y1 - y0), t1 = (py1 - y0) / (y1 - y0);
            if (s0 > s1) (s0, s1, px0, px1) = (s1, s0, px1, px0);
            if (t0 > t1) (t0, t1, py0, py1) = (t1, t0, py1, py0);
            var target = p.Opaque && opaqueColor ? _opaque : _blended;
            float u0 = px0 / texture.Width, u1 = px1 / texture.Width, v0 = py0 / texture.Height, v1 = py1 / texture.Height;
            // a, b, c, d of the piece: a at (s0, t0), then along the side a-b of the quad, and so on.
            if (uAlongAd)
                target.AddQuad(a, At(a, sU, sV, s0, t0), new Vector2(u0, v0), At(a, sU, sV, s0, t1), new Vector2(u0, v1),
                    At(a, sU, sV, s1, t1), new Vector2(u1, v1), At(a, sU, sV, s1, t0), new Vector2(u1, v0));
            else
                target.AddQuad(a, At(a, sU, sV, s0, t0), new Vector2(u0, v0), At(a, sU, sV, s1, t0), new Vector2(u1, v0),
                    At(a, sU, sV, s1, t1), new Vector2(u1, v1), At(a, sU, sV, s0, t1), new Vector2(u0, v1));
        }
        return true;
    }

    // Drawn at its size or larger: at exactly 1 texel a pixel no mipmap level but the first is sampled.
    private const float MinScaleSquared = 0.999f * 0.999f;

    private static Vector2 At(in RenderVertex a, Vector2 sU, Vector2 sV, float s, float t) => a.Position + sU * s + sV * t;

    private sealed class Pieces
    {
        private RenderVertex[] _vertices = new RenderVertex[64];
        private int[] _indices = new int[96];
        public int VertexCount { get; private set; }
        public int IndexCount { get; private set; }
        public ReadOnlySpan<RenderVertex> Vertices => _vertices.AsSpan(0, VertexCount);
        public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

        public void Clear() => VertexCount = IndexCount = 0;

        public void AddQuad(in RenderVertex like, Vector2 pa, Vector2 uva, Vector2 pb, Vector2 uvb, Vector2 pc, Vector2 uvc, Vector2 pd, Vector2 uvd)
        {
            if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
            if (IndexCount + 6 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
            int i = VertexCount;
            var color = like.Color;
            var rgba = like.Rgba;
            _vertices[i] = new RenderVertex(pa, uva, color, rgba);
            _vertices[i + 1] = new RenderVertex(pb, uvb, color, rgba);
            _vertices[i + 2] = new RenderVertex(pc, uvc, color, rgba);
            _vertices[i + 3] = new RenderVertex(pd, uvd, color, rgba);
            VertexCount += 4;
            _indices[IndexCount++] = i;
            _indices[IndexCount++] = i + 1;
            _indices[IndexCount++] = i + 2;
            _indices[IndexCount++] = i + 2;
            _indices[IndexCount++] = i + 3;
            _indices[IndexCount++] = i;
        }
    }
}
