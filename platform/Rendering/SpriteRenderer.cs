using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>Draws a sprite at its object's place in the world, tinted, in order of <see cref="SortingOrder"/>
/// (lower first; equal orders in hierarchy order).</summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>Enabled renderers in the world; the render pass skips its world walk when there are none.</summary>
    internal static int EnabledCount;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public Material? Material { get; set; }

    protected internal override void OnEnable() => EnabledCount++;
    protected internal override void OnDisable() => EnabledCount--;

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

    /// <summary>Fills <paramref name="mesh"/> with the sprite's quad in world units.</summary>
    internal void BuildMesh(MeshBuilder mesh, Color tint)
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
        mesh.AddRect(min, max, uvMin, uvMax, tint);
    }
}
