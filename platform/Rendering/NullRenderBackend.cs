using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>Draws nothing; counts what it was asked to draw so headless runs can tell the pass ran.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public long Frames { get; private set; }
    /// <summary>Meshes and glyphs of the last frame.</summary>
    public int MeshesLastFrame { get; private set; }
    public int GlyphsLastFrame { get; private set; }

    /// <summary>The clip the following draws are limited to, as last set; null when unclipped.</summary>
    public Rect? Clip { get; private set; }
    /// <summary>The clips set during the last frame, in order (null ones left out).</summary>
    public IReadOnlyList<Rect> ClipsLastFrame => _clipsLastFrame;
    /// <summary>Meshes and glyphs drawn while a clip was set, last frame.</summary>
    public int ClippedDrawsLastFrame { get; private set; }

    private int _meshes;
    private int _clipped;
    private List<Rect> _clips = new();
    private List<Rect> _clipsLastFrame = new();
    private int _glyphs;

    public void BeginFrame(int width, int height)
    {
        _meshes = 0;
        _glyphs = 0;
        _clipped = 0;
        _clips.Clear();
        Clip = null;
    }

    public void SetClip(Rect? screenRect)
    {
        Clip = screenRect;
        if (screenRect is { } r) _clips.Add(r);
    }

    public void Clear(Color color) { }

    public void DrawMesh(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices, Material? material)
    {
        _meshes++;
        if (Clip != null) _clipped++;
    }

    public void DrawGlyph(FontAsset? font, int codepoint, Vector2 topLeft, float size, Color color, Material? material)
    {
        _glyphs++;
        if (Clip != null) _clipped++;
    }

    public void EndFrame()
    {
        Frames++;
        MeshesLastFrame = _meshes;
        GlyphsLastFrame = _glyphs;
        ClippedDrawsLastFrame = _clipped;
        (_clips, _clipsLastFrame) = (_clipsLastFrame, _clips);
        _clips.Clear();
    }

    public float GetAdvance(FontAsset? font, int codepoint, float size) => FontMetrics.Approximate.Instance.GetAdvance(font, codepoint, size);
    public float GetLineHeight(FontAsset? font, float size) => FontMetrics.Approximate.Instance.GetLineHeight(font, size);
}
