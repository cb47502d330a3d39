/*
 * Gives render tests a backend that draws nothing but remembers what it was asked to draw, and
 * short factories for the scenes they render. SceneRenderer calls the backend during a step, and
 * the test then inspects Calls, which holds the latest frame only because BeginFrame empties it.
 * Between BeginStill and EndStill, clears and meshes go to StillCalls instead, a list that lasts
 * until the next still begins. The Scene helpers attach their objects to the running engine, so a
 * host must exist first.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

/// <summary>Keeps every call the render pass makes, and measures text with fixed metrics: every
/// character is 0.5 of the size wide, a space 0.25, a line 1.25 sizes tall.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    /// <summary>
    /// One shape serves all kinds of call; fields that a kind does not use hold empty or default
    /// values. For a mesh, Color is that of its first vertex, which lets tests recognise a mesh by
    /// its tint.
    /// </summary>
    public sealed record Call(string Kind, Texture? Texture, RenderVertex[] Vertices, int[] Indices, Material? Material, Color Color, int Codepoint, Vector2 Position, float Size, bool Opaque = false);

    public readonly List<Call> Calls = new();
    public int Frames;

    /// <summary>
    /// Both queries are lazy and run over Calls whenever they are enumerated, so a result to be
    /// kept past the next frame needs a ToList.
    /// </summary>
    public IEnumerable<Call> Meshes => Calls.Where(c => c.Kind == "mesh");
    public IEnumerable<Call> Glyphs => Calls.Where(c => c.Kind == "glyph");

    public void BeginFrame(int width, int height) => Calls.Clear();

    public void Clear(Color color) => (_inStill ? StillCalls : Calls).Add(new Call("clear", null, [], [], null, color, 0, default, 0));

    /// <summary>
    /// Spans cannot be stored in a record and are valid only during the call, so the contents are
    /// copied to arrays. A mesh without vertices is recorded as Color.Clear.
    /// </summary>
    public void DrawMesh(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices, Material? material) =>
        (_inStill ? StillCalls : Calls).Add(new Call("mesh", texture, vertices.ToArray(), indices.ToArray(), material, vertices.Length > 0 ? vertices[0].Color : Color.Clear, 0, default, 0));

    public void DrawOpaqueMesh(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices) =>
        (_inStill ? StillCalls : Calls).Add(new Call("mesh", texture, vertices.ToArray(), indices.ToArray(), null, vertices.Length > 0 ? vertices[0].Color : Color.Clear, 0, default, 0, Opaque: true));

    public void DrawGlyph(FontAsset? font, int codepoint, Vector2 topLeft, float size, Color color, Material? material) =>
        Calls.Add(new Call("glyph", null, [], [], material, color, codepoint, topLeft, size));

    /// <summary>
    /// Counts finished frames and is not reset by BeginFrame, unlike Calls.
    /// </summary>
    public void EndFrame() => Frames++;

    /// <summary>Whether the backend keeps a still copy when asked (off: as a backend without one).</summary>
    public bool KeepsStill;
    public double StillCopyScreens { get; set; } = 1;
    /// <summary>Copies made so far, and the meshes drawn into the last one.</summary>
    public int StillsMade;
    public readonly List<Call> StillCalls = new();
    private bool _inStill;

    /// <summary>
    /// Returning false tells the renderer that no still is being recorded, and leaves both the
    /// counter and the previous StillCalls untouched.
    /// </summary>
    public bool BeginStill(int width, int height)
    {
        if (!KeepsStill) return false;
        StillsMade++;
        StillCalls.Clear();
        _inStill = true;
        return true;
    }

    public void EndStill() => _inStill = false;

    /// <summary>
    /// Recorded in Calls as a kind of its own, so a reused still shows up in the frame without
    /// counting among Meshes.
    /// </summary>
    public void DrawStill() => Calls.Add(new Call("still", null, [], [], null, Color.White, 0, default, 0, Opaque: true));

    /// <summary>
    /// The font is ignored, which keeps expected widths easy to work out: "Hi there" at size 20 is
    /// 7 * 10 + 5 = 75 wide.
    /// </summary>
    public float GetAdvance(FontAsset? font, int codepoint, float size) => codepoint == ' ' ? 0.25f * size : 0.5f * size;
    public float GetLineHeight(FontAsset? font, float size) => 1.25f * size;

    /// <summary>The axis-aligned screen bounds of a mesh.</summary>
    public static Rect Bounds(Call mesh)
    {
        // The limits start inverted so that the first vertex sets both. A mesh without vertices
        // leaves them inverted, so pass one that has some.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        return Rect.FromMinMax(min, max);
    }
}

internal static class Scene
{
    public static readonly Texture Texture = new("Images/Test", "Test.png", 64, 32);

    /// <summary>
    /// With the defaults, 64 x 32 pixels at 32 pixels per unit make a sprite 2 x 1 units in size,
    /// pivoted at its centre.
    /// </summary>
    public static Sprite Sprite(Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 32f) =>
        new("test", Texture, new Rect(0, 0, 64, 32), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border);

    public static Camera Camera(float size = 5f, Vector3? position = null)
    {
        var o = new SceneObject("Camera");
        o.Transform.LocalPosition = position ?? Vector3.Zero;
        var c = o.AddComponent<Camera>();
        c.OrthographicSize = size;
        return c;
    }

    /// <summary>
    /// Without a parent the object stays at the top level, where creation order gives the hierarchy
    /// order that breaks ties between equal sorting orders.
    /// </summary>
    public static SpriteRenderer SpriteRenderer(string name, int order, Color? color = null, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite();
        r.SortingOrder = order;
        r.Color = color ?? Color.White;
        return r;
    }

    public static Canvas Canvas(string name = "Canvas", int order = 0, bool scaler = true)
    {
        var o = new SceneObject(name, ui: true);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        if (scaler) o.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>
    /// The object is made with ui: true, which is what gives it the RectTransform used here. Size
    /// and position are set before the component is added.
    /// </summary>
    public static T Ui<T>(SceneObject parent, string name, Vector2 size, Vector2? position = null) where T : Component, new()
    {
        var o = new SceneObject(name, ui: true);
        o.SetParent(parent);
        o.RectTransform!.SizeDelta = size;
        o.RectTransform.AnchoredPosition = position ?? Vector2.Zero;
        return o.AddComponent<T>();
    }
}
