using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// Something drawn on a canvas. A graphic describes its geometry in its own local space, relative to its
/// pivot, by filling a mesh; the render pass moves it to the screen. Custom shapes override
/// <see cref="PopulateMesh"/> (or derive from <see cref="MeshGraphic"/> to keep their mesh between frames).
/// What is drawn is <see cref="Color"/> times the tint a control fades it to (<see cref="CrossFadeColor"/>)
/// times the alpha of the canvas groups above it.
/// </summary>
public abstract class Graphic : Component
{
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private double _fadeStart;
    private float _fadeDuration;

    public Color Color { get; set; } = Color.White;
    /// <summary>Null draws with the default material.</summary>
    public Material? Material { get; set; }
    /// <summary>Whether pointer events may hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The texture the mesh samples; null for plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The canvas this graphic draws on, or null when it is on none.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The tint now, part way through a fade or at its end.</summary>
    public Color CurrentTint
    {
        get
        {
            if (_fadeDuration <= 0f) return _fadeTo;
            var t = (float)((Time.RealTime - _fadeStart) / _fadeDuration);
            return t >= 1f ? _fadeTo : Color.Lerp(_fadeFrom, _fadeTo, t);
        }
    }

    /// <summary>The tint being faded to.</summary>
    public Color TargetTint => _fadeTo;

    /// <summary>Fades the tint that multiplies <see cref="Color"/> to <paramref name="target"/> over
    /// <paramref name="duration"/> seconds of real time (0 at once), from wherever the last fade is now.</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        _fadeFrom = CurrentTint;
        _fadeTo = target;
        _fadeStart = Time.RealTime;
        _fadeDuration = Math.Max(0f, duration);
    }

    /// <summary>The colour every vertex is drawn with times <see cref="Color"/>: the tint and the groups' alpha.</summary>
    protected Color DrawMultiplier()
    {
        var tint = CurrentTint;
        var alpha = CanvasGroup.AlphaFor(SceneObject);
        return alpha < 1f ? tint.WithAlpha(tint.A * alpha) : tint;
    }

    /// <summary>Whether <paramref name="screen"/> (pixels, y up) falls on this graphic. The rectangle by default.</summary>
    public virtual bool HitTest(Vector2 screen)
    {
        if (RectTransform is not { } rt) return false;
        if (!Matrix3x2.Invert(rt.LocalToWorldMatrix, out var toLocal)) return false;
        return rt.Rect.Contains(Vector2.Transform(screen, toLocal));
    }

    /// <summary>Fills <paramref name="mesh"/> (empty on entry) in local space, with this graphic's colour.</summary>
    protected internal virtual void PopulateMesh(MeshBuilder mesh) { }

    /// <summary>Draws the graphic through <paramref name="toScreen"/>, its local-to-screen matrix.</summary>
    internal virtual void Draw(IRenderBackend backend, MeshBuilder mesh, ContentTrimmer trimmer, in Matrix3x2 toScreen)
    {
        if (Color.A <= 0f) return;
        var multiplier = DrawMultiplier();
        if (multiplier.A <= 0f) return;
        mesh.Clear();
        PopulateMesh(mesh);
        if (mesh.IndexCount == 0) return;
        mesh.Transform(toScreen);
        if (multiplier != Color.White)
        {
            var vertices = mesh.MutableVertices;
            for (int i = 0; i < vertices.Length; i++) vertices[i].Color *= multiplier;
        }
        trimmer.Draw(backend, MainTexture, mesh.Vertices, mesh.Indices, Material);
    }
}
