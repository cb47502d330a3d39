namespace LatticeDash.Platform;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

public enum SelectableTransition { None, ColorTint }

/// <summary>
/// The base of the controls: an interactable flag, a target graphic that shows the control's state by a
/// tint that fades (<see cref="Colors"/>), and the pointer handling that moves between the states. A
/// control is interactable only while every canvas group above it allows interaction.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _wasInteractable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            RefreshState(instant: false);
        }
    }

    /// <summary>The graphic tinted by the state; the object's own graphic when none is set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }

    /// <summary>The state the control shows now.</summary>
    public SelectionState CurrentState { get; private set; }

    /// <summary>The flag and every canvas group above agree.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable()
    {
        _wasInteractable = IsInteractable();
        RefreshState(instant: true);
    }

    protected internal override void OnDisable()
    {
        IsPointerDown = IsPointerInside = false;
        CurrentState = SelectionState.Normal;
        if (Transition == SelectableTransition.ColorTint) TargetGraphic?.CrossFadeColor(Color.White, 0f);
    }

    // A canvas group above may have changed; its flag is not watched, so the state follows it here.
    protected internal override void Update()
    {
        var interactable = IsInteractable();
        if (interactable == _wasInteractable) return;
        _wasInteractable = interactable;
        RefreshState(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData data)
    {
        IsPointerDown = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        IsPointerDown = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData data)
    {
        IsPointerInside = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData data)
    {
        IsPointerInside = false;
        RefreshState(instant: false);
    }

    /// <summary>The state the flags call for.</summary>
    protected SelectionState ComputeState()
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (IsPointerDown) return SelectionState.Pressed;
        return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
    }

    protected void RefreshState(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        DoStateTransition(ComputeState(), instant);
    }

    /// <summary>Shows <paramref name="state"/>: fades the target graphic's tint (at once when <paramref name="instant"/>).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        CurrentState = state;
        if (Transition != SelectableTransition.ColorTint || TargetGraphic == null) return;
        var c = Colors;
        var tint = state switch
        {
            SelectionState.Highlighted => c.Highlighted,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Disabled => c.Disabled,
            _ => c.Normal,
        };
        tint = new Color(Math.Min(1f, tint.R * c.ColorMultiplier), Math.Min(1f, tint.G * c.ColorMultiplier), Math.Min(1f, tint.B * c.ColorMultiplier), Math.Min(1f, tint.A * c.ColorMultiplier));
        TargetGraphic.CrossFadeColor(tint, instant ? 0f : c.FadeDuration);
    }
}
