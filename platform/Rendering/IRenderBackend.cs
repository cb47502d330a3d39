using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>One corner of a drawn triangle: screen pixels (origin bottom-left, y up), texture coordinates
/// (0, 0 at the texture's top-left corner) and a colour that multiplies the texel. The colour is also kept
/// as bytes, converted once when it is set, since that is what the window draws with.</summary>
public struct RenderVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    private Color _color;

    public RenderVertex(Vector2 position, Vector2 uv, Color color) : this(position, uv, color, Pack(color)) { }

    /// <summary>A vertex whose colour's bytes are already known (a mesh builder converts each colour once).</summary>
    internal RenderVertex(Vector2 position, Vector2 uv, Color color, uint rgba)
    {
        Position = position;
        Uv = uv;
        _color = color;
        Rgba = rgba;
    }

    /// <summary>Red, green, blue and alpha as bytes, low byte red.</summary>
    public uint Rgba { get; private set; }

    public Color Color
    {
        readonly get => _color;
        set
        {
            _color = value;
            Rgba = Pack(value);
        }
    }

    internal static uint Pack(Color c) => c.R8 | (uint)c.G8 << 8 | (uint)c.B8 << 16 | (uint)c.A8 << 24;
}

/// <summary>
/// What the render pass draws with. Everything arrives in screen pixels, y up, already sorted: a backend
/// only rasterises, in call order. A frame is BeginFrame, any number of clears and draws, EndFrame.
/// </summary>
public interface IRenderBackend : IFontMetrics
{
    void BeginFrame(int width, int height);
    void Clear(Color color);

    /// <summary>Triangles, three indices each, into <paramref name="vertices"/>. A null texture draws plain colour.</summary>
    void DrawMesh(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices, Material? material);

    /// <summary>Triangles as <see cref="DrawMesh"/> draws them without a material, that show only fully opaque
    /// texels at full alpha: they hide whatever is under them, so a backend may draw them without blending.</summary>
    void DrawOpaqueMesh(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices) => DrawMesh(texture, vertices, indices, null);

    /// <summary>One character whose line box of height <paramref name="size"/> pixels has its top-left corner at
    /// <paramref name="topLeft"/>. A null font is the backend's built-in one.</summary>
    void DrawGlyph(FontAsset? font, int codepoint, Vector2 topLeft, float size, Color color, Material? material);

    /// <summary>Limits the draws that follow to <paramref name="screenRect"/> (pixels, y up); null draws
    /// everywhere again. Every frame starts unclipped.</summary>
    void SetClip(Rect? screenRect) { }

    void EndFrame();

    /// <summary>Between frames: the draws that follow, until <see cref="EndStill"/>, go to an off-screen copy of
    /// the screen's size instead (what stays still from frame to frame); false when the backend keeps none.</summary>
    bool BeginStill(int width, int height) => false;
    void EndStill() { }

    /// <summary>In a frame: the copy <see cref="BeginStill"/> made, over the whole screen, pixel for pixel and
    /// unblended (it hides what was under it).</summary>
    void DrawStill() { }

    /// <summary>What putting the still copy down costs, in screens of shaded pixels (1: a plain textured screen).</summary>
    double StillCopyScreens => 1;
}
