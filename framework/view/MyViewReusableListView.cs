/*
 * Recycles a small pool of items to show a long list in a scroll view. Initialize measures the
 * view and builds the pool, and Reload, which must follow it, sets the data count and either keeps
 * the scroll position, goes to the end or returns to the top. Scroll events then move lines from
 * one end to the other through _StepForward and _StepBackward. These share two pairs of indices:
 * data indices for what is shown, and "Real" indices for slots in the pool.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>
/// Shows a list of any length inside the scroll view on the same object with a small fixed pool of items:
/// two lines more than fit in the view. Items are laid out in lines of <see cref="mItemFixedLine"/> cells; as
/// the content moves, the line that leaves one side of the view is moved to the other side and refilled
/// with the data index it now stands for. The pool is a ring whose order is the content's child order.
/// </summary>
public class MyViewReusableListView : Component
{
    public SceneObject? mItemBlueprint;
    public Vector2 mItemSize = new(100f, 100f);
    public Vector2 mItemSpacing = Vector2.Zero;
    /// <summary>
    /// Cells across the scroll direction: columns in a vertical list, rows in a horizontal one.
    /// </summary>
    public int mItemFixedLine = 1;

    private ScrollRect? mScrollRect;
    private bool mIsListening;
    private bool mIsHorizontalMode;
    private bool mIsInitialized;
    private Transform? mCanvas;
    private RectTransform? mContent;
    private RectTransform? mContentParent;
    /// <summary>
    /// Cells that fit in the view, always whole lines; the pool size below adds two lines to it.
    /// </summary>
    private int mContentRealDisplayItemQuantity;
    private int mContentRealItemQuantity;
    private MyViewReusableListItem?[] mContentItems = Array.Empty<MyViewReusableListItem?>();
    private int mContentItemQuantity;
    /// <summary>
    /// Data indices at the two ends of the pool. The tail may lie past the last data item when the
    /// list is shorter than the pool; the items there are hidden.
    /// </summary>
    private int mContentHeadIndex;
    private int mContentTailIndex;
    /// <summary>
    /// Slots in mContentItems, and equally child positions in the content, that hold the head and
    /// the tail. Recycling moves these round the ring and leaves array and child order alone.
    /// </summary>
    private int mContentRealHeadIndex;
    private int mContentRealTailIndex;
    /// <summary>
    /// The items whose positions are tested against the zone. They are null until the first Reload,
    /// and that is what makes it take the _ResetToTop path.
    /// </summary>
    private RectTransform? mContentHeadItem;
    private RectTransform? mContentTailItem;
    private Vector2 mContentLastPosition;
    /// <summary>
    /// Two thresholds along the scroll axis in canvas space, not a point: X is where the head
    /// counts as gone when scrolling forward, Y where the tail does when scrolling back.
    /// </summary>
    private Vector2 mContentZone;

    /// <summary>The pool, in the content's child order.</summary>
    public MyViewReusableListItem?[] Items => mContentItems;

    public bool IsInitialized => mIsInitialized;
    public bool IsHorizontalMode => mIsHorizontalMode;
    public int ItemQuantity => mContentItemQuantity;
    /// <summary>Cells that fit in the view.</summary>
    public int DisplayItemQuantity => mContentRealDisplayItemQuantity;
    /// <summary>The data indices shown by the first and the last pooled item.</summary>
    public int HeadIndex => mContentHeadIndex;
    public int TailIndex => mContentTailIndex;

    /// <summary>
    /// Sizes have to be given before the pool is built, because the pool's length is worked out
    /// from them once.
    /// </summary>
    public void Initialize(Vector2 itemSize, Vector2 itemSpacing, int itemFixedLine)
    {
        mItemSize = itemSize;
        mItemSpacing = itemSpacing;
        mItemFixedLine = itemFixedLine;
        Initialize();
    }

    /// <summary>Builds the pool once; later calls do nothing.</summary>
    public void Initialize()
    {
        if (mIsInitialized) return;
        if (mItemBlueprint == null)
        {
            Log.Error("[MyViewReusableListView] Initialize(): Please set the value for \"Item Blueprint\".");
            return;
        }
        if (mItemFixedLine < 1)
        {
            Log.Error($"[MyViewReusableListView] Initialize(): \"Item Fixed Line\" is {mItemFixedLine}; a line holds at least 1 cell, so 1 is used.");
            mItemFixedLine = 1;
        }
        mScrollRect = GetComponent<ScrollRect>();
        if (mScrollRect == null)
        {
            Log.Error($"[MyViewReusableListView] Initialize(): Could not find the scroll view on \"{SceneObject.Name}\".");
            return;
        }
        // An attempt that fails further down may be repeated, so the listener is added only once.
        if (!mIsListening)
        {
            mScrollRect.OnValueChanged.AddListener(_OnScrollValueChanged);
            mIsListening = true;
        }
        if (mScrollRect.Content == null)
        {
            Log.Error("[MyViewReusableListView] Initialize(): Could not find the reference of the content.");
            return;
        }
        // Recycling follows one axis, so a view that scrolls both ways is turned into a vertical
        // one.
        if (mScrollRect.Horizontal && mScrollRect.Vertical)
        {
            Log.Error("[MyViewReusableListView] Initialize(): This version does not support twin scroll mode.");
            mScrollRect.Horizontal = false;
        }
        mIsHorizontalMode = mScrollRect.Horizontal;
        mContent = mScrollRect.Content;
        mContentParent = mContent.SceneObject.Parent?.RectTransform;
        mCanvas = SceneObject.GetComponentInParent<Canvas>()?.Transform;

        // The content is pinned to the edge where the list starts, so that it grows away from the
        // first item.
        if (mIsHorizontalMode) MyUtilities.Anchor(mContent, MyUtilities.EAnchorPreset.VerticalStretchLeft, MyUtilities.EAnchorPivot.MiddleLeft, Vector2.Zero, Vector2.Zero);
        else MyUtilities.Anchor(mContent, MyUtilities.EAnchorPreset.HorizontalStretchTop, MyUtilities.EAnchorPivot.TopCenter, Vector2.Zero, Vector2.Zero);

        mContentLastPosition = _WorldXY(mContent);
        mContentZone = Vector2.Zero;

        var view = RectTransform?.Size ?? Vector2.Zero;
        var extent = mIsHorizontalMode ? view.X : view.Y;
        var pitch = _Pitch();
        // Rounds to the nearest line: a view of 450 with a pitch of 100 gives 5 lines, one of 440
        // gives 4. With 2 cells per line, 5 lines make 10 visible cells and a pool of 14. A pitch
        // of zero or less gives no visible lines, which also avoids the division.
        var lines = pitch > 0f ? (int)(extent / pitch + 0.5f) : 0;
        var L = mItemFixedLine;
        mContentRealDisplayItemQuantity = L * lines;
        mContentRealItemQuantity = L * (lines + 2);
        var R = mContentRealItemQuantity;
        // Provisional values; the first Reload replaces them. Until then the scroll steps do
        // nothing, since no tail item is set and the tail index is past the last item.
        mContentRealHeadIndex = 0;
        mContentRealTailIndex = R;
        mContentHeadIndex = 0;
        mContentTailIndex = R;
        if (mContentItemQuantity <= 0) mContentItemQuantity = R;

        _BuildPool(R);

        // An empty first slot means the blueprint carries no item component. The list stays
        // uninitialised, so Reload and scrolling ignore it.
        if (mContentItems.Length == 0 || mContentItems[0] == null)
        {
            Log.Error("[MyViewReusableListView] Initialize(): Could not find component \"MyViewReusableListItem\" in \"Item Blueprint\".");
            return;
        }
        mIsInitialized = true;
    }

    /// <summary>Sets the list to <paramref name="itemQuantity"/> data items and refreshes what is shown.</summary>
    public void Reload(int itemQuantity, bool isTryToKeepItemsPosition = true)
    {
        if (mContent == null || !mIsInitialized) return;
        if (itemQuantity < 0)
        {
            Log.Error($"[MyViewReusableListView] Reload(): The item quantity cannot be negative ({itemQuantity}); the list is shown empty.");
            itemQuantity = 0;
            isTryToKeepItemsPosition = false;
        }
        var n = itemQuantity;
        var keep = isTryToKeepItemsPosition && mContentHeadItem != null && mContentTailItem != null;
        // Same count, so only contents can have changed: the visible items refresh where they are
        // and nothing moves.
        if (keep && n == mContentItemQuantity)
        {
            foreach (var item in mContentItems)
                if (item != null && item.SceneObject.ActiveSelf) item.OnReload();
            mContentItemQuantity = n;
            return;
        }

        var length = _ContentLength(n);
        var D = mContentRealDisplayItemQuantity;
        // Position is worth keeping only if both the old and the new list are longer than the
        // view. With the tail at 19, a new count of 25 keeps the positions, 19 moves to the end
        // because the tail is now one past the last item, and 15 returns to the top.
        if (keep && D < n && D < mContentItemQuantity)
        {
            if (mContentTailIndex < n) _KeepPositions(n, length);
            else if (n < mContentTailIndex) _ResetToTop(n, length);
            else _MoveToEnd(n, length);
        }
        else _ResetToTop(n, length);
        mContentItemQuantity = n;
    }

    /// <summary>
    /// Distance from the start of one line to the start of the next along the scroll axis.
    /// </summary>
    private float _Pitch() => mIsHorizontalMode ? mItemSize.X + mItemSpacing.X : mItemSize.Y + mItemSpacing.Y;

    private float _ContentLength(int n)
    {
        var parent = mContentParent?.Size ?? Vector2.Zero;
        // Rounds up so a part-filled line counts: 15 items at 2 per line make 8 lines. With size
        // 90 and spacing 10 that is 8 * 100 - 10 = 790, the gap after the last line being dropped.
        // The content is never shorter than its parent, which also covers an empty list.
        var lines = (n + mItemFixedLine - 1) / mItemFixedLine;
        var pitch = _Pitch();
        var gap = mIsHorizontalMode ? mItemSpacing.X : mItemSpacing.Y;
        return Math.Max(mIsHorizontalMode ? parent.X : parent.Y, lines * pitch - gap);
    }

    /// <summary>
    /// Fills slot i from child i, reusing children already in the content and creating the rest.
    /// The steps later look items up by child position, so array and child order have to stay
    /// equal; do not reorder or insert children. Surplus children must go immediately, since the
    /// loop waits for the child count to drop.
    /// </summary>
    private void _BuildPool(int R)
    {
        var content = mContent!.SceneObject;
        var items = new MyViewReusableListItem?[R];
        for (int i = 0; i < R; i++)
        {
            SceneObject o;
            if (i < content.ChildCount)
            {
                o = content.GetChild(i);
                o.SetActive(false);
            }
            else o = _CreateInactiveCopy(content);
            o.Name = mItemBlueprint!.Name + " (" + i + ")";
            items[i] = o.GetComponent<MyViewReusableListItem>();
        }
        while (content.ChildCount > R) content.GetChild(content.ChildCount - 1).DestroyImmediate();
        mContentItems = items;
    }

    /// <summary>
    /// The blueprint is switched off while it is copied so that the copy starts inactive and shows
    /// nothing before it has an index; its own state is then restored.
    /// </summary>
    private SceneObject _CreateInactiveCopy(SceneObject content)
    {
        var blueprint = mItemBlueprint!;
        var wasActive = blueprint.ActiveSelf;
        blueprint.SetActive(false);
        var copy = Templates.Instantiate(blueprint, content);
        blueprint.SetActive(wasActive);
        return copy;
    }

    // Sizes the content along the scroll axis from its leading edge in the parent (left or top), which also
    // brings it back to that edge.
    private void _SizeContent(float length)
    {
        var c = mContent!;
        if (mIsHorizontalMode)
        {
            c.AnchorMin = c.AnchorMin with { X = 0f };
            c.AnchorMax = c.AnchorMax with { X = 0f };
            c.SizeDelta = c.SizeDelta with { X = length };
            // Offsets by the pivot so that the left edge meets the parent's: length 600 with pivot
            // 0.5 gives 300, with pivot 0 gives 0.
            c.AnchoredPosition = c.AnchoredPosition with { X = length * c.Pivot.X };
        }
        else
        {
            c.AnchorMin = c.AnchorMin with { Y = 1f };
            c.AnchorMax = c.AnchorMax with { Y = 1f };
            c.SizeDelta = c.SizeDelta with { Y = length };
            c.AnchoredPosition = c.AnchoredPosition with { Y = -length * (1f - c.Pivot.Y) };
        }
    }

    private void _Place(MyViewReusableListItem item, int index)
    {
        var L = mItemFixedLine;
        var line = index / L;
        var cell = index % L;
        float x, y;
        if (mIsHorizontalMode)
        {
            x = line * (mItemSize.X + mItemSpacing.X);
            y = -(cell * (mItemSize.Y + mItemSpacing.Y));
        }
        else
        {
            x = cell * (mItemSize.X + mItemSpacing.X);
            y = -(line * (mItemSize.Y + mItemSpacing.Y));
        }
        MyUtilities.Anchor(item.RectTransform, MyUtilities.EAnchorPreset.TopLeft, MyUtilities.EAnchorPivot.TopLeft, mItemSize.X, mItemSize.Y, x, y);
    }

    private static void _Show(MyViewReusableListItem? item, int index, int n)
    {
        if (item == null) return;
        // Set even on an item that stays hidden, so that _KeepPositions can show it once the list
        // has grown past its index.
        item.Index = index;
        if (index < n)
        {
            item.SceneObject.SetActive(true);
            item.OnReload();
        }
        else item.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Changes the length without a visible jump. _SizeContent sends the content back to its
    /// leading edge, so the world positions of content and items are saved before it and put back
    /// after, content first because moving it carries the items along. Indices and ring slots stay
    /// as they are.
    /// </summary>
    private void _KeepPositions(int n, float length)
    {
        var R = mContentItems.Length;
        // Up to 256 positions live on the stack; a larger pool uses the heap so as not to strain
        // it.
        Span<Vector3> positions = R <= 256 ? stackalloc Vector3[R] : new Vector3[R];
        for (int i = 0; i < R; i++) positions[i] = mContentItems[i]?.Transform.Position ?? default;
        var contentPosition = mContent!.Position;
        _SizeContent(length);
        mContent.Position = contentPosition;
        for (int i = 0; i < R; i++)
        {
            var item = mContentItems[i];
            if (item == null) continue;
            item.Transform.Position = positions[i];
            // Growth reveals items that waited past the old end, and items past the new end are
            // hidden.
            if (item.Index < n)
            {
                item.SceneObject.SetActive(true);
                item.OnReload();
            }
            else item.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Lays the pool out from data index 0, with slot i showing index i, and measures the recycling
    /// thresholds from that resting layout.
    /// </summary>
    private void _ResetToTop(int n, float length)
    {
        mScrollRect?.StopMovement();
        _SizeContent(length);
        var R = mContentItems.Length;
        var D = mContentRealDisplayItemQuantity;
        mContentRealHeadIndex = 0;
        mContentHeadIndex = 0;
        // With 10 visible cells and a pool of 14, a count of 50 gives 13, a count of 4 gives 3 and
        // an empty list gives -1, which leaves no tail item and so no recycling.
        mContentRealTailIndex = mContentTailIndex = (n >= D ? R : n) - 1;
        for (int i = 0; i < R; i++)
        {
            var item = mContentItems[i];
            if (item == null) continue;
            _Place(item, i);
            _Show(item, i, n);
        }
        mContentHeadItem = mContentItems[mContentRealHeadIndex]?.RectTransform;
        mContentTailItem = mContentRealTailIndex >= 0 ? mContentItems[mContentRealTailIndex]?.RectTransform : null;
        if (mContentHeadItem == null || mContentTailItem == null) return;
        var pitch = _Pitch();
        var head = _CanvasLocal(mContentHeadItem);
        var tail = _CanvasLocal(mContentTailItem);
        // With a pitch of 100 and 7 pooled lines, the head line moves to the end once scrolled
        // past 150, and comes back only when the scroll falls below 100. The difference keeps a
        // line from flipping to and fro at one spot.
        mContentZone = mIsHorizontalMode
            ? new Vector2(head.X - pitch * 1.5f, tail.X)
            : new Vector2(head.Y + pitch * 1.5f, tail.Y);
    }

    /// <summary>
    /// Scrolls to the end of the shortened list and refills the ring backwards from the tail slot.
    /// The tail index equals n here, so the tail item is hidden and the one before it shows the
    /// last data item. The ring slots and the zone are unchanged.
    /// </summary>
    private void _MoveToEnd(int n, float length)
    {
        _SizeContent(length);
        var c = mContent!;
        var parent = mContentParent?.Size ?? Vector2.Zero;
        if (mIsHorizontalMode) c.AnchoredPosition = c.AnchoredPosition with { X = c.AnchoredPosition.X - Math.Max(0f, length - parent.X) };
        else c.AnchoredPosition = c.AnchoredPosition with { Y = c.AnchoredPosition.Y + Math.Max(0f, length - parent.Y) };
        mContentLastPosition = _WorldXY(c);

        var R = mContentItems.Length;
        var index = mContentTailIndex;
        for (int k = 0; k < R; k++)
        {
            var item = mContentItems[(R + mContentRealTailIndex - k) % R];
            if (item != null)
            {
                _Place(item, index);
                // Overwritten on each turn, so it ends as the index given to the head slot.
                mContentHeadIndex = index;
                _Show(item, index, n);
            }
            index = index - 1 < 0 ? index + R - 1 : index - 1;
        }
        mContentHeadItem = mContentItems[mContentRealHeadIndex]?.RectTransform;
        mContentTailItem = mContentItems[mContentRealTailIndex]?.RectTransform;
    }

    private void _OnScrollValueChanged(Vector2 normalizedPosition)
    {
        if (mContent == null || !mIsInitialized) return;
        var position = _WorldXY(mContent);
        // Going forward moves the content left or up. An event without movement counts as forward
        // in a horizontal list and as backward in a vertical one.
        var isForward = mIsHorizontalMode ? !(position.X > mContentLastPosition.X) : position.Y > mContentLastPosition.Y;
        // A fast scroll or a jump can carry the content several lines in one event: keep recycling a line at
        // a time until the threshold test stops it. Stopping as soon as the marker item is back in the view
        // would leave the far lines of the view empty after a jump, until the content moved again.
        for (int guard = 0; guard <= mContentItemQuantity; guard++)
        {
            if (!(isForward ? _StepForward() : _StepBackward())) break;
        }
        mContentLastPosition = _WorldXY(mContent);
    }

    /// <summary>
    /// Moves up to one line from the head to just after the tail, and returns whether anything
    /// moved so that the caller knows to try again. It refuses when the tail already covers the
    /// last data item or the head is not yet beyond its threshold.
    /// </summary>
    private bool _StepForward()
    {
        var N = mContentItemQuantity;
        if (mContentTailIndex >= N - 1 || mContentHeadItem == null) return false;
        var head = _CanvasLocal(mContentHeadItem);
        var passed = mIsHorizontalMode ? head.X < mContentZone.X : head.Y > mContentZone.X;
        if (!passed) return false;
        var R = mContentItems.Length;
        var moved = false;
        for (int i = 0; i < mItemFixedLine; i++)
        {
            // The last line of data may be shorter than a full line, so the move can stop partway
            // through.
            if (mContentTailIndex + 1 >= N) break;
            var item = mContentItems[mContentRealHeadIndex];
            if (item == null) break;
            _Place(item, mContentTailIndex + 1);
            mContentTailItem = item.RectTransform;
            mContentTailIndex++;
            mContentHeadIndex++;
            mContentRealTailIndex = mContentRealHeadIndex;
            // The old head slot has become the tail, and the next slot, wrapping from the last to
            // 0, becomes the head.
            mContentRealHeadIndex = mContentRealHeadIndex + 1 >= R ? 0 : mContentRealHeadIndex + 1;
            mContentHeadItem = mContent!.SceneObject.GetChild(mContentRealHeadIndex).RectTransform;
            item.Index = mContentTailIndex;
            // OnReload reads Index, so the index has to be set first.
            item.OnReload();
            moved = true;
        }
        return moved;
    }

    /// <summary>
    /// The mirror of _StepForward: takes items from the tail slot and places them before the head.
    /// A tail index of at most R - 1 means the pool already starts at data index 0.
    /// </summary>
    private bool _StepBackward()
    {
        var R = mContentItems.Length;
        if (mContentTailIndex <= R - 1 || mContentTailItem == null) return false;
        var tail = _CanvasLocal(mContentTailItem);
        var passed = mIsHorizontalMode ? tail.X > mContentZone.Y : tail.Y < mContentZone.Y;
        if (!passed) return false;
        var moved = false;
        for (int i = 0; i < mItemFixedLine; i++)
        {
            if (mContentHeadIndex - 1 < 0) break;
            var item = mContentItems[mContentRealTailIndex];
            if (item == null) break;
            _Place(item, mContentHeadIndex - 1);
            mContentHeadItem = item.RectTransform;
            mContentTailIndex--;
            mContentHeadIndex--;
            mContentRealHeadIndex = mContentRealTailIndex;
            mContentRealTailIndex = mContentRealTailIndex - 1 < 0 ? R - 1 : mContentRealTailIndex - 1;
            mContentTailItem = mContent!.SceneObject.GetChild(mContentRealTailIndex).RectTransform;
            // Equals the new head index: with a pool of 14 and the tail going from 20 to 19, the
            // item gets 19 - 14 + 1 = 6.
            item.Index = mContentTailIndex - R + 1;
            item.OnReload();
            moved = true;
        }
        return moved;
    }

    /// <summary>
    /// Thresholds are compared in the canvas's own space, where positions share the units of the
    /// item sizes even if the canvas is scaled. Without a canvas, world positions are used.
    /// </summary>
    private Vector2 _CanvasLocal(RectTransform rect)
    {
        var world = rect.Position;
        var local = mCanvas != null ? mCanvas.InverseTransformPoint(world) : world;
        return new Vector2(local.X, local.Y);
    }

    /// <summary>
    /// Used just to tell the direction of movement between two events, so the raw world position is
    /// enough.
    /// </summary>
    private static Vector2 _WorldXY(Transform t)
    {
        var p = t.Position;
        return new Vector2(p.X, p.Y);
    }
}
