/*
 * Looks up five buttons in init, attaches their click handlers on enter and detaches them on exit.
 * Each handler hands its work to MyViewManager, so the scene itself keeps no reference to the
 * dialogs, toasts, indicators or running text it opens. Buttons missing from the blueprint stay
 * null, and the remaining ones still work.
 */
using LatticeDash.Platform;
using MyClasses.UI;

namespace MyClasses;

/// <summary>
/// The framework's sample scene: the pattern a screen follows (widgets found once in init, handlers attached
/// on enter and removed on exit), with buttons that open the next scene, a two-button dialog, a toast, a
/// loading indicator and a running text.
/// </summary>
public class MyViewSampleScene : MyViewScene
{
    private MyViewButton? mButtonNext;
    private MyViewButton? mButtonDialog;
    private MyViewButton? mButtonToast;
    private MyViewButton? mButtonLoading;
    private MyViewButton? mButtonRunningText;

    public MyViewSampleScene(ESceneID id, string blueprintName, bool isInitWhenLoadWorldScene, bool isHideHUD = false, float fadeInDuration = 0.5f, float fadeOutDuration = 0.5f)
        : base(id, blueprintName, isInitWhenLoadWorldScene, isHideHUD, fadeInDuration, fadeOutDuration) { }

    public override void OnViewInit()
    {
        // The base sets the root, so the lookups below have to come after it.
        base.OnViewInit();
        mButtonNext = _Button("Buttons/ButtonNext");
        mButtonDialog = _Button("Buttons/ButtonDialog");
        mButtonToast = _Button("Buttons/ButtonToast");
        mButtonLoading = _Button("Buttons/ButtonLoading");
        mButtonRunningText = _Button("Buttons/ButtonRunningText");
    }

    /// <summary>
    /// Paths are relative to the scene's root; a missing object or component yields null rather
    /// than an exception.
    /// </summary>
    private MyViewButton? _Button(string path) => MyUtilities.FindObject(Root, path)?.GetComponent<MyViewButton>();

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        // Pairs with the removals in OnViewExit: a new button needs a line in init, here and
        // there.
        mButtonNext?.OnEventPointerClick.AddListener(_OnClickNext);
        mButtonDialog?.OnEventPointerClick.AddListener(_OnClickDialog);
        mButtonToast?.OnEventPointerClick.AddListener(_OnClickToast);
        mButtonLoading?.OnEventPointerClick.AddListener(_OnClickLoading);
        mButtonRunningText?.OnEventPointerClick.AddListener(_OnClickRunningText);
    }

    public override void OnViewExit()
    {
        // Begins the fade-out and returns at once; the handlers are then removed while the screen
        // is still being covered.
        base.OnViewExit();
        mButtonNext?.OnEventPointerClick.RemoveListener(_OnClickNext);
        mButtonDialog?.OnEventPointerClick.RemoveListener(_OnClickDialog);
        mButtonToast?.OnEventPointerClick.RemoveListener(_OnClickToast);
        mButtonLoading?.OnEventPointerClick.RemoveListener(_OnClickLoading);
        mButtonRunningText?.OnEventPointerClick.RemoveListener(_OnClickRunningText);
    }

    private void _OnClickNext(PointerEventData? data) => MyViewManager.Instance.ShowScene(ESceneID.SettingScene);

    private void _OnClickDialog(PointerEventData? data)
    {
        var manager = MyViewManager.Instance;
        // "No" carries no callback, while "Yes" ignores its argument and opens the same scene as
        // the next button. Any other popup type, or null, is left without this text.
        if (manager.ShowPopup(EPopupID.Dialog2ButtonsPopup) is MyViewPopup2Buttons dialog)
            dialog.SetData("NEXT SCREEN?", "Open the second sample screen?\nIt fades out and in.", "No", null, "Yes", _ => manager.ShowScene(ESceneID.SettingScene));
    }

    private void _OnClickToast(PointerEventData? data) => MyViewManager.Instance.ShowToast("Saved. Toasts hide by themselves.", EToastDuration.Short);

    private void _OnClickLoading(PointerEventData? data)
    {
        var manager = MyViewManager.Instance;
        // The callback only shows a toast. Nothing here keeps a handle to the indicator or hides
        // it, on exit either, so its end is left to the manager.
        manager.ShowLoadingIndicator(ELoadingIndicatorID.Circle, 2f, () => manager.ShowToast("Still waiting? It timed out.", EToastDuration.Short));
    }

    private void _OnClickRunningText(PointerEventData? data) =>
        MyViewManager.Instance.ShowRunningText("A running text crosses the top once, then hides itself.");
}
