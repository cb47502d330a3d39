/*
 * Exercises the paged scroll views and the timed scroll mover on a headless host, where frames
 * advance only when a test asks for them. MakePager builds a horizontal pager and records its
 * selection events as strings in _events, so a test can check their order as well as the final
 * page. The tests then act through method calls, pointer input or button clicks, step the host
 * until movement ends, and read back pages, positions and events. The vertical pager and the mover
 * are assembled inside their own tests. xUnit creates a new instance per test, so neither world
 * nor event list carries over.
 */
using System.Numerics;
using LatticeDash.Platform;
using MyClasses.UI;

namespace Framework.Tests.Widgets;

public sealed class MyViewScrollSnapTests : IDisposable
{
    private readonly WidgetWorld _world = new(1000, 960);
    private readonly List<string> _events = new();

    public void Dispose() => _world.Dispose();

    /// <summary>An 800 × 400 pager at (100, 280) on the screen with five pages.</summary>
    private (MyViewHorizontalScrollSnap Snap, ScrollRect Scroll, SceneObject Content) MakePager(int pages = 5, Action<MyViewHorizontalScrollSnap>? configure = null)
    {
        // The root stays inactive while it is wired, so the content, the settings made by
        // configure and the listeners are in place before SetActive(true) lets the components
        // start. Settings read at start-up, such as ChildObjects, could come too late after that
        // call.
        var root = _world.Box("Pager", new Rect(100, 280, 800, 400), active: false);
        root.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.2f);
        root.AddComponent<RectMask>();
        var content = _world.Box("Content", new Rect(100, 280, 800, 400), root);
        content.RectTransform!.Stretch();
        // The 100 × 100 size is only a starting value; the pager's layout resizes the pages to its
        // own 800 × 400 view.
        for (int i = 0; i < pages; i++) _world.ImageBox("Page" + i, new Rect(0, 0, 100, 100), content);
        var scroll = root.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Vertical = false;
        var snap = root.AddComponent<MyViewHorizontalScrollSnap>();
        configure?.Invoke(snap);
        snap.OnSelectionChangeStartEvent.AddListener(() => _events.Add("start"));
        snap.OnSelectionPageChangedEvent.AddListener(p => _events.Add("page " + p));
        snap.OnSelectionChangeEndEvent.AddListener(p => _events.Add("end " + p));
        root.SetActive(true);
        _world.Host.Step();
        return (snap, scroll, content);
    }

    [Fact]
    public void FivePagesSitSideBySideAndGoingToAPageSnapsTheViewOntoIt()
    {
        var (snap, scroll, content) = MakePager();
        Assert.Equal(5, snap.PageCount);
        for (int i = 0; i < 5; i++)
        {
            var page = content.GetChild(i).RectTransform!;
            Assert.Equal(new Vector2(800 * i, 0), page.AnchoredPosition);
            Assert.Equal(new Vector2(800, 400), page.Size);
        }
        // One view plus four further pages: 800 + 4 × 800 = 4000, which leaves 3200 to scroll.
        // Page 3 starts at 2400, and 2400 / 3200 is the 0.75 expected below.
        Assert.Equal(800f + 3200f, content.RectTransform!.Size.X, 3);

        snap.GoToScreen(3);
        // The frame limit turns a slide that never ends into a failed assertion instead of a
        // hanging test.
        Assert.True(_world.Host.StepUntil(() => !snap.IsSnapping, 300));
        Assert.Equal(3, snap.CurrentPage);
        Assert.Equal(0.75f, scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(["start", "page 3", "end 3"], _events);
        // (500, 480) is the middle of the pager on the screen: 100 + 800 / 2 and 280 + 400 / 2.
        // The hit test proves that page 3 is really under that point, which CurrentPage alone
        // would not.
        Assert.Same(content.GetChild(3).GetComponent<Image>(), EventSystem.Current.TopHit(new Vector2(500, 480)));
    }

    /// <summary>
    /// The expected page is the distance over the 800-pixel page width, rounded: 300 / 800 = 0.375
    /// gives 0, 500 / 800 = 0.625 gives 1 and 1300 / 800 = 1.625 gives 2. Dragging left leads to
    /// higher pages.
    /// </summary>
    [Theory]
    [InlineData(-300f, 0)]
    [InlineData(-500f, 1)]
    [InlineData(-1300f, 2)]
    public void ASlowReleaseSnapsToTheNearestPage(float distance, int page)
    {
        var (snap, _, _) = MakePager();
        var from = new Vector2(600, 480);
        _world.Host.PointerDown(from);
        for (int i = 1; i <= 40; i++) _world.Host.PointerMove(from + new Vector2(distance * i / 40f, 0));
        // Held still before letting go, the view has no speed left.
        for (int i = 0; i < 40; i++) _world.Host.PointerMove(from + new Vector2(distance, 0));
        _world.Host.PointerUp();
        _world.Host.DeliverInput();
        // Both conditions are awaited because "not snapping" on its own would also hold before a
        // snap has begun.
        Assert.True(_world.Host.StepUntil(() => snap.IsSettled && !snap.IsSnapping, 600));
        Assert.Equal(page, snap.CurrentPage);
        Assert.Equal("end " + page, _events[^1]);
    }

    /// <summary>
    /// A drag of 250 covers 0.31 of a page, which rounding to the nearest page would send back to
    /// 0; the fast swipe takes it to page 1. In the -1500 case the drag alone has already carried
    /// the view past page 1, so finishing the page under way gives 2.
    /// </summary>
    [Theory]
    [InlineData(-250f, 1)]
    // Let go past half a page, the flick ends on the page half shown, not the one after it.
    [InlineData(-500f, 1)]
    // Let go 1.9 pages on, a flick finishes the page it is moving into and no more.
    [InlineData(-1500f, 2)]
    public void AFastSwipeMovesExactlyOnePageInItsDirection(float distance, int page)
    {
        var (snap, scroll, _) = MakePager(configure: s => s.UseFastSwipe = true);
        snap.GoToScreen(0);
        // Lets any slide begun by GoToScreen(0) run out, so that it cannot mix with the drag.
        _world.Host.StepSeconds(1);
        _world.Drag(new Vector2(800, 480), new Vector2(800 + distance, 480), steps: 3);
        Assert.True(_world.Host.StepUntil(() => !snap.IsSnapping && scroll.Velocity == Vector2.Zero, 600));
        Assert.Equal(page, snap.CurrentPage);

        // The swipe back covers 300 / 800 = 0.375 of a page, again short of half, and must still
        // turn one page back from wherever the first swipe ended.
        _world.Drag(new Vector2(200, 480), new Vector2(500, 480), steps: 3);
        Assert.True(_world.Host.StepUntil(() => !snap.IsSnapping && scroll.Velocity == Vector2.Zero, 600));
        Assert.Equal(page - 1, snap.CurrentPage);
    }

    /// <summary>
    /// With five pages the valid indexes are 0 to 4. The refused calls are checked without stepping
    /// a frame, so the assertions cover what the calls raise themselves.
    /// </summary>
    [Fact]
    public void PagesOutsideTheRangeAndPastTheEndsAreRefused()
    {
        var (snap, _, _) = MakePager();
        _events.Clear();
        snap.GoToScreen(-1);
        snap.GoToScreen(5);
        snap.PreviousScreen();
        Assert.Empty(_events);
        snap.GoToScreen(4);
        // The move to page 4 is given time to finish and its events are then cleared, so an entry
        // in the list can only come from NextScreen.
        _world.Host.StepSeconds(2);
        _events.Clear();
        snap.NextScreen();
        Assert.Empty(_events);
        Assert.Equal(4, snap.CurrentPage);
    }

    /// <summary>
    /// A request for the page already shown is not skipped. The start and page events are raised
    /// inside the call, before any frame is stepped, and the end event is not among them at that
    /// point.
    /// </summary>
    [Fact]
    public void GoingToTheCurrentPageStillAnnouncesIt()
    {
        var (snap, _, _) = MakePager();
        snap.GoToScreen(0);
        Assert.Equal(["start", "page 0"], _events);
    }

    [Fact]
    public void AMaskThreePagesWideKeepsOnePageActiveOnEachSide()
    {
        var (snap, _, content) = MakePager(configure: s =>
        {
            s.MaskArea = s.RectTransform;
            // Starting in the middle leaves two pages on each side, so the window of active pages
            // can be seen on both.
            s.StartingScreen = 2;
        });
        // The mask is the pager itself here: one page wide, so H = 0 and only the current page is active…
        Assert.Equal([false, false, true, false, false], content.Children.Select(c => c.ActiveSelf));

        var wide = _world.Box("Wide", new Rect(0, 0, 2400, 400));
        snap.MaskArea = wide.RectTransform;
        snap.UpdateLayout();
        // …and three pages wide with buffer 1, H = 1: the page on each side too.
        Assert.Equal([false, true, true, true, false], content.Children.Select(c => c.ActiveSelf));
        snap.GoToScreen(4);
        // Pages 3 and 4 lie within one page of the new current page. Page 1 is still active from
        // the earlier window while page 2 has been switched off, so recomputing the state of all
        // pages on a jump would change this list.
        Assert.Equal([false, true, false, true, true], content.Children.Select(c => c.ActiveSelf));
    }

    [Fact]
    public void TheButtonsMoveAPageAndThePageTogglesFollow()
    {
        // The bullets and buttons lie between y = 100 and y = 180, below the pager's lower edge at
        // y = 280, so the pager does not cover what is clicked.
        var bullets = _world.Box("Bullets", new Rect(100, 100, 250, 50));
        for (int i = 0; i < 5; i++) _world.ImageBox("Bullet" + i, new Rect(100 + 50 * i, 100, 40, 40), bullets).SceneObject.AddComponent<Toggle>();
        var next = _world.ImageBox("Next", new Rect(850, 100, 100, 80)).SceneObject;
        next.AddComponent<Button>();
        var prev = _world.ImageBox("Prev", new Rect(700, 100, 100, 80)).SceneObject;
        prev.AddComponent<Button>();
        var (snap, _, _) = MakePager(configure: s =>
        {
            s.Pagination = bullets;
            s.NextButton = next;
            s.PrevButton = prev;
        });
        Assert.True(bullets.GetChild(0).GetComponent<Toggle>()!.IsOn);

        // Two steps forward and one back, 0 to 1 to 2 to 1, with no wait requested between clicks;
        // the slide gets its time afterwards.
        _world.Host.Click("Canvas/Next");
        _world.Host.Click("Canvas/Next");
        _world.Host.Click("Canvas/Prev");
        _world.Host.StepSeconds(2);
        Assert.Equal(1, snap.CurrentPage);
        Assert.Equal([false, true, false, false, false], bullets.Children.Select(b => b.GetComponent<Toggle>()!.IsOn));
    }

    [Fact]
    public void PagesCanBeAddedAndRemoved()
    {
        var (snap, _, content) = MakePager();
        snap.AddChild(_world.ImageBox("Extra", new Rect(0, 0, 10, 10)).SceneObject);
        Assert.Equal(6, snap.PageCount);
        // The new page goes to the end, at index 5: 5 × 800 = 4000.
        Assert.Equal(new Vector2(4000, 0), content.GetChild(5).RectTransform!.AnchoredPosition);

        snap.GoToScreen(5);
        _world.Host.StepSeconds(2);
        // An index beyond the last page removes nothing and hands back null.
        snap.RemoveChild(9, out var none);
        Assert.Null(none);
        snap.RemoveChild(5, out var removed);
        Assert.Equal("Extra", removed!.Name);
        // Page 5 was both current and last, so its removal moves the selection to the new last
        // page.
        Assert.Equal(4, snap.CurrentPage);

        snap.RemoveAllChildren(out var all);
        Assert.Equal(["Page0", "Page1", "Page2", "Page3", "Page4"], all.Select(p => p.Name));
        Assert.Equal(0, snap.PageCount);
        Assert.Equal(0, snap.CurrentPage);
    }

    /// <summary>
    /// The pager already has five scene children when ChildObjects is set, a combination reported
    /// as an error at start-up.
    /// </summary>
    [Fact]
    public void ManagedPagesAreRefusedWhenTheContentAlreadyHasChildren()
    {
        MakePager(configure: s => s.ChildObjects = [SceneObject.CreateDetached("Managed", ui: true)]);
        Assert.Contains(Log.Errors, e => e.StartsWith("[MyViewHorizontalScrollSnap] Awake(): The content \"Content\" has children, which is not supported with managed child objects"));
    }

    [Fact]
    public void AVerticalPagerStacksItsPagesFromTheBottom()
    {
        var root = _world.Box("Stack", new Rect(100, 100, 400, 300), active: false);
        var content = _world.Box("Content", new Rect(100, 100, 400, 300), root);
        content.RectTransform!.Stretch();
        for (int i = 0; i < 3; i++) _world.ImageBox("Page" + i, new Rect(0, 0, 10, 10), content);
        var scroll = root.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        var snap = root.AddComponent<MyViewVerticalScrollSnap>();
        root.SetActive(true);
        _world.Host.Step();
        // The step is the view's height: page 2 sits 2 × 300 = 600 above the bottom. Being the
        // last page, it matches a vertical normalized position of 1.
        Assert.Equal(new Vector2(0, 600), content.GetChild(2).RectTransform!.AnchoredPosition);
        snap.GoToScreen(2);
        _world.Host.StepSeconds(2);
        Assert.Equal(2, snap.CurrentPage);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void TheScrollViewMovesToATargetOverTheGivenTime()
    {
        var root = _world.Box("Scroller", new Rect(100, 100, 400, 300), active: false);
        var content = _world.Box("Content", new Rect(100, 100, 1200, 900), root);
        var scroll = root.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        var mover = root.AddComponent<MyViewScrollView>();
        root.SetActive(true);
        _world.Host.Step();
        scroll.NormalizedPosition = new Vector2(0.5f, 0f);

        // A duration of zero takes effect inside the call, with no frame stepped.
        mover.MoveX(1f, 0f);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);

        // The vertical target counts from the top, unlike the scroll view's own position: target 0
        // ends at normalized position 1.
        mover.MoveY(0f, 1f);
        _world.Host.StepSeconds(0.5);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0.4f, 0.6f);
        // 0.5 + 0.55 seconds passes the one-second duration by a small margin, so rounding of
        // frames cannot leave the move unfinished.
        _world.Host.StepSeconds(0.55);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        mover.MoveToMiddle(0.2f);
        _world.Host.StepSeconds(0.3);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
    }
}
