/*
 * Pins down what SceneRenderer sends to its backend and in which order, across sprites, cameras
 * and canvases. Every test builds a scene, steps the headless host and reads the calls
 * RecordingBackend kept from the last frame. Drawables are told apart by tint: Marker hides a
 * number in the red channel and MeshMarkers reads the numbers back in drawing order. xUnit creates
 * a new instance for each test, so host and recorder are fresh each time, and Dispose shuts the
 * host down.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

public sealed class RenderPassTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly RecordingBackend _backend = new();

    public RenderPassTests()
    {
        _host = new HeadlessHost();
        // Engine.Renderer is static, so each test installs a renderer over its own recorder before
        // stepping.
        Engine.Renderer = new SceneRenderer(_backend);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The number must fit a byte, 0 to 255, and be unique within a test, or two drawables could
    /// not be told apart.
    /// </summary>
    private static Color Marker(int i) => Color.FromBytes((byte)i, 0, 0);
    private List<int> MeshMarkers() => _backend.Meshes.Select(m => (int)m.Color.R8).ToList();

    [Fact]
    public void SpritesDrawBySortingOrderAndEqualOrdersInHierarchyOrder()
    {
        Scene.Camera();
        Scene.SpriteRenderer("a", 5, Marker(1));
        var parent = new SceneObject("Parent");
        Scene.SpriteRenderer("b", -2, Marker(2), parent);
        Scene.SpriteRenderer("c", 5, Marker(3), parent);
        Scene.SpriteRenderer("d", 0, Marker(4));
        Scene.SpriteRenderer("e", 5, Marker(5));
        _host.Step();
        // Hierarchy order: a, Parent/b, Parent/c, d, e.
        Assert.Equal([2, 4, 1, 3, 5], MeshMarkers());

        parent.SetAsLastSibling();
        _host.Step();
        // With the parent last, c follows e among the equal orders, while b keeps its place
        // because its order of -2 still decides.
        Assert.Equal([2, 4, 1, 5, 3], MeshMarkers());
    }

    /// <summary>
    /// Each sprite but the first is hidden in a different way: inactive object, disabled component,
    /// zero alpha, no sprite. One marker left in the list proves all four are skipped.
    /// </summary>
    [Fact]
    public void HiddenSpritesAreNotDrawn()
    {
        Scene.Camera();
        Scene.SpriteRenderer("shown", 0, Marker(1));
        Scene.SpriteRenderer("inactive", 0, Marker(2)).SceneObject.SetActive(false);
        Scene.SpriteRenderer("disabled", 0, Marker(3)).Enabled = false;
        Scene.SpriteRenderer("transparent", 0, Marker(4).WithAlpha(0));
        Scene.SpriteRenderer("no sprite", 0, Marker(5)).Sprite = null;
        _host.Step();
        Assert.Equal([1], MeshMarkers());
    }

    [Fact]
    public void CamerasDrawInDepthOrderEachSeeingItsLayers()
    {
        var back = Scene.Camera();
        back.Depth = 0;
        // The masks are bit sets of layers: 1 << 0 sees layer 0, where new objects are expected to
        // be, and 1 << 5 sees only the effect moved to layer 5.
        back.CullingMask = 1 << 0;
        back.BackgroundColor = Marker(100);
        var front = Scene.Camera();
        front.Depth = 1;
        front.CullingMask = 1 << 5;
        front.ClearFlags = CameraClearFlags.Nothing;
        front.SceneObject.SetAsFirstSibling(); // depth, not hierarchy, decides
        Scene.SpriteRenderer("world", 0, Marker(1));
        Scene.SpriteRenderer("effect", 0, Marker(2)).SceneObject.Layer = 5;
        _host.Step();

        // A single clear is expected because the front camera clears nothing; a second one would
        // wipe out what the back camera drew.
        Assert.Equal(["clear", "mesh", "mesh"], _backend.Calls.Select(c => c.Kind));
        Assert.Equal(Marker(100), _backend.Calls[0].Color);
        Assert.Equal([1, 2], MeshMarkers());
    }

    /// <summary>
    /// The frame is still cleared without a camera, so the interface does not land on an old
    /// picture.
    /// </summary>
    [Fact]
    public void WithoutACameraOnlyTheInterfaceIsDrawn()
    {
        Scene.SpriteRenderer("world", 0, Marker(1));
        var canvas = Scene.Canvas();
        Scene.Ui<Image>(canvas.SceneObject, "image", new Vector2(10, 10)).Color = Marker(2);
        _host.Step();
        Assert.Equal("clear", _backend.Calls[0].Kind);
        Assert.Equal([2], MeshMarkers());
    }

    [Fact]
    public void CanvasesDrawAfterTheWorldBySortingOrderTheirGraphicsInHierarchyOrder()
    {
        // The overlay is created first but has the highest order, so creation order alone would
        // give the wrong result. The two canvases of order 0 check the tie.
        var overlay = Scene.Canvas("Overlay", order: 10);
        var hud = Scene.Canvas("Hud", order: 0);
        var second = Scene.Canvas("SecondHud", order: 0);
        Scene.Camera();
        Scene.SpriteRenderer("world", 1000, Marker(1));

        Scene.Ui<Image>(overlay.SceneObject, "veil", new Vector2(10, 10)).Color = Marker(40);
        var panel = Scene.Ui<Image>(hud.SceneObject, "panel", new Vector2(10, 10));
        panel.Color = Marker(10);
        Scene.Ui<Image>(panel.SceneObject, "icon", new Vector2(5, 5)).Color = Marker(11);
        Scene.Ui<Image>(panel.SceneObject, "label", new Vector2(5, 5)).Color = Marker(12);
        Scene.Ui<Image>(hud.SceneObject, "footer", new Vector2(10, 10)).Color = Marker(13);
        Scene.Ui<Image>(second.SceneObject, "second", new Vector2(10, 10)).Color = Marker(20);
        _host.Step();
        // The sprite comes first despite its order of 1000, since sorting orders of sprites and
        // canvases are not compared. Within the hud, the panel draws before its children 11 and
        // 12, and the footer after that whole branch.
        Assert.Equal([1, 10, 11, 12, 13, 20, 40], MeshMarkers());

        // Moving a child first draws it first; a hidden branch is skipped with its children.
        panel.SceneObject.Find("label")!.SetAsFirstSibling();
        hud.SceneObject.Find("footer")!.SetAsFirstSibling();
        // Raising this canvas from 0 to 20 moves it past the overlay's 10, so 40 now comes before
        // 20.
        second.SortingOrder = 20;
        _host.Step();
        Assert.Equal([1, 13, 10, 12, 11, 40, 20], MeshMarkers());

        panel.SceneObject.SetActive(false);
        _host.Step();
        // Deactivating the panel removes 10 together with its children 12 and 11.
        Assert.Equal([1, 13, 40, 20], MeshMarkers());
    }

    /// <summary>
    /// The sprite renderer has a sprite and a camera is present, so only its place under a canvas
    /// can keep it from being drawn.
    /// </summary>
    [Fact]
    public void ChildrenOfACanvasAreInterfaceEvenWhenTheyHoldSpriteRenderers()
    {
        Scene.Camera();
        var canvas = Scene.Canvas();
        var o = new SceneObject("odd", ui: true);
        o.SetParent(canvas.SceneObject);
        o.AddComponent<SpriteRenderer>().Sprite = Scene.Sprite();
        _host.Step();
        Assert.Empty(_backend.Meshes);
    }

    /// <summary>
    /// Throws whenever its mesh is built, standing for a broken component in the test below.
    /// </summary>
    private sealed class Faulty : Graphic
    {
        protected internal override void PopulateMesh(MeshBuilder mesh) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void AFailingGraphicIsLoggedOnceAndTheRestStillDraws()
    {
        var canvas = Scene.Canvas();
        Scene.Ui<Faulty>(canvas.SceneObject, "faulty", new Vector2(10, 10));
        Scene.Ui<Image>(canvas.SceneObject, "fine", new Vector2(10, 10)).Color = Marker(7);
        // Three frames show both halves of the rule: the error is logged once, not once per frame,
        // and since the recorder keeps only the last frame, marker 7 proves the healthy image
        // still draws in the third.
        _host.Step(3);
        Assert.Equal([7], MeshMarkers());
        Assert.Equal(3, _backend.Frames);
        var error = Assert.Single(Log.Errors);
        Assert.Contains("[Faulty] Draw(): on \"faulty\"", error);
    }

    [Fact]
    public void MaterialsAndTexturesReachTheBackend()
    {
        Scene.Camera();
        var grey = new Material("MyGrayscale", "Grayscale");
        var sprite = Scene.SpriteRenderer("s", 0);
        sprite.Material = grey;
        var canvas = Scene.Canvas();
        var image = Scene.Ui<Image>(canvas.SceneObject, "image", new Vector2(10, 10));
        image.Sprite = Scene.Sprite();
        image.Material = grey;
        var plain = Scene.Ui<Image>(canvas.SceneObject, "plain", new Vector2(10, 10));
        _host.Step();
        // The order is world sprite, image, plain image, so the first two carry the shared
        // material and texture and the third has neither. That shows a material does not carry
        // over to the next mesh.
        var meshes = _backend.Meshes.ToList();
        Assert.All(meshes.Take(2), m => Assert.Same(grey, m.Material));
        Assert.All(meshes.Take(2), m => Assert.Same(Scene.Texture, m.Texture));
        Assert.Null(meshes[2].Texture);
        Assert.Null(meshes[2].Material);
        Assert.Equal(plain.Color, meshes[2].Color);
    }
}
