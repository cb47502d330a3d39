using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// The root of an interface: drawn after the world, canvases by <see cref="SortingOrder"/> (lower first,
/// equal orders in hierarchy order), each one's graphics in hierarchy order, parents before children.
/// A root canvas covers the screen: its rectangle is the screen divided by the scale factor its
/// <see cref="CanvasScaler"/> picks, so the world position of everything under it is in screen pixels.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortingOrder;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            DrawOrder.Changed();
        }
    }

    /// <summary>Screen pixels per canvas unit, as last laid out.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>True when no other canvas is above this one in the hierarchy.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    protected internal override void Awake()
    {
        if (RectTransform == null)
            Log.Error($"[Canvas] Awake(): \"{SceneObject.Name}\" is not an interface object; its canvas has no rectangle to lay out.");
    }

    protected internal override void OnEnable()
    {
        UpdateLayout();
        // The world's pointer events start with its first canvas.
        _ = EventSystem.Current;
    }

    /// <summary>Fits the canvas rectangle to the screen. Only a canvas without a parent rectangle is fitted;
    /// a nested one is laid out by its parent like any interface object.</summary>
    public void UpdateLayout()
    {
        var rt = RectTransform;
        if (rt == null || SceneObject.Parent?.Transform is RectTransform) return;
        var scaler = GetComponent<CanvasScaler>();
        var scale = scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(Screen.Width, Screen.Height) : 1f;
        ScaleFactor = scale;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.RootSize = new Vector2(Screen.Width / scale, Screen.Height / scale);
        rt.LocalScale = new Vector3(scale, scale, 1f);
        rt.LocalRotation = 0f;
        rt.LocalPosition = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
    }
}
