/*
 * Checks which graphic the pointer hits and which handlers then receive its events. Some tests ask
 * TopHit directly; others click or drag through the host and read what an EventLog on the object
 * recorded. A hit starts at the topmost graphic that accepts it, and an event climbs from there to
 * the nearest parent able to handle it.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void ClickThroughTheHostReachesTheObjectUnderThePointer()
    {
        var target = _ui.ImageBox("Target", new Rect(100, 100, 200, 100)).SceneObject.AddComponent<EventLog>();
        var other = _ui.ImageBox("Other", new Rect(100, 300, 200, 100)).SceneObject.AddComponent<EventLog>();
        _ui.Click(new Vector2(150, 150));
        // Hover events depend on the pointer's path, so they are left out; the rest must come in
        // exactly this order.
        Assert.Equal(["down", "up", "click"], target.Without("enter", "exit"));
        Assert.Empty(other.Events);
    }

    [Fact]
    public void EventsBubbleToTheFirstParentThatTakesThem()
    {
        var parent = _ui.ImageBox("Parent", new Rect(0, 0, 400, 400));
        var log = parent.SceneObject.AddComponent<EventLog>();
        // The child lies on top at the clicked point but handles nothing, so the click has to
        // climb to the parent's log.
        _ui.ImageBox("Child", new Rect(50, 50, 100, 100), parent.SceneObject);
        _ui.Click(new Vector2(60, 60));
        Assert.Contains("click", log.Events);
    }

    [Fact]
    public void LaterSiblingAndHigherCanvasAreOnTop()
    {
        var below = _ui.ImageBox("Below", new Rect(0, 0, 300, 300));
        var above = _ui.ImageBox("Above", new Rect(0, 0, 300, 300));
        // No frame is stepped between these checks, so TopHit has to work from the current state
        // of the scene and not from the last frame's.
        Assert.Same(above, EventSystem.Current.TopHit(new Vector2(10, 10)));

        var popupCanvas = _ui.MakeCanvas("Popups", 10);
        var popup = _ui.ImageBox("Popup", new Rect(0, 0, 50, 50), popupCanvas.SceneObject);
        Assert.Same(popup, EventSystem.Current.TopHit(new Vector2(10, 10)));
        // Sorting order outranks creation order: the popup was made last, yet at -1 it falls
        // behind the main canvas.
        popupCanvas.SortingOrder = -1;
        Assert.Same(above, EventSystem.Current.TopHit(new Vector2(10, 10)));
        Assert.NotSame(below, EventSystem.Current.TopHit(new Vector2(10, 10)));
    }

    [Fact]
    public void GraphicsThatTakeNoHitsAndGroupsThatLetThroughAreSkipped()
    {
        var back = _ui.ImageBox("Back", new Rect(0, 0, 300, 300));
        var front = _ui.ImageBox("Front", new Rect(0, 0, 300, 300));
        // Hits can be turned off on the graphic, through a group or by deactivating the object.
        // Each way must uncover the image behind, and undoing the first two must cover it again.
        front.RaycastTarget = false;
        Assert.Same(back, EventSystem.Current.TopHit(new Vector2(10, 10)));

        front.RaycastTarget = true;
        var group = front.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Same(back, EventSystem.Current.TopHit(new Vector2(10, 10)));
        group.BlocksRaycasts = true;
        Assert.Same(front, EventSystem.Current.TopHit(new Vector2(10, 10)));
        front.SceneObject.SetActive(false);
        Assert.Same(back, EventSystem.Current.TopHit(new Vector2(10, 10)));
    }

    [Fact]
    public void PointerOverInterfaceFollowsThePointer()
    {
        _ui.ImageBox("Panel", new Rect(0, 0, 100, 100));
        _ui.Host.PointerMove(new Vector2(50, 50));
        // The answer is refreshed by the step, not by the move itself.
        _ui.Host.Step();
        Assert.True(EventSystem.IsPointerOverUI());
        // This point is on the canvas but outside the panel; an empty part of the canvas does not
        // count as interface.
        _ui.Host.PointerMove(new Vector2(300, 500));
        _ui.Host.Step();
        Assert.False(EventSystem.IsPointerOverUI());
    }

    [Fact]
    public void ATransparentImageStillCatchesThePointer()
    {
        var zone = _ui.ImageBox("Zone", new Rect(0, 0, 100, 100));
        // Zero alpha in the graphic's own colour does not stop hits, so an invisible image can
        // serve as a touch zone.
        zone.Color = Color.Clear;
        Assert.Same(zone, EventSystem.Current.TopHit(new Vector2(5, 5)));
    }

    [Fact]
    public void RotatedAndScaledObjectsAreHitInTheirOwnRectangle()
    {
        var img = _ui.ImageBox("Bar", new Rect(200, 400, 200, 20));
        var rt = img.RectTransform!;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot in the middle, this is the centre of the original rectangle: 200 + 100
        // and 400 + 10.
        rt.AnchoredPosition = new Vector2(300, 410);
        rt.LocalRotation = 90f;
        // Turned by 90 degrees, the bar covers x 290 to 310 and y 310 to 510. This point is inside
        // only because of the turn, and the next one only would be without it.
        Assert.Same(img, EventSystem.Current.TopHit(new Vector2(300, 480)));
        Assert.Null(EventSystem.Current.TopHit(new Vector2(380, 410)));
    }

    /// <summary>
    /// The threshold lies somewhere from 9 to 30 pixels; a shorter move still counts as a click.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(9f, true)]
    [InlineData(30f, false)]
    public void MovingBeyondTheThresholdTurnsAPressIntoADrag(float distance, bool clicked)
    {
        var log = _ui.ImageBox("Target", new Rect(0, 0, 300, 300)).SceneObject.AddComponent<EventLog>();
        _ui.Drag(new Vector2(100, 100), new Vector2(100 + distance, 100));
        Assert.Equal(clicked, log.Events.Contains("click"));
        Assert.Equal(!clicked, log.Events.Contains("begin-drag"));
        // Distinct folds repeated drag events into one. The pointer is released over the same
        // object, so it receives the drop as well, before end-drag.
        if (!clicked) Assert.Equal(["down", "begin-drag", "drag", "up", "drop", "end-drag"], log.Without("enter", "exit").Distinct());
    }

    [Fact]
    public void ADragOnAParentCancelsTheChildsPress()
    {
        var list = _ui.ImageBox("List", new Rect(0, 0, 400, 400)).SceneObject;
        var dragLog = list.AddComponent<DragOnly>();
        var item = _ui.ImageBox("Item", new Rect(0, 0, 400, 100), list);
        var button = item.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The press lands on the item's button, but the nearest drag handler is on the list, so
        // the list takes over the pointer and the button loses its press.
        _ui.Drag(new Vector2(50, 50), new Vector2(50, 250));
        Assert.Equal(0, clicks);
        Assert.True(dragLog.Began && dragLog.Ended);
        Assert.Equal(SelectionState.Normal, button.CurrentState);

        // A fresh click must work, which shows that the cancelled press left nothing behind.
        _ui.Click(new Vector2(50, 50));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ReleasingOverAnotherObjectIsNoClickAndDropsOnIt()
    {
        var source = _ui.ImageBox("Source", new Rect(0, 0, 100, 100)).SceneObject.AddComponent<EventLog>();
        var slot = _ui.ImageBox("Slot", new Rect(300, 0, 100, 100)).SceneObject.AddComponent<EventLog>();
        _ui.Drag(new Vector2(50, 50), new Vector2(350, 50));
        Assert.DoesNotContain("click", source.Events);
        Assert.Contains("end-drag", source.Events);
        // The drop goes to the object under the release, while end-drag stays with the one where
        // the drag began.
        Assert.Contains("drop", slot.Events);
        Assert.DoesNotContain("drop", source.Events);
    }

    [Fact]
    public void ADisabledHandlerGetsNothing()
    {
        var log = _ui.ImageBox("Target", new Rect(0, 0, 100, 100)).SceneObject.AddComponent<EventLog>();
        // Only the handler is off; the image still catches the pointer. Even enter and exit must
        // not be recorded.
        log.Enabled = false;
        _ui.Click(new Vector2(50, 50));
        Assert.Empty(log.Events);
    }

    /// <summary>
    /// Handles dragging but neither press nor click, so those stay with the button inside it.
    /// </summary>
    private sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public bool Began, Ended;
        public void OnBeginDrag(PointerEventData data) => Began = true;
        public void OnDrag(PointerEventData data) { }
        public void OnEndDrag(PointerEventData data) => Ended = true;
    }
}
