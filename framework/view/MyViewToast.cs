/*
 * Shows one message at a time on a scene object assigned through Root, with a timer that doubles
 * as the showing flag. Show fills the text, activates the root and starts the timer; LateUpdate
 * must then be called each frame to count it down, and calls Hide when it ends. The first three
 * LateUpdate calls after a Show also cap the container's width. CreateTemplate builds an object
 * tree with the names and components that Show and _LimitWidth look up.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// A short message at the bottom of the screen that hides itself after its time. A long message wraps at
/// 95 percent of the reference width instead of running off the screen.
/// </summary>
public class MyViewToast
{
    public const string BLUEPRINT_NAME = "Toast";
    private const float MAX_WIDTH_SHARE = 0.95f;

    private Text? mText;
    private SceneObject? mRoot;
    private Animator? mAnimator;
    /// <summary>
    /// Set by the first Show that gets as far as the animator, so a toast without one is not
    /// searched again on each message.
    /// </summary>
    private bool mIsAnimatorLooked;
    private MyTimer? mTimer;
    private int mNumFrameNeedResize;

    public SceneObject? Root
    {
        // A destroyed root reads as null, so callers need only a null check.
        get => SceneObject.IsAlive(mRoot) ? mRoot : null;
        set => mRoot = value;
    }

    public Transform? Transform => Root?.Transform;
    public Text? Text => mText;
    public bool IsShowing => mTimer != null;

    public void Show(string content, float duration)
    {
        var root = Root;
        if (root == null) return;
        if (!Component.IsAlive(mText)) mText = MyUtilities.FindObjectInAllLayers(root, "Text")?.GetComponent<Text>();
        if (mText == null)
        {
            Log.Error("[MyViewToast] Show(): Could not find Text component.");
            return;
        }
        // Undoes the cap _LimitWidth may have set for an earlier long message, so the new text is
        // measured without it.
        if (mText.SceneObject.Parent?.GetComponent<LayoutElement>() is { } element) element.PreferredWidth = -1f;
        // A Show during a running toast replaces the timer, so the new message gets its full
        // duration.
        mTimer = new MyTimer(duration);
        root.SetActive(true);
        mText.Value = content;
        if (!mIsAnimatorLooked)
        {
            mIsAnimatorLooked = true;
            mAnimator = root.GetComponent<Animator>();
        }
        if (Component.IsAlive(mAnimator)) mAnimator!.Play("Show", restart: true);
        mNumFrameNeedResize = 3;
    }

    /// <summary>The after-frame step: keeps a long message inside the screen while the layout settles, then counts down.</summary>
    public void LateUpdate(float deltaTime)
    {
        if (mTimer == null) return;
        // One test a frame for three frames: the layout settles between them.
        if (mNumFrameNeedResize > 0)
        {
            _LimitWidth();
            mNumFrameNeedResize--;
        }
        mTimer.Update(deltaTime);
        if (mTimer.IsJustDone()) Hide();
    }

    private void _LimitWidth()
    {
        var container = mText?.SceneObject.Parent;
        var scaler = MyViewManager.Instance.CanvasOnTop?.GetComponent<CanvasScaler>();
        if (container?.RectTransform is not { } rect || scaler == null) return;
        var width = rect.Size.X;
        // With a reference width of 1000 the limit is 950: a container measured at 1200 gets a
        // preferred width of 950, one at 600 is left alone.
        var limit = MAX_WIDTH_SHARE * scaler.ReferenceResolution.X;
        if (width > 0f && width > limit && container.GetComponent<LayoutElement>() is { } element) element.PreferredWidth = limit;
    }

    public void Hide()
    {
        var root = Root;
        if (root == null) return;
        // Cleared before the animation starts, so IsShowing is already false while the toast plays
        // its way out.
        mTimer = null;
        // With a Hide state the root must stay active for the animation to be seen; otherwise it
        // is switched off at once.
        if (Component.IsAlive(mAnimator) && mAnimator!.HasState("Hide")) mAnimator.Play("Hide", restart: true);
        else root.SetActive(false);
    }

    /// <summary>A plain toast, for when the stored template cannot be had.</summary>
    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateDetached(BLUEPRINT_NAME, ui: true);
        root.RectTransform!.Stretch();
        var container = SceneObject.CreateDetached("Container", ui: true);
        container.SetParent(root);
        var rect = container.RectTransform!;
        // Anchor and pivot both sit at the bottom centre, so the box grows upwards from 40 units
        // above the root's lower edge as lines are added.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(500, 80);
        rect.AnchoredPosition = new Vector2(0, 40);
        var image = container.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0.5f);
        image.RaycastTarget = false;
        // Needed beyond its minimum sizes: Show and _LimitWidth write the preferred width here,
        // and the fitter below sizes the container from it.
        var element = container.AddComponent<LayoutElement>();
        element.MinWidth = 80;
        element.MinHeight = 80;
        var layout = container.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new Padding(20, 20, 20, 20);
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = true;
        var fitter = container.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        var group = container.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        // The name must stay the one Show searches for.
        var textObject = SceneObject.CreateDetached("Text", ui: true);
        textObject.SetParent(container);
        var text = textObject.AddComponent<Text>();
        text.Color = Color.White;
        text.FontSize = 40;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.RaycastTarget = false;
        return root;
    }
}
