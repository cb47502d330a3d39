using System.Diagnostics;
using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// The render pass, run once per frame after the late updates: each camera in depth order draws the world's
/// sprite renderers sorted by sorting order (ties in hierarchy order), then every root canvas in sorting
/// order (ties in hierarchy order) draws its graphics in hierarchy order. What is drawn, and in which order,
/// is collected and sorted again only when a drawing component starts or stops, a sorting order changes or
/// the hierarchy changes; sprites keep their screen quads while nothing they depend on moves, and those
/// outside the screen are skipped. A frame that draws what the last one drew allocates nothing.
/// </summary>
public sealed partial class SceneRenderer : IFrameRenderer
{
    private readonly record struct SpriteItem(SpriteRenderer? Renderer, int Order, int Sequence, WorldDrawable? Drawable = null);
    private readonly record struct CanvasItem(Canvas Canvas, int Order, int Sequence, int FirstGraphic, int GraphicCount);

    private static readonly Comparison<SpriteItem> BySpriteOrder = (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);
    private static readonly Comparison<CanvasItem> ByCanvasOrder = (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private readonly List<SpriteItem> _sprites = new();
    private readonly List<CanvasItem> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    private int _collectedVersion = -1;
    private readonly List<Camera> _cameras = new();
    private readonly MeshBuilder _mesh = new();
    private readonly ContentTrimmer _trimmer = new();
    private readonly HashSet<Graphic> _failed = new();
    private Rect? _clip;

    public IRenderBackend Backend { get; }

    // What the pass draws through: the backend, or a tally in front of it while one is attached.
    private IRenderBackend _draw;
    private DrawTally? _tally;

    /// <summary>Adds up where each frame's pixels go (<see cref="DrawTally"/>) while set; null draws untallied.</summary>
    public DrawTally? Tally
    {
        get => _tally;
        set
        {
            _tally = value;
            _draw = value == null ? Backend : new TallyingBackend(Backend, value);
        }
    }

    /// <summary>Whether the frame is drawn for the fewest shaded pixels (on by default): sprites and images only
    /// where their textures have pixels, the opaque parts unblended, and whatever the window's backend saves
    /// besides (<see cref="RaylibRenderBackend.DrawsLean"/>). The picture is the same either way within a step
    /// of rounding, so off is for comparing pictures and costs.</summary>
    public bool DrawsLean
    {
        get => _trimmer.Enabled;
        set
        {
            _trimmer.Enabled = value;
            if (Backend is RaylibRenderBackend window) window.DrawsLean = value;
        }
    }

    /// <summary>Color the screen is cleared to when no camera draws.</summary>
    public Color EmptyColor { get; set; } = Color.Black;

    /// <summary>The backend also becomes <see cref="FontMetrics.Current"/>, so text is laid out with the
    /// metrics it is drawn with.</summary>
    public SceneRenderer(IRenderBackend backend)
    {
        Backend = backend;
        _draw = backend;
        FontMetrics.Current = backend;
    }

    /// <summary>How long the last frame took to draw and hand to the window, in milliseconds.</summary>
    public double LastFrameMilliseconds { get; private set; }

    public void RenderFrame()
    {
        var start = Stopwatch.GetTimestamp();
        Collect();
        PrepareStill();
        _draw.BeginFrame(Screen.Width, Screen.Height);
        try
        {
            DrawWorld();
            DrawCanvases();
        }
        finally
        {
            // A frame always ends, so the window keeps presenting and reading input after a faulty draw.
            _draw.EndFrame();
            LastFrameMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    private void Collect()
    {
        if (_collectedVersion == DrawOrder.Version) return;
        _collectedVersion = DrawOrder.Version;
        _sprites.Clear();
        _canvases.Clear();
        _graphics.Clear();
        var roots = Engine.RootObjects;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        if (!IsSorted(_sprites, BySpriteOrder)) _sprites.Sort(BySpriteOrder);
        if (!IsSorted(_canvases, ByCanvasOrder)) _canvases.Sort(ByCanvasOrder);
    }

    // Depth-first in hierarchy order; a canvas's subtree is interface and is drawn with the canvas.
    private void Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Canvas canvas)
            {
                if (!canvas.IsActiveAndEnabled) return;
                int first = _graphics.Count;
                CollectGraphics(o);
                _canvases.Add(new CanvasItem(canvas, canvas.SortingOrder, _canvases.Count, first, _graphics.Count - first));
                return;
            }
            if (c is SpriteRenderer sr && sr.IsActiveAndEnabled)
                _sprites.Add(new SpriteItem(sr, sr.SortingOrder, _sprites.Count));
            else if (c is WorldDrawable d && d.IsActiveAndEnabled)
                _sprites.Add(new SpriteItem(null, d.SortingOrder, _sprites.Count, d));
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    // Parents before children, an object's graphics in component order.
    private void CollectGraphics(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } g) _graphics.Add(g);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectGraphics(children[i]);
    }

