using System.Collections;

namespace LatticeDash.Platform;

/// <summary>
/// A push button: a click (pointer down and up on it without a drag in between) on an interactable button
/// raises <see cref="OnClick"/>. <see cref="Submit"/> does the same from code or a key, flashing the pressed
/// state before fading back.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    private Routine? _flash;

    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Press();
    }

    /// <summary>Raises <see cref="OnClick"/> when the button is running and interactable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>A click from a key or from code: the click, and the pressed state shown for one fade.</summary>
    public void Submit()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Press();
        if (!IsActiveAndEnabled) return;
        DoStateTransition(SelectionState.Pressed, instant: false);
        StopRoutine(_flash);
        _flash = StartRoutine(FadeBack());
    }

    private IEnumerator FadeBack()
    {
        var until = Time.RealTime + Colors.FadeDuration;
        while (Time.RealTime < until) yield return null;
        RefreshState(instant: false);
        _flash = null;
    }
}
