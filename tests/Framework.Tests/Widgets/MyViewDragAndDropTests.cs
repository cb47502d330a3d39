/*
 * Drives a draggable card and a drop slot with simulated pointer drags and checks where the card
 * ends up, who its parent is and which events fired. The constructor lays out a tray with the card
 * between two siblings, and a slot outside the tray; listeners write begin, drop and end into one
 * list, so their order can be asserted. Tests that look at the middle of a drag pass release:
 * false and leave the pointer down. The element being dragged is held in the static
 * MyViewDragHandler.Item, so it is shared by all handlers.
 */
using System.Numerics;
using LatticeDash.Platform;
using MyClasses.UI;

namespace Framework.Tests.Widgets;

public sealed class MyViewDragAndDropTests : IDisposable
{
    private readonly WidgetWorld _world = new();
    private readonly SceneObject _tray;
    private readonly MyViewDragHandler _card;
    private readonly MyViewDropHandler _slot;
    private readonly List<string> _events = new();

    public MyViewDragAndDropTests()
    {
        _tray = _world.Box("Tray", new Rect(0, 0, 540, 300));
        // The siblings on either side put the card at index 1, so a return that merely appended it
        // or put it first would be noticed.
        _world.ImageBox("Before", new Rect(400, 50, 50, 50), _tray);
        _card = _world.ImageBox("Card", new Rect(50, 50, 100, 100), _tray).SceneObject.AddComponent<MyViewDragHandler>();
        _world.ImageBox("After", new Rect(460, 50, 50, 50), _tray);
        _slot = _world.ImageBox("Slot", new Rect(300, 500, 150, 150)).SceneObject.AddComponent<MyViewDropHandler>();
        _card.OnEventPointerBeginDrag.AddListener(_ => _events.Add("begin"));
        _card.OnEventPointerEndDrag.AddListener(_ => _events.Add("end"));
        _slot.OnEventPointerDrop.AddListener(_ => _events.Add("drop"));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Inside the card but (20, 10) off its centre at (100, 100), so following with and without the
    /// touch offset give different positions.
    /// </summary>
    private static readonly Vector2 Grab = new(120, 110);
    private static readonly Vector2 SlotCentre = new(375, 575);

    [Fact]
    public void TheElementFollowsThePointerKeepingTheGrabOffsetAboveTheDragParent()
    {
        var top = _world.Box("Top", new Rect(0, 0, 540, 960));
        _card.ParentOjectWhenDragging = top.Transform;
        // The drag moves in six steps by default, and the offset is taken at the first of them,
        // not at the press. Here that step is at (150, 141.67), so the offset is (-50, -41.67) and
        // the card ends at (250, 258.33).
        var firstStep = Vector2.Lerp(Grab, new Vector2(300, 300), 1 / 6f);
        _world.Drag(Grab, new Vector2(300, 300), release: false);

        Assert.Same(_card.SceneObject, MyViewDragHandler.Item);
        Assert.True(_card.IsDragging);
        Assert.Same(top, _card.SceneObject.Parent);
        var expected = new Vector2(300, 300) + (new Vector2(100, 100) - firstStep);
        Assert.Equal(expected.X, WidgetWorld.ScreenPosition(_card.SceneObject).X, 2);
        Assert.Equal(expected.Y, WidgetWorld.ScreenPosition(_card.SceneObject).Y, 2);
        Assert.Equal(["begin"], _events);
    }

    [Fact]
    public void WithoutTheTouchOffsetTheElementCentresOnThePointer()
    {
        _card.IsApplyTouchOffset = false;
        _world.Drag(Grab, new Vector2(300, 300), release: false);
        Assert.Equal(new Vector2(300, 300), WidgetWorld.ScreenPosition(_card.SceneObject));
    }

    [Fact]
    public void ADropIntoASlotCentresAndFitsTheElementAndTheSlotHoldsIt()
    {
        _world.Drag(Grab, SlotCentre);

        Assert.Same(_slot.SceneObject, _card.SceneObject.Parent);
        Assert.Same(_card.SceneObject, _slot.Item);
        Assert.Equal(new Vector2(375, 575), WidgetWorld.ScreenPosition(_card.SceneObject));
        // The card was 100 by 100 and takes on the slot's size.
        Assert.Equal(new Vector2(150, 150), _card.RectTransform!.Size);
        // The drop comes before the end of the drag, so end listeners already find the card in its
        // slot.
        Assert.Equal(["begin", "drop", "end"], _events);
        Assert.Null(MyViewDragHandler.Item);
        Assert.False(_card.IsDragging);
        // Hits reach the element again once it is dropped.
        _world.Host.Step();
        Assert.Same(_card.SceneObject, EventSystem.Current.TopHit(SlotCentre)!.SceneObject);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADropOutsideEverySlotReturnsTheElementToItsParentAndPlace(bool resetPosition)
    {
        // This drag parent's centre is 330 away from the tray's in Y, which makes a carried-over
        // local position differ from a kept screen position.
        var top = _world.Box("Top", new Rect(0, 0, 540, 960));
        _card.ParentOjectWhenDragging = top.Transform;
        _card.IsResetPositionAfterDragging = resetPosition;
        _world.Drag(Grab, new Vector2(200, 800));

        Assert.Same(_tray, _card.SceneObject.Parent);
        Assert.Equal(1, _card.SceneObject.SiblingIndex);
        Assert.Null(_slot.Item);
        var at = WidgetWorld.ScreenPosition(_card.SceneObject);
        if (resetPosition) Assert.Equal(new Vector2(100, 100), at);
        else
        {
            // Its local position under the drag parent is carried over to the tray.
            var released = new Vector2(200, 800) + new Vector2(100, 100) - Vector2.Lerp(Grab, new Vector2(200, 800), 1 / 6f);
            // The first step is at (133.33, 225), so the card is let go at (166.67, 675). Relative
            // to the drag parent's centre and then added to the tray's, that becomes (166.67,
            // 345).
            var expected = new Vector2(270, 150) + released - new Vector2(270, 480);
            Assert.Equal(expected.X, at.X, 2);
            Assert.Equal(expected.Y, at.Y, 2);
        }
        Assert.Equal(["begin", "end"], _events);
    }

    [Fact]
    public void AnOccupiedSlotRefusesASecondElementWhichGoesBack()
    {
        _world.Drag(Grab, SlotCentre);
        var second = _world.ImageBox("Second", new Rect(200, 50, 80, 80), _tray).SceneObject.AddComponent<MyViewDragHandler>();
        second.IsResetPositionAfterDragging = true;
        // The first drop is already in the list. The second element has no listeners of its own,
        // so only the slot could add an entry now.
        _events.Clear();
        _world.Drag(new Vector2(240, 90), new Vector2(340, 540));

        Assert.Same(_card.SceneObject, _slot.Item);
        Assert.Same(_tray, second.SceneObject.Parent);
        Assert.Equal(new Vector2(240, 90), WidgetWorld.ScreenPosition(second.SceneObject));
        Assert.DoesNotContain("drop", _events);
    }

    [Fact]
    public void AnElementDraggedOnToAnotherSlotLeavesTheFirstEmptyAndOpen()
    {
        _world.Drag(Grab, SlotCentre);
        var other = _world.ImageBox("Other", new Rect(50, 700, 150, 150)).SceneObject.AddComponent<MyViewDropHandler>();
        _world.Drag(SlotCentre, new Vector2(125, 775));
        Assert.Same(_card.SceneObject, other.Item);
        Assert.Null(_slot.Item);

        // An empty Item alone would not show that the slot takes elements again, so a second one
        // is dropped into it.
        var second = _world.ImageBox("Second", new Rect(200, 50, 80, 80), _tray).SceneObject.AddComponent<MyViewDragHandler>();
        _world.Drag(new Vector2(240, 90), SlotCentre);
        Assert.Same(second.SceneObject, _slot.Item);
    }

    [Fact]
    public void ABoundaryTheSizeOfTheElementHoldsItInPlace()
    {
        // The bounds equal the card's own rectangle, which leaves no room on either axis: its
        // centre can only be at (100, 100).
        _card.Boundary = _world.Box("Bounds", new Rect(50, 50, 100, 100)).RectTransform;
        _world.Drag(Grab, new Vector2(400, 600), release: false);
        Assert.Equal(new Vector2(100, 100), WidgetWorld.ScreenPosition(_card.SceneObject));
    }

    [Fact]
    public void ABoundaryIsComparedInScreenPixelsOnAScaledCanvas()
    {
        // A 1080 × 1920 reference on a 540 × 960 screen: half a pixel per canvas unit.
        var scaler = _world.Canvas.AddComponent<CanvasScaler>();
        // The step lets the scaler take effect before positions and sizes are read.
        _world.Host.Step();
        var bounds = _world.Box("Bounds", new Rect(0, 0, 100, 100));
        bounds.RectTransform!.SizeDelta = new Vector2(800, 800);
        bounds.RectTransform.Position = new Vector3(270, 480, 0);
        _card.Boundary = bounds.RectTransform;
        _card.IsApplyTouchOffset = false;
        // The drag starts from the card's measured position, because the scaler may have moved it
        // on the screen and Grab could miss it.
        _world.Drag(WidgetWorld.ScreenPosition(_card.SceneObject), new Vector2(530, 950), release: false);

        Assert.Equal(new Vector2(0.5f, 0.5f), _card.ScreenCanvasRatio);
        var size = _card.RectTransform!.Size.X * 0.5f;
        // 800 canvas units are 400 pixels, so the bounds reach 200 from their centre, to 470 and
        // 680, and the card's centre stops half its scaled size short. Taken as pixels, the 800
        // would reach to 670 and not hold X at all.
        Assert.Equal(270 + 200 - size / 2f, WidgetWorld.ScreenPosition(_card.SceneObject).X, 2);
        Assert.Equal(480 + 200 - size / 2f, WidgetWorld.ScreenPosition(_card.SceneObject).Y, 2);
        Assert.Equal(0.5f, scaler.ComputeScaleFactor(540, 960));
    }

    [Fact]
    public void CancelPutsTheElementBackButKeepsTheDragItem()
    {
        _card.IsResetPositionAfterDragging = true;
        _world.Drag(Grab, new Vector2(300, 300), release: false);
        // The pointer is still down: Cancel restores the position, but it neither raises the end
        // event nor clears the static item.
        MyViewDragHandler.Cancel();
        Assert.Equal(new Vector2(100, 100), WidgetWorld.ScreenPosition(_card.SceneObject));
        Assert.Same(_card.SceneObject, MyViewDragHandler.Item);
        Assert.Equal(["begin"], _events);
    }

    [Fact]
    public void ATouchZoneDrawsNothingButTakesHits()
    {
        var zone = _world.Box("Zone", new Rect(0, 600, 100, 100)).AddComponent<MyViewTouchZone>();
        _world.Host.Step();
        Assert.Same(zone, EventSystem.Current.TopHit(new Vector2(50, 650)));
        var meshesWithZone = _world.Host.Backend.MeshesLastFrame;
        // The boxes from the constructor draw too, so the mesh count is compared with the zone on
        // and off instead of with zero.
        zone.Enabled = false;
        _world.Host.Step();
        Assert.Equal(meshesWithZone, _world.Host.Backend.MeshesLastFrame);
    }
}
