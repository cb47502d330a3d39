/*
 * Checks what the scene renderer sends to its backend each frame: which drawables, in what order
 * and where on the screen, along with vertex colour bytes and the choice of mipmap level. The
 * scene tests change objects between calls to Frame and read back the recorded meshes, telling
 * drawables apart by the red byte of their colour. Host and renderer last for a whole test, so
 * anything kept from one frame to the next is put to the test by the following change. The colour
 * and mipmap tests need no scene and work on vertices and numbers given by hand.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

public sealed class DrawListTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly RecordingBackend _backend = new();

    public DrawListTests()
    {
        _host = new HeadlessHost();
        Engine.Renderer = new SceneRenderer(_backend);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The red byte serves as the drawable's id, so ids must fit in 0 to 255.
    /// </summary>
    private static Color Marker(int i) => Color.FromBytes((byte)i, 0, 0);
    /// <summary>
    /// Steps one frame with the earlier calls cleared and returns the ids in the order the meshes
    /// were recorded. Tests that look at the meshes themselves ignore the result.
    /// </summary>
    private List<int> Frame()
    {
        _backend.Calls.Clear();
        _host.Step();
        return _backend.Meshes.Select(m => (int)m.Color.R8).ToList();
    }

    [Fact]
    public void TheKeptListFollowsEveryChangeOfWhatIsDrawnAndInWhichOrder()
    {
        Scene.Camera();
        var a = Scene.SpriteRenderer("a", 0, Marker(1));
        var b = Scene.SpriteRenderer("b", 0, Marker(2));
        Assert.Equal([1, 2], Frame());
        // A second frame with nothing changed must draw the same list again.
        Assert.Equal([1, 2], Frame());

        // Order 3 puts the first sprite after the second, which is still at 0. The third, at order
        // 1, then goes between them.
        a.SortingOrder = 3;
        Assert.Equal([2, 1], Frame());
        var c = Scene.SpriteRenderer("c", 1, Marker(3));
        Assert.Equal([2, 3, 1], Frame());
        b.Enabled = false;
        Assert.Equal([3, 1], Frame());
        b.Enabled = true;
        c.SceneObject.SetActive(false);
        Assert.Equal([2, 1], Frame());
        b.Sprite = null;
        Assert.Equal([1], Frame());
        b.Sprite = Scene.Sprite();
        // Both sprites are at order 0 again, so their place among their siblings decides. The
        // third is still inactive and stays out.
        a.SortingOrder = 0;
        b.SceneObject.SetAsFirstSibling();
        Assert.Equal([2, 1], Frame());

        // Moved under a canvas, a sprite renderer is interface and not drawn in the world.
        var canvas = Scene.Canvas();
        a.SceneObject.SetParent(canvas.SceneObject);
        Assert.Equal([2], Frame());
        b.SceneObject.DestroyImmediate();
        Assert.Empty(Frame());
    }

    [Fact]
    public void GraphicsJoiningOrLeavingACanvasDrawInHierarchyOrder()
    {
        var canvas = Scene.Canvas();
        var first = Scene.Ui<Image>(canvas.SceneObject, "first", new Vector2(10, 10));
        first.Color = Marker(1);
        var last = Scene.Ui<Image>(canvas.SceneObject, "last", new Vector2(10, 10));
        last.Color = Marker(3);
        Assert.Equal([1, 3], Frame());

        var middle = Scene.Ui<Image>(canvas.SceneObject, "middle", new Vector2(10, 10));
        middle.Color = Marker(2);
        // Created last, it would draw on top at index 2. Index 1 puts it between the others, which
        // shows that the hierarchy decides and not the order of creation.
        middle.SceneObject.SiblingIndex = 1;
        Assert.Equal([1, 2, 3], Frame());
        first.Enabled = false;
        Assert.Equal([2, 3], Frame());
    }

    [Fact]
    public void ASpriteQuadFollowsItsObjectItsParentTheCameraAndItsLook()
    {
        // 100 pixels per unit on a 540 × 960 screen; the sprite is 2 × 1 units.
        var camera = Scene.Camera(size: 4.8f);
        var parent = new SceneObject("parent");
        var sr = Scene.SpriteRenderer("s", 0, Marker(1), parent);
        Frame();
        // The sprite is centred on the screen's middle (270, 480), so its left edge is 270 - 100 =
        // 170 and its bottom edge 480 - 50 = 430.
        Assert.Equal(new Rect(170, 430, 200, 100), RecordingBackend.Bounds(_backend.Meshes.Single()));

        sr.Transform.LocalPosition = new Vector3(1, 0, 0);
        Frame();
        Assert.Equal(new Rect(270, 430, 200, 100), RecordingBackend.Bounds(_backend.Meshes.Single()));
        parent.Transform.LocalRotation = 90;
        Frame();
        var turned = RecordingBackend.Bounds(_backend.Meshes.Single());
        // The parent's quarter turn carries the child from (1, 0) to (0, 1), so its centre is at
        // 480 + 100 = 580, and turns it too: 200 x 100 becomes 100 x 200. The tolerance absorbs
        // the rounding of the rotation.
        Assert.Equal(new Vector2(270, 580), turned.Center, new Vector2EqualityWithin(0.01f));
        Assert.Equal(new Vector2(100, 200), turned.Size, new Vector2EqualityWithin(0.01f));
        camera.Transform.LocalPosition = new Vector3(0, 1, 0);
        Frame();
        // The camera moved up by one unit, 100 pixels, which brings the centre back down from 580
        // to 480.
        Assert.Equal(new Vector2(270, 480), RecordingBackend.Bounds(_backend.Meshes.Single()).Center, new Vector2EqualityWithin(0.01f));

        sr.Color = Marker(9);
        sr.FlipX = true;
        Frame();
        var mesh = _backend.Meshes.Single();
        Assert.All(mesh.Vertices, v => Assert.Equal(Marker(9), v.Color));
        // The first vertex samples the texture's left side, u = 0, until the flip makes it 1.
        Assert.Equal(1f, mesh.Vertices[0].Uv.X);
    }

    [Fact]
    public void SpritesWhollyOffScreenAreSkippedAndComeBackWhenTheyReturn()
    {
        Scene.Camera(size: 4.8f);
        var sr = Scene.SpriteRenderer("s", 0, Marker(1));
        // The left edge is at 270 + (3.8 - 1) x 100 = 550 on a screen 540 wide. At 3.6 it is at
        // 530, and 10 pixels show.
        sr.Transform.LocalPosition = new Vector3(3.8f, 0, 0); // its left edge just past the right one
        Assert.Empty(Frame());
        sr.Transform.LocalPosition = new Vector3(3.6f, 0, 0); // a sliver shows
        Assert.Equal([1], Frame());
        // Below the screen: the top edge is at 480 + (-5.6 + 0.5) x 100 = -30.
        sr.Transform.LocalPosition = new Vector3(0, -5.6f, 0);
        Assert.Empty(Frame());
    }

    /// <summary>
    /// An untextured drawable of 2 x 2 units, built in world coordinates around its object's
    /// position, so moving the object moves the mesh it builds.
    /// </summary>
    private sealed class Square : WorldDrawable
    {
        protected internal override Texture? DrawTexture => null;
        protected internal override void BuildWorldMesh(MeshBuilder mesh)
        {
            var p = new Vector2(Transform.Position.X, Transform.Position.Y);
            mesh.AddRect(p - Vector2.One, p + Vector2.One, Vector2.Zero, Vector2.One, Marker(4));
        }
    }

    [Fact]
    public void WorldDrawablesWhollyOffScreenAreSkipped()
    {
        Scene.Camera(size: 4.8f);
        var square = new SceneObject("square").AddComponent<Square>();
        Assert.Equal([4], Frame());
        square.Transform.LocalPosition = new Vector3(3.8f, 0, 0); // 100 pixels a unit: its left edge at 550
        Assert.Empty(Frame());
        square.Transform.LocalPosition = new Vector3(3.6f, 0, 0);
        Assert.Equal([4], Frame());
    }

    [Fact]
    public void VertexColourBytesFollowTheColour()
    {
        var v = new RenderVertex(Vector2.Zero, Vector2.Zero, new Color(1, 0.5f, 0, 0.25f));
        // Red is the lowest byte and alpha the highest. Parts are rounded to the nearest byte: 0.5
        // x 255 = 127.5 gives 0x80 and 0.25 x 255 = 63.75 gives 0x40.
        Assert.Equal(0x40_00_80_FFu, v.Rgba);
        v.Color = Color.FromBytes(1, 2, 3, 4);
        Assert.Equal(0x04_03_02_01u, v.Rgba);

        // A mesh builder converts each run of one colour once; every vertex still carries its own.
        var mesh = new MeshBuilder();
        // White comes back after another colour, so a conversion remembered from an earlier run
        // must not leak into a later one.
        Color[] colours = [Color.White, Color.White, Marker(7), Marker(7), Color.White, Color.Clear];
        foreach (var c in colours) mesh.AddVertex(Vector2.Zero, Vector2.Zero, c);
        Assert.Equal(colours.Select(c => new RenderVertex(Vector2.Zero, Vector2.Zero, c).Rgba), mesh.Vertices.ToArray().Select(x => x.Rgba));
    }

    [Theory]
    [InlineData(1f, 0f, false)]     // drawn at its size
    [InlineData(2f, 0f, false)]     // magnified
    [InlineData(0.75f, 0f, false)]  // a little smaller
    [InlineData(0.5f, 0f, true)]    // half size
    [InlineData(1f, 45f, false)]    // turned, still full size
    [InlineData(0.5f, 45f, true)]
    public void MipmapsAreForTexturesDrawnWellBelowTheirSize(float scale, float degrees, bool expected)
    {
        var r = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);
        Span<RenderVertex> quad =
        [
            new(Vector2.Transform(new Vector2(0, 0), r), new Vector2(0, 1), Color.White),
            new(Vector2.Transform(new Vector2(0, 32), r), new Vector2(0, 0), Color.White),
            new(Vector2.Transform(new Vector2(64, 32), r), new Vector2(1, 0), Color.White),
            new(Vector2.Transform(new Vector2(64, 0), r), new Vector2(1, 1), Color.White),
        ];
        // Size has to be taken along the quad's sides. At half scale and 45 degrees the sides are
        // 32 and 16 pixels, yet the upright box around them is about 34 x 34, taller than the
        // texture's 32 texels.
        Assert.Equal(expected, RaylibRenderBackend.DrawnWellBelowSize(64, 32, quad, SpriteRenderer.QuadIndices));
    }

    [Theory]
    [InlineData(0.5f, 9, 0)]      // magnified
    [InlineData(1f, 9, 0)]
    [InlineData(1.5f, 9, 0)]      // two thirds of its size: level 1 would be smaller than drawn
    [InlineData(2f, 9, 1)]
    [InlineData(1.99999f, 9, 1)]  // a corner's rounding short of half size is half size
    [InlineData(3.9f, 9, 1)]
    [InlineData(4f, 9, 2)]
    [InlineData(1000f, 4, 3)]     // no smaller level than the last
    [InlineData(8f, 1, 0)]        // a texture without mipmaps
    [InlineData(float.NaN, 9, 0)]
    public void TheLevelSampledIsTheSmallestAtOrAboveTheSizeDrawn(float texelsPerPixel, int levels, int expected)
    {
        // Each level halves the one before, so the level is the base-two logarithm rounded down:
        // 3.9 gives 1 and 4 gives 2. The result is held between 0 and levels - 1, so 1000 with
        // four levels gives 3, and NaN falls back to 0.
        Assert.Equal(expected, TextureLevels.For(texelsPerPixel, levels));
    }

    [Theory]
    [InlineData(0.5f, 0f, 1f, 2f)]
    [InlineData(0.5f, 45f, 1f, 2f)]    // turned: the same size along its sides
    [InlineData(2f, 0f, 1f, 0.5f)]
    [InlineData(1f, 0f, 0.25f, 4f)]    // squashed to a quarter of its height: the squeezed side counts
    public void TexelsPerPixelAreTakenAlongTheMoreSqueezedSide(float scale, float degrees, float heightScale, float expected)
    {
        // The scale is applied before the rotation, so the squash acts along the quad's own height
        // even when it is turned.
        var r = Matrix3x2.CreateScale(scale, scale * heightScale) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);
        Span<RenderVertex> quad =
        [
            new(Vector2.Transform(new Vector2(0, 0), r), new Vector2(0, 1), Color.White),
            new(Vector2.Transform(new Vector2(0, 32), r), new Vector2(0, 0), Color.White),
            new(Vector2.Transform(new Vector2(64, 32), r), new Vector2(1, 0), Color.White),
            new(Vector2.Transform(new Vector2(64, 0), r), new Vector2(1, 1), Color.White),
        ];
        // In the squashed case 64 texels cover 64 pixels across but 32 texels cover only 8 pixels
        // in height: 1 and 4 texels a pixel, and the larger counts.
        Assert.Equal(expected, RaylibRenderBackend.TexelsPerPixel(64, 32, quad, SpriteRenderer.QuadIndices), 3);
    }

    [Fact]
    public void ASpriteSquashedAlongOneSideIsDrawnWellBelowItsSize()
    {
        Span<RenderVertex> quad =
        [
            new(new Vector2(0, 0), new Vector2(0, 1), Color.White),
            new(new Vector2(0, 8), new Vector2(0, 0), Color.White),
            new(new Vector2(64, 8), new Vector2(1, 0), Color.White),
            new(new Vector2(64, 0), new Vector2(1, 1), Color.White),
        ];
        // The width is drawn at full size, but the height has 32 texels on 8 pixels. One squeezed
        // side is enough.
        Assert.True(RaylibRenderBackend.DrawnWellBelowSize(64, 32, quad, SpriteRenderer.QuadIndices));
    }

    private sealed class Vector2EqualityWithin(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that differ slightly can count as equal, and equal values must share a hash, so
        /// one constant serves them all.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
