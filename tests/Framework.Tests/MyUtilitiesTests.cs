/*
 * Pins down the behaviour of the static helpers in MyUtilities, with one test class for each
 * field: scene lookups, layout, geometry, text conversions, files, ordering and threads. The
 * helpers are called directly through the static using. Classes that need scene objects, a screen
 * or a data directory create a HeadlessHost for each test and dispose of it afterwards; the others
 * do without, or make one inside the single test that needs it. Log entries are part of the
 * contract in many places: tests check both that a failure is reported and that an ordinary miss
 * stays silent.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using LatticeDash.Platform;
using MyClasses;
using static MyClasses.MyUtilities;

namespace Framework.Tests;

/// <summary>
/// Works on one small tree built anew for each test. Its shape matters: "Target" occurs at two
/// depths and one child has an empty name, so search order and odd paths give different answers.
/// </summary>
public sealed class MyUtilitiesLookupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _root;

    // root
    //   Top
    //     Buttons
    //       Play
    //     Label
    //   Deep
    //     Inner
    //       Target   (found first by a depth-first search)
    //   Target
    //   ""           (a child with an empty name)
    public MyUtilitiesLookupTests()
    {
        _root = new SceneObject("root");
        var top = Child(_root, "Top");
        var buttons = Child(top, "Buttons");
        Child(buttons, "Play");
        Child(top, "Label");
        var inner = Child(Child(_root, "Deep"), "Inner");
        // The layers serve as tags that tell the two nodes named "Target" apart in the search
        // tests.
        Child(inner, "Target").Layer = 5;
        Child(_root, "Target").Layer = 7;
        Child(_root, "");
    }

    /// <summary>
    /// Appends the new node after its siblings, so the order of the calls is the order of the
    /// children. It returns the node, which lets calls nest to build a branch.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        return o;
    }

    /// <summary>
    /// Spells a node as its path below the root by climbing until a node has no parent; that
    /// topmost node is left out. Null stays null, so "not found" differs from the empty name.
    /// </summary>
    private static string? PathOf(SceneObject? o)
    {
        if (o == null) return null;
        var parts = new List<string>();
        for (var p = o; p.Parent != null; p = p.Parent) parts.Insert(0, p.Name);
        return string.Join("/", parts);
    }

    /// <summary>
    /// For "Top/X/Buttons/Play" the walk stands on Top, finds no X, stays there and goes on with
    /// Buttons. A leading slash is ignored although the root has a child with an empty name:
    /// stepping into that child would put Top out of reach.
    /// </summary>
    [Theory]
    [InlineData("Top/Buttons/Play", "Top/Buttons/Play")]
    [InlineData("/Top/Buttons/Play", "Top/Buttons/Play")]
    [InlineData("Top", "Top")]
    [InlineData("/Top", "Top")]
    [InlineData("Top/X/Buttons/Play", "Top/Buttons/Play")] // a segment that matches nothing is skipped
    [InlineData("X/Top", "Top")]
    [InlineData("Top/Buttons/X", null)]                    // the last segment must match
    [InlineData("Play", null)]                             // only direct children at the end
    [InlineData("Top/", null)]                             // a child of Top with an empty name
    [InlineData("", "")]                                   // the root's child with an empty name
    [InlineData("Top//Label", "Top/Label")]
    [InlineData("top", null)]                              // names compare case-sensitively
    public void FindObjectWalksThePathSkippingUnknownSegments(string path, string? expected)
    {
        Assert.Equal(expected, PathOf(FindObject(_root, path)));
        // A path that leads nowhere is an ordinary answer and must not log an error.
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Null is accepted as a root: the single lookups return null and the list form returns an
    /// empty sequence, so callers can loop over it without a check. Nothing is logged at any level.
    /// </summary>
    [Fact]
    public void LookupsOnAnAbsentRootGiveNothing()
    {
        Assert.Null(FindObject(null, "Top"));
        Assert.Null(FindObjectInFirstLayer(null, "Top"));
        Assert.Null(FindObjectInAllLayers(null, "Top"));
        Assert.Empty(FindActiveChildObjects(null));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void DepthFirstSearchPrefersTheFirstChildsSubtreeAndSkipsTheRoot()
    {
        // Deep comes before the outer Target among the root's children, so its whole subtree is
        // searched first and layer 5 wins. A search level by level would return 7.
        Assert.Equal(5, FindObjectInAllLayers(_root, "Target")!.Layer);
        Assert.Equal(7, FindObjectInFirstLayer(_root, "Target")!.Layer);
        // The start node is not a candidate itself; the search begins with its children.
        Assert.Null(FindObjectInAllLayers(_root, "root"));
        Assert.Null(FindObjectInFirstLayer(_root, "Play"));
        Assert.Equal("Top/Buttons/Play", PathOf(FindObjectInAllLayers(_root, "Play")));
    }

    [Fact]
    public void RootLookupFindsTheFirstRootByExactName()
    {
        var second = new SceneObject("root");
        Assert.Same(_root, FindObjectInRoot("root"));
        // Moving the second root to the front changes the answer, so the lookup follows the
        // current sibling order and not the order of creation.
        second.SetAsFirstSibling();
        Assert.Same(second, FindObjectInRoot("root"));
        Assert.Null(FindObjectInRoot("Top"));
        Assert.Null(FindObjectInRoot("ROOT"));
    }

    [Fact]
    public void ActiveChildrenFollowTheirOwnFlagNotTheParents()
    {
        var top = FindObject(_root, "Top")!;
        FindObject(_root, "Top/Label")!.SetActive(false);
        // The root is switched off after Label. Its descendants keep their own flags, so Buttons
        // and the root's four children are still listed, while Label is left out for its own flag.
        _root.SetActive(false);
        Assert.Equal(new[] { "Buttons" }, FindActiveChildObjects(top).Select(o => o.Name));
        Assert.Equal(new[] { "Top", "Deep", "Target", "" }, FindActiveChildObjects(_root).Select(o => o.Name));
    }

    [Fact]
    public void ExtensionsReachFirstAndLastChildrenAndAddComponentsOnce()
    {
        var top = FindObject(_root, "Top")!;
        Assert.Equal("Buttons", top.GetFirstChild()!.Name);
        Assert.Equal("Label", top.GetLastChild()!.Name);
        Assert.Same(top.GetChild(1).Transform, top.Transform.GetLastChild());
        var leaf = FindObject(_root, "Top/Label")!;
        Assert.Null(leaf.GetFirstChild());
        Assert.Null(leaf.Transform.GetLastChild());
        // The cast picks the SceneObject overload; an extension method can be called on null, and
        // this one answers with null.
        Assert.Null(((SceneObject?)null).GetFirstChild());

        var added = leaf.GetOrAddComponent<Marker>();
        Assert.NotNull(added);
        Assert.Same(added, leaf.GetOrAddComponent<Marker>());
        // Calling through a component looks on the object that owns it, so it finds the same
        // marker and adds no second one.
        Assert.Same(added, added!.GetOrAddComponent<Marker>());
        Assert.Single(leaf.GetComponents<Marker>());
        Assert.Null(((SceneObject?)null).GetOrAddComponent<Marker>());
        Assert.Null(((Component?)null).GetOrAddComponent<Marker>());
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A component type private to this class, so the tree holds no marker until the test adds one.
    /// </summary>
    private sealed class Marker : Component { }
}

/// <summary>
/// Checks anchors, pivots, offsets and position swaps on layout rectangles. The host is needed
/// because the rectangles belong to scene objects and are measured against its screen.
/// </summary>
public sealed class MyUtilitiesLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The panel gets a canvas as its parent, because anchors and offsets are relative to the
    /// parent's rectangle.
    /// </summary>
    private static RectTransform NewRect()
    {
        var parent = new SceneObject("canvas", ui: true);
        var child = new SceneObject("panel", ui: true);
        child.SetParent(parent);
        return child.RectTransform!;
    }

    /// <summary>
    /// The columns are the minimum x and y, then the maximum x and y, as fractions of the parent
    /// with y pointing up, so top is 1. A preset that stretches has different minimum and maximum
    /// values on the stretched axis.
    /// </summary>
    [Theory]
    [InlineData(EAnchorPreset.TopLeft, 0f, 1f, 0f, 1f)]
    [InlineData(EAnchorPreset.TopCenter, 0.5f, 1f, 0.5f, 1f)]
    [InlineData(EAnchorPreset.TopRight, 1f, 1f, 1f, 1f)]
    [InlineData(EAnchorPreset.MiddleLeft, 0f, 0.5f, 0f, 0.5f)]
    [InlineData(EAnchorPreset.MiddleCenter, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(EAnchorPreset.MiddleRight, 1f, 0.5f, 1f, 0.5f)]
    [InlineData(EAnchorPreset.BottomLeft, 0f, 0f, 0f, 0f)]
    [InlineData(EAnchorPreset.BottomCenter, 0.5f, 0f, 0.5f, 0f)]
    [InlineData(EAnchorPreset.BottomRight, 1f, 0f, 1f, 0f)]
    [InlineData(EAnchorPreset.VerticalStretchLeft, 0f, 0f, 0f, 1f)]
    [InlineData(EAnchorPreset.VerticalStretchCenter, 0.5f, 0f, 0.5f, 1f)]
    [InlineData(EAnchorPreset.VerticalStretchRight, 1f, 0f, 1f, 1f)]
    [InlineData(EAnchorPreset.HorizontalStretchTop, 0f, 1f, 1f, 1f)]
    [InlineData(EAnchorPreset.HorizontalStretchMiddle, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(EAnchorPreset.HorizontalStretchBottom, 0f, 0f, 1f, 0f)]
    [InlineData(EAnchorPreset.DualStretch, 0f, 0f, 1f, 1f)]
    public void PresetsSetBothAnchors(EAnchorPreset preset, float minX, float minY, float maxX, float maxY)
    {
        var rect = NewRect();
        // No preset uses 0.25 or 0.75, so a value that was left unset shows up in the comparison.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.25f, 0.75f);
        Anchor(rect, preset);
        Assert.Equal(new Vector2(minX, minY), rect.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.AnchorMax);
    }

    [Theory]
    [InlineData(EAnchorPivot.TopLeft, 0f, 1f)]
    [InlineData(EAnchorPivot.TopCenter, 0.5f, 1f)]
    [InlineData(EAnchorPivot.TopRight, 1f, 1f)]
    [InlineData(EAnchorPivot.MiddleLeft, 0f, 0.5f)]
    [InlineData(EAnchorPivot.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(EAnchorPivot.MiddleRight, 1f, 0.5f)]
    [InlineData(EAnchorPivot.BottomLeft, 0f, 0f)]
    [InlineData(EAnchorPivot.BottomCenter, 0.5f, 0f)]
    [InlineData(EAnchorPivot.BottomRight, 1f, 0f)]
    public void PivotsSetThePivot(EAnchorPivot pivot, float x, float y)
    {
        var rect = NewRect();
        rect.Pivot = new Vector2(0.25f, 0.75f);
        Anchor(rect, pivot);
        Assert.Equal(new Vector2(x, y), rect.Pivot);
    }

    /// <summary>
    /// A value outside the enum is ignored without an exception, and the rectangle keeps what it
    /// had.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(16)]
    [InlineData(99)]
    public void UnknownPresetsAndPivotsChangeNothing(int value)
    {
        var rect = NewRect();
        var anchor = new Vector2(0.25f, 0.75f);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        Anchor(rect, (EAnchorPreset)value);
        // The rows above name 16 presets but nine pivots, seven fewer, so the value is shifted: 16
        // becomes 9 and 99 becomes 92. The negative value is used as it is.
        Anchor(rect, (EAnchorPivot)(value < 0 ? value : value - 7));
        Assert.Equal(anchor, rect.AnchorMin);
        Assert.Equal(anchor, rect.AnchorMax);
        Assert.Equal(anchor, rect.Pivot);
    }

    [Fact]
    public void PositionAndSizeFormsSetEverythingTheyName()
    {
        var rect = NewRect();
        // In this form the two numbers are the position.
        Anchor(rect, EAnchorPreset.TopRight, EAnchorPivot.BottomLeft, 12f, -8f);
        Assert.Equal(new Vector2(1, 1), rect.AnchorMax);
        Assert.Equal(Vector2.Zero, rect.Pivot);
        Assert.Equal(new Vector2(12, -8), rect.AnchoredPosition);

        // In the longer form the size comes first and the position after it: 300 by 40 at (5, 6).
        // Mixing up the pairs compiles without complaint.
        Anchor(rect, EAnchorPreset.BottomCenter, EAnchorPivot.TopCenter, 300f, 40f, 5f, 6f);
        Assert.Equal(new Vector2(0.5f, 0), rect.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 1), rect.Pivot);
        Assert.Equal(new Vector2(5, 6), rect.AnchoredPosition);
        Assert.Equal(new Vector2(300, 40), rect.SizeDelta);
    }

    [Fact]
    public void CornerOffsetFormPlacesBothCornersInsideTheParent()
    {
        var rect = NewRect();
        // With both axes stretched, the offsets are distances from the parent's lower left and
        // upper right corners, so a positive minimum and a negative maximum move the edges
        // inwards.
        Anchor(rect, EAnchorPreset.DualStretch, EAnchorPivot.TopLeft, new Vector2(10, 20), new Vector2(-30, -40));
        Assert.Equal(new Vector2(10, 20), rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rect.OffsetMax);
        // The canvas is 1080 x 1920, so the panel spans 1080 - 40 by 1920 - 60.
        Assert.Equal(new Vector2(1040, 1860), rect.Rect.Size);

        var obj = rect.SceneObject;
        // The scene object form works on the object's rectangle. Both vertical anchors lie at the
        // bottom here, so the height is just the difference of the offsets, 100, while the width
        // follows the canvas.
        Anchor(obj, EAnchorPreset.HorizontalStretchBottom, EAnchorPivot.BottomCenter, new Vector2(0, 0), new Vector2(0, 100));
        Assert.Equal(new Vector2(1080, 100), rect.Rect.Size);

        // An object without a layout rectangle and a null rectangle are both passed over quietly,
        // and no rectangle is added to the plain object.
        var plain = new SceneObject("plain");
        Anchor(plain, EAnchorPreset.DualStretch, EAnchorPivot.TopLeft, Vector2.Zero, Vector2.One);
        Anchor((RectTransform?)null, EAnchorPreset.DualStretch);
        Assert.Null(plain.RectTransform);
    }

    [Fact]
    public void SwapOfNodesExchangesWorldPositions()
    {
        var a = new SceneObject("a");
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var b = new SceneObject("b");
        b.SetParent(parent);
        a.Transform.Position = new Vector3(1, 2, 0);
        b.Transform.Position = new Vector3(3, 4, 0);
        Swap(a.Transform, b.Transform);
        Assert.Equal(new Vector3(3, 4, 0), a.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 0), b.Transform.Position);
        // World positions are swapped, not local ones: b lands at world x = 1, and under a parent
        // at x = 100 that is 1 - 100 = -99 locally.
        Assert.Equal(new Vector3(-99, 2, 0), b.Transform.LocalPosition);

        // Layout rectangles under different parents swap their places on the canvas.
        var canvas = new SceneObject("canvas", ui: true);
        var left = new SceneObject("left", ui: true);
        left.SetParent(canvas);
        var holder = new SceneObject("holder", ui: true);
        holder.SetParent(canvas);
        holder.RectTransform!.AnchoredPosition = new Vector2(100, 50);
        var right = new SceneObject("right", ui: true);
        right.SetParent(holder);
        left.RectTransform!.AnchoredPosition = new Vector2(10, 20);
        right.RectTransform!.AnchoredPosition = new Vector2(-5, 7);
        // Both places are noted before the swap, which overwrites them.
        var (leftAt, rightAt) = (left.RectTransform.Position, right.RectTransform.Position);
        Swap(left.RectTransform, right.RectTransform);
        Assert.Equal(rightAt, left.RectTransform.Position);
        Assert.Equal(leftAt, right.RectTransform.Position);
        // The right panel takes over the place at (10, 20) on the canvas; seen from its holder at
        // (100, 50) that is (-90, -30).
        Assert.Equal(new Vector2(10 - 100, 20 - 50), right.RectTransform.AnchoredPosition);
    }
}

/// <summary>
/// Covers point tests for quadrilaterals and triangles, and rotation about a pivot. These are plain
/// calculations without a host, except for the one test that moves a scene node.
/// </summary>
public sealed class MyUtilitiesGeometryTests
{
    // A unit square, corners clockwise with y up.
    private static readonly Vector2 UL = new(0, 1), UR = new(1, 1), LR = new(1, 0), LL = new(0, 0);

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0f, 0.5f, true)]    // on the left edge
    [InlineData(1f, 1f, true)]      // on a corner
    [InlineData(0.5f, 0f, true)]    // on the bottom edge
    [InlineData(1.01f, 0.5f, false)]
    [InlineData(0.5f, -0.01f, false)]
    [InlineData(-3f, 5f, false)]
    public void QuadrilateralContainsInnerAndBorderPoints(float x, float y, bool inside)
    {
        Assert.Equal(inside, CheckQuadrilateralContainsPoint(UL, UR, LR, LL, new Vector2(x, y)));
    }

    /// <summary>
    /// The same square with its corners in the opposite order rejects even its centre. Callers have
    /// to pass the corners clockwise, since the order decides which side counts as inside.
    /// </summary>
    [Fact]
    public void AnAnticlockwiseQuadrilateralContainsNothing()
    {
        Assert.False(CheckQuadrilateralContainsPoint(LL, LR, UR, UL, new Vector2(0.5f, 0.5f)));
    }

    [Fact]
    public void ADiamondBlockContainsItsCentreButNotTheBoundingBoxCorners()
    {
        // A block of the lattice: a square standing on a corner.
        Vector2 top = new(0, 1), right = new(1, 0), bottom = new(0, -1), left = new(-1, 0);
        Assert.True(CheckQuadrilateralContainsPoint(left, top, right, bottom, Vector2.Zero));
        // The upper right edge is the line x + y = 1, so (0.5, 0.5) lies exactly on it and counts
        // as inside. The point (0.8, 0.8) sums to 1.6 and is outside, though within the bounding
        // box.
        Assert.True(CheckQuadrilateralContainsPoint(left, top, right, bottom, new Vector2(0.5f, 0.5f)));
        Assert.False(CheckQuadrilateralContainsPoint(left, top, right, bottom, new Vector2(0.8f, 0.8f)));
    }

    [Theory]
    [InlineData(0f, 0.5f, true)]
    [InlineData(0f, 0f, true)]     // on the base
    [InlineData(-1f, 0f, true)]    // a corner
    [InlineData(0.6f, 0.6f, false)]
    [InlineData(0f, -0.1f, false)]
    public void TriangleContainsInnerAndBorderPoints(float x, float y, bool inside)
    {
        Vector2 left = new(-1, 0), mid = new(0, 1), right = new(1, 0);
        Assert.Equal(inside, CheckTriangleContainsPoint(left, mid, right, new Vector2(x, y)));
        // Reversing the corners makes the triangle anticlockwise, and then an inner point is
        // refused, as with quadrilaterals.
        Assert.False(CheckTriangleContainsPoint(right, mid, left, new Vector2(0, 0.5f)));
    }

    /// <summary>
    /// The columns are the point, the angles in degrees about x, y and z, and the expected result.
    /// In the fourth row z turns (1, 0, 0) into (0, 1, 0) and x turns that into (0, 0, 1); with x
    /// first the result would be (0, 1, 0), so the row fixes the order.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 0, 90, 0, 1, 0)]    // about z, counter-clockwise
    [InlineData(0, 1, 0, 90, 0, 0, 0, 0, 1)]    // about x
    [InlineData(0, 0, 1, 0, 90, 0, 1, 0, 0)]    // about y
    [InlineData(1, 0, 0, 90, 0, 90, 0, 0, 1)]   // z first, then x
    [InlineData(1, 0, 0, 0, 90, 90, 0, 1, 0)]   // z first, then y: y leaves the result alone
    public void EulerRotationAppliesZThenXThenY(float px, float py, float pz, float ex, float ey, float ez, float rx, float ry, float rz)
    {
        var result = RotatePointAroundPivot(new Vector3(px, py, pz), Vector3.Zero, new Vector3(ex, ey, ez));
        AssertNear(new Vector3(rx, ry, rz), result);
    }

    [Fact]
    public void RotationIsAboutThePivotAndMovesNodesWithoutTurningThem()
    {
        var pivot = new Vector3(10, 10, 0);
        // The point lies 2 to the right of the pivot: a quarter turn puts it 2 above, at (10, 12),
        // and the half turn below, given as a quaternion, puts it 2 to the left, at (8, 10).
        AssertNear(new Vector3(10, 12, 0), RotatePointAroundPivot(new Vector3(12, 10, 0), pivot, new Vector3(0, 0, 90)));
        AssertNear(new Vector3(8, 10, 0), RotatePointAroundPivot(new Vector3(12, 10, 0), pivot, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI)));

        using var host = new HeadlessHost();
        var node = new SceneObject("node").Transform;
        node.Position = new Vector3(12, 10, 0);
        node.RotateAroundPivot(pivot, new Vector3(0, 0, -90));
        AssertNear(new Vector3(10, 8, 0), node.Position);
        // Only the position goes round the pivot; the node's own rotation stays zero.
        Assert.Equal(0f, node.LocalRotation);
    }

    /// <summary>
    /// Sines, cosines and the float value of pi are rounded, so the vectors are compared by
    /// distance and not for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

/// <summary>
/// Covers conversions between text, arrays, vectors, lists and dictionaries, and the debug texts of
/// collections. Malformed input throws instead of being skipped or replaced by a default.
/// </summary>
public sealed class MyUtilitiesConversionTests
{
    [Fact]
    public void IntegerArraysKeepEveryPieceAndFailOnEmptyOnes()
    {
        Assert.Equal(new[] { 1, -2, 30 }, ConvertStringToIntArray("1;-2;30", ';'));
        Assert.Equal(new byte[] { 0, 255 }, ConvertStringToByteArray("0,255", ','));
        Assert.Equal(new sbyte[] { -128, 127 }, ConvertStringToSByteArray("-128,127", ','));
        Assert.Equal(new short[] { -5 }, ConvertStringToShortArray("-5", ','));
        Assert.Equal(new ushort[] { 65535, 1 }, ConvertStringToUShortArray("65535|1", '|'));
        // 4000000000 is beyond the range of int, so this fails if the value is parsed as a signed
        // number on the way.
        Assert.Equal(new uint[] { 4000000000 }, ConvertStringToUIntArray("4000000000", ','));
        // Empty pieces are kept and then fail to parse. That holds for the empty string too: it is
        // one empty piece, so it throws and does not give an empty array.
        Assert.Throws<FormatException>(() => ConvertStringToIntArray("1;;3", ';'));
        Assert.Throws<FormatException>(() => ConvertStringToIntArray("", ';'));
        Assert.Throws<FormatException>(() => ConvertStringToIntArray("1;x", ';'));
        Assert.Throws<OverflowException>(() => ConvertStringToByteArray("256", ','));
        Assert.Throws<ArgumentNullException>(() => ConvertStringToIntArray(null!, ';'));
    }

    /// <summary>
    /// Number texts use a point as the decimal separator in both directions, whatever the culture
    /// of the thread, so data written on one machine can be read on another.
    /// </summary>
    [Fact]
    public void FloatsReadTheSameUnderEveryPlayerLocale()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes one and a half as "1,5" and reads "1.5" as fifteen.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(new[] { 1.5f, -0.25f }, ConvertStringToFloatArray("1.5;-0.25", ';'));
            Assert.Equal(new[] { 2.5 }, ConvertStringToDoubleArray("2.5", ';'));
            Assert.Equal(new Vector2(1.5f, 2f), ConvertStringToVector2("1.5,2", ','));
            Assert.Equal("1.5;-2", ConvertFloatArrayToString(new[] { 1.5f, -2f }, ';'));
            // The value is turned into text and then parsed, so both steps must ignore the
            // culture: German formatting would produce "0,5" here.
            Assert.Equal(new[] { 0.5f }, ConvertListObjectToFloatArray(new List<object?> { 0.5 }));
        }
        finally
        {
            // Put back even when an assertion fails, so code that runs later on this thread does
            // not inherit German formatting.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void VectorsTakeTheirLeadingPiecesAndNeedEnoughOfThem()
    {
        Assert.Equal(new Vector3(1, 2, 3), ConvertStringToVector3("1,2,3,4", ','));
        Assert.Equal(new Vector2(1, 2), ConvertStringToVector2("1,2,3", ','));
        // Too few pieces raise a FormatException, while the surplus pieces above are ignored.
        Assert.Throws<FormatException>(() => ConvertStringToVector2("1", ','));
        Assert.Throws<FormatException>(() => ConvertStringToVector3("1,2", ','));
        // The first separator splits the vectors and the second one their components. One
        // incomplete vector fails the whole call, as the last line shows; no shortened array is
        // returned.
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(3, 4) }, ConvertStringToArrayVector2("1,2;3,4", ';', ','));
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) }, ConvertStringToVector3Array("1 2 3|4 5 6", '|', ' '));
        Assert.Throws<FormatException>(() => ConvertStringToArrayVector2("1,2;3", ';', ','));
    }

    /// <summary>
    /// Mixed lists work because each value goes through its text: 3L becomes "3" and then the int
    /// 3. The price is strictness: 1.5 is not rounded to an int but throws, and "yes" is no
    /// boolean, while letter case does not matter for "FALSE".
    /// </summary>
    [Fact]
    public void ListsOfValuesAreReadThroughTheirTextForms()
    {
        var list = new List<object?> { "true", false, "FALSE" };
        Assert.Equal(new[] { true, false, false }, ConvertListObjectToBoolArray(list));
        Assert.Equal(new[] { 3, -4, 5 }, ConvertListObjectToIntArray(new List<object?> { 3L, "-4", 5 }));
        Assert.Equal(new[] { 0.125 }, ConvertListObjectToDoubleArray(new List<object?> { 0.125f }));
        Assert.Equal(new[] { "a", "7", "True" }, ConvertListObjectToStringArray(new List<object?> { "a", 7, true }));
        // A null list gives null and an empty list an empty array, so the caller can tell absent
        // data from empty data.
        Assert.Null(ConvertListObjectToIntArray(null));
        Assert.Empty(ConvertListObjectToIntArray(new List<object?>())!);
        Assert.Throws<FormatException>(() => ConvertListObjectToIntArray(new List<object?> { 1.5 }));
        Assert.Throws<FormatException>(() => ConvertListObjectToBoolArray(new List<object?> { "yes" }));
    }

    [Fact]
    public void DictionariesBecomeIntegerPairsInEnumerationOrder()
    {
        // The keys are deliberately out of numeric order, and the values have three different
        // types that all read as integers.
        var dict = new Dictionary<string, object?> { ["3"] = 30L, ["1"] = "10", ["2"] = 20 };
        Assert.Equal(new Dictionary<int, int> { [3] = 30, [1] = 10, [2] = 20 }, ConvertDictStringObjectToDictIntInt(dict));
        Assert.Equal(new Dictionary<string, int> { ["3"] = 30, ["1"] = 10, ["2"] = 20 }, ConvertDictStringObjectToDictStringInt(dict));

        // Position i of both arrays belongs to the same entry, in the order 3, 1, 2 in which the
        // dictionary was filled; nothing is sorted.
        Assert.True(ConvertDictStringObjectTo2IntArrays(dict, out var keys, out var values));
        Assert.Equal(new[] { 3, 1, 2 }, keys);
        Assert.Equal(new[] { 30, 10, 20 }, values);

        // A null dictionary returns false and sets both outputs to null, clearing the arrays of
        // the call before.
        Assert.False(ConvertDictStringObjectTo2IntArrays(null, out keys, out values));
        Assert.Null(keys);
        Assert.Null(values);
        Assert.Null(ConvertDictStringObjectToDictIntInt(null));
        Assert.Throws<FormatException>(() => ConvertDictStringObjectToDictIntInt(new Dictionary<string, object?> { ["a"] = 1 }));
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3 }, ';', "1;2;3")]
    [InlineData(new[] { -7 }, ',', "-7")]
    [InlineData(new int[0], ',', "")]
    public void IntArraysJoinWithTheSingleCharacter(int[] array, char join, string expected)
    {
        Assert.Equal(expected, ConvertIntArrayToString(array, join));
    }

    /// <summary>
    /// The calls follow each other on purpose: text left over from the first would turn the second
    /// result into "1,20.5", and the empty array would no longer give an empty string.
    /// </summary>
    [Fact]
    public void JoinsReuseTheBuilderWithoutCarryingTextOver()
    {
        Assert.Equal("1,2", ConvertIntArrayToString(new[] { 1, 2 }, ','));
        Assert.Equal("0.5", ConvertFloatArrayToString(new[] { 0.5f }, ','));
        Assert.Equal("", ConvertIntArrayToString(Array.Empty<int>(), ','));
        // Joining null throws, in contrast to the debug texts below, which print "null".
        Assert.Throws<ArgumentNullException>(() => ConvertIntArrayToString(null!, ','));
    }

    /// <summary>
    /// The letter é takes two bytes in UTF-8, C3 A9, so four bytes come out for three characters.
    /// The stream starts at position zero and can be read without rewinding.
    /// </summary>
    [Fact]
    public void StreamHoldsUtf8WithoutAByteOrderMark()
    {
        using var stream = ConvertStringToStream("é,1");
        Assert.Equal(0, stream.Position);
        var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        Assert.Equal(new byte[] { 0xC3, 0xA9, (byte)',', (byte)'1' }, bytes.ToArray());
    }

    // Each case carries a name: many give the same text, and xunit would run only one of identical rows.
    public static TheoryData<string, string, string> DebugTexts() => new()
    {
        { "absent int array", MyUtilities.ToString((int[]?)null), "null" },
        { "empty int array", MyUtilities.ToString(Array.Empty<int>()), "[]" },
        { "int array", MyUtilities.ToString(new[] { 1, -2, 3 }), "[1,-2,3]" },
        { "bool array", MyUtilities.ToString(new[] { true, false }), "[True,False]" },
        { "absent bool array", MyUtilities.ToString((bool[]?)null), "null" },
        { "nested arrays", MyUtilities.ToString(new int[]?[] { new[] { 1, 2 }, new[] { 3 } }), "[[1,2],[3]]" },
        { "nested absent and empty", MyUtilities.ToString(new int[]?[] { null, Array.Empty<int>() }), "[null,[]]" },
        { "absent nested array", MyUtilities.ToString((int[]?[]?)null), "null" },
        { "int list", MyUtilities.ToString(new List<int> { 4, 5 }), "[4,5]" },
        { "absent int list", MyUtilities.ToString((List<int>?)null), "null" },
        { "empty bool list", MyUtilities.ToString(new List<bool>()), "[]" },
        { "absent bool list", MyUtilities.ToString((List<bool>?)null), "null" },
        { "list of arrays", MyUtilities.ToString(new List<int[]?> { new[] { 1 }, null }), "[[1],null]" },
        { "plain list of arrays", MyUtilities.ToString(new List<int[]> { new[] { 1, 2 }, new[] { 3 } }), "[[1,2],[3]]" },
        { "absent list of arrays", MyUtilities.ToString((List<int[]>?)null), "null" },
    };

    /// <summary>
    /// The texts are computed when the data is built; this method only compares them and names the
    /// failing case. Null and empty stay distinct at each level of nesting, as "null" and "[]".
    /// </summary>
    [Theory]
    [MemberData(nameof(DebugTexts))]
    public void DebugTextsOfCollections(string name, string actual, string expected) => Assert.True(expected == actual, $"{name}: expected {expected}, got {actual}");

    /// <summary>
    /// The extension methods log the same text as ToString, and a null collection is logged as
    /// "null" instead of throwing.
    /// </summary>
    [Fact]
    public void CollectionsLogTheirDebugTextAtTheChosenLevel()
    {
        using var host = new HeadlessHost();
        new[] { 1, 2 }.Log();
        new List<bool> { true }.LogWarning();
        ((int[]?[]?)null).LogError();
        new List<int[]> { new[] { 7 } }.LogWarning();
        // The whole log is compared, so an extra entry or a different order fails as well.
        Assert.Equal(new[]
        {
            new LogEntry(LogLevel.Info, "[1,2]"),
            new LogEntry(LogLevel.Warning, "[True]"),
            new LogEntry(LogLevel.Error, "null"),
            new LogEntry(LogLevel.Warning, "[[7]]"),
        }, Log.Entries);
    }
}

/// <summary>
/// Covers file digests and screenshots. The data directory is a subfolder of this test's own
/// temporary folder, so a name that climbs out of it by one level still lands somewhere the test
/// can inspect and clean up.
/// </summary>
public sealed class MyUtilitiesFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ld-utilities-").FullName;
    private readonly HeadlessHost _host;

    // The data directory does not exist yet: saving a screenshot must make it.
    public MyUtilitiesFileTests() =>
        _host = new HeadlessHost(width: 64, height: 48, options: new HostOptions { DataDirectory = Path.Combine(_folder, "data"), InMemorySettings = true });

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    // The standard check texts of both digests.
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E", "DA851686A99384361448499F1C6478826881C54A")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72", "A98DD75BD4EA27CA8DCDFD604F907E06161E6CFE")]
    public void DigestsOfAFileInBothForms(string content, string md5, string sha1)
    {
        var file = Path.Combine(_folder, "f.bin");
        // Written without a byte order mark: its three bytes would go into the digest, and even
        // the empty text would no longer match.
        File.WriteAllText(file, content, new UTF8Encoding(false));
        Assert.Equal(md5, HashMD5Hex(file));
        Assert.Equal(sha1, HashSHA1Hex(file));
        var paired = HashMD5(file)!;
        // An MD5 digest has 16 bytes: 32 hex digits and 15 dashes between the pairs make 47
        // characters.
        Assert.Equal(47, paired.Length);
        Assert.Equal(md5, paired.Replace("-", ""));
        // The dashed form is rebuilt from the plain one by taking two digits for each of the 20
        // bytes of a SHA-1 digest.
        Assert.Equal(string.Join("-", Enumerable.Range(0, 20).Select(i => sha1.Substring(i * 2, 2))), HashSHA1(file));
        // The file is closed again: it can be deleted at once.
        File.Delete(file);
    }

    /// <summary>
    /// A missing file is answered with null in all four forms, not with an exception.
    /// </summary>
    [Fact]
    public void DigestsOfAMissingFileAreNothing()
    {
        var missing = Path.Combine(_folder, "missing");
        Assert.Null(HashMD5(missing));
        Assert.Null(HashMD5Hex(missing));
        Assert.Null(HashSHA1(missing));
        Assert.Null(HashSHA1Hex(missing));
    }

    [Fact]
    public void HeadlessScreenshotIsABlankPngOfTheScreenSizeReadBackAsATexture()
    {
        // Asking before anything was captured gives null and, as the check of the error log
        // further down shows, reports no error.
        Assert.Null(GetScreenshot("shot.png"));
        CaptureScreenshot("shot.png");
        var file = Path.Combine(DataDirectory.Path, "shot.png");
        var (width, height) = ReadPngSize(file);
        Assert.Equal((64, 48), (width, height));

        // The size is read at the moment of capture, so the second shot is smaller; it also
        // replaces the first file of the same name.
        Screen.SetSize(20, 10);
        CaptureScreenshot("shot.png");
        Assert.Equal((20, 10), ReadPngSize(file));

        var texture = GetScreenshot("shot.png");
        Assert.NotNull(texture);
        Assert.Equal((20, 10), (texture!.Width, texture.Height));
        Assert.Equal(file, texture.File);
        Assert.Empty(Log.Errors);
        // Exactly one file may remain: no second copy from the overwrite and no leftover working
        // file.
        Assert.Equal(new[] { "shot.png" }, Directory.GetFiles(DataDirectory.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void ScreenshotsGoThroughTheWindowBackendWhenThereIsOne()
    {
        var asked = new List<string>();
        ScreenCapture.Backend = path =>
        {
            asked.Add(path);
            // A picture of 3 by 2 pixels at four bytes each. Writing it succeeds only if the
            // folder "sub" exists, so CaptureScreenshot has to create it before it calls the
            // backend.
            File.WriteAllBytes(path, PngEncoder.Encode(3, 2, new byte[3 * 2 * 4]));
            return true;
        };
        CaptureScreenshot("sub/frame");
        // The backend is called once, with a full path in the right folder. The exact file name is
        // left open here; reading back by the original name proves that the picture ends up there.
        Assert.StartsWith(Path.Combine(DataDirectory.Path, "sub") + Path.DirectorySeparatorChar, Assert.Single(asked));
        var texture = GetScreenshot("sub/frame");
        // 3 by 2 and not the host's 64 by 48, so the picture came from the backend.
        Assert.Equal((3, 2), (texture!.Width, texture.Height));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The rows climb out directly, climb out through a subfolder, give an absolute path, and name
    /// nothing at all.
    /// </summary>
    [Theory]
    [InlineData("../escape.png")]
    [InlineData("sub/../../escape.png")]
    [InlineData("/tmp/escape.png")]
    [InlineData("")]
    public void ScreenshotNamesThatLeaveTheDataDirectoryAreRefused(string name)
    {
        // A valid PNG waits just outside the data directory. For the names that point at it, the
        // null below is therefore a refusal and not a missing file, and unchanged bytes show that
        // the capture did not write there.
        File.WriteAllBytes(Path.Combine(_folder, "escape.png"), PngEncoder.Encode(1, 1, new byte[4]));
        var before = File.ReadAllBytes(Path.Combine(_folder, "escape.png"));
        CaptureScreenshot(name);
        Assert.Null(GetScreenshot(name));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_folder, "escape.png")));
        // Each of the two calls reports one error under its own method name, in the order of the
        // calls.
        Assert.Equal(2, Log.Errors.Count);
        Assert.Equal("[MyUtilities] CaptureScreenshot(): The file name \"" + name + "\" does not name a file inside the data directory.", Log.Errors[0]);
        Assert.StartsWith("[MyUtilities] GetScreenshot(): ", Log.Errors[1]);
    }

    [Fact]
    public void AScreenshotFileThatIsNotAPngIsReportedNotReturned()
    {
        // Nothing has been captured in this test, so the data directory has to be made by hand.
        Directory.CreateDirectory(DataDirectory.Path);
        File.WriteAllText(Path.Combine(DataDirectory.Path, "broken.png"), "not an image at all, really");
        Assert.Null(GetScreenshot("broken.png"));
        Assert.Single(Log.Errors, e => e.StartsWith("[MyUtilities] GetScreenshot(): Could not read \"broken.png\""));
    }

    /// <summary>
    /// Reads the size straight from the header, independently of the project's own PNG reader.
    /// After the 8 signature bytes come a 4-byte length and the chunk type at 12, then width at 16
    /// and height at 20, both big-endian.
    /// </summary>
    private static (int, int) ReadPngSize(string file)
    {
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, bytes[..8]);
        Assert.Equal("IHDR", Encoding.ASCII.GetString(bytes, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }
}

/// <summary>
/// Covers the in-place quicksort, the swaps and the shuffle. The shuffle draws from a shared static
/// generator, which a test may replace but must put back.
/// </summary>
public sealed class MyUtilitiesOrderingTests
{
    /// <summary>
    /// The rows include the empty array, repeated values and both ends of the int range, where
    /// comparing by subtraction would overflow and sort wrongly.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new int[0])]
    [InlineData(new[] { 5 }, new[] { 5 })]
    [InlineData(new[] { 3, 1, 2 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 2, 2, 1, 1, 2 }, new[] { 1, 1, 2, 2, 2 })]
    [InlineData(new[] { -1, int.MaxValue, int.MinValue, 0 }, new[] { int.MinValue, -1, 0, int.MaxValue })]
    [InlineData(new[] { 9, 8, 7, 6, 5, 4, 3, 2, 1 }, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void QuicksortSortsTheWholeArray(int[] numbers, int[] expected)
    {
        Quicksort(numbers);
        Assert.Equal(expected, numbers);
    }

    /// <summary>
    /// Both bounds belong to the range: 1 to 3 turns 8, 5, 1 into 1, 5, 8 and leaves the 9 and the
    /// 0 outside it alone. An end before the start is a valid empty range and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 3, new[] { 9, 1, 5, 8, 0 })]   // only positions 1 to 3
    [InlineData(0, 0, new[] { 9, 8, 5, 1, 0 })]   // a one-element range
    [InlineData(3, 2, new[] { 9, 8, 5, 1, 0 })]   // an empty range
    [InlineData(0, 4, new[] { 0, 1, 5, 8, 9 })]
    public void QuicksortSortsOnlyTheInclusiveRange(int start, int end, int[] expected)
    {
        var numbers = new[] { 9, 8, 5, 1, 0 };
        Quicksort(numbers, start, end);
        Assert.Equal(expected, numbers);
    }

    [Fact]
    public void QuicksortMatchesTheLibrarySortOnRandomData()
    {
        // The fixed seed repeats the same arrays on each run, so a failure can be reproduced. Up
        // to 299 numbers are drawn from just 40 values, which gives plenty of duplicates.
        var random = new Random(42);
        for (int round = 0; round < 50; round++)
        {
            var numbers = Enumerable.Range(0, random.Next(0, 300)).Select(_ => random.Next(-20, 20)).ToArray();
            var expected = numbers.OrderBy(n => n).ToArray();
            Quicksort(numbers);
            Assert.Equal(expected, numbers);
        }
        Assert.Throws<ArgumentNullException>(() => Quicksort(null!));
    }

    [Fact]
    public void QuicksortOfLongSortedRunsStaysWithinASmallStack()
    {
        // A first-element pivot peels one element off a sorted run per pass; sorting that side by recursion
        // would need one stack frame per element and overflow this thread's stack.
        Exception? failure = null;
        // 128 KB for 20,000 elements is under 7 bytes each, far too little for a stack frame per
        // element. A failed assertion is carried out through the variable, because an exception
        // that escapes a thread ends the process.
        var thread = new Thread(() =>
        {
            try
            {
                var descending = Enumerable.Range(0, 20_000).Reverse().ToArray();
                Quicksort(descending);
                Assert.Equal(Enumerable.Range(0, 20_000), descending);
                var ascending = Enumerable.Range(0, 20_000).ToArray();
                Quicksort(ascending);
                Assert.Equal(Enumerable.Range(0, 20_000), ascending);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, maxStackSize: 128 * 1024);
        thread.Start();
        // Waiting for the thread to end also ensures that its result is visible to the check
        // below.
        thread.Join();
        Assert.Null(failure);
    }

    [Fact]
    public void SwapsExchangeVariablesAndListElements()
    {
        int a = 1, b = 2;
        Swap(ref a, ref b);
        Assert.Equal((2, 1), (a, b));
        string x = "x", y = "y";
        Swap(ref x, ref y);
        Assert.Equal(("y", "x"), (x, y));
        var list = new List<char> { 'a', 'b', 'c' };
        Swap(list, 0, 2);
        Assert.Equal("cba", new string(list.ToArray()));
    }

    // Hands out the partner indices a test asks for, and records the bound of every draw.
    private sealed class ScriptedRandom(params int[] draws) : Random
    {
        /// <summary>
        /// Index of the next scripted draw. Drawing more often than the script allows runs past the
        /// array and throws, so surplus draws fail the test.
        /// </summary>
        private int _next;
        public readonly List<int> Bounds = new();

        /// <summary>
        /// Only this overload is scripted, so the shuffle has to draw its partners through
        /// Next(maxValue) for these tests to steer it.
        /// </summary>
        public override int Next(int maxValue)
        {
            Bounds.Add(maxValue);
            return draws[_next++];
        }
    }

    [Fact]
    public void ShuffleVisitsEverySecondPositionAndSwapsWithAnyPosition()
    {
        // The generator is static and shared with other callers, so it is restored in the finally
        // block even when an assertion fails.
        var saved = mShuffleRandom;
        try
        {
            var random = new ScriptedRandom(4, 0, 2);
            mShuffleRandom = random;
            var array = new[] { 'a', 'b', 'c', 'd', 'e' };
            Assert.Same(array, Shuffle(array));
            // 0<->4: e b c d a; 2<->0: c b e d a; 4<->2: c b a d e
            Assert.Equal("cbade", new string(array));
            // Positions 0, 2 and 4 are visited, which takes three draws, each over the full length
            // of 5: a partner may lie before or after the position.
            Assert.Equal(new[] { 5, 5, 5 }, random.Bounds);

            random = new ScriptedRandom(1);
            mShuffleRandom = random;
            var pair = new List<int> { 10, 20 };
            // The shuffle works in place and returns the list it was given, so the result can be
            // used directly. With two elements only position 0 is visited, hence one draw.
            Assert.Same(pair, Shuffle(pair));
            Assert.Equal(new[] { 20, 10 }, pair);
            Assert.Equal(new[] { 2 }, random.Bounds);

            // One draw has to serve both calls below: a single element can only trade places with
            // itself, and any further draw would run past the script.
            mShuffleRandom = new ScriptedRandom(0);
            var single = new List<int> { 7 };
            Assert.Equal(new[] { 7 }, Shuffle(single));
            Assert.Empty(Shuffle(Array.Empty<int>()));
        }
        finally
        {
            mShuffleRandom = saved;
        }
    }

    /// <summary>
    /// The order is random here, so the test sorts the result and checks that no element was lost
    /// or doubled.
    /// </summary>
    [Fact]
    public void ShuffleWithTheSharedGeneratorKeepsTheElements()
    {
        var list = Enumerable.Range(0, 100).ToList();
        Shuffle(list);
        Assert.Equal(Enumerable.Range(0, 100), list.OrderBy(n => n));
    }
}

/// <summary>
/// Covers StartThread, which runs a job and then a callback away from the caller. The tests wait on
/// events with a time limit, so a callback that does not come fails the test instead of hanging it.
/// </summary>
public sealed class MyUtilitiesThreadTests
{
    [Fact]
    public void JobThenCallbackRunOnOneNewThreadAndTheCallReturnsFirst()
    {
        // Holds the job back until the test has seen that StartThread returned; without it a fast
        // job could finish before the check.
        var release = new ManualResetEventSlim();
        var finished = new ManualResetEventSlim();
        int caller = Environment.CurrentManagedThreadId;
        int jobThread = 0, callbackThread = 0;
        // A plain list is enough: job and callback add to it one after the other on the same
        // thread, and the test reads it after the event is set.
        var order = new List<string>();

        StartThread(() => { release.Wait(); jobThread = Environment.CurrentManagedThreadId; order.Add("job"); },
                    () => { callbackThread = Environment.CurrentManagedThreadId; order.Add("callback"); finished.Set(); });
        // The job is still waiting: the call did not wait for it.
        Assert.False(finished.IsSet);
        release.Set();
        Assert.True(finished.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "job", "callback" }, order);
        Assert.NotEqual(caller, jobThread);
        Assert.Equal(jobThread, callbackThread);
    }

    [Fact]
    public void AFailingJobIsLoggedAndSkipsItsCallback()
    {
        using var host = new HeadlessHost();
        var callbackRan = false;
        var logged = new ManualResetEventSlim();
        // The error is logged on the other thread, so the test listens for it. The handler is
        // attached before the thread starts, because an error logged earlier would be missed.
        void OnLogged(LogEntry e) { if (e.Level == LogLevel.Error) logged.Set(); }
        Log.Logged += OnLogged;
        try
        {
            StartThread(() => throw new InvalidOperationException("boom"), () => callbackRan = true);
            Assert.True(logged.Wait(TimeSpan.FromSeconds(10)));
            Assert.StartsWith("[MyUtilities] StartThread(): The job failed: System.InvalidOperationException: boom", Log.Errors.Single());
            Assert.False(callbackRan);
        }
        finally
        {
            // The event is static: without this the handler would go on running for entries logged
            // by later tests.
            Log.Logged -= OnLogged;
        }
    }

    [Fact]
    public void AMemoryCollectionCanRunInTheBackground()
    {
        var done = new ManualResetEventSlim();
        // A job that throws skips its callback, so the event being set also shows that the
        // collection ended without an exception.
        StartThread(Engine.CollectMemory, done.Set);
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
    }
}
