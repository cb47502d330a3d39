/*
 * Drives a paged scroll view in a headless world and checks where its content rests and which
 * pages it announces. MakePager builds a view 400 units wide, so page n is shown when the content
 * stands at x = -400 × n. The tests move it by slow drag, flick or GoToPage, and call Settle
 * before they read where a glide ended. Announced pages gather in _changes, in order.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.UI;

public sealed class PagedScrollViewTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<int> _changes = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A 400 × 300 view at (70, 300) on the screen with four pages.</summary>
    private (PagedScrollView Pager, RectTransform Content) MakePager(int pages = 4)
    {
        var view = _ui.ImageBox("Pages", new Rect(70, 300, 400, 300)).SceneObject;
        // Inactive while it is put together, so the pager becomes active with its content, pages
        // and listener already in place.
        view.SetActive(false);
        var content = _ui.Box("Content", new Rect(70, 300, 10, 10), view);
        for (int i = 0; i < pages; i++) _ui.ImageBox("Page" + i, new Rect(0, 0, 10, 10), content);
        view.AddComponent<ScrollRect>().Content = content.RectTransform;
        var pager = view.AddComponent<PagedScrollView>();
        pager.OnPageChanged.AddListener(_changes.Add);
        view.SetActive(true);
        _ui.Host.Step();
        return (pager, content.RectTransform!);
    }

    private void SlowDrag(float dx)
    {
        var from = new Vector2(300, 450);
        _ui.Host.PointerDown(from);
        for (int i = 1; i <= 30; i++) _ui.Host.PointerMove(from + new Vector2(dx * i / 30f, 0));
        // Thirty more moves at the end point let the pointer rest before it is released, so that
        // the release counts as slow and not as a flick.
        for (int i = 0; i < 30; i++) _ui.Host.PointerMove(from + new Vector2(dx, 0));
        _ui.Host.PointerUp();
        _ui.Host.DeliverInput();
    }

    /// <summary>
    /// A glide that has not ended within the limit of 300 fails the test here, instead of leaving a
    /// half-way position to be compared.
    /// </summary>
    private void Settle(PagedScrollView pager) => Assert.True(_ui.Host.StepUntil(() => !pager.IsSnapping, 300));

    [Fact]
    public void PagesAreOneViewWideSideBySide()
    {
        var (pager, content) = MakePager();
        Assert.Equal(4, pager.PageCount);
        Assert.Equal(1600f, content.Size.X, 2);
        Assert.Equal(new Vector2(800, 0), content.SceneObject.GetChild(2).RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(400, 300), content.SceneObject.GetChild(2).RectTransform!.Size);
    }

    /// <summary>
    /// With pages 400 wide, -150 is 0.375 of a page and falls back to 0, -250 is 0.625 and goes on
    /// to 1, and -650 is 1.625 and goes on to 2.
    /// </summary>
    [Theory]
    [InlineData(-150f, 0)]
    [InlineData(-250f, 1)]
    [InlineData(-650f, 2)]
    public void ASlowReleaseGlidesToTheNearestPage(float dx, int page)
    {
        var (pager, content) = MakePager();
        SlowDrag(dx);
        Settle(pager);
        Assert.Equal(page, pager.CurrentPage);
        Assert.Equal(-400f * page, content.AnchoredPosition.X, 2);
        // Gliding back to the page that was already current announces nothing.
        Assert.Equal(page == 0 ? [] : [page], _changes);
    }

    /// <summary>
    /// By distance alone, -120 (0.3 of a page) would stay at 0 and -700 (1.75 pages) would reach 2;
    /// as flicks both end at page 1.
    /// </summary>
    [Theory]
    [InlineData(-120f, 1)]
    [InlineData(-700f, 1)]
    public void AFlickTurnsExactlyOnePage(float dx, int page)
    {
        var (pager, _) = MakePager();
        _ui.Drag(new Vector2(400, 450), new Vector2(400 + dx, 450), steps: 3);
        Settle(pager);
        Assert.Equal(page, pager.CurrentPage);
        _ui.Drag(new Vector2(200, 450), new Vector2(320, 450), steps: 3);
        Settle(pager);
        Assert.Equal(page - 1, pager.CurrentPage);
        Assert.Equal([page, page - 1], _changes);
    }

    [Fact]
    public void GoingToAPageAnnouncesItEvenWhenItIsShownAndIgnoresPagesThatAreNotThere()
    {
        var (pager, content) = MakePager();
        pager.GoToPage(0);
        // Pages run from 0 to 3, so -1 and 4 are the nearest values out of range at either end.
        pager.GoToPage(-1);
        pager.GoToPage(4);
        Assert.Equal([0], _changes);
        pager.GoToPage(3, animate: false);
        Assert.Equal(-1200f, content.AnchoredPosition.X, 2);
        pager.GoToPage(1);
        Settle(pager);
        Assert.Equal(-400f, content.AnchoredPosition.X, 2);
        Assert.Equal([0, 3, 1], _changes);
    }

    [Fact]
    public void APageAddedLaterIsLaidOutAtTheEnd()
    {
        var (pager, content) = MakePager(pages: 2);
        _ui.ImageBox("Late", new Rect(0, 0, 10, 10), content.SceneObject);
        _ui.Host.Step();
        Assert.Equal(3, pager.PageCount);
        // The third page starts after two widths of 400, although it was made as a 10 × 10 box.
        Assert.Equal(new Vector2(800, 0), content.SceneObject.GetChild(2).RectTransform!.AnchoredPosition);
        pager.GoToPage(2, animate: false);
        Assert.Equal(2, pager.CurrentPage);
    }
}
