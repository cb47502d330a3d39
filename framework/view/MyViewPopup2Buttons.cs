/*
 * Offers a choice between a left and a right button under a title and a body, with a close button
 * that can be hidden. OnViewInit finds the widgets by name, SetData fills them and stores one
 * callback per button, and OnViewEnter connects the clicks to handlers that run the callback and
 * then hide the popup. OnViewExit undoes the connections and forgets the callbacks, so SetData is
 * needed for each showing, after OnViewInit.
 */
using LatticeDash.Platform;
using MyClasses.UI;

namespace MyClasses;

/// <summary>The standard dialog with a left and a right button (the right one is the main one, pressed by
/// Enter) and an optional close button. It hides itself on either button unless told otherwise.</summary>
public class MyViewPopup2Buttons : MyViewPopup
{
    protected Text? mTitle;
    protected Text? mBody;
    protected MyViewButton? mButtonClose;
    protected MyViewButton? mButtonLeft;
    protected MyViewButton? mButtonRight;
    protected Action<object?>? mActionClose;
    protected Action<object?>? mActionLeft;
    protected Action<object?>? mActionRight;
    /// <summary>
    /// Starts true so that either button closes the popup even if SetData was never called.
    /// </summary>
    protected bool mIsAutoHideWhenClickButton = true;

    public MyViewPopup2Buttons(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false)
        : base(id, blueprintName, isFloat, isRepeatable) { }

    public Text? Title => mTitle;
    public Text? Body => mBody;
    public MyViewButton? ButtonClose => mButtonClose;
    public MyViewButton? ButtonLeft => mButtonLeft;
    public MyViewButton? ButtonRight => mButtonRight;
    public bool IsAutoHideWhenClickButton => mIsAutoHideWhenClickButton;

    /// <summary>
    /// The callbacks come in the order left, right, close, each button's caption standing directly
    /// before its callback. Passing null for actionClose still shows the close button; it then only
    /// hides the popup.
    /// </summary>
    public void SetData(string title, string content, string buttonLeft, Action<object?>? actionLeft, string buttonRight, Action<object?>? actionRight, Action<object?>? actionClose, bool isAutoHideWhenClickButton = true) =>
        _SetData(title, content, true, actionClose, buttonLeft, actionLeft, buttonRight, actionRight, isAutoHideWhenClickButton);

    public void SetData(string title, string content, string buttonLeft, Action<object?>? actionLeft, string buttonRight, Action<object?>? actionRight, bool isAutoHideWhenClickButton = true) =>
        _SetData(title, content, false, null, buttonLeft, actionLeft, buttonRight, actionRight, isAutoHideWhenClickButton);

    public void SetData(string content, string buttonLeft, Action<object?>? actionLeft, string buttonRight, Action<object?>? actionRight, Action<object?>? actionClose, bool isAutoHideWhenClickButton = true) =>
        _SetData(string.Empty, content, true, actionClose, buttonLeft, actionLeft, buttonRight, actionRight, isAutoHideWhenClickButton);

    public void SetData(string content, string buttonLeft, Action<object?>? actionLeft, string buttonRight, Action<object?>? actionRight, bool isAutoHideWhenClickButton = true) =>
        _SetData(string.Empty, content, false, null, buttonLeft, actionLeft, buttonRight, actionRight, isAutoHideWhenClickButton);

    /// <summary>
    /// For a plain notice: with no callbacks, both buttons do nothing but hide the popup, and
    /// nothing tells the caller which was pressed. The first bool is the close button, the second
    /// auto-hide.
    /// </summary>
    public void SetData(string content, string buttonLeft, string buttonRight, bool isShowCloseButton = false, bool isAutoHideWhenClickButton = true) =>
        _SetData(string.Empty, content, isShowCloseButton, null, buttonLeft, null, buttonRight, null, isAutoHideWhenClickButton);

