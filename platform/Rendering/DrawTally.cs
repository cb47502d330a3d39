using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// Where a frame's pixels go: what the render pass hands its backend, added up per drawer (the layer, sprite
/// or interface texture it came from) as screen pixels covered, blended or not, and the draws and state
/// changes (texture, blending, material) that cut the window's batches. A software renderer pays for every
/// pixel shaded and every batch, so these are what a frame costs it. Attach it to a renderer with
/// <see cref="SceneRenderer.Tally"/>; it counts every frame until detached. Main thread only.
/// </summary>
public sealed class DrawTally
{
    /// <summary>One drawer's share: pixels per frame, blended and not, and draw calls per frame.</summary>
    public readonly record struct Share(string Name, double BlendedPixels, double OpaquePixels, double Draws, double Quads, bool Mipmapped);

    private sealed class Totals
    {
        public double Blended, Opaque;
        public long Draws, Quads;
        public bool Mipmapped;
    }

    private readonly Dictionary<string, Totals> _byName = new(StringComparer.Ordinal);
    private float _width, _height;
    private object? _lastTexture;
    private bool _lastOpaque;
    private Material? _lastMaterial;
    private bool _any;

    /// <summary>What the next draws are attributed to; the render pass sets it before each drawer.</summary>
    internal string Source { get; set; } = "";

    public long Frames { get; private set; }
    public long Draws { get; private set; }
    /// <summary>Changes of texture, blending or material between one draw and the next: each ends a batch.</summary>
    public long StateChanges { get; private set; }
    public double BlendedPixels { get; private set; }
    public double OpaquePixels { get; private set; }
    /// <summary>The last frame's screen, in pixels.</summary>
    public double ScreenPixels => (double)_width * _height;

    public void Reset()
    {
        _byName.Clear();
        Frames = Draws = StateChanges = 0;
        BlendedPixels = OpaquePixels = 0;
    }

    internal void BeginFrame(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _any = false;
        Frames++;
    }

    internal void Mesh(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices, Material? material, bool opaque)
    {
        double area = 0;
        for (int i = 0; i + 2 < indices.Length; i += 3)
            area += CoveredArea(vertices[indices[i]].Position, vertices[indices[i + 1]].Position, vertices[indices[i + 2]].Position, _width, _height);
        var totals = Add(texture, material, opaque, area);
        totals.Quads += (indices.Length + 5) / 6;
        if (texture != null && RaylibRenderBackend.SamplesMipmaps(texture)) totals.Mipmapped = true;
    }

    internal void Still() => Add(this, null, opaque: true, (double)_width * _height).Quads++;

    internal void Glyph(FontAsset? font, float width, float size, Material? material)
    {
        Add(font, material, opaque: false, Math.Max(0, width) * Math.Max(0, size)).Quads++;
    }

    private Totals Add(object? texture, Material? material, bool opaque, double area)
    {
        Draws++;
        if (_any && (!ReferenceEquals(texture, _lastTexture) || opaque != _lastOpaque || !ReferenceEquals(material, _lastMaterial))) StateChanges++;
        _any = true;
        _lastTexture = texture;
        _lastOpaque = opaque;
        _lastMaterial = material;
        if (!_byName.TryGetValue(Source, out var totals)) _byName[Source] = totals = new Totals();
        totals.Draws++;
        if (opaque)
        {
            totals.Opaque += area;
            OpaquePixels += area;
        }
        else
        {
            totals.Blended += area;
            BlendedPixels += area;
        }
        return totals;
    }

    /// <summary>Every drawer's share per frame, the most blended pixels first.</summary>
    public IReadOnlyList<Share> Shares()
    {
        double frames = Math.Max(1, Frames);
        return _byName.Select(p => new Share(p.Key, p.Value.Blended / frames, p.Value.Opaque / frames, p.Value.Draws / frames, p.Value.Quads / frames, p.Value.Mipmapped))
            .OrderByDescending(s => s.BlendedPixels + s.OpaquePixels).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>The area of triangle a-b-c inside the screen rectangle 0..width by 0..height.</summary>
    public static double CoveredArea(Vector2 a, Vector2 b, Vector2 c, float width, float height)
    {
        Span<Vector2> polygon = stackalloc Vector2[16];
        Span<Vector2> scratch = stackalloc Vector2[16];
        polygon[0] = a;
        polygon[1] = b;
        polygon[2] = c;
        int n = 3;
        // A triangle clipped by four half-planes has at most seven corners.
        n = ClipEdge(polygon, n, scratch, 0, 0f, keepAbove: true);
        n = ClipEdge(scratch, n, polygon, 0, width, keepAbove: false);
        n = ClipEdge(polygon, n, scratch, 1, 0f, keepAbove: true);
        n = ClipEdge(scratch, n, polygon, 1, height, keepAbove: false);
        double twice = 0;
        for (int i = 0; i < n; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % n];
            twice += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return Math.Abs(twice) / 2;
    }

    private static int ClipEdge(ReadOnlySpan<Vector2> input, int count, Span<Vector2> output, int axis, float limit, bool keepAbove)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % count];
            float pv = axis == 0 ? p.X : p.Y, qv = axis == 0 ? q.X : q.Y;
            bool pIn = keepAbove ? pv >= limit : pv <= limit;
            bool qIn = keepAbove ? qv >= limit : qv <= limit;
            if (pIn) output[n++] = p;
            if (pIn != qIn) output[n++] = Vector2.Lerp(p, q, (limit - pv) / (qv - pv));
        }
        return n;
    }
}

/// <summary>Hands every draw on to the real backend after adding it to a <see cref="DrawTally"/>.</summary>
internal sealed class TallyingBackend(IRenderBackend inner, DrawTally tally) : IRenderBackend
{
    public IRenderBackend Inner { get; } = inner;
    public DrawTally Tally { get; } = tally;

    public void BeginFrame(int width, int height)
    {
        Tally.BeginFrame(width, height);
        Inner.BeginFrame(width, height);
    }

    public void Clear(Color color) => Inner.Clear(color);

    public bool BeginStill(int width, int height) => Inner.BeginStill(width, height);
    public void EndStill() => Inner.EndStill();
    public double StillCopyScreens => Inner.StillCopyScreens;

    public void DrawStill()
    {
        Tally.Still();
        Inner.DrawStill();
    }

    public void DrawMesh(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices, Material? material)
    {
        Tally.Mesh(texture, vertices, indices, material, opaque: false);
        Inner.DrawMesh(texture, vertices, indices, material);
    }

    public void DrawOpaqueMesh(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices)
    {
        Tally.Mesh(texture, vertices, indices, null, opaque: true);
        Inner.DrawOpaqueMesh(texture, vertices, indices);
    }

    public void DrawGlyph(FontAsset? font, int codepoint, Vector2 topLeft, float size, Color color, Material? material)
    {
        Tally.Glyph(font, Inner.GetAdvance(font, codepoint, size), size, material);
        Inner.DrawGlyph(font, codepoint, topLeft, size, color, material);
    }

    public void SetClip(Rect? screenRect) => Inner.SetClip(screenRect);
    public void EndFrame() => Inner.EndFrame();
    public float GetAdvance(FontAsset? font, int codepoint, float size) => Inner.GetAdvance(font, codepoint, size);
    public float GetLineHeight(FontAsset? font, float size) => Inner.GetLineHeight(font, size);
}
