using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>
/// Makes an interface element draggable on a screen-space canvas: it follows the pointer (keeping the grab
/// offset if asked), stays inside an optional boundary, and on release either goes back under the parent it
/// came from or stays in the slot (<see cref="MyViewDropHandler"/>) that took it.
/// </summary>
public class MyViewDragHandler : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The element being dragged, shared by every handler: one drag at a time.</summary>
    public static SceneObject? Item;

    public RectTransform? mBoundary;
    public Transform? mParentObjectForDragging;
    public bool mIsApplyTouchOffset = true;
    public bool mIsResetPositionAfterDragging;
    public bool mIsAlwaysRefindCanvasScaler;

    private CanvasScaler? mCanvasScaler;
    private Vector2 mScreenCanvasRatio = Vector2.One;
    private Transform? mOriginalParent;
    private int mOriginalIndex;
    private Vector3 mOriginalPosition;
    private Vector3 mOriginalScale;
    private Vector2 mOriginalSizeDelta;
    private Vector3 mTouchOffsetDistance;
    private bool mIsDragging;
    private CanvasGroup? mCanvasGroup;
    private UiEvent<PointerEventData>? mOnEventPointerBeginDrag;
    private UiEvent<PointerEventData>? mOnEventPointerEndDrag;

    public RectTransform? Boundary
    {
        get => mBoundary;
        set => mBoundary = value;
    }

    public Transform? ParentOjectWhenDragging
    {
        get => mParentObjectForDragging;
        set => mParentObjectForDragging = value;
    }

    public bool IsApplyTouchOffset
    {
        get => mIsApplyTouchOffset;
        set => mIsApplyTouchOffset = value;
    }

    public bool IsResetPositionAfterDragging
    {
        get => mIsResetPositionAfterDragging;
        set => mIsResetPositionAfterDragging = value;
    }

    public bool IsAlwaysRefindCanvasScaler
    {
        get => mIsAlwaysRefindCanvasScaler;
        set => mIsAlwaysRefindCanvasScaler = value;
    }

    public bool IsDragging
    {
        get => mIsDragging;
        set => mIsDragging = value;
    }

    /// <summary>Screen pixels per canvas unit on each axis, as found at the last drag start.</summary>
    public Vector2 ScreenCanvasRatio => mScreenCanvasRatio;

    public UiEvent<PointerEventData> OnEventPointerBeginDrag => mOnEventPointerBeginDrag ??= new UiEvent<PointerEventData>();
    public UiEvent<PointerEventData> OnEventPointerEndDrag => mOnEventPointerEndDrag ??= new UiEvent<PointerEventData>();

    private CanvasGroup Group => mCanvasGroup ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    public void OnBeginDrag(PointerEventData data)
    {
        Item = SceneObject;
        if (mCanvasScaler == null || mIsAlwaysRefindCanvasScaler)
        {
            mCanvasScaler = null;
            for (var p = SceneObject.Parent; p != null && mCanvasScaler == null; p = p.Parent) mCanvasScaler = p.GetComponent<CanvasScaler>();
        }
        mScreenCanvasRatio = Vector2.One;
        // The canvas's own factor: it is what the scaler applies on both axes, whatever the window's shape.
        if (mCanvasScaler is { ScaleMode: CanvasScaleMode.ScaleWithScreenSize } scaler)
        {
            var factor = scaler.GetComponent<Canvas>()?.ScaleFactor ?? scaler.ComputeScaleFactor(Screen.Width, Screen.Height);
            mScreenCanvasRatio = new Vector2(factor, factor);
        }
        Group.BlocksRaycasts = false;
        mOnEventPointerBeginDrag?.Invoke(data);

        mOriginalParent = SceneObject.Parent?.Transform;
        mOriginalPosition = Transform.Position;
        mOriginalScale = Transform.LocalScale;
        mOriginalSizeDelta = RectTransform?.SizeDelta ?? Vector2.Zero;
        mOriginalIndex = SceneObject.SiblingIndex;
        mTouchOffsetDistance = Transform.Position - new Vector3(data.Position, 0f);
        if (mParentObjectForDragging != null) MyViewDropHandler.SetParentKeepingWorld(SceneObject, mParentObjectForDragging.SceneObject);
    }

    public void OnDrag(PointerEventData data)
    {
        mIsDragging = true;
        var position = new Vector3(data.Position, 0f);
        if (mIsApplyTouchOffset) position += mTouchOffsetDistance;
        if (mBoundary != null && RectTransform is { } rect)
        {
            var w = rect.Size.X * mScreenCanvasRatio.X;
            var h = rect.Size.Y * mScreenCanvasRatio.Y;
            var bw = mBoundary.Size.X * mScreenCanvasRatio.X;
            var bh = mBoundary.Size.Y * mScreenCanvasRatio.Y;
            var b = mBoundary.Position;
            position.X = _Clamp(position.X, b.X - bw / 2f + w / 2f, b.X + bw / 2f - w / 2f);
            position.Y = _Clamp(position.Y, b.Y - bh / 2f + h / 2f, b.Y + bh / 2f - h / 2f);
        }
        Transform.Position = position;
    }

    public void OnEndDrag(PointerEventData data)
    {
        Item = null;
        mIsDragging = false;
        Group.BlocksRaycasts = true;
        _ReturnIfNotTaken();
        mOnEventPointerEndDrag?.Invoke(data);
    }

    /// <summary>Gives up the drag in progress: the dragged element goes back as on a release outside every
    /// slot. <see cref="Item"/> stays set and no event is raised.</summary>
    public static void Cancel()
    {
        if (Item == null || Item.GetComponent<MyViewDragHandler>() is not { } handler) return;
        handler.Group.BlocksRaycasts = true;
        handler._ReturnIfNotTaken();
    }

    // A boundary narrower than the element pins it to the boundary's centre line rather than throwing.
    private static float _Clamp(float value, float min, float max) => min > max ? (min + max) / 2f : Math.Clamp(value, min, max);

    private void _ReturnIfNotTaken()
    {
        var parent = SceneObject.Parent?.Transform;
        if (parent != mOriginalParent && (mParentObjectForDragging == null || parent != mParentObjectForDragging)) return;
        SceneObject.SetParent(mOriginalParent?.SceneObject);
        SceneObject.SiblingIndex = mOriginalIndex;
        if (mIsResetPositionAfterDragging) Transform.Position = mOriginalPosition;
        Transform.LocalScale = mOriginalScale;
        if (RectTransform is { } rect) rect.SizeDelta = mOriginalSizeDelta;
    }
}
