/*
 * Shows a title, a body, a captioned main button and a close button that can be hidden. OnViewInit
 * looks the widgets up by name, SetData fills them and keeps the two callbacks and the auto-hide
 * choice, and the click handlers wired in OnViewEnter use those. OnViewExit clears listeners and
 * callbacks, so a popup shown again needs a new SetData call, made once OnViewInit has found the
 * widgets.
 */
using LatticeDash.Platform;
using MyClasses.UI;

namespace MyClasses;

/// <summary>The standard dialog with one main button (Enter presses it) and an optional close button.</summary>
public class MyViewPopup1Button : MyViewPopup
{
    protected Text? mTitle;
    protected Text? mBody;
    protected MyViewButton? mButtonClose;
    protected MyViewButton? mButtonMain;
    protected Action<object?>? mActionClose;
    protected Action<object?>? mActionMain;
    /// <summary>
    /// Concerns the main button alone; the close button hides the popup whatever this says.
    /// </summary>
    protected bool mIsAutoHideWhenClickButton;

    public MyViewPopup1Button(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false)
        : base(id, blueprintName, isFloat, isRepeatable) { }

    public Text? Title => mTitle;
    public Text? Body => mBody;
    public MyViewButton? ButtonClose => mButtonClose;
    public MyViewButton? ButtonMain => mButtonMain;
    public bool IsAutoHideWhenClickButton => mIsAutoHideWhenClickButton;

    public void SetData(string title, string content, string mainButton, Action<object?>? actionMain, Action<object?>? actionClose, bool isAutoHideWhenClickButton = true) =>
        _SetData(title, content, true, actionClose, mainButton, actionMain, isAutoHideWhenClickButton);

    public void SetData(string title, string content, string mainButton, Action<object?>? actionMain, bool isAutoHideWhenClickButton = true) =>
        _SetData(title, content, false, null, mainButton, actionMain, isAutoHideWhenClickButton);

    public void SetData(string content, string mainButton, Action<object?>? actionMain, Action<object?>? actionClose, bool isAutoHideWhenClickButton = true) =>
        _SetData(string.Empty, content, true, actionClose, mainButton, actionMain, isAutoHideWhenClickButton);

    public void SetData(string content, string buttonMain, Action<object?>? actionMain, bool isAutoHideWhenClickButton = true) =>
        _SetData(string.Empty, content, false, null, buttonMain, actionMain, isAutoHideWhenClickButton);

    /// <summary>
    /// The first bool here is the close button, whereas after a callback argument it is auto-hide:
    /// SetData("Text", "OK", false) hides the close button, SetData("Text", "OK", null, false)
    /// keeps the popup open on a main click.
    /// </summary>
    public void SetData(string content, string buttonMain, bool isShowCloseButton = false, bool isAutoHideWhenClickButton = true) =>
        _SetData(string.Empty, content, isShowCloseButton, null, buttonMain, null, isAutoHideWhenClickButton);

    /// <summary>
    /// Every overload ends here and every setting is overwritten, so nothing from an earlier call
    /// survives. Missing widgets are skipped, but the callbacks are stored regardless.
    /// </summary>
    private void _SetData(string title, string content, bool isShowCloseButton, Action<object?>? actionClose, string buttonMain, Action<object?>? actionMain, bool isAutoHideWhenClickButton)
    {
        if (mTitle != null) mTitle.Value = title;
        if (mBody != null) mBody.Value = content;
        mButtonClose?.SetActive(isShowCloseButton);
        mActionClose = actionClose;
        mButtonMain?.SetText(buttonMain);
        mActionMain = actionMain;
        mIsAutoHideWhenClickButton = isAutoHideWhenClickButton;
    }

    /// <summary>
    /// The button that PressMainButtonOnSubmit clicks on Enter.
    /// </summary>
    public override MyViewButton? NavigatorMainButton => mButtonMain;

    public override void OnViewInit()
    {
        base.OnViewInit();
        var container = MyUtilities.FindObjectInAllLayers(Root, "Container");
        mBody = MyUtilities.FindObjectInFirstLayer(container, "Body")?.GetComponent<Text>();
        mButtonMain = MyUtilities.FindObjectInFirstLayer(container, "ButtonMain")?.GetComponent<MyViewButton>();
        mButtonClose = MyUtilities.FindObjectInFirstLayer(container, "ButtonClose")?.GetComponent<MyViewButton>();
        // The title is searched for in the container's first layer, like the other widgets, so it
        // cannot sit deeper in the blueprint.
        mTitle = MyUtilities.FindObjectInFirstLayer(container, "Title")?.GetComponent<Text>();
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        mButtonClose?.OnEventPointerClick.AddListener(_OnClickClose);
        mButtonMain?.OnEventPointerClick.AddListener(_OnClickMain);
    }

    public override void OnViewUpdate(float deltaTime)
    {
        base.OnViewUpdate(deltaTime);
        PressMainButtonOnSubmit();
    }

    /// <summary>
    /// Removing the listeners here pairs with adding them in OnViewEnter; without it a second
    /// showing would run each handler twice per click.
    /// </summary>
    public override void OnViewExit()
    {
        base.OnViewExit();
        mButtonClose?.OnEventPointerClick.RemoveAllListeners();
        mButtonMain?.OnEventPointerClick.RemoveAllListeners();
        mActionClose = null;
        mActionMain = null;
    }

    private void _OnClickClose(PointerEventData? data)
    {
        mActionClose?.Invoke(mAttachedData);
        Hide();
    }

    /// <summary>
    /// With auto-hide off, the callback or other code has to call Hide itself, for example after
    /// checking an input.
    /// </summary>
    private void _OnClickMain(PointerEventData? data)
    {
        mActionMain?.Invoke(mAttachedData);
        if (mIsAutoHideWhenClickButton) Hide();
    }
}
