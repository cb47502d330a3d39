/*
 * Keeps a scroll view's content at rest on one of its evenly spaced children. Awake collects or
 * instantiates the pages, then Start takes the axis from the subclass and lays them out. From then
 * on page p stands at _scrollStartPosition - p * _childSize, and snapping, flicking and page
 * lookup work from that. Drags, buttons and GoToScreen choose a target and set _lerp; Update moves
 * the content there and derives the current page from its position.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>
/// Turns the scroll view on the same object into a pager: the content's children are laid out as equal
/// pages, the view snaps to the nearest page when the user lets go or the view slows down, a fast swipe
/// moves exactly one page, optional next and previous buttons and a row of page toggles follow the current
/// page, and pages far from the view can be deactivated. The two pagers differ only in their axis.
/// </summary>
public abstract class MyViewPageSnapBase : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public int StartingScreen;
    /// <summary>
    /// Spacing of the pages as a multiple of the view's size on the axis; the pages themselves keep
    /// the view's size. A view 800 wide with a step of 1.5 puts them 1200 apart, and 0 counts as 3.
    /// </summary>
    public float PageStep = 1f;
    public SceneObject? Pagination;
    public SceneObject? NextButton;
    public SceneObject? PrevButton;
    public float transitionSpeed = 7.5f;
    public bool UseFastSwipe;
    /// <summary>
    /// A scroll speed, not a distance: with UseFastSwipe on, a drag released faster than this aims
    /// for the neighbouring page.
    /// </summary>
    public int FastSwipeThreshold = 100;
    public int SwipeVelocityThreshold = 200;
    public RectTransform? MaskArea;
    /// <summary>
    /// Divides the number of pages MaskArea is taken to hold, so a larger value keeps fewer active;
    /// zero or less counts as 1.
    /// </summary>
    public float MaskBuffer = 1f;
    public bool UseParentTransform = true;
    /// <summary>
    /// Left empty, it is filled with the content's own children. Otherwise Awake replaces each
    /// entry with a copy made under the content, which must then start without children.
    /// </summary>
    public SceneObject[] ChildObjects = Array.Empty<SceneObject>();

    private RectTransform? _screensContainer;
    private bool _isVertical;
    private int _screens = 1;
    private float _scrollStartPosition;
    private float _childSize;
    private Vector2 _childAnchorPoint;
    private ScrollRect? _scroll_rect;
    private Vector3 _lerp_target;
    private bool _lerp;
    private bool _pointerDown;
    private bool _settled = true;
    private Vector3 _startPosition;
    private int _currentPage;
    private int _previousPage;
    private bool _isStarted;
    /// <summary>
    /// Set when Awake finds no usable setup. Start then returns before setting _isStarted, which
    /// keeps Update and UpdateLayout idle.
    /// </summary>
    private bool _isBroken;
    private Vector2 _laidOutSize;

    public UiEvent OnSelectionChangeStartEvent { get; } = new();
    public UiEvent<int> OnSelectionPageChangedEvent { get; } = new();
    public UiEvent<int> OnSelectionChangeEndEvent { get; } = new();

    protected abstract bool IsVertical { get; }
    protected abstract Vector2 PageAnchorPoint { get; }

    /// <summary>The page count as last laid out.</summary>
    public int PageCount => _screens;
    public int PreviousPage => _previousPage;
    /// <summary>A snap movement is running.</summary>
    public bool IsSnapping => _lerp;
    /// <summary>
    /// False from the start of a drag until a snap lands. A snap begun by a button or GoToScreen
    /// does not clear it; IsSnapping shows that one.
    /// </summary>
    public bool IsSettled => _settled;

    public int CurrentPage
    {
        get => _currentPage;
        // A page outside the content is ignored silently; 0 is accepted on empty content, even
        // when already current. The event is held back during a snap, because _MoveTo sets _lerp
        // first and raises it itself.
        set
        {
            var count = _screensContainer?.SceneObject.ChildCount ?? 0;
            if (!(value != _currentPage && value >= 0 && value < count || value == 0 && count == 0)) return;
            _previousPage = _currentPage;
            _currentPage = value;
            if (MaskArea != null) _UpdateVisible();
            if (!_lerp) OnSelectionPageChangedEvent.Invoke(value);
            _ChangeBulletsInfo(value);
        }
    }

    private int _Axis => _isVertical ? 1 : 0;

    protected override void Awake()
    {
        _scroll_rect = GetComponent<ScrollRect>();
        if (_scroll_rect == null)
        {
            Log.Error($"[{GetType().Name}] Awake(): Could not find the scroll view on \"{SceneObject.Name}\".");
            _isBroken = true;
            return;
        }
        if (StartingScreen < 0) StartingScreen = 0;
        _screensContainer = _scroll_rect.Content;
        if (_screensContainer == null)
        {
            Log.Error($"[{GetType().Name}] Awake(): The scroll view \"{SceneObject.Name}\" has no content to lay pages out in.");
            _isBroken = true;
            return;
        }
        var container = _screensContainer.SceneObject;
        if (ChildObjects.Length == 0)
        {
            ChildObjects = container.Children.ToArray();
            if (MaskArea != null)
                foreach (var child in ChildObjects)
                    if (child.ActiveSelf) child.SetActive(false);
        }
        else if (container.ChildCount > 0)
        {
            Log.Error($"[{GetType().Name}] Awake(): The content \"{container.Name}\" has children, which is not supported with managed child objects: remove the content's children or clear the child-object array.");
            _isBroken = true;
            return;
        }
        else
        {
            for (int i = 0; i < ChildObjects.Length; i++)
            {
                var original = ChildObjects[i];
                if (UseParentTransform)
                {
                    original.Transform.LocalRotation = _screensContainer.LocalRotation;
                    original.Transform.LocalScale = _screensContainer.LocalScale;
                    original.Transform.LocalPosition = _screensContainer.LocalPosition;
                }
                var copy = Templates.Instantiate(original, container);
                ChildObjects[i] = copy;
                if (MaskArea != null) copy.SetActive(false);
            }
        }
        NextButton?.GetComponent<Button>()?.OnClick.AddListener(NextScreen);
        PrevButton?.GetComponent<Button>()?.OnClick.AddListener(PreviousScreen);
    }

    protected override void Start()
    {
        if (_isBroken) return;
        _isVertical = IsVertical;
        _childAnchorPoint = PageAnchorPoint;
        _currentPage = StartingScreen;
        // Must come before UpdateLayout, which returns at once until this is set.
        _isStarted = true;
        UpdateLayout();
    }

    /// <summary>Stops any snap and lays the pages out again.</summary>
    public void UpdateLayout()
    {
        if (!_isStarted || _screensContainer == null) return;
        _lerp = false;
        _DistributePages();
        if (MaskArea != null) _UpdateVisible();
        _SetScrollContainerPosition();
        if (!_isVertical) _ChangeBulletsInfo(_currentPage);
    }

    public void NextScreen()
    {
        if (_currentPage < _screens - 1) _MoveTo(_currentPage + 1);
    }

    public void PreviousScreen()
    {
        if (_currentPage > 0) _MoveTo(_currentPage - 1);
    }

    /// <summary>Moves to the page; announces the page even when it is the current one.</summary>
    public void GoToScreen(int screenIndex)
    {
        if (screenIndex >= 0 && screenIndex <= _screens - 1) _MoveTo(screenIndex);
    }

    public void AddChild(SceneObject page) => AddChild(page, false);

    public void AddChild(SceneObject page, bool worldPositionStays)
    {
        if (_screensContainer == null || page == null) return;
        _SetAxisNormalized(0f);
        if (worldPositionStays) MyViewDropHandler.SetParentKeepingWorld(page, _screensContainer.SceneObject);
        else page.SetParent(_screensContainer.SceneObject);
        _RereadPages();
        _DistributePages();
        if (MaskArea != null) _UpdateVisible();
        _SetScrollContainerPosition();
    }

    public void RemoveChild(int index, out SceneObject? childRemoved)
    {
        childRemoved = null;
        if (_screensContainer == null) return;
        var container = _screensContainer.SceneObject;
        if (index < 0 || index > container.ChildCount - 1) return;
        _SetAxisNormalized(0f);
        childRemoved = container.GetChild(index);
        childRemoved.SetParent(null);
        _RereadPages();
        _DistributePages();
        if (MaskArea != null) _UpdateVisible();
        // With pages 0 to 2 and page 2 current, a removal makes page 1 current. Removing the only
        // page asks for -1, which the setter refuses, so the page stays 0.
        if (_currentPage > _screens - 1) CurrentPage = _screens - 1;
        _SetScrollContainerPosition();
    }

    public void RemoveAllChildren(out SceneObject[] childrenRemoved)
    {
        childrenRemoved = Array.Empty<SceneObject>();
        if (_screensContainer == null) return;
        var container = _screensContainer.SceneObject;
        var removed = new SceneObject[container.ChildCount];
        // Backwards, so detaching one child does not shift the indices still to be read.
        for (int i = removed.Length - 1; i >= 0; i--)
        {
            removed[i] = container.GetChild(i);
            removed[i].SetParent(null);
        }
        childrenRemoved = removed;
        _SetAxisNormalized(0f);
        CurrentPage = 0;
        _RereadPages();
        _DistributePages();
        if (MaskArea != null) _UpdateVisible();
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (_screensContainer == null) return;
        _pointerDown = true;
        _settled = false;
        OnSelectionChangeStartEvent.Invoke();
        // OnEndDrag compares the content's position with this one to tell which way the flick
        // went.
        _startPosition = _screensContainer.LocalPosition;
    }

    /// <summary>
    /// Otherwise Update would keep pulling the content towards the snap's target against the drag.
    /// </summary>
    public void OnDrag(PointerEventData data) => _lerp = false;

    public void OnEndDrag(PointerEventData data)
    {
        _pointerDown = false;
        if (_scroll_rect == null || _screensContainer == null) return;
        var scrollsOnAxis = _isVertical ? _scroll_rect.Vertical : _scroll_rect.Horizontal;
        // Without UseFastSwipe the snap is left to Update, which waits until the content has
        // slowed down.
        if (!scrollsOnAxis || !UseFastSwipe) return;
        var velocity = _scroll_rect.Velocity[_Axis];
        if (velocity > FastSwipeThreshold || velocity < -FastSwipeThreshold)
        {
            // The glide is stopped first, so the scroll view's own motion does not compete with
            // the snap.
            _scroll_rect.Velocity = Vector2.Zero;
            var isForward = _startPosition[_Axis] - _screensContainer.LocalPosition[_Axis] > 0;
            var target = _FlickTarget(isForward);
            if (target >= 0 && target < _screens) _MoveTo(target);
            else _ScrollToClosestElement();
        }
        else _ScrollToClosestElement();
    }

    protected override void Update()
    {
        if (!_isStarted || _scroll_rect == null || _screensContainer == null) return;
        // A new size makes the stored spacing and start position out of date, so nothing else in
        // the frame may use them before the new layout.
        if (RectTransform is { } own && own.Size != _laidOutSize)
        {
            UpdateLayout();
            return;
        }
        var velocity = _scroll_rect.Velocity;
        if (!_lerp && velocity == Vector2.Zero)
        {
            // A drag that ends without a glide has no speed to trigger the snap at the end of this
            // method, so a standstill between pages is caught here.
            if (!_settled && !_pointerDown && !_IsRectSettledOnaPage(_screensContainer.LocalPosition)) _ScrollToClosestElement();
            return;
        }
        if (_lerp)
        {
            var position = _screensContainer.LocalPosition;
            // Covers a share of the remaining distance: 15% at speed 7.5 in a frame of 0.02
            // seconds. The cap at 1 keeps a long frame from overshooting the page.
            var next = Vector3.Lerp(position, _lerp_target, Math.Min(1f, transitionSpeed * Time.DeltaTime));
            if (Vector3.Distance(next, _lerp_target) < 0.1f)
            {
                // Landing exactly on the page leaves the view settled on it rather than a hair beside it.
                next = _lerp_target;
                _lerp = false;
                _screensContainer.LocalPosition = next;
                OnSelectionChangeEndEvent.Invoke(_currentPage);
                _settled = true;
            }
            else _screensContainer.LocalPosition = next;
        }
        CurrentPage = _GetPageforPosition(_screensContainer.LocalPosition);
        var v = velocity[_Axis];
        // With a threshold of 200, a glide at 150 is caught and one at 300 runs on. At 0.01 or
        // slower no snap starts here; the standstill check above takes over at zero.
        if (!_pointerDown && (v > 0.01f && v < SwipeVelocityThreshold || v < -0.01f && v > -SwipeVelocityThreshold)) _ScrollToClosestElement();
    }

    /// <summary>
    /// Setting _lerp before CurrentPage silences the setter, so the page is announced once, at the
    /// end. A call during a snap changes the target and announces the new page without a second
    /// start event.
    /// </summary>
    private void _MoveTo(int page)
    {
        if (!_lerp) OnSelectionChangeStartEvent.Invoke();
        _lerp = true;
        CurrentPage = page;
        _lerp_target = _GetPositionforPage(page);
        OnSelectionPageChangedEvent.Invoke(page);
    }

    private void _ScrollToClosestElement()
    {
        if (_screensContainer == null) return;
        _lerp = true;
        CurrentPage = _GetPageforPosition(_screensContainer.LocalPosition);
        _lerp_target = _GetPositionforPage(_currentPage);
        _ChangeBulletsInfo(_currentPage);
    }

    // A flick finishes the page the view is moving into and never passes it: from part way through a drag
    // the page already half shown is that page, not the one after it.
    private int _FlickTarget(bool isForward)
    {
        if (_childSize == 0f || _screensContainer == null) return -1;
        var pages = -(_screensContainer.LocalPosition[_Axis] - _scrollStartPosition) / _childSize;
        // With a spacing of 800 and the content 1000 past its start, pages is 1.25: forward gives
        // 2, backward 1. The result may lie outside the pages, which the caller checks.
        return isForward ? (int)MathF.Floor(pages) + 1 : (int)MathF.Ceiling(pages) - 1;
    }

    private int _GetPageforPosition(Vector3 position)
    {
        if (_childSize == 0f) return 0;
        // The content moves against the page number, hence the minus: spacing 800 and offset -1100
        // give -1.375, rounded to -1, so page 1. An exact half goes to the even page: -400 is page
        // 0, -1200 is page 2.
        return -(int)Math.Round((position[_Axis] - _scrollStartPosition) / _childSize, MidpointRounding.ToEven);
    }

    private bool _IsRectSettledOnaPage(Vector3 position)
    {
        if (_childSize == 0f) return true;
        var quotient = (position[_Axis] - _scrollStartPosition) / _childSize;
        return quotient == MathF.Truncate(quotient);
    }

    private Vector3 _GetPositionforPage(int page)
    {
        var target = _screensContainer!.LocalPosition;
        target[_Axis] = _scrollStartPosition - page * _childSize;
        return target;
    }

    private void _RereadPages() => ChildObjects = _screensContainer!.SceneObject.Children.ToArray();

    private void _SetAxisNormalized(float value)
    {
        if (_scroll_rect == null) return;
        if (_isVertical) _scroll_rect.VerticalNormalizedPosition = value;
        else _scroll_rect.HorizontalNormalizedPosition = value;
    }

    private void _DistributePages()
    {
        var container = _screensContainer!;
        var own = RectTransform!;
        _laidOutSize = own.Size;
        _screens = container.SceneObject.ChildCount;
        _SetAxisNormalized(0f);
        // The size is cut to whole units before the step is applied: a view 333.7 wide with a step
        // of 1.5 gets a spacing of 499.5.
        var extent = (int)own.Size[_Axis];
        _childSize = extent * (PageStep == 0f ? 3f : PageStep);
        var last = 0f;
        for (int i = 0; i < _screens; i++)
        {
            var page = container.SceneObject.GetChild(i).RectTransform;
            // A child without a rectangle still counts as a page and leaves its slot empty.
            if (page == null) continue;
            var along = _childSize * i;
            if (!_isVertical) along = MathF.Truncate(along);
            page.Pivot = _childAnchorPoint;
            page.AnchorMin = _childAnchorPoint;
            page.AnchorMax = _childAnchorPoint;
            page.SizeDelta = own.Size;
            page.AnchoredPosition = _isVertical ? new Vector2(0f, along) : new Vector2(along, 0f);
            last = along;
        }
        container.OffsetMax = _isVertical ? new Vector2(0f, last) : new Vector2(last, 0f);
    }

    /// <summary>
    /// Has to follow _DistributePages, which scrolls to the start: the position read here is taken
    /// as page 0's. Then the current page's share of the range is restored, so page 2 of pages 0 to
    /// 4 stands at 2 / 4 = 0.5.
    /// </summary>
    private void _SetScrollContainerPosition()
    {
        _scrollStartPosition = _screensContainer!.LocalPosition[_Axis];
        // One page (or none) has nowhere to scroll: it rests at the start instead of at 0 ÷ 0.
        _SetAxisNormalized(_screens > 1 ? (float)_currentPage / (_screens - 1) : 0f);
    }

    private void _UpdateVisible()
    {
        if (MaskArea == null || _screensContainer == null) return;
        var container = _screensContainer.SceneObject;
        var count = container.ChildCount;
        if (count == 0 || _childSize == 0f) return;
        var buffer = MaskBuffer > 0f ? MaskBuffer : 1f;
        // Pages kept active on each side of the current one, by whole-number halving: a mask of
        // 2400 over a spacing of 800 holds 3 pages, so half is 1.
        var half = (int)Math.Round(MaskArea.Size[_Axis] / (_childSize * buffer), MidpointRounding.AwayFromZero) / 2;
        var c = _currentPage;
        var below = Math.Min(half + 1, c);
        var above = Math.Min(half + 1, count - c);
        for (int i = c - below; i < c + above; i++)
        {
            if (i < 0 || i >= count)
            {
                Log.Error("Failed to setactive child [" + i + "]");
                continue;
            }
            container.GetChild(i).SetActive(true);
        }
        // With five pages, page 2 current and half 1, the loop activates 0 to 3, then these two
        // lines switch off 0 and 4, leaving 1 to 3. At most one page on each side is switched off
        // per call.
        if (c > half && c - below >= 0 && c - below < count) container.GetChild(c - below).SetActive(false);
        if (count - c > above && c + above >= 0 && c + above < count) container.GetChild(c + above).SetActive(false);
    }

    /// <summary>
    /// Toggles match pages by child position. Children without a Toggle are skipped, and a page
    /// beyond the row turns them all off.
    /// </summary>
    private void _ChangeBulletsInfo(int page)
    {
        if (Pagination == null) return;
        for (int i = 0; i < Pagination.ChildCount; i++)
            if (Pagination.GetChild(i).GetComponent<Toggle>() is { } toggle) toggle.IsOn = i == page;
    }
}
