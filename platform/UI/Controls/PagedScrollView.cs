using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// A horizontal pager on the <see cref="ScrollRect"/> of the same object: the content's children are pages
/// one viewport wide, side by side from the left. Let go, the view glides to the nearest page; a quick flick
/// turns exactly one page from the one the drag began on. <see cref="OnPageChanged"/> tells of a swipe to
/// another page, and of every <see cref="GoToPage"/>, even to the page already shown.
/// </summary>
public sealed class PagedScrollView : Component, IBeginDragHandler, IEndDragHandler, IScrollHandler
{
    private ScrollRect? _scroll;
    private int _currentPage;
    private int _dragStartPage;
    private bool _snapping;
    private float _targetX;
    private int _laidOutPages = -1;
    private float _laidOutWidth = -1f;

    /// <summary>How fast the view glides onto a page: the share of the way left that it covers is 1 − e^(−speed × seconds).</summary>
    public float SnapSpeed { get; set; } = 12f;

    /// <summary>Viewport units a second above which a release turns one page whatever the distance dragged.</summary>
    public float FlickSpeed { get; set; } = 400f;

    /// <summary>The page, raised on a swipe to another page and on every go-to.</summary>
    public UiEvent<int> OnPageChanged { get; } = new();

    public int CurrentPage => _currentPage;

    public int PageCount => _scroll?.Content?.SceneObject.ChildCount ?? 0;

    /// <summary>True while the view glides onto a page.</summary>
    public bool IsSnapping => _snapping;

    private float PageWidth => _scroll?.Viewport?.Rect.Width ?? 0f;

    protected internal override void Awake()
    {
        _scroll = GetComponent<ScrollRect>();
        if (_scroll == null) return;
        // Pages run sideways only.
        _scroll.Horizontal = true;
        _scroll.Vertical = false;
    }

    protected internal override void OnEnable()
    {
        if (_scroll == null) Log.Error($"[PagedScrollView] OnEnable(): \"{SceneObject.Name}\" has no scroll view to page.");
    }

    /// <summary>Scrolls to <paramref name="page"/> (at once when <paramref name="animate"/> is false) and raises
    /// <see cref="OnPageChanged"/>, even when it is the current page; a page outside 0 to the count − 1 is ignored.</summary>
    public void GoToPage(int page, bool animate = true)
    {
        if (page < 0 || page >= PageCount) return;
        Layout();
        _currentPage = page;
        SnapTo(page);
        if (!animate) Arrive();
        OnPageChanged.Invoke(page);
    }

    public void OnBeginDrag(PointerEventData data)
    {
        _snapping = false;
        _dragStartPage = _currentPage;
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (_scroll?.Content == null || PageWidth <= 0f) return;
        var velocity = _scroll.Velocity.X;
        var page = MathF.Abs(velocity) > FlickSpeed ? _dragStartPage + (velocity < 0f ? 1 : -1) : NearestPage();
        Settle(page);
    }

    public void OnScroll(PointerEventData data) => Settle(NearestPage());

    protected internal override void Update()
    {
        if (_scroll?.Content is not { } content) return;
        Layout();
        if (!_snapping || _scroll.IsDragging) return;
        var position = content.AnchoredPosition;
        var x = position.X + (_targetX - position.X) * (1f - MathF.Exp(-SnapSpeed * Time.UnscaledDeltaTime));
        if (MathF.Abs(_targetX - x) < 0.5f) Arrive();
        else content.AnchoredPosition = position with { X = x };
    }

    private void Settle(int page)
    {
        page = Math.Clamp(page, 0, Math.Max(0, PageCount - 1));
        SnapTo(page);
        if (page == _currentPage || PageCount == 0) return;
        _currentPage = page;
        OnPageChanged.Invoke(page);
    }

    private int NearestPage()
    {
        var width = PageWidth;
        if (_scroll?.Content == null || width <= 0f) return 0;
        return (int)MathF.Round(-_scroll.Content.AnchoredPosition.X / width);
    }

    private void SnapTo(int page)
    {
        _scroll?.StopMovement();
        _targetX = -page * PageWidth;
        _snapping = true;
    }

    private void Arrive()
    {
        _snapping = false;
        if (_scroll?.Content is { } content) content.AnchoredPosition = content.AnchoredPosition with { X = _targetX };
    }

    // Pages one viewport wide from the content's left edge; redone when the page count or the view's width changes.
    private void Layout()
    {
        if (_scroll?.Content is not { } content) return;
        var count = content.SceneObject.ChildCount;
        var width = PageWidth;
        if (count == _laidOutPages && width == _laidOutWidth) return;
        _laidOutPages = count;
        _laidOutWidth = width;
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(count * width, 0f);
        for (int i = 0; i < count; i++)
        {
            if (content.SceneObject.GetChild(i).RectTransform is not { } page) continue;
            page.AnchorMin = new Vector2(0f, 0f);
            page.AnchorMax = new Vector2(0f, 1f);
            page.Pivot = new Vector2(0f, 0.5f);
            page.SizeDelta = new Vector2(width, 0f);
            page.AnchoredPosition = new Vector2(i * width, 0f);
        }
        _currentPage = Math.Clamp(_currentPage, 0, Math.Max(0, count - 1));
        SnapTo(_currentPage);
        Arrive();
    }
}
