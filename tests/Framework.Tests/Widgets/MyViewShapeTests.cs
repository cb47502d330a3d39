/*
 * Pins down the geometry, colours and logging of the procedural circle, pie and radar shapes, and
 * the material set up by the alpha mask. Shape places a shape on the canvas, and Mesh calls its
 * BuildMesh on a fresh builder, so vertices can be read without rendering a frame. Tests concerned
 * with rebuild scheduling, logging or drawing step the host instead. Many assertions rely on
 * vertex order: circles and pies use four vertices per quad, with the outer edge at the second
 * vertex, so v[^3] is the outer point of the last quad.
 */
using System.Numerics;
using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace Framework.Tests.Widgets;

public sealed class MyViewShapeTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);
    private readonly WidgetWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The object is named after its type, which is the name the error messages are expected to
    /// quote. The box is centred on its pivot, so a shape of size 200 reaches 100 from the origin.
    /// </summary>
    private T Shape<T>(float size = 200) where T : MyViewProceduralGraphic, new() =>
        _world.Box(typeof(T).Name, new Rect(170, 380, size, size)).AddComponent<T>();

    private static MeshBuilder Mesh(MyViewProceduralGraphic shape)
    {
        var mesh = new MeshBuilder();
        shape.BuildMesh(mesh);
        return mesh;
    }

    private static int Quads(MeshBuilder mesh) => mesh.VertexCount / 4;

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The counts fit a step of 100 / density degrees, with a quad at both ends of the arc. Density
    /// 100 steps by 1 degree, so 90 degrees takes 91 quads and an arc of 0 still takes one. Density
    /// 7 steps by about 14 degrees: 26 quads start below 360 and one more closes the circle.
    /// </summary>
    [Theory]
    [InlineData(90f, 100, 91)]
    [InlineData(360f, 100, 361)]
    [InlineData(0f, 100, 1)]
    [InlineData(360f, 7, 27)]
    public void ACircleBuildsOneQuadPerStepUpToItsArc(float degrees, int density, int quads)
    {
        var circle = Shape<MyViewCircle>();
        circle.Density = density;
        circle.Degrees = degrees;
        var mesh = Mesh(circle);
        Assert.Equal(quads, Quads(mesh));
        Assert.Equal(quads * 6, mesh.IndexCount);
    }

    [Fact]
    public void AQuarterCircleRunsFromTheTopClockwiseToTheRightFromADegenerateFirstQuad()
    {
        var circle = Shape<MyViewCircle>();
        // Radius acts as a diameter: at 200 the rim lies 100 from the centre.
        Assert.Equal(200f, circle.Radius);
        circle.Degrees = 90;
        var v = Mesh(circle).Vertices;
        // The first quad: centre, top, centre, centre, all on one line.
        Near(Vector2.Zero, v[0].Position);
        Near(new Vector2(0, 100), v[1].Position);
        Near(Vector2.Zero, v[2].Position);
        // The outer point of the last quad, at 90 degrees clockwise from the top.
        Near(new Vector2(100, 0), v[^3].Position);
        Assert.Equal(new Vector2(0, 1), v[0].Uv);
        Assert.Equal(new Vector2(1, 0), v[2].Uv);
    }

    [Fact]
    public void ARingThickerThanItsHalfDiameterDrawsItsInnerEdgeOnTheFarSide()
    {
        var circle = Shape<MyViewCircle>();
        circle.Radius = 100;
        circle.IsFill = false;
        circle.Thickness = 80;
        var v = Mesh(circle).Vertices;
        // The rim is at 100 / 2 = 50 and the inner edge at 50 - 80 = -30. The negative value is
        // kept, not clamped to the centre.
        Near(new Vector2(0, 50), v[1].Position);
        Near(new Vector2(0, -30), v[2].Position);
    }

    [Fact]
    public void RotationTurnsTheShapeClockwise()
    {
        var circle = Shape<MyViewCircle>();
        circle.Rotation = 90;
        Near(new Vector2(100, 0), Mesh(circle).Vertices[1].Position);
        // Values above a full turn are clamped to 360, not wrapped to 40.
        circle.Rotation = 400;
        Assert.Equal(360f, circle.Rotation);
    }

    [Fact]
    public void ChangingTheDensityAloneWaitsForAnotherRebuild()
    {
        var circle = Shape<MyViewCircle>();
        _world.Host.Step();
        Assert.Equal(1, circle.Rebuilds);
        // Neither Density nor IsFill schedules a rebuild, so the count stays at 1. Setting
        // Thickness does, and that rebuild picks up the waiting values too.
        circle.Density = 10;
        circle.IsFill = false;
        _world.Host.Step();
        Assert.Equal(1, circle.Rebuilds);
        circle.Thickness = 10;
        _world.Host.Step();
        Assert.Equal(2, circle.Rebuilds);
        // Density 10 steps by 10 degrees: 360 / 10 + 1 = 37 quads.
        Assert.Equal(37, Quads(Mesh(circle)));
    }

    [Fact]
    public void AHalfFilledPieStopsInsideTheSliceThatCovers180Degrees()
    {
        var pie = Shape<MyViewPieChart>();
        pie.Fill = 50;
        var mesh = Mesh(pie);
        // 181 steps to 180 degrees, one of them split at the first slice's end (108 degrees).
        Assert.Equal(182, Quads(mesh));
        var v = mesh.Vertices;
        // v[^4] is the first vertex of the last quad. The second slice is green and extends past
        // 180 degrees, so the fill ends inside it and blue is not reached.
        Assert.Equal(Green, v[^4].Color);
        Near(new Vector2(0, -100), v[^3].Position);
        Assert.DoesNotContain(v.ToArray(), x => x.Color == Blue);
        Assert.Equal(Color.Clear, v[3].Color);
    }

    [Fact]
    public void APieWhoseValuesFallShortPaintsTheRestInTheLastSlicesColour()
    {
        // Values are shares of the full circle and are not scaled to their sum: 0.2 + 0.3 leaves
        // half uncovered, and green fills it. The 361 one-degree steps gain one split at the first
        // slice's end, 0.2 × 360 = 72 degrees.
        var pie = Shape<MyViewPieChart>();
        pie.Pieces = [new(0.2f, Red), new(0.3f, Green)];
        var v = Mesh(pie).Vertices;
        Assert.Equal(362, v.Length / 4);
        Assert.Equal(Green, v[^4].Color);
        Near(new Vector2(0, 100), v[^3].Position);
    }

    [Fact]
    public void APieWhoseValuesOverflowNeverReachesItsLaterSlices()
    {
        // Red ends at 0.8 × 360 = 288 degrees and green would run to 576, so the circle closes
        // before blue's turn.
        var pie = Shape<MyViewPieChart>();
        pie.Pieces = [new(0.8f, Red), new(0.8f, Green), new(0.5f, Blue)];
        Assert.DoesNotContain(Mesh(pie).Vertices.ToArray(), x => x.Color == Blue);
    }

    [Fact]
    public void ATransparentPieFadesEachSliceToTheCentre()
    {
        var pie = Shape<MyViewPieChart>();
        pie.IsTransparency = true;
        pie.Refresh();
        var v = Mesh(pie).Vertices;
        // The second quad is read because the first has no area: v[5] is its rim and v[6] its
        // centre.
        Assert.Equal(Red, v[5].Color);
        Assert.Equal(Color.Clear, v[6].Color);
    }

    [Fact]
    public void ARadarOfSevenCornersPlacesThemEvery51DegreesAndDrawsEachSectorBothWays()
    {
        var radar = Shape<MyViewRadarChart>();
        radar.Verticles = [1, 1, 1, 1, 1, 1, 0.5f];
        var mesh = Mesh(radar);
        // Seven corners plus the shared centre, which comes last at index 7.
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(14 * 3, mesh.IndexCount);
        // 360 / 7 is cut to 51 whole degrees, so the last corner is at 6 × 51 = 306, clockwise
        // from the top. Its value 0.5 puts it half of 100 from the centre.
        var angle = 306f * MathF.PI / 180f;
        Near(new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * 50f, mesh.Vertices[6].Position);
        Near(Vector2.Zero, mesh.Vertices[7].Position);
        // A corner forms one triangle with the corner before it and one with the corner after,
        // wrapping from 6 to 0. A sector is thus drawn twice, in opposite windings.
        Assert.Equal([7, 6, 5, 7, 6, 0], mesh.Indices[^6..].ToArray());
    }

    /// <summary>
    /// In these cases the values add up to zero: no pieces, zeros only, and 0.5 cancelled by -0.5.
    /// </summary>
    public static TheoryData<List<MyViewPieChart.Piece>> BadPieces => new()
    {
        new List<MyViewPieChart.Piece>(),
        new List<MyViewPieChart.Piece> { new(0f, Red), new(0f, Green) },
        new List<MyViewPieChart.Piece> { new(0.5f, Red), new(-0.5f, Green) },
    };

    [Theory]
    [MemberData(nameof(BadPieces))]
    public void APieWithNothingToShareLogsAndDrawsNothing(List<MyViewPieChart.Piece> pieces)
    {
        var pie = Shape<MyViewPieChart>();
        pie.Pieces = pieces;
        _world.Host.Step(2);
        // Checked before Mesh builds the shape again, so only messages from the stepped frames are
        // counted.
        Assert.Single(Log.Errors, e => e.StartsWith("[MyViewPieChart] OnPopulateMesh(): ") && e.Contains("\"MyViewPieChart\""));
        Assert.Equal(0, Mesh(pie).VertexCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void ARadarWithFewerThanThreeCornersLogsAndDrawsNothing(int corners)
    {
        var radar = Shape<MyViewRadarChart>();
        radar.Verticles = Enumerable.Repeat(1f, corners).ToList();
        _world.Host.Step(2);
        Assert.Single(Log.Errors, e => e == $"[MyViewRadarChart] OnPopulateMesh(): \"MyViewRadarChart\" has {corners} corners; a radar chart needs at least 3.");
        Assert.Equal(0, Mesh(radar).VertexCount);
    }

    [Fact]
    public void ShapesAreDrawnThroughTheRendererInTheGraphicsColour()
    {
        _world.Host.Step();
        // The count before the circle exists is the baseline; one shape must add exactly one mesh.
        var before = _world.Host.Backend.MeshesLastFrame;
        var circle = Shape<MyViewCircle>();
        circle.Color = new Color(1, 1, 1, 0.5f);
        _world.Host.Step();
        Assert.Equal(before + 1, _world.Host.Backend.MeshesLastFrame);
        Assert.Equal(new Color(1, 1, 1, 0.5f), Mesh(circle).Vertices[0].Color);
    }

    [Fact]
    public void AMaskFeedsItsOwnCopyOfTheAlphaMaskMaterial()
    {
        var image = _world.ImageBox("Picture", new Rect(100, 100, 400, 200));
        var maskArea = _world.Box("Area", new Rect(150, 150, 100, 100), image.SceneObject);
        // Deactivated so that the mask finds its texture, area and flip flag already set when it
        // starts.
        image.SceneObject.SetActive(false);
        var mask = image.SceneObject.AddComponent<MyViewMask>();
        mask.mMaskTexture = MyResourceManager.LoadTexture("Images/Effects/Ring");
        mask.mMaskRect = maskArea.RectTransform;
        mask.mIsFlipAlpha = true;
        image.SceneObject.SetActive(true);
        _world.Host.Step();

        var material = Assert.IsType<Material>(image.Material);
        Assert.NotSame(MyResourceManager.GetMaterialAlphaMask(), material);
        Assert.Equal("AlphaMask", material.ShaderName);
        // The area's centre is 100 left and 0 up of the picture's; it is a quarter as wide and half as high.
        Assert.Equal(new Color(0.125f, 0.25f, 0, 0), material.Colors["_Min"]);
        // Both corners are measured from the picture's lower left, over its size: (250 - 100) /
        // 400 = 0.375 and (250 - 100) / 200 = 0.75. _Min comes from the area's corner at (150,
        // 150) in the same way.
        Assert.Equal(new Color(0.375f, 0.75f, 0, 0), material.Colors["_Max"]);
        Assert.Equal(new Color(0.25f, 0.5f, 0, 0), material.Colors["_AlphaUV"]);
        Assert.Equal(1f, material.Floats["_FlipAlphaMask"]);
        Assert.Same(mask.mMaskTexture, material.MaskTexture);
    }

    [Fact]
    public void AMaskWithoutATextureLogsOnceAndHidesItsGraphicUntilItHasOne()
    {
        var image = _world.ImageBox("Picture", new Rect(100, 100, 400, 200));
        var mask = image.SceneObject.AddComponent<MyViewMask>();
        // Three frames with the texture missing must produce one message, not one per frame.
        _world.Host.Step(3);
        Assert.False(image.Enabled);
        Assert.Single(Log.Errors, e => e == "[MyViewMask] UpdateMask(): \"Picture\" has no mask texture; the masked graphic is not drawn.");

        mask.mMaskTexture = MyResourceManager.LoadTexture("Images/Effects/Ring");
        _world.Host.Step();
        Assert.True(image.Enabled);
        // No mask area is set here, so the masked region starts at the picture's own corner.
        Assert.Equal(new Color(0, 0, 0, 0), mask.Material!.Colors["_Min"]);
    }
}
