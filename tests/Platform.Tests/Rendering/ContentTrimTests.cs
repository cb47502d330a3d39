using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

/// <summary>Layers drawn only where their textures have pixels: what is measured, and what the render pass sends.</summary>
public sealed class ContentTrimTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly RecordingBackend _backend = new();

    public ContentTrimTests()
    {
        _host = new HeadlessHost();
        Engine.Renderer = new SceneRenderer(_backend);
    }

    public void Dispose() => _host.Dispose();

    // A 128 x 128 layer like the maps' silhouettes: empty sky above row 60, a soft edge, solid ground from row 96,
    // and one lone star at (100, 10).
    private static byte[] Layer()
    {
        const int size = 128;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            byte a = y >= 96 ? (byte)255 : y >= 60 ? (byte)(40 + y) : (byte)0;
            if (x == 100 && y == 10) a = 200;
            rgba[(y * size + x) * 4] = (byte)x;
            rgba[(y * size + x) * 4 + 3] = a;
        }
        return rgba;
    }

    private static byte AlphaAt(byte[] rgba, int width, int x, int y) => rgba[(y * width + x) * 4 + 3];

    [Fact]
    public void MeasuredPiecesHoldEveryTexelASmoothDrawSeesAndOpaqueOnesAreOpaqueToTheirRing()
    {
        var rgba = Layer();
        var content = TextureContent.Measure(rgba, 128, 128);
        Assert.NotNull(content);
        var pieces = content.Pieces.ToArray();

        var owner = new int[128, 128];
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            for (int y = p.Y; y < p.Y + p.Height; y++)
            for (int x = p.X; x < p.X + p.Width; x++)
            {
                Assert.True(owner[x, y] == 0, $"pieces {owner[x, y] - 1} and {i} overlap at {x}, {y}");
                owner[x, y] = i + 1;
            }
        }
        for (int y = 0; y < 128; y++)
        for (int x = 0; x < 128; x++)
        {
            // Bilinear samples inside a texel reach its neighbours: any texel next to colour must be drawn.
            bool seesColour = false, allOpaque = true;
            for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = Math.Clamp(x + dx, 0, 127), ny = Math.Clamp(y + dy, 0, 127);
                var a = AlphaAt(rgba, 128, nx, ny);
                seesColour |= a != 0;
                allOpaque &= a == 255;
            }
            if (seesColour) Assert.True(owner[x, y] != 0, $"texel {x}, {y} sees colour but no piece holds it");
            if (owner[x, y] != 0 && pieces[owner[x, y] - 1].Opaque) Assert.True(allOpaque, $"texel {x}, {y} is in an opaque piece but sees transparency");
        }
        // The sky is left out but for the star's cell; the ground, short of its soft edge, goes without blending.
        Assert.Equal((16 * 16 + 64 * 128 + 16 * 128) / (128f * 128f), content.CoveredShare, 4);
        Assert.Equal(16 * 128 / (128f * 128f), content.OpaqueShare, 4);
    }

    [Theory]
    [InlineData(32, 128, "small")]
    [InlineData(128, 128, "colour everywhere")]
    public void ImagesNotWorthCuttingAreDrawnWhole(int width, int height, string why)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 128;
        Assert.True(TextureContent.Measure(rgba, width, height) == null, why);
    }

    [Fact]
    public void AFullyOpaqueImageIsOnePieceDrawnWithoutBlending()
    {
        var rgba = new byte[128 * 256 * 4];
        Array.Fill(rgba, (byte)255);
        var content = TextureContent.Measure(rgba, 128, 256);
        Assert.NotNull(content);
        Assert.Equal([new TextureContent.Piece(0, 0, 128, 256, true)], content.Pieces.ToArray());
    }

    private static Texture MeasuredLayer()
    {
        var texture = new Texture("Images/Layer", "Layer.png", 128, 128);
        texture.Content = TextureContent.Measure(Layer(), 128, 128);
        return texture;
    }

    private SpriteRenderer LayerSprite(Texture texture, float pixelsPerUnit, bool flipX = false)
    {
        var o = new SceneObject("Layer");
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite("Layer", texture, new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f), pixelsPerUnit);
        r.FlipX = flipX;
        return r;
    }

    // Where the whole quad would put a texture coordinate on the screen: its corners are known from the draw
    // without trimming, and every point in between follows from them.
    private static Vector2 WholeQuadAt(RenderVertex[] whole, Vector2 uv)
    {
        // Corners as the sprite builds them: 0 at (u0, v0), 1 along v, 3 along u.
        var s = (uv.X - whole[0].Uv.X) / (whole[3].Uv.X - whole[0].Uv.X);
        var t = (uv.Y - whole[0].Uv.Y) / (whole[1].Uv.Y - whole[0].Uv.Y);
        return whole[0].Position + (whole[3].Position - whole[0].Position) * s + (whole[1].Position - whole[0].Position) * t;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATrimmedLayerDrawsTheSameRectangleOfPixelsWhereItHasAny(bool flipX)
    {
        Scene.Camera(size: 1f);
        var texture = MeasuredLayer();
        // 128 texels over 0.64 units: about 3 screen pixels a texel on the 960-pixel-high screen.
        LayerSprite(texture, pixelsPerUnit: 200f, flipX);
        var renderer = (SceneRenderer)Engine.Renderer!;

        renderer.DrawsLean = false;
        _host.Step();
        var whole = Assert.Single(_backend.Meshes).Vertices;

        renderer.DrawsLean = true;
        _host.Step();
        var parts = _backend.Meshes.ToList();
        Assert.Equal([true, false], parts.Select(p => p.Opaque));
        float covered = 0;
        foreach (var part in parts)
        {
            Assert.Same(texture, part.Texture);
            Assert.Equal(0, part.Indices.Length % 6);
            foreach (var v in part.Vertices)
            {
                // Each corner sits where the whole quad shows that texel: the same pixels, the same texels.
                var expected = WholeQuadAt(whole, v.Uv);
                Assert.True(Vector2.Distance(expected, v.Position) < 1e-3f, $"{v.Position} for {v.Uv}, expected {expected}");
            }
            for (int i = 0; i < part.Indices.Length; i += 6)
            {
                var bounds = RecordingBackend.Bounds(part with { Vertices = part.Indices.Skip(i).Take(6).Select(k => part.Vertices[k]).ToArray() });
                covered += bounds.Width * bounds.Height;
            }
        }
        var all = RecordingBackend.Bounds(_backend.Meshes.First() with { Vertices = whole });
        Assert.InRange(covered / (all.Width * all.Height), texture.Content!.CoveredShare - 1e-3f, texture.Content.CoveredShare + 1e-3f);
        // The ground is the bottom of the layer on the screen, drawn opaque.
        var ground = RecordingBackend.Bounds(parts[0]);
        Assert.Equal(all.Y, ground.Y, 2);
        Assert.Equal(all.Height * 16 / 128f, ground.Height, 1);
    }

    [Fact]
    public void ALayerDrawnSmallerThanItsTexelsOrWithAMaterialIsDrawnWhole()
    {
        var camera = Scene.Camera(size: 5f);
        var texture = MeasuredLayer();
        // 128 texels over 0.64 units of a 10-unit-high view: a fifth of a pixel a texel, where mipmaps are sampled.
        var layer = LayerSprite(texture, pixelsPerUnit: 200f);
        _host.Step();
        Assert.Equal(4, Assert.Single(_backend.Meshes).Vertices.Length);

        // Smooth art is never mipmapped: a bilinear sample reaches one texel around, so it is cut at any size.
        texture.Filtering = TextureFiltering.Smooth;
        _host.Step();
        Assert.Equal(2, _backend.Meshes.Count());

        texture.Filtering = TextureFiltering.Automatic;
        camera.OrthographicSize = 1f;
        layer.Material = new Material("Tint", "Tint");
        _host.Step();
        var whole = Assert.Single(_backend.Meshes);
        Assert.Same(layer.Material, whole.Material);
        Assert.Equal(4, whole.Vertices.Length);
    }

    [Fact]
    public void AnImageOnACanvasIsTrimmedLikeASprite()
    {
        var canvas = Scene.Canvas(scaler: false);
        var image = Scene.Ui<Image>(canvas.SceneObject, "Layer", new Vector2(256, 256));
        image.Sprite = new Sprite("Layer", MeasuredLayer(), new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f));
        _host.Step();
        var parts = _backend.Meshes.ToList();
        Assert.Equal([true, false], parts.Select(p => p.Opaque));

        // Faded by its group, the ground no longer hides what is under it.
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        _host.Step();
        Assert.False(Assert.Single(_backend.Meshes).Opaque);
    }

    [Fact]
    public void MipmapLevelsHalveDownToOneTexelAndAverageTheFourAbove()
    {
        Assert.Equal(8, MipmapChain.Levels(188, 248));      // 248, 124, 62, 31, 15, 7, 3, 1
        Assert.Equal(1, MipmapChain.Levels(1, 1));
        // 4 x 2, then 2 x 1, then 1 x 1.
        Assert.Equal((4 * 2 + 2 + 1) * 4, MipmapChain.Bytes(4, 2));
        var chain = new byte[MipmapChain.Bytes(4, 2)];
        byte[] top = [0, 40, 100, 200, 10, 50, 110, 210];
        for (int i = 0; i < 8; i++) chain[i * 4] = top[i];
        MipmapChain.Fill(chain, 4, 2);
        Assert.Equal((byte)25, chain[32]);      // (0 + 40 + 10 + 50) / 4
        Assert.Equal((byte)155, chain[36]);     // (100 + 200 + 110 + 210) / 4
        Assert.Equal((byte)90, chain[40]);      // (25 + 155) / 2
    }
}
