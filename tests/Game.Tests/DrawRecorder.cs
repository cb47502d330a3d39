using System.Numerics;
using LatticeDash.Platform;

namespace Game.Tests;

/// <summary>A render backend that keeps what the last frame drew: each mesh's texture, colour and extent, and
/// each glyph's character, size, colour and place, for tests of what a player would see.</summary>
public sealed class DrawRecorder : IRenderBackend
{
    public readonly record struct Mesh(string? Texture, Color Color, Vector2 Min, Vector2 Max);
    public readonly record struct Glyph(int Codepoint, Vector2 TopLeft, float Size, Color Color);

    private List<Mesh> _meshes = new(), _lastMeshes = new();
    private List<Glyph> _glyphs = new(), _lastGlyphs = new();

    public IReadOnlyList<Mesh> Meshes => _lastMeshes;
    public IReadOnlyList<Glyph> Glyphs => _lastGlyphs;

    /// <summary>Installs a recorder as the world's renderer (the host's null backend stops drawing).</summary>
    public static DrawRecorder Install()
    {
        var recorder = new DrawRecorder();
        Engine.Renderer = new SceneRenderer(recorder);
        return recorder;
    }

    /// <summary>The meshes of the last frame drawn with the texture at <paramref name="path"/>.</summary>
    public IEnumerable<Mesh> With(string path) => _lastMeshes.Where(m => m.Texture == path);

    public void BeginFrame(int width, int height)
    {
        _meshes.Clear();
        _glyphs.Clear();
    }

    public void Clear(Color color) { }

    public void DrawMesh(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices, Material? material)
    {
        if (vertices.Length == 0) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        _meshes.Add(new Mesh(texture?.Path, vertices[0].Color, min, max));
    }

    public void DrawGlyph(FontAsset? font, int codepoint, Vector2 topLeft, float size, Color color, Material? material) =>
        _glyphs.Add(new Glyph(codepoint, topLeft, size, color));

    public void EndFrame()
    {
        (_meshes, _lastMeshes) = (_lastMeshes, _meshes);
        (_glyphs, _lastGlyphs) = (_lastGlyphs, _glyphs);
    }

    public float GetAdvance(FontAsset? font, int codepoint, float size) => FontMetrics.Approximate.Instance.GetAdvance(font, codepoint, size);
    public float GetLineHeight(FontAsset? font, float size) => FontMetrics.Approximate.Instance.GetLineHeight(font, size);
}
