using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// A campaign level's goals (win, and two diamond counts for more stars) with a start button. The start
/// action runs once the popup has hidden: after Start or the back key, never after the close button.
/// </summary>
public sealed class StarPopup : MyViewPopup
{
    private Text? _txtTitle;
    private Text? _txtStar1;
    private Text? _txtStar2;
    private Text? _txtStar3;
    private MyViewButton? _btnClose;
    private MyViewButton? _btnMain;
    private Action? _actionMain;

    public StarPopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }

    public override MyViewButton? NavigatorMainButton => _btnMain;

    public override void OnViewInit()
    {
        base.OnViewInit();
        var root = Root;
        _txtTitle = MyUtilities.FindObject(root, "Container/Title")?.GetComponent<Text>();
        _txtStar1 = MyUtilities.FindObject(root, "Container/Conditions/Content (0)")?.GetComponent<Text>();
        _txtStar2 = MyUtilities.FindObject(root, "Container/Conditions/Content (1)")?.GetComponent<Text>();
        _txtStar3 = MyUtilities.FindObject(root, "Container/Conditions/Content (2)")?.GetComponent<Text>();
        _btnClose = MyUtilities.FindObject(root, "Container/ButtonClose")?.GetComponent<MyViewButton>();
        _btnMain = MyUtilities.FindObject(root, "Container/ButtonStart")?.GetComponent<MyViewButton>();
        _btnMain?.SetText(GameText.Get("Start"));
    }

    public void SetData(string title, string star1, string star2, string star3, Action action)
    {
        if (_txtTitle != null) _txtTitle.Value = title;
        if (_txtStar1 != null) _txtStar1.Value = star1;
        if (_txtStar2 != null) _txtStar2.Value = star2;
        if (_txtStar3 != null) _txtStar3.Value = star3;
        _actionMain = action;
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        _btnClose?.OnEventPointerClick.AddListener(_OnClickClose);
        _btnMain?.OnEventPointerClick.AddListener(_OnClickStart);
    }

    public override void OnViewUpdate(float deltaTime)
    {
        base.OnViewUpdate(deltaTime);
        // On the desktop, Enter presses the main button as on the standard dialogs.
        PressMainButtonOnSubmit();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        _btnClose?.OnEventPointerClick.RemoveAllListeners();
        _btnMain?.OnEventPointerClick.RemoveAllListeners();
    }

    public override bool OnViewInvisible()
    {
        if (!base.OnViewInvisible()) return false;
        // Taken before it runs, so the action can never run twice, whatever it starts.
        var action = _actionMain;
        _actionMain = null;
        action?.Invoke();
        return true;
    }

    private void _OnClickClose(PointerEventData? data)
    {
        _actionMain = null;
        Hide();
    }

    private void _OnClickStart(PointerEventData? data) => Hide();
}
