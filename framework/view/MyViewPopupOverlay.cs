/*
 * Runs the sheet that lies behind a popup: Show activates it, plays its animation and wires its
 * tap, Hide fades it out or switches it off, and a tap asks the manager's current popup to hide.
 * Root has to be set first; while it is null or destroyed, Show and Hide do nothing.
 * CreateTemplate builds a plain sheet that has no animator.
 */
using LatticeDash.Platform;
using MyClasses.UI;

namespace MyClasses;

/// <summary>The darkening sheet directly beneath the newest open popup; a tap on it may close that popup.</summary>
public class MyViewPopupOverlay
{
    public const string BLUEPRINT_NAME = "PopupOverlay";

    private SceneObject? mRoot;
    private Animator? mAnimator;
    /// <summary>
    /// Remembers that the search was made, so a sheet without an animator is not searched on every
    /// call.
    /// </summary>
    private bool mIsAnimatorLooked;
    private MyViewButton? mButton;

    public SceneObject? Root
    {
        get => SceneObject.IsAlive(mRoot) ? mRoot : null;
        set => mRoot = value;
    }

    public Transform? Transform => Root?.Transform;
    public MyViewButton? Button => mButton;

    public void Show()
    {
        var root = Root;
        if (root == null) return;
        root.SetActive(true);
        var animator = _Animator(root);
        animator?.Play("Show");
        if (!Component.IsAlive(mButton)) mButton = root.GetComponent<MyViewButton>() ?? root.AddComponent<MyViewButton>();
        // Clearing first keeps repeated Show calls from stacking the handler, which would handle
        // one tap several times.
        mButton!.OnEventPointerClick.RemoveAllListeners();
        mButton.OnEventPointerClick.AddListener(_OnClickClose);
    }

    public void Hide()
    {
        var root = Root;
        if (root == null) return;
        var animator = _Animator(root);
        // A sheet with no animator or no "Hide" state, such as one from CreateTemplate, is
        // deactivated at once.
        if (animator != null && animator.HasState("Hide")) animator.Play("Hide");
        else root.SetActive(false);
    }

    private Animator? _Animator(SceneObject root)
    {
        if (!mIsAnimatorLooked)
        {
            mIsAnimatorLooked = true;
            mAnimator = root.GetComponent<Animator>();
        }
        return Component.IsAlive(mAnimator) ? mAnimator : null;
    }

    public void _OnClickClose(PointerEventData? data)
    {
        var manager = MyViewManager.Instance;
        if (manager.CurrentLoadingIndicator is { IsActive: true }) return;
        if (!manager.IsClosePopupByClickingOutside) return;
        // Only a popup in its Update state is closed, so taps during its show or hide transition
        // do nothing.
        if (manager.CurrentPopup is { State: EBaseState.Update } popup) popup.Hide();
    }

    /// <summary>A half-black sheet over the whole layer that takes taps silently, for when the stored template cannot be had.</summary>
    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateDetached(BLUEPRINT_NAME, ui: true);
        root.RectTransform!.Stretch();
        var image = root.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0.5f);
        // Needed for the sheet to receive taps at all, and so to keep them from what lies beneath.
        image.RaycastTarget = true;
        var button = root.AddComponent<MyViewButton>();
        // The same white in all four states leaves the sheet's shade unchanged while it is
        // pressed.
        button.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
        button.SFXClick = string.Empty;
        return root;
    }
}
