using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// The render pass, run once per frame after the late updates: each camera in depth order draws the world's
/// sprite renderers sorted by sorting order (ties in hierarchy order), then every root canvas in sorting
/// order (ties in hierarchy order) draws its graphics in hierarchy order. Lists are reused, so a frame
/// that draws what the last one drew allocates nothing.
/// </summary>
public sealed class SceneRenderer : IFrameRenderer
{
    private readonly record struct SpriteItem(SpriteRenderer? Renderer, int Order, int Sequence, WorldDrawable? Drawable = null);
    private readonly record struct CanvasItem(Canvas Canvas, int Order, int Sequence);

    private static readonly Comparison<SpriteItem> BySpriteOrder = (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);
    private static readonly Comparison<CanvasItem> ByCanvasOrder = (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private readonly List<SpriteItem> _sprites = new();
    private readonly List<CanvasItem> _canvases = new();
    private readonly List<Camera> _cameras = new();
    private readonly MeshBuilder _mesh = new();
    private readonly HashSet<Graphic> _failed = new();

    public IRenderBackend Backend { get; }

    /// <summary>Color the screen is cleared to when no camera draws.</summary>
    public Color EmptyColor { get; set; } = Color.Black;

    /// <summary>The backend also becomes <see cref="FontMetrics.Current"/>, so text is laid out with the
    /// metrics it is drawn with.</summary>
    public SceneRenderer(IRenderBackend backend)
    {
        Backend = backend;
        FontMetrics.Current = backend;
    }

    public void RenderFrame()
    {
        Backend.BeginFrame(Screen.Width, Screen.Height);
        try
        {
            Collect();
            DrawWorld();
            DrawCanvases();
        }
        finally
        {
            // A frame always ends, so the window keeps presenting and reading input after a faulty draw.
            Backend.EndFrame();
        }
    }

    private void Collect()
    {
        _sprites.Clear();
        _canvases.Clear();
        if (SpriteRenderer.EnabledCount <= 0 && Canvas.EnabledCount <= 0 && WorldDrawable.EnabledCount <= 0) return;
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
                if (canvas.IsActiveAndEnabled) _canvases.Add(new CanvasItem(canvas, canvas.SortingOrder, _canvases.Count));
                return;
            }
            if (c is SpriteRenderer sr && sr.IsActiveAndEnabled && sr.Sprite != null)
                _sprites.Add(new SpriteItem(sr, sr.SortingOrder, _sprites.Count));
            else if (c is WorldDrawable d && d.IsActiveAndEnabled)
                _sprites.Add(new SpriteItem(null, d.SortingOrder, _sprites.Count, d));
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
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
            Backend.Clear(EmptyColor);
            return;
        }
        for (int c = 0; c < _cameras.Count; c++)
        {
            var camera = _cameras[c];
            if (camera.ClearFlags == CameraClearFlags.SolidColor) Backend.Clear(camera.BackgroundColor);
            var worldToScreen = camera.WorldToScreenMatrix;
            for (int i = 0; i < _sprites.Count; i++)
            {
                if (_sprites[i].Drawable is { } drawable)
                {
                    DrawWorldDrawable(drawable, camera, worldToScreen);
                    continue;
                }
                var sr = _sprites[i].Renderer!;
                if (!camera.Sees(sr.SceneObject.Layer) || sr.Color.A <= 0f) continue;
                _mesh.Clear();
                sr.BuildMesh(_mesh, sr.Color);
                _mesh.Transform(sr.Transform.LocalToWorldMatrix * worldToScreen);
                Backend.DrawMesh(sr.Sprite!.Texture, _mesh.Vertices, _mesh.Indices, sr.Material);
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
        Backend.DrawMesh(d.DrawTexture, _mesh.Vertices, _mesh.Indices, d.Material);
    }

    private void DrawCanvases()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i].Canvas;
            canvas.UpdateLayout();
            DrawInterface(canvas.SceneObject, canvas.Transform.LocalToWorldMatrix, isCanvasRoot: true);
        }
    }

    private void DrawInterface(SceneObject o, Matrix3x2 toScreen, bool isCanvasRoot)
    {
        if (!o.ActiveInHierarchy) return;
        if (!isCanvasRoot) toScreen = o.Transform.LocalToParentMatrix * toScreen;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            try { g.Draw(Backend, _mesh, toScreen); }
            catch (Exception e)
            {
                // Once per graphic: a broken one would otherwise fill the log every frame.
                if (_failed.Add(g)) Log.Error($"[{g.GetType().Name}] Draw(): on \"{o.Name}\": {e}");
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawInterface(children[i], toScreen, isCanvasRoot: false);
    }
}
