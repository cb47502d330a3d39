/*
 * Exercises a scrolling list that shows thousands of entries with a small pool of item objects,
 * moved and given new indices as the content scrolls. MakeList builds the scroll view, content and
 * blueprint and calls Initialize, which creates the pool with its items inactive; Reload then sets
 * the entry count, sizes the content and shows the first items. Tests scroll by dragging or by
 * setting the content's position, step the host so that the list can catch up, and call
 * AssertViewCovered. CountingListItem records what it was last asked to show, which exposes an
 * item that was given a new index without being refreshed.
 */
using System.Numerics;
using LatticeDash.Platform;
using MyClasses.UI;

namespace Framework.Tests.Widgets;

/// <summary>An item that counts how often it was asked to show its index.</summary>
public sealed class CountingListItem : MyViewReusableListItem
{
    public int Reloads;
    /// <summary>
    /// Starts at -1, which is no valid index, so an item that was never reloaded cannot pass for
    /// one showing entry 0.
    /// </summary>
    public int LastShown = -1;

    public override void OnReload()
    {
        Reloads++;
        LastShown = Index;
    }
}

public sealed class MyViewReusableListViewTests : IDisposable
{
    private readonly WidgetWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A scroll view of the given size at the screen's centre with a content and a list view on it.</summary>
    private (MyViewReusableListView List, ScrollRect Scroll) MakeList(Vector2 size, bool horizontal, Vector2 cell, Vector2 gap, int perLine,
        bool? vertical = null, int existingChildren = 0, SceneObject? blueprint = null)
    {
        var o = _world.Box("List", new Rect(270 - size.X / 2, 480 - size.Y / 2, size.X, size.Y));
        o.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f);
        o.AddComponent<RectMask>();
        var content = _world.Box("Content", new Rect(0, 0, size.X, size.Y), o);
        for (int i = 0; i < existingChildren; i++)
        {
            // These stand for children already under the content when Initialize runs; they carry
            // an item component so that the pool can take them over.
            var child = _world.Box("Old" + i, new Rect(0, 0, 10, 10), content);
            child.AddComponent<CountingListItem>();
        }
        var scroll = o.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Horizontal = horizontal;
        // Without an explicit value exactly one axis scrolls. Passing true together with
        // horizontal gives the twin mode that the list rejects.
        scroll.Vertical = vertical ?? !horizontal;
        var list = o.AddComponent<MyViewReusableListView>();
        // Has to be set before Initialize, which logs an error and gives up when there is no
        // blueprint.
        list.mItemBlueprint = blueprint ?? Blueprint();
        list.Initialize(cell, gap, perLine);
        return (list, scroll);
    }

    private static SceneObject Blueprint()
    {
        // Detached, so the template itself is not shown in the scene. Initialize requires a
        // MyViewReusableListItem on it, which CountingListItem is.
        var item = SceneObject.CreateDetached("Item", ui: true);
        item.AddComponent<Image>();
        item.AddComponent<CountingListItem>();
        return item;
    }

    private static List<CountingListItem> Active(MyViewReusableListView list) =>
        list.Items.Cast<CountingListItem>().Where(i => i.SceneObject.ActiveSelf).ToList();

    /// <summary>Every shown item sits in its own cell, no index is shown twice, and every cell in the view
    /// is shown.</summary>
    private static void AssertViewCovered(MyViewReusableListView list, ScrollRect scroll, Vector2 cell, Vector2 gap, int perLine, int count)
    {
        var active = Active(list);
        // Recycling that moved two pool items to the same entry would show up here as a repeated
        // index.
        Assert.Equal(active.Count, active.Select(i => i.Index).Distinct().Count());
        var horizontal = list.IsHorizontalMode;
        foreach (var item in active)
        {
            Assert.InRange(item.Index, 0, count - 1);
            // Index alone could change without the item being redrawn; LastShown only changes in
            // OnReload, so the two must agree.
            Assert.Equal(item.Index, item.LastShown);
            int line = item.Index / perLine, slot = item.Index % perLine;
            // Y is negative because lines run down from the content's top. The products are whole
            // numbers small enough for a float to hold exactly, so they can be compared without a
            // tolerance.
            var expected = horizontal
                ? new Vector2(line * (cell.X + gap.X), -slot * (cell.Y + gap.Y))
                : new Vector2(slot * (cell.X + gap.X), -line * (cell.Y + gap.Y));
            Assert.Equal(expected, item.RectTransform!.AnchoredPosition);
        }
        var content = scroll.Content!;
        var view = list.RectTransform!.Size;
        var pitch = horizontal ? cell.X + gap.X : cell.Y + gap.Y;
        // Scrolling forward moves a vertical content up, to positive Y, but a horizontal one left,
        // to negative X; the sign is turned so that offset grows forward in both.
        var offset = horizontal ? -content.AnchoredPosition.X : content.AnchoredPosition.Y;
        var extent = horizontal ? view.X : view.Y;
        // A content pulled back before its start has a negative offset, and there are no lines
        // before 0.
        var first = Math.Max(0, (int)MathF.Floor(offset / pitch));
        var last = (int)MathF.Floor((offset + extent - 0.5f) / pitch);
        var shown = active.Select(i => i.Index).ToHashSet();
        for (int line = first; line <= last; line++)
        for (int slot = 0; slot < perLine; slot++)
        {
            var index = line * perLine + slot;
            // The last line may be only partly filled, and past the end of the list whole lines
            // have no entries, so indices from count on are skipped.
            if (index < count) Assert.True(shown.Contains(index), $"index {index} is in the view (lines {first} to {last}) but not shown; shown: {string.Join(",", shown.Order())}");
        }
    }

    [Theory]
    [InlineData(false, 1, 5, 7)]
    [InlineData(true, 1, 5, 7)]
    [InlineData(false, 3, 15, 21)]
    public void ThePoolHoldsTwoLinesMoreThanFitInTheView(bool horizontal, int perLine, int display, int pool)
    {
        var (list, scroll) = MakeList(new Vector2(450, 450), horizontal, new Vector2(100, 100), Vector2.Zero, perLine);
        Assert.True(list.IsInitialized);
        // A view of 450 touches five lines of 100, and two spare lines make seven; with three
        // cells a line that is 15 and 21 items.
        Assert.Equal(display, list.DisplayItemQuantity);
        Assert.Equal(pool, list.Items.Length);
        Assert.Equal(pool, scroll.Content!.SceneObject.ChildCount);
        Assert.All(list.Items, i => Assert.False(i!.SceneObject.ActiveSelf));
        Assert.Equal("Item (3)", scroll.Content.SceneObject.GetChild(3).Name);

        list.Reload(10_000);
        Assert.Equal(Enumerable.Range(0, pool), Active(list).Select(i => i.Index));
        // The integer division counts full lines, and a remainder adds one more: 10,000 entries at
        // three a line make 3,334 lines, 333,400 long.
        var length = 10_000 / perLine * 100f + (10_000 % perLine == 0 ? 0 : 100);
        Assert.Equal(length, horizontal ? scroll.Content.Size.X : scroll.Content.Size.Y, 0);
    }

    [Fact]
    public void DraggingTheListRecyclesLinesForwardWithInertiaAndBackAgain()
    {
        var cell = new Vector2(400, 100);
        var (list, scroll) = MakeList(new Vector2(400, 450), false, cell, Vector2.Zero, 1);
        list.Reload(10_000);
        // The set of objects is kept to show later that scrolling reuses the same items and
        // neither creates nor destroys one.
        var items = list.Items.ToHashSet();

        _world.Drag(new Vector2(270, 300), new Vector2(270, 700), steps: 4);
        _world.Host.StepSeconds(2);
        // The pointer travelled 400, so anything beyond that comes from inertia after the release.
        Assert.True(scroll.Content!.AnchoredPosition.Y > 400, $"the content should have moved up and coasted, it is at {scroll.Content.AnchoredPosition}");
        Assert.True(list.HeadIndex > 0);
        AssertViewCovered(list, scroll, cell, Vector2.Zero, 1, 10_000);

        // Two drags of 600 pull the content back past its start; the seconds that follow let it
        // spring back to 0.
        _world.Drag(new Vector2(270, 700), new Vector2(270, 100), steps: 4);
        _world.Drag(new Vector2(270, 700), new Vector2(270, 100), steps: 4);
        _world.Host.StepSeconds(3);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);
        Assert.Equal(0, list.HeadIndex);
        AssertViewCovered(list, scroll, cell, Vector2.Zero, 1, 10_000);
        Assert.Equal(items, list.Items.ToHashSet());
        Assert.Equal(7, scroll.Content.SceneObject.ChildCount);
    }

    [Fact]
    public void PulledPastItsLastLineTheListKeepsItsLastItemsAndSpringsBackToTheEnd()
    {
        var cell = new Vector2(400, 100);
        var (list, scroll) = MakeList(new Vector2(400, 450), false, cell, Vector2.Zero, 1);
        list.Reload(10_000);
        // A normalized position of 0 is the bottom of the content, here 1,000,000 - 450 = 999,550.
        scroll.VerticalNormalizedPosition = 0f;
        _world.Host.Step();
        var end = 10_000 * 100f - 450f;
        // A float a million units out is exact to a sixteenth.
        Assert.InRange(scroll.Content!.AnchoredPosition.Y, end - 0.5f, end + 0.5f);

        // The pointer stays down, which keeps the content pulled past its end while the items are
        // checked; it would spring back once released.
        _world.Drag(new Vector2(270, 300), new Vector2(270, 600), steps: 4, release: false);
        _world.Host.Step();
        Assert.True(scroll.Content.AnchoredPosition.Y > end + 50, $"the content should follow past its end, it is at {scroll.Content.AnchoredPosition}");
        AssertViewCovered(list, scroll, cell, Vector2.Zero, 1, 10_000);
        Assert.Contains(Active(list), i => i.Index == 9_999);

        _world.Host.PointerUp();
        _world.Host.StepSeconds(2);
        Assert.InRange(scroll.Content.AnchoredPosition.Y, end - 0.5f, end + 0.5f);
        AssertViewCovered(list, scroll, cell, Vector2.Zero, 1, 10_000);
        Assert.Equal(7, scroll.Content.SceneObject.ChildCount);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    [InlineData(true, 3)]
    public void JumpsOfAnySizeInBothDirectionsKeepTheViewCovered(bool horizontal, int perLine)
    {
        var cell = new Vector2(120, 90);
        var gap = new Vector2(10, 15);
        var (list, scroll) = MakeList(new Vector2(450, 450), horizontal, cell, gap, perLine);
        list.Reload(10_000);
        _world.Host.Step();
        var content = scroll.Content!;
        var pitch = horizontal ? cell.X + gap.X : cell.Y + gap.Y;
        // The steps mix moves of less than a line, single lines back and forth, and jumps such as
        // 10 to 300 and back to 2, which leave none of the pooled lines in view. The last returns
        // to the start.
        foreach (var lines in new[] { 0.4f, 1.2f, 3f, 25f, 24f, 10f, 300f, 2f, 0.5f, 0f })
        {
            var offset = lines * pitch;
            // Only the scrolled axis is written. The list gets no drag event, so it has to follow
            // the content's position itself in the next step.
            content.AnchoredPosition = horizontal ? new Vector2(-offset, content.AnchoredPosition.Y) : new Vector2(content.AnchoredPosition.X, offset);
            _world.Host.Step();
            AssertViewCovered(list, scroll, cell, gap, perLine, 10_000);
        }
    }

    [Fact]
    public void AGridOfThreeCellsALineLaysOutRowsWithGaps()
    {
        var cell = new Vector2(100, 100);
        var gap = new Vector2(10, 10);
        var (list, scroll) = MakeList(new Vector2(330, 450), false, cell, gap, 3);
        list.Reload(20);
        // 20 entries at three a line make 7 rows: 7 * 100 plus 6 gaps of 10 is 760, with no gap
        // after the last row.
        Assert.Equal(760f, scroll.Content!.Size.Y, 3);
        var item = Active(list).Single(i => i.Index == 4);
        Assert.Equal(new Vector2(110, -110), item.RectTransform!.AnchoredPosition);
        list.Reload(2, isTryToKeepItemsPosition: false);
        // One row would need only 100, but the content is never made shorter than the view.
        Assert.Equal(450f, scroll.Content.Size.Y, 3);
    }

    [Fact]
    public void AListNoLongerThanTheViewHidesTheRestOfThePoolAndNeverRecycles()
    {
        var cell = new Vector2(400, 100);
        var (list, scroll) = MakeList(new Vector2(400, 450), false, cell, Vector2.Zero, 1);
        list.Reload(3);
        Assert.Equal([0, 1, 2], Active(list).Select(i => i.Index));
        // Pushes the content away although its three lines are shorter than the view; recycling
        // here would give items indices from 3 on, which do not exist.
        scroll.Content!.AnchoredPosition = new Vector2(0, 300);
        _world.Host.Step(2);
        Assert.Equal([0, 1, 2], Active(list).Select(i => i.Index).Order());
    }

    [Fact]
    public void ReloadingWithTheSameCountOnlyRefreshesTheShownItems()
    {
        var cell = new Vector2(400, 100);
        var (list, scroll) = MakeList(new Vector2(400, 450), false, cell, Vector2.Zero, 1);
        list.Reload(100);
        _world.Host.Step();
        // The offset is not a multiple of the line height, so a reload that snapped to a line
        // would be noticed.
        scroll.Content!.AnchoredPosition = new Vector2(0, 1234);
        _world.Host.Step();
        // Keyed by the item object, so that a swap of indices between two items also fails the
        // test.
        var before = Active(list).ToDictionary(i => i, i => (i.Index, i.Reloads, i.RectTransform!.AnchoredPosition));
        list.Reload(100);
        Assert.Equal(1234f, scroll.Content.AnchoredPosition.Y, 2);
        foreach (var (item, (index, reloads, position)) in before)
        {
            Assert.Equal(index, item.Index);
            Assert.Equal(reloads + 1, item.Reloads);
            Assert.Equal(position, item.RectTransform!.AnchoredPosition);
        }
    }

    [Fact]
    public void ReloadingWithAnotherCountKeepsThePlaceMovesToTheEndOrGoesBackToTheTop()
    {
        var cell = new Vector2(400, 100);
        var (list, scroll) = MakeList(new Vector2(400, 450), false, cell, Vector2.Zero, 1);
        var content = scroll.Content!;
        list.Reload(100);
        _world.Host.Step();
        content.AnchoredPosition = new Vector2(0, 2000);
        _world.Host.Step();
        // The tail has to lie well above 10 for the last reload in this test to count as fewer
        // than the tail.
        Assert.True(list.TailIndex > 20);
        var shown = Active(list).Select(i => i.Index).Order().ToList();

        // More items, or fewer but still past the tail: the view stays where it is.
        list.Reload(500);
        Assert.Equal(2000f, content.AnchoredPosition.Y, 1);
        Assert.Equal(50_000f, content.Size.Y, 1);
        Assert.Equal(shown, Active(list).Select(i => i.Index).Order());

        // Exactly the tail's index: the list moves to its end.
        var tail = list.TailIndex;
        list.Reload(tail);
        // With as many entries as the tail's index, the last valid index is one below it, so the
        // tail item has no entry left and the view moves to the new end.
        Assert.Equal(tail * 100f - 450f, content.AnchoredPosition.Y, 1);
        _world.Host.Step();
        AssertViewCovered(list, scroll, cell, Vector2.Zero, 1, tail);

        // Fewer than the tail: back to the top.
        list.Reload(10);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        // The pool has seven items, so of the ten entries only 0 to 6 are shown at the top.
        Assert.Equal(Enumerable.Range(0, 7), Active(list).Select(i => i.Index));
    }

    [Fact]
    public void ExistingChildrenBeyondThePoolAreDestroyedAndTheRestReused()
    {
        var (list, scroll) = MakeList(new Vector2(400, 450), false, new Vector2(400, 100), Vector2.Zero, 1, existingChildren: 9);
        var content = scroll.Content!.SceneObject;
        // Nine children were there and the pool needs seven. The count is read without a step in
        // between, so the two extra ones must be gone as soon as Initialize returns.
        Assert.Equal(7, content.ChildCount);
        Assert.Equal("Item (0)", content.GetChild(0).Name);
        Assert.IsType<CountingListItem>(list.Items[6]);
    }

    [Fact]
    public void ATwinScrollViewBecomesAVerticalListAfterALoggedError()
    {
        var (list, scroll) = MakeList(new Vector2(400, 450), true, new Vector2(400, 100), Vector2.Zero, 1, vertical: true);
        Assert.Contains("[MyViewReusableListView] Initialize(): This version does not support twin scroll mode.", Log.Errors);
        // The error is not fatal: the horizontal axis is switched off on the scroll view itself
        // and set-up carries on with the vertical one.
        Assert.False(scroll.Horizontal);
        Assert.False(list.IsHorizontalMode);
        Assert.True(list.IsInitialized);
    }

    [Fact]
    public void BadSetUpsAreLoggedWithTheirMessagesAndLeaveTheListUninitialised()
    {
        var o = _world.Box("Bare", new Rect(0, 0, 100, 100));
        var scroll = o.AddComponent<ScrollRect>();
        var list = o.AddComponent<MyViewReusableListView>();
        // Each call gets one check further than the last: first the blueprint, then the content,
        // then the item component. A failed call can therefore be followed by another once the
        // missing part is supplied.
        list.Initialize();
        Assert.Contains("[MyViewReusableListView] Initialize(): Please set the value for \"Item Blueprint\".", Log.Errors);

        list.mItemBlueprint = Blueprint();
        list.Initialize();
        Assert.Contains("[MyViewReusableListView] Initialize(): Could not find the reference of the content.", Log.Errors);

        scroll.Content = _world.Box("Content", new Rect(0, 0, 100, 100), o).RectTransform;
        list.mItemBlueprint = SceneObject.CreateDetached("Plain", ui: true);
        list.Initialize();
        Assert.Contains("[MyViewReusableListView] Initialize(): Could not find component \"MyViewReusableListItem\" in \"Item Blueprint\".", Log.Errors);
        Assert.False(list.IsInitialized);
        // Reload on a list that was never set up must return without throwing. After three failed
        // calls there is still just one scroll listener; more would handle every scroll several
        // times.
        list.Reload(10);
        Assert.Equal(1, scroll.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void ANegativeCountIsLoggedAndShowsNothing()
    {
        var (list, _) = MakeList(new Vector2(400, 450), false, new Vector2(400, 100), Vector2.Zero, 1);
        list.Reload(50);
        // A negative count is logged and then treated as 0, which hides the items of the earlier
        // reload.
        list.Reload(-3);
        Assert.Contains("[MyViewReusableListView] Reload(): The item quantity cannot be negative (-3); the list is shown empty.", Log.Errors);
        Assert.Empty(Active(list));
        Assert.Equal(0, list.ItemQuantity);
        // The frames with an empty list must pass without trouble, and the next reload shows that
        // the pool is still usable.
        _world.Host.Step(2);
        list.Reload(5);
        Assert.Equal(5, Active(list).Count);
    }
}
