using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>
/// A slot for <see cref="MyViewDragHandler"/> elements: it takes the element dropped on it, centres it on
/// its own origin, fits it to its rectangle if asked, and holds it until it is dragged away.
/// </summary>
public class MyViewDropHandler : Component, IDropHandler
{
    public bool mIsEnable = true;
    public bool mIsAutoFitSize = true;

    private SceneObject? mItem;
    private UiEvent<PointerEventData>? mOnEventPointerDrop;

    public bool IsEnable
    {
        get => mIsEnable;
        set => mIsEnable = value;
    }

    public bool IsAutoFitSize
    {
        get => mIsAutoFitSize;
        set => mIsAutoFitSize = value;
    }

    public UiEvent<PointerEventData> OnEventPointerDrop => mOnEventPointerDrop ??= new UiEvent<PointerEventData>();

    /// <summary>The element the slot holds; forgotten once it is no longer a direct child of the slot.</summary>
    public SceneObject? Item
    {
        get
        {
            if (mItem != null && (mItem.IsDestroyed || mItem.Parent != SceneObject)) mItem = null;
            return mItem;
        }
    }

    public void OnDrop(PointerEventData data)
    {
        if (Item != null) return;
        // A drop of something that no drag handler carries (another kind of drag) leaves the slot empty.
        if (mIsEnable && MyViewDragHandler.Item is { } item && item != SceneObject)
        {
            SetParentKeepingWorld(item, SceneObject);
            item.Transform.LocalPosition = Vector3.Zero;
            if (mIsAutoFitSize && item.RectTransform is { } rect && RectTransform is { } own)
                rect.SizeDelta += own.Size - rect.Size;
            mItem = item;
        }
        mOnEventPointerDrop?.Invoke(data);
    }

    /// <summary>Moves <paramref name="o"/> under <paramref name="parent"/> where it stands on the screen, at the size it shows.</summary>
    internal static void SetParentKeepingWorld(SceneObject o, SceneObject parent)
    {
        var position = o.Transform.Position;
        var scale = o.Transform.LossyScale;
        o.SetParent(parent);
        var parentScale = parent.Transform.LossyScale;
        o.Transform.LocalScale = new Vector3(_Divide(scale.X, parentScale.X), _Divide(scale.Y, parentScale.Y), _Divide(scale.Z, parentScale.Z));
        o.Transform.Position = position;
    }

    private static float _Divide(float a, float b) => b == 0f ? a : a / b;
}
