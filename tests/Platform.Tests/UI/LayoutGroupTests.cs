/*
 * Checks where layout groups, grids and size fitters put their children and what sizes they
 * report. Layout is done in the host's step, so a test builds its objects, steps, and then
 * compares rectangles worked out by hand. World y grows upwards: the first child of a column has
 * the highest y, and a top edge is the parent's height less the padding.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.UI;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A negative width means "not given". Zero does count as given, so a child can ask for no
    /// width of its own and live from its flexible share.
    /// </summary>
    private SceneObject Child(SceneObject parent, string name, Vector2 size, float preferredWidth = -1, float flexibleWidth = -1)
    {
        var o = _ui.Box(name, new Rect(0, 0, size.X, size.Y), parent);
        // Without either width the child gets no LayoutElement, and the group has only its
        // rectangle to go by.
        if (preferredWidth >= 0 || flexibleWidth >= 0)
        {
            var e = o.AddComponent<LayoutElement>();
            e.PreferredWidth = preferredWidth;
            e.FlexibleWidth = flexibleWidth;
        }
        return o;
    }

    [Fact]
    public void HorizontalGroupPlacesChildrenInARowWithPaddingAndSpacing()
    {
        var row = _ui.Box("Row", new Rect(0, 0, 500, 100));
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new Padding(Left: 10, Top: 5, Bottom: 5);
        group.Spacing = 20;
        // With expansion off, spare room stays empty and the children keep the places that padding
        // and spacing give them.
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var a = Child(row, "A", new Vector2(100, 40));
        var b = Child(row, "B", new Vector2(50, 60));
        var hidden = Child(row, "Hidden", new Vector2(70, 60));
        // An inactive child takes neither width nor spacing: the preferred width below counts two
        // children and one gap, 180 in all.
        hidden.SetActive(false);
        _ui.Host.Step();
        // The top padding puts the upper edge at 95, so A starts at 95 - 40 = 55 and B at 95 - 60
        // = 35. B's x is 10 + 100 + 20 = 130.
        Assert.Equal(new Rect(10, 55, 100, 40), a.RectTransform!.WorldRect);
        Assert.Equal(new Rect(130, 35, 50, 60), b.RectTransform!.WorldRect);
        Assert.Equal(10 + 100 + 20 + 50, group.PreferredWidth);
        Assert.Equal(5 + 60 + 5, group.PreferredHeight);
    }

    [Fact]
    public void ControlledChildrenShareTheRestByFlexibleSize()
    {
        var row = _ui.Box("Row", new Rect(0, 0, 400, 100));
        var group = row.AddComponent<HorizontalLayoutGroup>();
        // The group may now resize its children, so their own 10 × 10 no longer matters and they
        // fill the row's height of 100.
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandWidth = false;
        var fixedOne = Child(row, "Fixed", new Vector2(10, 10), preferredWidth: 100);
        var oneShare = Child(row, "One", new Vector2(10, 10), preferredWidth: 0, flexibleWidth: 1);
        var twoShares = Child(row, "Two", new Vector2(10, 10), preferredWidth: 0, flexibleWidth: 2);
        _ui.Host.Step();
        // The fixed child takes 100 of 400. The remaining 300 is split 1 to 2, giving 100 and 200.
        Assert.Equal(new Rect(0, 0, 100, 100), fixedOne.RectTransform!.WorldRect);
        Assert.Equal(new Rect(100, 0, 100, 100), oneShare.RectTransform!.WorldRect);
        Assert.Equal(new Rect(200, 0, 200, 100), twoShares.RectTransform!.WorldRect);
    }

    /// <summary>
    /// The column needs 60 + 10 + 70 = 140 of 400, leaving 260 below it when aligned to the top,
    /// 130 when centred and 0 at the bottom. Across, the spare 100 is split the same way.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 260f)]
    [InlineData(TextAnchor.MiddleCenter, 50f, 130f)]
    [InlineData(TextAnchor.LowerRight, 100f, 0f)]
    public void VerticalGroupAlignsTheColumn(TextAnchor alignment, float x, float bottomY)
    {
        var column = _ui.Box("Column", new Rect(0, 0, 200, 400));
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.ChildAlignment = alignment;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        group.Spacing = 10;
        var top = Child(column, "Top", new Vector2(100, 60));
        var bottom = Child(column, "Bottom", new Vector2(100, 70));
        _ui.Host.Step();
        Assert.Equal(x, bottom.RectTransform!.WorldRect.X, 3);
        Assert.Equal(bottomY, bottom.RectTransform!.WorldRect.Y, 3);
        // The upper child sits above the lower one's height of 70 and the gap of 10.
        Assert.Equal(bottomY + 70 + 10, top.RectTransform!.WorldRect.Y, 3);
    }

    [Fact]
    public void GridFillsRowsThenWraps()
    {
        var grid = _ui.Box("Grid", new Rect(0, 0, 350, 500)).AddComponent<GridLayoutGroup>();
        // Three columns need 3 × 100 + 2 × 10 = 320 of the 350; a fourth would need 430.
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 20);
        var cells = Enumerable.Range(0, 5).Select(i => Child(grid.SceneObject, $"C{i}", new Vector2(1, 1))).ToArray();
        _ui.Host.Step();
        Assert.Equal((3, 2), grid.Counts(5));
        Assert.Equal(new Rect(0, 450, 100, 50), cells[0].RectTransform!.WorldRect);
        Assert.Equal(new Rect(220, 450, 100, 50), cells[2].RectTransform!.WorldRect);
        // The fifth cell is the second one in the second row: x = 100 + 10, y = 450 - 20 - 50.
        Assert.Equal(new Rect(110, 380, 100, 50), cells[4].RectTransform!.WorldRect);
        // Two rows of 50 and one gap of 20.
        Assert.Equal(120f, grid.PreferredHeight);
    }

    [Fact]
    public void GridWithFixedColumnsFromTheLowerRight()
    {
        var grid = _ui.Box("Grid", new Rect(0, 0, 400, 400)).AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // The width of 400 would hold four columns; the constraint keeps it at two, so three cells
        // make two rows.
        grid.ConstraintCount = 2;
        grid.StartCorner = GridCorner.LowerRight;
        var cells = Enumerable.Range(0, 3).Select(i => Child(grid.SceneObject, $"C{i}", new Vector2(1, 1))).ToArray();
        _ui.Host.Step();
        // The 2 × 2 block sits at the top-left; the first cell is its lower-right one.
        Assert.Equal(new Rect(100, 200, 100, 100), cells[0].RectTransform!.WorldRect);
        Assert.Equal(new Rect(0, 200, 100, 100), cells[1].RectTransform!.WorldRect);
        // The first row fills leftwards and the next goes on top of it, so the upper-left place
        // stays empty.
        Assert.Equal(new Rect(100, 300, 100, 100), cells[2].RectTransform!.WorldRect);
    }

    [Fact]
    public void FitterGrowsAListWithItsItemsAndATextBackingWithItsText()
    {
        var content = _ui.Box("Content", new Rect(0, 0, 300, 10));
        var rt = content.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        // The pivot lies on the top edge, which is anchored to the parent's top, so the list grows
        // downwards and its top stays at 960.
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-240, 10);
        rt.AnchoredPosition = Vector2.Zero;
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        group.Spacing = 5;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 4; i++) Child(content, $"Item{i}", new Vector2(300, 40));
        _ui.Host.Step();
        // Four items of 40 and three gaps of 5 make 175, in place of the starting height of 10.
        Assert.Equal(4 * 40 + 3 * 5, rt.Size.Y, 3);
        Assert.Equal(960f, rt.WorldRect.YMax, 3);

        var label = _ui.Box("Label", new Rect(0, 0, 10, 10));
        var text = label.AddComponent<Text>();
        text.Value = "Hello";
        // The box starts only 10 wide; with overflow the text is not wrapped to it and can ask for
        // its full width.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = label.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        _ui.Host.Step();
        Assert.Equal(text.PreferredWidth, label.RectTransform!.Size.X, 3);
        // Changing the text is enough: the next step fits the box again without any call to the
        // fitter.
        text.Value = "Hello there";
        _ui.Host.Step();
        Assert.Equal(text.PreferredWidth, label.RectTransform!.Size.X, 3);
        Assert.True(label.RectTransform!.Size.X > 50);
    }

    [Fact]
    public void AToastBackingFitsItsTextAndWrapsOnceCapped()
    {
        var container = _ui.Box("Container", new Rect(0, 0, 500, 80));
        var element = container.AddComponent<LayoutElement>();
        element.MinWidth = element.MinHeight = 80;
        var group = container.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new Padding(20, 20, 20, 20);
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.ChildControlWidth = group.ChildControlHeight = true;
        var fitter = container.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        var text = _ui.Box("Text", new Rect(0, 0, 10, 10), container).AddComponent<Text>();
        text.Value = "Saved";
        _ui.Host.Step();
        var rt = container.RectTransform!;
        // The 40 is the padding of 20 on both sides.
        Assert.Equal(text.PreferredWidth + 40, rt.Size.X, 2);
        Assert.Equal(text.PreferredHeight + 40, rt.Size.Y, 2);

        text.Value = "A much longer message that cannot fit on one line of the toast";
        // A width set on the element overrides what the group works out from the text, so it acts
        // as the cap.
        element.PreferredWidth = 400;
        _ui.Host.Step();
        Assert.Equal(400f, rt.Size.X, 2);
        Assert.True(text.Lines.Count > 1);
        // The wrapped height depends on the final width, so widths must be settled before heights
        // for one step to be enough. The text itself gets 400 - 40 = 360.
        Assert.Equal(text.PreferredHeight + 40, rt.Size.Y, 2);
        Assert.Equal(360f, text.RectTransform!.Size.X, 2);
    }

    [Fact]
    public void AStillLayoutRaisesNoTransformChanges()
    {
        var row = _ui.Box("Row", new Rect(0, 0, 400, 100));
        row.AddComponent<HorizontalLayoutGroup>();
        var child = Child(row, "A", new Vector2(100, 40));
        var watcher = child.AddComponent<MoveCounter>();
        // Lets the layout settle first, so the count taken next already includes the moves of the
        // first pass.
        _ui.Host.Step(3);
        var before = watcher.Moves;
        _ui.Host.Step(5);
        // A group that wrote unchanged positions again each frame would raise the count here.
        Assert.Equal(before, watcher.Moves);
    }

    /// <summary>
    /// Sits on a laid-out child and counts the change notices that its transform sends.
    /// </summary>
    private sealed class MoveCounter : Component
    {
        public int Moves;
        protected internal override void OnTransformChanged() => Moves++;
    }
}