    private static bool IsSorted<T>(List<T> list, Comparison<T> comparison)
    {
        for (int i = 1; i < list.Count; i++)
            if (comparison(list[i - 1], list[i]) > 0) return false;
        return true;
    }

    private void DrawWorld()
    {
        Camera.CollectByDepth(_cameras);
        if (_cameras.Count == 0)
        {
            _draw.Clear(EmptyColor);
            return;
        }
        for (int c = 0; c < _cameras.Count; c++)
        {
            var camera = _cameras[c];
            if (camera.ClearFlags == CameraClearFlags.SolidColor) _draw.Clear(camera.BackgroundColor);
            var worldToScreen = camera.WorldToScreenMatrix;
            var screen = new Vector2(Screen.Width, Screen.Height);
            int first = 0;
            if (c == 0 && StillSprites > 0)
            {
                if (_tally != null) _tally.Source = "still copy";
                _draw.DrawStill();
                first = StillSprites;
            }
            for (int i = first; i < _sprites.Count; i++)
            {
                if (_sprites[i].Drawable is { } drawable)
                {
                    DrawWorldDrawable(drawable, camera, worldToScreen);
                    continue;
                }
                var sr = _sprites[i].Renderer!;
                if (sr.Sprite == null || !camera.Sees(sr.SceneObject.Layer) || sr.Color.A <= 0f) continue;
                var quad = sr.ScreenQuad(worldToScreen, screen);
                if (quad.IsEmpty) continue;
                if (_tally != null) _tally.Source = $"{sr.SceneObject.Name} [{sr.Sprite.Texture.Path}]";
                _trimmer.Draw(_draw, sr.Sprite.Texture, quad, SpriteRenderer.QuadIndices, sr.Material);
            }
        }
    }

    private void DrawWorldDrawable(WorldDrawable d, Camera camera, in Matrix3x2 worldToScreen)
    {
        if (!camera.Sees(d.SceneObject.Layer)) return;
        _mesh.Clear();
        d.BuildWorldMesh(_mesh);
        if (_mesh.IndexCount == 0) return;
        _mesh.Transform(worldToScreen);
        if (OffScreen(_mesh.Vertices)) return;
        if (_tally != null) _tally.Source = $"{d.GetType().Name} {d.SceneObject.Name} [{d.DrawTexture?.Path}]";
        _draw.DrawMesh(d.DrawTexture, _mesh.Vertices, _mesh.Indices, d.Material);
    }

    private static bool OffScreen(ReadOnlySpan<RenderVertex> vertices)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < vertices.Length; i++)
        {
            min = Vector2.Min(min, vertices[i].Position);
            max = Vector2.Max(max, vertices[i].Position);
        }
        return max.X < 0 || max.Y < 0 || min.X > Screen.Width || min.Y > Screen.Height;
    }

    private void DrawCanvases()
    {
        _clip = null;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            item.Canvas.UpdateLayout();
            int end = item.FirstGraphic + item.GraphicCount;
            for (int j = item.FirstGraphic; j < end; j++)
            {
                var g = _graphics[j];
                var clip = RectMask.ClipFor(g.SceneObject);
                if (clip != _clip)
                {
                    _clip = clip;
                    _draw.SetClip(clip);
                }
                if (clip is { Width: <= 0f } or { Height: <= 0f }) continue;
                if (_tally != null) _tally.Source = g is Text ? "interface text" : $"interface {g.GetType().Name} [{g.MainTexture?.Path}]";
                try { g.Draw(_draw, _mesh, _trimmer, g.Transform.LocalToWorldMatrix); }
                catch (Exception e)
                {
                    // Once per graphic: a broken one would otherwise fill the log every frame.
                    if (_failed.Add(g)) Log.Error($"[{g.GetType().Name}] Draw(): on \"{g.SceneObject.Name}\": {e}");
                }
            }
        }
        if (_clip != null) _draw.SetClip(null);
    }
}