    /// <summary>
    /// Overwrites captions, callbacks and flags together, so a reused popup keeps nothing of its
    /// last content. A widget that OnViewInit did not find is passed over without an error.
    /// </summary>
    private void _SetData(string title, string content, bool isShowCloseButton, Action<object?>? actionClose,
        string buttonLeft, Action<object?>? actionLeft, string buttonRight, Action<object?>? actionRight, bool isAutoHideWhenClickButton)
    {
        if (mTitle != null) mTitle.Value = title;
        if (mBody != null) mBody.Value = content;
        mButtonClose?.SetActive(isShowCloseButton);
        mActionClose = actionClose;
        mButtonLeft?.SetText(buttonLeft);
        mActionLeft = actionLeft;
        mButtonRight?.SetText(buttonRight);
        mActionRight = actionRight;
        mIsAutoHideWhenClickButton = isAutoHideWhenClickButton;
    }

    /// <summary>
    /// Enter stands for the right button, so the confirming choice belongs there.
    /// </summary>
    public override MyViewButton? NavigatorMainButton => mButtonRight;

    /// <summary>
    /// The names are a contract with the blueprint: body and buttons are searched for in the first
    /// layer of "Container", the title in all layers under the root. Renaming one leaves its field
    /// null, and that widget is then ignored.
    /// </summary>
    public override void OnViewInit()
    {
        base.OnViewInit();
        var container = MyUtilities.FindObjectInAllLayers(Root, "Container");
        mBody = MyUtilities.FindObjectInFirstLayer(container, "Body")?.GetComponent<Text>();
        mButtonLeft = MyUtilities.FindObjectInFirstLayer(container, "ButtonLeft")?.GetComponent<MyViewButton>();
        mButtonRight = MyUtilities.FindObjectInFirstLayer(container, "ButtonRight")?.GetComponent<MyViewButton>();
        mButtonClose = MyUtilities.FindObjectInFirstLayer(container, "ButtonClose")?.GetComponent<MyViewButton>();
        mTitle = MyUtilities.FindObjectInAllLayers(Root, "Title")?.GetComponent<Text>();
    }

    /// <summary>
    /// Listeners are added at each entry because OnViewExit removes them all.
    /// </summary>
    public override void OnViewEnter()
    {
        base.OnViewEnter();
        mButtonClose?.OnEventPointerClick.AddListener(_OnClickClose);
        mButtonLeft?.OnEventPointerClick.AddListener(_OnClickLeft);
        mButtonRight?.OnEventPointerClick.AddListener(_OnClickRight);
    }

    public override void OnViewUpdate(float deltaTime)
    {
        base.OnViewUpdate(deltaTime);
        PressMainButtonOnSubmit();
    }

    /// <summary>
    /// The buttons lose all their listeners, including those other code added through ButtonLeft,
    /// ButtonRight or ButtonClose; such code has to add them again for the next showing.
    /// </summary>
    public override void OnViewExit()
    {
        base.OnViewExit();
        mButtonClose?.OnEventPointerClick.RemoveAllListeners();
        mButtonLeft?.OnEventPointerClick.RemoveAllListeners();
        mButtonRight?.OnEventPointerClick.RemoveAllListeners();
        mActionClose = null;
        mActionLeft = null;
        mActionRight = null;
    }

    /// <summary>
    /// Hides regardless of the auto-hide flag, which covers the left and right buttons.
    /// </summary>
    private void _OnClickClose(PointerEventData? data)
    {
        mActionClose?.Invoke(mAttachedData);
        Hide();
    }

    /// <summary>
    /// The callback comes before Hide, so it runs while the popup has not yet been told to leave.
    /// </summary>
    private void _OnClickLeft(PointerEventData? data)
    {
        mActionLeft?.Invoke(mAttachedData);
        if (mIsAutoHideWhenClickButton) Hide();
    }

    private void _OnClickRight(PointerEventData? data)
    {
        mActionRight?.Invoke(mAttachedData);
        if (mIsAutoHideWhenClickButton) Hide();
    }
}
