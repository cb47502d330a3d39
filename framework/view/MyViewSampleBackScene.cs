/*
 * Follows the scene life cycle: init looks up the buttons by path and sets the two effect buttons
 * to their starting look, enter attaches the click handlers and exit detaches them. The handlers
 * pass navigation and dialogs to MyViewManager, while the effect buttons just toggle their own
 * state. A button that is not found stays null and is skipped throughout.
 */
using LatticeDash.Platform;
using MyClasses.UI;

namespace MyClasses;

/// <summary>
/// The framework's second sample scene: its back button (and the back key, through the base) returns to the
/// scene before it; it opens the one- and no-button dialogs and shows the button effects.
/// </summary>
public class MyViewSampleBackScene : MyViewScene
{
    private MyViewButton? mButtonBack;
    private MyViewButton? mButtonDialog1;
    private MyViewButton? mButtonDialog0;
    private MyViewButton? mButtonDark;
    private MyViewButton? mButtonGray;

    public MyViewSampleBackScene(ESceneID id, string blueprintName, bool isInitWhenLoadWorldScene, bool isHideHUD = false, float fadeInDuration = 0.5f, float fadeOutDuration = 0.5f)
        : base(id, blueprintName, isInitWhenLoadWorldScene, isHideHUD, fadeInDuration, fadeOutDuration) { }

    public override void OnViewInit()
    {
        // Must run first: the base finds or creates the root that _Button searches.
        base.OnViewInit();
        mButtonBack = _Button("ButtonBack");
        mButtonDialog1 = _Button("Buttons/ButtonDialog1");
        mButtonDialog0 = _Button("Buttons/ButtonDialog0");
        mButtonDark = _Button("Effects/ButtonDark");
        mButtonGray = _Button("Effects/ButtonGray");
        mButtonDark?.Darken();
        mButtonGray?.GrayOut();
    }

    private MyViewButton? _Button(string path) => MyUtilities.FindObject(Root, path)?.GetComponent<MyViewButton>();

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        // Each handler added here needs its matching removal in OnViewExit; change both lists
        // together.
        mButtonBack?.OnEventPointerClick.AddListener(_OnClickBack);
        mButtonDialog1?.OnEventPointerClick.AddListener(_OnClickDialog1);
        mButtonDialog0?.OnEventPointerClick.AddListener(_OnClickDialog0);
        mButtonDark?.OnEventPointerClick.AddListener(_OnClickDark);
        mButtonGray?.OnEventPointerClick.AddListener(_OnClickGray);
    }

    public override void OnViewExit()
    {
        // The base call only starts the fade-out, so the handlers come off as the fade begins, not
        // when it ends.
        base.OnViewExit();
        mButtonBack?.OnEventPointerClick.RemoveListener(_OnClickBack);
        mButtonDialog1?.OnEventPointerClick.RemoveListener(_OnClickDialog1);
        mButtonDialog0?.OnEventPointerClick.RemoveListener(_OnClickDialog0);
        mButtonDark?.OnEventPointerClick.RemoveListener(_OnClickDark);
        mButtonGray?.OnEventPointerClick.RemoveListener(_OnClickGray);
    }

    /// <summary>
    /// Makes the same call as the base's OnViewBackKey, so button and key behave alike.
    /// </summary>
    private void _OnClickBack(PointerEventData? data) => MyViewManager.Instance.Back();

    private void _OnClickDialog1(PointerEventData? data)
    {
        // The text is set only if the manager returns this popup type; otherwise the click does
        // nothing more.
        if (MyViewManager.Instance.ShowPopup(EPopupID.Dialog1ButtonPopup) is MyViewPopup1Button dialog)
            dialog.SetData("SORRY", "Video ads are not available right now.", "OK", null);
    }

    private void _OnClickDialog0(PointerEventData? data)
    {
        if (MyViewManager.Instance.ShowPopup(EPopupID.Dialog0ButtonPopup) is MyViewPopup0Button dialog)
            dialog.SetData("NOTICE", "A dialog without buttons.\nClose it with the cross or Escape.", (Action<object?>?)null);
    }

    /// <summary>
    /// The argument is evaluated only when the button exists, so reading IsDark needs no check of
    /// its own.
    /// </summary>
    private void _OnClickDark(PointerEventData? data) => mButtonDark?.SetDark(!mButtonDark.IsDark);

    private void _OnClickGray(PointerEventData? data) => mButtonGray?.SetGray(!mButtonGray.IsGray);
}
