/*
 * Pins down the camera's mapping between world units and screen pixels, the choice of the main
 * camera, and where a sprite's quad lands on the screen. xUnit builds a new instance for each test
 * case, so each one gets its own 540 x 960 headless host, disposed afterwards. The mapping tests
 * ask the camera directly, while the sprite test installs a recording renderer, steps the host and
 * reads back the mesh.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 540, height: 960);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void SizeIsHalfTheVisibleHeight()
    {
        var camera = Scene.Camera(size: 5f, position: new Vector3(2, 1, -10));
        // 960 pixels over 2 x 5 units is 96 a unit. Screen Y grows upwards: (3, 6) is 1 right of
        // and 5 above the camera, so 270 + 96 = 366 and 480 + 480 = 960. The Z of 10 is the
        // distance from the camera at -10.
        Assert.Equal(96f, camera.PixelsPerUnit);
        Assert.Equal(new Vector3(270, 480, 10), camera.WorldToScreenPoint(new Vector3(2, 1, 0)));
        Assert.Equal(new Vector3(366, 960, 10), camera.WorldToScreenPoint(new Vector3(3, 6, 0)));
        Assert.Equal(new Vector3(270, 0, 10), camera.WorldToScreenPoint(new Vector3(2, -4, 0)));
        var visible = camera.VisibleWorldRect;
        Assert.Equal(10f, visible.Height, 4);
        Assert.Equal(5.625f, visible.Width, 4);
        Assert.Equal(new Vector2(2, 1), visible.Center);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(123.5f, 800f)]
    [InlineData(540f, 960f)]
    public void ScreenToWorldUndoesWorldToScreen(float x, float y)
    {
        var camera = Scene.Camera(size: 3.5f, position: new Vector3(-4, 7, -10));
        // The Z passed in is the distance in front of the camera, so 10 from a camera at -10 lands
        // on the plane z = 0.
        var world = camera.ScreenToWorldPoint(new Vector3(x, y, 10));
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(0f, world.Z, 4);
    }

    [Fact]
    public void MainIsTheLowestDepthEnabledCamera()
    {
        Assert.Null(Camera.Main);
        var ui = Scene.Camera();
        ui.Depth = 5;
        var world = Scene.Camera();
        world.Depth = -1;
        Assert.Same(world, Camera.Main);
        world.Enabled = false;
        Assert.Same(ui, Camera.Main);
    }

    [Fact]
    public void ASpriteIsPlacedThroughTheCameraByItsPivotScaleRotationAndFlip()
    {
        var backend = new RecordingBackend();
        Engine.Renderer = new SceneRenderer(backend);
        Scene.Camera(size: 5f);
        // 64 x 32 pixels at 32 per unit: 2 x 1 units, 192 x 96 screen pixels.
        var r = Scene.SpriteRenderer("s", 0);
        r.Sprite = Scene.Sprite(pivot: new Vector2(0, 0));
        r.Transform.LocalPosition = new Vector3(1, -1, 0);
        _host.Step();
        var quad = backend.Meshes.Single();
        // The pivot is the sprite's bottom-left corner and the object is at (1, -1): 270 + 96 =
        // 366, 480 - 96 = 384.
        Assert.Equal(new Rect(366, 384, 192, 96), RecordingBackend.Bounds(quad));
        // The quad's bottom-left corner samples the texture's bottom-left (v = 1, rows run top-down).
        var bottomLeft = quad.Vertices.Single(v => v.Position == new Vector2(366, 384));
        Assert.Equal(new Vector2(0, 1), bottomLeft.Uv);

        r.FlipX = true;
        r.Transform.LocalScale = new Vector3(0.5f, 2f, 1);
        r.Transform.LocalRotation = 90;
        _host.Step();
        quad = backend.Meshes.Single();
        // Rotated a quarter turn counter-clockwise about the pivot: 1 x 2 units become 2 wide, 1 tall, to the left.
        var bounds = RecordingBackend.Bounds(quad);
        Assert.Equal(366 - 192, bounds.X, 3);
        Assert.Equal(384, bounds.Y, 3);
        Assert.Equal(192, bounds.Width, 3);
        Assert.Equal(96, bounds.Height, 3);
        var world = r.Bounds;
        Assert.Equal(-1f, world.X, 4);
        Assert.Equal(-1f, world.Y, 4);
        Assert.Equal(2f, world.Width, 4);
        Assert.Equal(1f, world.Height, 4);
        var pivotCorner = quad.Vertices.Single(v => Vector2.Distance(v.Position, new Vector2(366, 384)) < 0.01f);
        // The flip swaps the texture's sides and leaves the quad where it was: the corner at the
        // pivot now samples u = 1 instead of 0.
        Assert.Equal(new Vector2(1, 1), pivotCorner.Uv);
    }
}
