/*
 * Boots the widget gallery headless for each test and works its widgets through pointer input,
 * then reads the result from the components and the object tree. The constructor steps two frames
 * after the boot, so every test starts from a gallery that has already run and drawn. Positions
 * come from Centre, gestures from Drag, and tests step further wherever a widget needs time to
 * finish moving.
 */
using System.Numerics;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses.UI;

namespace Game.Tests;

/// <summary>The widget gallery as a maintainer uses it: booted headless, clicked and dragged through the real input.</summary>
public sealed class WidgetGalleryTests : IDisposable
{
    private readonly HeadlessHost _game = HeadlessHost.BootGame(firstScene: "GalleryWidgets");

    public WidgetGalleryTests() => _game.Step(2);

    public void Dispose() => _game.Dispose();

    private Vector2 Centre(string path) => ScenePath.ScreenCentre(_game.Find(path), path);

    /// <summary>
    /// Presses at the start, moves in equal parts and releases at the end: with 3 steps the pointer
    /// stops at 1/3, 2/3 and exactly the target. The cast keeps the division from giving 0 until
    /// the last step. Input is delivered before returning, so a caller can check a drop without
    /// stepping.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        _game.PointerDown(from);
        for (int i = 1; i <= steps; i++) _game.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        _game.PointerUp();
        _game.DeliverInput();
    }

    [Fact]
    public void TheGalleryBootsWithEveryWidgetAndNoErrors()
    {
        Assert.Empty(Log.Errors);
        Assert.Equal(GalleryListItem.COUNT, _game.Find("Canvas/ListPanel/List").GetComponent<MyViewReusableListView>()!.ItemQuantity);
        // Two lines more than the view holds: 370 / 88 rounds to 4 lines, 370 / 108 to 3.
        Assert.Equal(6, _game.Find("Canvas/ListPanel/List/Content").ChildCount);
        // Three lines and the two spare ones make 5, with three cells in each.
        Assert.Equal(15, _game.Find("Canvas/GridPanel/Grid/Content").ChildCount);
        Assert.True(_game.Backend.MeshesLastFrame > 50);
    }

    [Fact]
    public void AClickSlidesAToggleOver()
    {
        var toggle = _game.Find("Canvas/Toggles/TogglePlain").GetComponent<MyViewToggleButton>()!;
        Assert.True(toggle.IsToggle);
        _game.Click("Canvas/Toggles/TogglePlain/Background");
        _game.StepSeconds(0.3);
        Assert.False(toggle.IsToggle);
        Assert.True(_game.Find("Canvas/Toggles/ToggleGrey").GetComponent<MyViewToggleButton>()!.IsGray);
    }

    [Fact]
    public void ASpiritDraggedOntoASlotStaysInIt()
    {
        Drag(Centre("Canvas/Drag/Card1"), Centre("Canvas/Drag/Slot2"));
        var slot = _game.Find("Canvas/Drag/Slot2").GetComponent<MyViewDropHandler>()!;
        Assert.Equal("Card1", slot.Item?.Name);
        // This drop ends away from the slots, and the card must still hang under the Drag panel
        // afterwards.
        Drag(Centre("Canvas/Drag/Card2"), new Vector2(270, 900));
        Assert.Equal("Drag", _game.Find("Canvas/Drag/Card2").Parent!.Name);
    }

    [Fact]
    public void DraggingTheListUpShowsLaterItemsWithTheirIndices()
    {
        var list = _game.Find("Canvas/ListPanel/List").GetComponent<MyViewReusableListView>()!;
        var centre = Centre("Canvas/ListPanel/List");
        // Three moves cover 160 pixels, about 53 each; the list then gets 1.5 seconds to move on
        // and settle before its head is read.
        Drag(centre - new Vector2(0, 80), centre + new Vector2(0, 80), steps: 3);
        _game.StepSeconds(1.5);
        Assert.True(list.HeadIndex > 2, $"the list should have recycled lines, its head shows {list.HeadIndex}");
        foreach (var item in list.Items.Cast<GalleryListItem>())
            Assert.Equal("#" + item.Index, item.Label!.Value);
    }

    [Fact]
    public void TheArrowTurnsThePageAndTheLabelFollows()
    {
        _game.Click("Canvas/Pager/Next");
        _game.StepSeconds(1);
        // Pages count from 0 and the label from 1, so page 1 reads "page 2 / 6".
        Assert.Equal(1, _game.Find("Canvas/Pager/Pages").GetComponent<MyViewHorizontalScrollSnap>()!.CurrentPage);
        Assert.Contains(_game.Find("Canvas/Pager").Children, c => c.GetComponent<Text>()?.Value == "page 2 / 6");
    }

    [Fact]
    public void ASquareWindowMovesTheAnchoredElementToTheDefaultBand()
    {
        var badge = _game.Find("Canvas/Aspect/AnchorStage/Anchored").RectTransform!;
        Assert.Equal(new Vector2(0.45f, 1f), badge.AnchorMax);
        _game.Resize(960, 960);
        _game.Step(2);
        Assert.Equal(new Vector2(0.2f, 0.2f), badge.AnchorMin);
        Assert.Equal(new Vector3(1, 1, 0), _game.Find("Canvas/Aspect/ScaleStage/Scaled").Transform.LocalScale);
    }
}
