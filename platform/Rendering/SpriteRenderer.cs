using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>Draws a sprite at its object's place in the world, tinted, in order of <see cref="SortingOrder"/>
/// (lower first; equal orders in hierarchy order).</summary>
public sealed class SpriteRenderer : Component
{
    internal static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    private int _sortingOrder;

    // The quad in screen pixels as last drawn, and what it was made from: a sprite that stays put under a
    // still camera is drawn from here without any arithmetic.
    private readonly RenderVertex[] _quad = new RenderVertex[4];
    private int _quadWorldVersion = -1;
    private Matrix3x2 _quadView;
    private Sprite? _quadSprite;
    private Color _quadColor;
    private bool _quadFlipX, _quadFlipY;
    private Vector2 _quadMin, _quadMax;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public Material? Material { get; set; }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            DrawOrder.Changed();
        }
    }

    /// <summary>The axis-aligned world rectangle the sprite covers.</summary>
    public Rect Bounds
    {
        get
        {
            if (Sprite is not { } s) return new Rect(Transform.Position.X, Transform.Position.Y, 0, 0);
            var m = Transform.LocalToWorldMatrix;
            var size = s.WorldSize;
            var min = -s.Pivot * size;
            var max = min + size;
            var a = Vector2.Transform(min, m);
            var b = Vector2.Transform(max, m);
            var c = Vector2.Transform(new Vector2(min.X, max.Y), m);
            var d = Vector2.Transform(new Vector2(max.X, min.Y), m);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>The sprite's quad in screen pixels through <paramref name="worldToScreen"/>, or empty when it
    /// lies wholly outside the <paramref name="screen"/> rectangle.</summary>
    internal ReadOnlySpan<RenderVertex> ScreenQuad(in Matrix3x2 worldToScreen, Vector2 screen)
    {
        var t = Transform;
        ref readonly var world = ref t.WorldMatrixRef;
        if (t.WorldVersion != _quadWorldVersion || worldToScreen != _quadView || !ReferenceEquals(Sprite, _quadSprite) ||
            Color != _quadColor || FlipX != _quadFlipX || FlipY != _quadFlipY)
            BuildQuad(world * worldToScreen, t.WorldVersion, worldToScreen);
        if (_quadMax.X < 0 || _quadMax.Y < 0 || _quadMin.X > screen.X || _quadMin.Y > screen.Y) return default;
        return _quad;
    }

    private void BuildQuad(in Matrix3x2 toScreen, int worldVersion, in Matrix3x2 view)
    {
        var s = Sprite!;
        var size = s.WorldSize;
        var min = -s.Pivot * size;
        var max = min + size;
        var tex = s.Texture;
        float w = Math.Max(1, tex.Width), h = Math.Max(1, tex.Height);
        // Texture rows run top-down, the world runs bottom-up: the bottom edge samples the rect's last row.
        var uvMin = new Vector2(s.Rect.X / w, (s.Rect.Y + s.Rect.Height) / h);
        var uvMax = new Vector2((s.Rect.X + s.Rect.Width) / w, s.Rect.Y / h);
        if (FlipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (FlipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        var color = Color;
        _quad[0] = new RenderVertex(Vector2.Transform(min, toScreen), uvMin, color);
        _quad[1] = new RenderVertex(Vector2.Transform(new Vector2(min.X, max.Y), toScreen), new Vector2(uvMin.X, uvMax.Y), color);
        _quad[2] = new RenderVertex(Vector2.Transform(max, toScreen), uvMax, color);
        _quad[3] = new RenderVertex(Vector2.Transform(new Vector2(max.X, min.Y), toScreen), new Vector2(uvMax.X, uvMin.Y), color);
        _quadMin = Vector2.Min(Vector2.Min(_quad[0].Position, _quad[1].Position), Vector2.Min(_quad[2].Position, _quad[3].Position));
        _quadMax = Vector2.Max(Vector2.Max(_quad[0].Position, _quad[1].Position), Vector2.Max(_quad[2].Position, _quad[3].Position));
        _quadWorldVersion = worldVersion;
        _quadView = view;
        _quadSprite = s;
        _quadColor = color;
        _quadFlipX = FlipX;
        _quadFlipY = FlipY;
    }
}
