using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// Asks the player to rate the game. Both answers, and the back key (the same as "Later"), are the caller's:
/// the popup never hides itself while the caller gave it something to do.
/// </summary>
public sealed class RatingPopup : MyViewPopup
{
    private MyViewButton? _btnCancel;
    private MyViewButton? _btnOpen;
    private Action? _onClickCancel;
    private Action? _onClickOpen;

    public RatingPopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }

    public void SetData(Action onClickCancel, Action onClickOpen)
    {
        _onClickCancel = onClickCancel;
        _onClickOpen = onClickOpen;
    }

    public override MyViewButton? NavigatorMainButton => _btnOpen;

    public override void OnViewInit()
    {
        base.OnViewInit();
        _btnCancel = MyUtilities.FindObject(Root, "Container/ButtonCancel")?.GetComponent<MyViewButton>();
        _btnOpen = MyUtilities.FindObject(Root, "Container/ButtonOpen")?.GetComponent<MyViewButton>();
        PopupButtonLabel.Localize(_btnCancel);
        PopupButtonLabel.Localize(_btnOpen);
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        _btnCancel?.OnEventPointerClick.AddListener(_OnClickCancel);
        _btnOpen?.OnEventPointerClick.AddListener(_OnClickOpen);
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        _btnCancel?.OnEventPointerClick.RemoveAllListeners();
        _btnOpen?.OnEventPointerClick.RemoveAllListeners();
    }

    public override void OnViewBackKey()
    {
        // Shown without a cancel action, the popup would have no way out by the key: it closes like any popup.
        if (_onClickCancel == null) base.OnViewBackKey();
        else _onClickCancel();
    }

    private void _OnClickCancel(PointerEventData? data) => _onClickCancel?.Invoke();

    private void _OnClickOpen(PointerEventData? data) => _onClickOpen?.Invoke();
}
