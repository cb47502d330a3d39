/*
 * Shows a title and a body in a popup whose one button, the close button, can be hidden.
 * OnViewInit finds the widgets by name under the root, SetData fills them and stores the close
 * callback, OnViewEnter starts listening for clicks, and OnViewExit drops both listeners and
 * callback. SetData therefore has to come after OnViewInit, and again for each showing that needs
 * a callback.
 */
using LatticeDash.Platform;
using MyClasses.UI;

namespace MyClasses;

/// <summary>The standard dialog without buttons: a title, a body and an optional close button.</summary>
public class MyViewPopup0Button : MyViewPopup
{
    protected Text? mTitle;
    protected Text? mBody;
    protected MyViewButton? mButtonClose;
    protected Action<object?>? mActionClose;

    public MyViewPopup0Button(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false)
        : base(id, blueprintName, isFloat, isRepeatable) { }

    public Text? Title => mTitle;
    public Text? Body => mBody;
    public MyViewButton? ButtonClose => mButtonClose;

    public void SetData(string title, string body, Action<object?>? actionClose) => _SetData(title, body, true, actionClose);
    public void SetData(string title, string body) => _SetData(title, body, false, null);
    public void SetData(string body, Action<object?>? actionClose) => _SetData(string.Empty, body, true, actionClose);
    public void SetData(string body, bool isShowCloseButton = false) => _SetData(string.Empty, body, isShowCloseButton, null);

    /// <summary>
    /// The overload chosen decides whether the close button shows, not the callback: a null
    /// actionClose passed to the callback overloads still shows it. A widget that was not found is
    /// skipped.
    /// </summary>
    private void _SetData(string title, string body, bool isShowCloseButton, Action<object?>? actionClose)
    {
        if (mTitle != null) mTitle.Value = title;
        if (mBody != null) mBody.Value = body;
        mButtonClose?.SetActive(isShowCloseButton);
        mActionClose = actionClose;
    }

    /// <summary>
    /// Enter goes to the close button here; PressMainButtonOnSubmit ignores it while it is hidden.
    /// </summary>
    public override MyViewButton? NavigatorMainButton => mButtonClose;

    public override void OnViewInit()
    {
        base.OnViewInit();
        var container = MyUtilities.FindObjectInAllLayers(Root, "Container");
        mBody = MyUtilities.FindObjectInFirstLayer(container, "Body")?.GetComponent<Text>();
        mButtonClose = MyUtilities.FindObjectInFirstLayer(container, "ButtonClose")?.GetComponent<MyViewButton>();
        mTitle = MyUtilities.FindObjectInAllLayers(Root, "Title")?.GetComponent<Text>();
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        mButtonClose?.OnEventPointerClick.AddListener(_OnClickClose);
    }

    public override void OnViewUpdate(float deltaTime)
    {
        base.OnViewUpdate(deltaTime);
        PressMainButtonOnSubmit();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        mButtonClose?.OnEventPointerClick.RemoveAllListeners();
        mActionClose = null;
    }

    /// <summary>
    /// The callback runs before Hide and receives the attached data as it is at the moment of the
    /// click.
    /// </summary>
    private void _OnClickClose(PointerEventData? data)
    {
        mActionClose?.Invoke(mAttachedData);
        Hide();
    }
}
