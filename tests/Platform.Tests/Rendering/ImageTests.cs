/*
 * Checks the geometry Image builds for its sliced, filled, radial and aspect-keeping forms, by
 * reading the vertices straight from a MeshBuilder with no window. xUnit makes a new instance for
 * each test, so each starts with its own host and a fresh image of 200 by 100 units, centred on
 * the origin and so reaching from (-100, -50) to (100, 50). Most tests set the image up and then
 * call Quads, which rebuilds the mesh and turns it into rectangles; the radial one adds up
 * triangles instead.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

public sealed class ImageTests : IDisposable
{
    /// <summary>
    /// Made by its initializer, before the constructor's body builds the canvas and image, and
    /// disposed after each test.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly MeshBuilder _mesh = new();
    private readonly Image _image;

    public ImageTests()
    {
        var canvas = Scene.Canvas(scaler: false);
        _image = Scene.Ui<Image>(canvas.SceneObject, "image", new Vector2(200, 100));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rebuilds the mesh from the image's present settings, so call it again after changing one.
    /// Each four vertices are taken as a quad whose first and third are opposite corners; the
    /// minimum and maximum make the result independent of which corner comes first.
    /// </summary>
    private List<Rect> Quads()
    {
        _mesh.Clear();
        _image.PopulateMesh(_mesh);
        var quads = new List<Rect>();
        var v = _mesh.Vertices;
        for (int i = 0; i + 3 < v.Length; i += 4)
            quads.Add(Rect.FromMinMax(Vector2.Min(v[i].Position, v[i + 2].Position), Vector2.Max(v[i].Position, v[i + 2].Position)));
        return quads;
    }

    [Fact]
    public void SlicedKeepsTheBorderAndStretchesTheMiddle()
    {
        // 64 x 32 sprite at 32 pixels per unit: a 10-pixel sprite border is 10 / (32 / 100) = 31.25 canvas units.
        _image.Sprite = Scene.Sprite(border: new Vector4(10, 10, 10, 10));
        _image.Type = ImageType.Sliced;
        var quads = Quads();
        // Three columns by three rows, which puts the middle at index 4. Its width is 200 - 2 ×
        // 31.25 = 137.5 and its height 100 - 2 × 31.25 = 37.5.
        Assert.Equal(9, quads.Count);
        Assert.Equal(new Rect(-100, -50, 31.25f, 31.25f), quads[0]);                 // bottom-left corner
        Assert.Equal(new Rect(-68.75f, -18.75f, 137.5f, 37.5f), quads[4]);          // the middle
        var v = _mesh.Vertices;
        // The bottom-left corner samples the sprite's bottom-left 10 x 10 pixels.
        Assert.Equal(new Vector2(0, 1), v[0].Uv);
        // V runs downwards, so the sprite's bottom edge is 1 and ten pixels up is 1 - 10/32 =
        // 0.6875.
        Assert.Equal(new Vector2(10f / 64, 1 - 10f / 32), v[2].Uv);

        _image.FillCenter = false;
        Assert.Equal(8, Quads().Count);
    }

    [Fact]
    public void ASmallRectangleShrinksItsBordersInProportion()
    {
        // At 100 pixels per unit the borders are 10 units on the left and 30 on the right.
        // Together they need 40 where there are 20, so both are halved, to 5 and 15.
        _image.Sprite = Scene.Sprite(border: new Vector4(10, 10, 30, 10), pixelsPerUnit: 100);
        _image.Type = ImageType.Sliced;
        _image.RectTransform!.SizeDelta = new Vector2(20, 100);
        var quads = Quads();
        Assert.Equal(5f, quads[0].Width, 4);
        // With the empty middle column dropped, the right border is the second quad of its row,
        // and two columns by three rows leave six.
        Assert.Equal(15f, quads[1].Width, 4);
        Assert.Equal(6, quads.Count); // the middle column has no width left
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, -100f, -50f, 100f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 0f, -50f, 100f, 100f)]
    [InlineData(FillMethod.Vertical, 0, -100f, -50f, 200f, 50f)]
    [InlineData(FillMethod.Vertical, 1, -100f, 0f, 200f, 50f)]
    public void FilledShowsAShareFromItsOrigin(FillMethod method, int origin, float x, float y, float w, float h)
    {
        _image.Sprite = Scene.Sprite();
        _image.Type = ImageType.Filled;
        _image.FillMethod = method;
        _image.FillOrigin = origin;
        _image.FillAmount = 0.5f;
        // Origin 0 keeps the left or bottom half and origin 1 the right or top half. Single also
        // demands that the fill be one quad.
        Assert.Equal(new Rect(x, y, w, h), Quads().Single());
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    [InlineData(1f)]
    public void RadialFillCoversItsShareOfTheRectangle(float amount)
    {
        _image.RectTransform!.SizeDelta = new Vector2(100, 100);
        _image.Type = ImageType.Filled;
        _image.FillMethod = FillMethod.Radial360;
        _image.FillAmount = amount;
        _mesh.Clear();
        _image.PopulateMesh(_mesh);
        float area = 0;
        var v = _mesh.Vertices;
        var idx = _mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]].Position;
            var b = v[idx[i + 1]].Position;
            var c = v[idx[i + 2]].Position;
            // Half the cross product of two sides is the triangle's area. The absolute value lets
            // either winding count, and triangles that overlapped would raise the sum above the
            // share.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        // On a square, equal angles from the centre cut equal areas only at the corners' multiples; the
        // quarter, the whole and any share through a corner are exact.
        if (amount is 0.25f or 1f) Assert.Equal(10000f * amount, area, 1);
        else Assert.InRange(area, 10000f * amount - 700f, 10000f * amount + 700f);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRectangle()
    {
        _image.Sprite = Scene.Sprite(); // 2:1
        _image.RectTransform!.SizeDelta = new Vector2(100, 100);
        _image.PreserveAspect = true;
        // The full width of 100 at 2:1 gives a height of 50, centred to run from -25 to 25.
        Assert.Equal(new Rect(-50, -25, 100, 50), Quads().Single());
    }
}
