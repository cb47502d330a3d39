/*
 * Moves a text through a small state machine: Show and Hide only record a request, and LateUpdate,
 * which must be called each frame, carries it out. Root has to be assigned first, since both
 * requests return without effect when it is missing. Show leads to a measuring step that sets
 * speed, start and end, then to Update, which moves the text until it passes the end, then to
 * Hide, which deactivates the root and returns to Idle. CreateTemplate builds an object tree with
 * the child names that _SetUp looks up.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// A line of text that scrolls once from right to left across a band at the top of the screen, faster the
/// longer it is (up to its maximum speed), and then hides itself.
/// </summary>
public class MyViewRunningText
{
    public const string BLUEPRINT_NAME = "RunningText";

    public enum EState
    {
        Idle = 0,
        Show = 1,
        Update = 2,
        Hide = 3,
    }

    private Text? mText;
    private SceneObject? mRoot;
    private SceneObject? mContainer;
    private RectTransform? mMask;
    private Vector3 mCurPos;
    private EState mState;
    /// <summary>
    /// Kept because measuring sets the text's alpha to 0; the scroll restores this colour when it
    /// starts.
    /// </summary>
    private Color mTextOriginalColor = Color.White;
    private float mSpeed;
    private float mMinSpeed;
    private float mMaxSpeed;
    private float mEndX;

    public SceneObject? Root
    {
        get => SceneObject.IsAlive(mRoot) ? mRoot : null;
        set => mRoot = value;
    }

    public Transform? Transform => Root?.Transform;
    public bool IsShow => Root is { ActiveSelf: true };
    public EState State => mState;
    public float Speed => mSpeed;
    public Vector3 CurrentPosition => mCurPos;
    public Text? Text => mText;

    private void _SetUp()
    {
        var root = Root;
        // Repeats the lookup only when a cached piece is missing or destroyed. A fresh lookup
        // deactivates the root, so the next show passes through the measuring frame.
        if (root == null || SceneObject.IsAlive(mContainer) && mMask != null && Component.IsAlive(mText)) return;
        root.SetActive(false);
        mContainer = MyUtilities.FindObjectInFirstLayer(root, "Container");
        var mask = MyUtilities.FindObjectInFirstLayer(mContainer, "Mask");
        mMask = mask?.RectTransform;
        mText = MyUtilities.FindObjectInFirstLayer(mask, "Text")?.GetComponent<Text>();
        if (mText != null) mTextOriginalColor = mText.Color;
        mState = EState.Idle;
    }

    /// <summary>
    /// A call during a scroll replaces the text and speeds and restarts from the right. If Show and
    /// Hide are both called before the next LateUpdate, the later one wins.
    /// </summary>
    public void Show(string content, float minSpeed, float maxSpeed)
    {
        if (Root == null) return;
        _SetUp();
        if (mText != null) mText.Value = content;
        mMinSpeed = minSpeed;
        mMaxSpeed = maxSpeed;
        mState = EState.Show;
    }

    public void Hide()
    {
        if (Root == null) return;
        _SetUp();
        mState = EState.Hide;
    }

    /// <summary>The after-frame step.</summary>
    public void LateUpdate(float deltaTime)
    {
        var root = Root;
        // With a piece missing the state stays as it is, so a pending request waits.
        if (root == null || mText == null || mMask == null) return;
        var textRect = mText.RectTransform;
        switch (mState)
        {
            case EState.Show:
                if (!root.ActiveSelf)
                {
                    // Shown clear for one frame, so the layout can measure the text first.
                    mText.Color = mTextOriginalColor.WithAlpha(0f);
                    root.SetActive(true);
                    return;
                }
                var textWidth = _TextWidth();
                var maskWidth = mMask.Size.X;
                mSpeed = maskWidth > 0f ? mMinSpeed * (textWidth / maskWidth) : mMinSpeed;
                // The upper bound is raised to the minimum if needed, because Math.Clamp throws
                // when min exceeds max. With speeds 100 to 300 and a mask 800 wide, a text of 1600
                // gives 200, while one of 400 gives 50, raised to 100.
                mSpeed = Math.Clamp(mSpeed, mMinSpeed, Math.Max(mMinSpeed, mMaxSpeed));
                mEndX = mMask.Rect.X - textWidth / 2f;
                // Half of each width puts the text just past the right edge when positions are
                // centres; mSpeed / 2 adds half a time unit of travel before it appears. For text
                // 1600, mask 800 and speed 200 that is 800 + 400 + 100 = 1300.
                mCurPos = new Vector3(textWidth / 2f + maskWidth / 2f + mSpeed / 2f, 0f, 0f);
                mText.Color = mTextOriginalColor;
                _Place(textRect);
                mState = EState.Update;
                return;
            case EState.Update:
                mCurPos.X -= mSpeed * deltaTime;
                _Place(textRect);
                // Hiding happens in the next LateUpdate, not in this one.
                if (mCurPos.X < mEndX) mState = EState.Hide;
                return;
            case EState.Hide:
                mCurPos.X = mMask.Size.X / 2f + _TextWidth();
                _Place(textRect);
                root.SetActive(false);
                mState = EState.Idle;
                return;
        }
    }

    private float _TextWidth()
    {
        var rect = mText!.RectTransform;
        // Falls back to the preferred width while the rect has no positive width.
        return rect != null && rect.Size.X > 0f ? rect.Size.X : mText.PreferredWidth;
    }

    private void _Place(RectTransform? textRect)
    {
        if (textRect != null) textRect.AnchoredPosition = new Vector2(mCurPos.X, mCurPos.Y);
    }

    /// <summary>A plain band with a clipped line of text, for when the stored template cannot be had.</summary>
    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateDetached(BLUEPRINT_NAME, ui: true);
        root.Layer = MyViewManager.UI_LAYER;
        root.AddComponent<Canvas>();
        root.RectTransform!.Stretch();
        // The names and the direct parent-child nesting of Container, Mask and Text must match the
        // lookups in _SetUp.
        var container = SceneObject.CreateDetached("Container", ui: true);
        container.SetParent(root);
        var rect = container.RectTransform!;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        // Measured from the top edge: the band is 80 high, begins 80 below the top and is inset
        // 200 on both sides.
        rect.OffsetMin = new Vector2(200, -160);
        rect.OffsetMax = new Vector2(-200, -80);
        var image = container.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0.5f);
        image.RaycastTarget = false;
        var mask = SceneObject.CreateDetached("Mask", ui: true);
        mask.SetParent(container);
        mask.RectTransform!.Stretch(100, 0, 100, 0);
        mask.AddComponent<RectMask>();
        var textObject = SceneObject.CreateDetached("Text", ui: true);
        textObject.SetParent(mask);
        var text = textObject.AddComponent<Text>();
        text.Color = Color.White;
        text.FontSize = 40;
        text.Alignment = TextAnchor.MiddleLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.RaycastTarget = false;
        // Fits the rect to the text's preferred width, which _TextWidth then reads.
        var fitter = textObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        return root;
    }
}
