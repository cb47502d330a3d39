using System.Numerics;
using LatticeDash.Platform;
using MyClasses.UI;

namespace MyClasses;

/// <summary>
/// Plays every screen and popup without the pointer: the arrows, Tab (Shift+Tab back), a controller's d-pad and
/// left stick move a focus ring between the buttons of the view in front (the newest popup, else the scene), and
/// Enter or the controller's south button presses the focused one. The focus starts on the view's main button
/// (<see cref="MyViewBase.NavigatorMainButton"/>); back on a scene from a popup it is where it was. The ring is an
/// image laid over the focused button: it shows once a key or the controller is used and goes while the mouse
/// is. A view may keep the keys to itself (<see cref="MyViewBase.IsNavigable"/>: a run is played with them)
/// or keep left and right for its pages (<see cref="MyViewBase.IsNavigatorHorizontalOwn"/>). Runs right after
/// input, before any screen updates, so a press it makes is the frame's only one.
/// </summary>
public sealed partial class MyViewNavigator : IFrameSystem
{
    public const string RING_NAME = "FocusRing";
    public const string RING_SPRITE = "Images/UI/View/FocusRing";

    // How far the ring stands out around its button, in the canvas's reference units.
    private const float RING_MARGIN = 24f;
    // A held direction steps again after a pause, then steadily, as a text cursor does.
    private const float REPEAT_DELAY = 0.45f;
    private const float REPEAT_INTERVAL = 0.12f;
    // The stick is a direction once pushed past the first and lets go of it under the second, so it never flickers.
    private const float STICK_PUSHED = 0.6f;
    private const float STICK_RELEASED = 0.35f;
    // Pointer movement smaller than this, in pixels, is a hand resting on the mouse, not a player using it.
    private const float POINTER_MOVED = 2f;

    private readonly List<MyViewButton> mButtons = new();
    private readonly List<Rect> mRects = new();
    private readonly List<int> mScratch = new();
    private MyViewBase? mView;
    private MyViewButton? mFocus;
    private Vector2 mFocusCentre;
    private MyViewScene? mScene;
    private MyViewButton? mSceneFocus;
    private SceneObject? mRing;
    private bool mIsPlayerFocus;
    private bool mIsFrontView;
    private bool mIsShown;
    private bool mIsSubmitTaken;
    private bool mHasPressed;
    private Vector2 mStep;
    private Vector2 mUnusedStep;
    private Vector2 mHeldDirection;
    private float mHeldTime;
    private Vector2 mStickDirection;
    private Vector2 mPointer;

    /// <summary>The world's navigator (the view manager adds it), or null before there is one.</summary>
    public static MyViewNavigator? Current => Engine.GetSystem<MyViewNavigator>();

    /// <summary>The button that Enter or the south button would press now; null when nothing can be navigated.</summary>
    public MyViewButton? Focus => mIsFrontView ? mFocus : null;

    /// <summary>The view whose buttons the focus moves over in this frame.</summary>
    public MyViewBase? View => mIsFrontView ? mView : null;

    /// <summary>Whether the ring is on the screen (a key or the controller was used last, not the mouse).</summary>
    public bool IsRingShown => mIsShown && Focus != null && SceneObject.IsAlive(mRing) && mRing!.ActiveInHierarchy;

    public SceneObject? Ring => SceneObject.IsAlive(mRing) ? mRing : null;

    /// <summary>This frame's step of the arrows, d-pad or stick (one unit on one axis, y up; repeated while
    /// held), for views that move something of their own with them.</summary>
    public Vector2 Step => mStep;

    /// <summary>The navigator pressed a button with this frame's Enter: no other handler may take it too.</summary>
    public static bool IsSubmitTaken => Current is { mIsSubmitTaken: true };

    /// <summary>The navigator pressed a button in this frame (Enter or the south button): the press is spent.</summary>
    public static bool HasPressed => Current is { mHasPressed: true };

    /// <summary>Left (-1), right (1) or nothing (0) in this frame, from the keys, d-pad or stick, that the focus
    /// did not move with: every one on a view that keeps left and right for its pages, and on others a step past
    /// the last button that way, so a pager turns when the focus has nowhere further to go.</summary>
    public static int HorizontalStep
    {
        get
        {
            if (Current is { } navigator) return (int)navigator.mUnusedStep.X;
            return (Input.GetKeyDown(Key.Right) ? 1 : 0) - (Input.GetKeyDown(Key.Left) ? 1 : 0);
        }
    }

    void IFrameSystem.OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.AfterInput) return;
        mIsSubmitTaken = false;
        mHasPressed = false;
        mStep = _ReadStep(Time.UnscaledDeltaTime);
        var isTab = Input.GetKeyDown(Key.Tab);
        var isSubmit = Input.GetKeyDown(Key.Enter) || Input.GetGamepadButtonDown(GamepadButton.South);
        _WatchPointer();
        // The first key after the mouse only brings the ring back, where the focus already is.
        var wasShown = mIsShown;
        if (isTab || isSubmit || mStep != Vector2.Zero) mIsShown = true;
        mUnusedStep = Vector2.Zero;

        // What covers the screen takes the keys: a full-screen ad, or nothing to navigate at all.
        var view = AdNetwork.TakesKeys || AdNetwork.IsShowingFullScreenAd || !MyViewManager.HasInstance ? null : _FrontView(MyViewManager.Instance);
        mIsFrontView = view != null;
        _Gather(view);
        _ChooseFocus(view);
        var isMove = isTab || mStep != Vector2.Zero;
        if (view == null || mStep.X != 0 && view.IsNavigatorHorizontalOwn)
        {
            mUnusedStep = mStep;
        }
        else if (mFocus == null)
        {
            // Nothing focused (the main button cannot be pressed now): a move starts from the top.
            if (isMove && mButtons.Count > 0) _MoveTo(FindByTab(mRects, -1, false, mScratch));
            else mUnusedStep = mStep;
        }
        else if (wasShown && isMove)
        {
            var at = mButtons.IndexOf(mFocus);
            var next = isTab ? FindByTab(mRects, at, Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift), mScratch) : FindInDirection(mRects, at, mStep);
            if (next >= 0) _MoveTo(next);
            else mUnusedStep = mStep;
        }
        _PlaceRing();
        if (isSubmit && view != null && mFocus != null)
        {
            mIsSubmitTaken = Input.GetKeyDown(Key.Enter);
            mHasPressed = true;
            mFocus.Click();
        }
    }

    // The held direction of the arrows, the d-pad and the stick, stepping once on a press and again while held.
    private Vector2 _ReadStep(float deltaTime)
    {
        var pressed = _Direction(Input.GetKeyDown(Key.Left) || Input.GetGamepadButtonDown(GamepadButton.DPadLeft),
            Input.GetKeyDown(Key.Right) || Input.GetGamepadButtonDown(GamepadButton.DPadRight),
            Input.GetKeyDown(Key.Down) || Input.GetGamepadButtonDown(GamepadButton.DPadDown),
            Input.GetKeyDown(Key.Up) || Input.GetGamepadButtonDown(GamepadButton.DPadUp));
        var held = _Direction(Input.GetKey(Key.Left) || Input.GetGamepadButton(GamepadButton.DPadLeft),
            Input.GetKey(Key.Right) || Input.GetGamepadButton(GamepadButton.DPadRight),
            Input.GetKey(Key.Down) || Input.GetGamepadButton(GamepadButton.DPadDown),
            Input.GetKey(Key.Up) || Input.GetGamepadButton(GamepadButton.DPadUp));
        var stick = _StickDirection();
        if (stick != mStickDirection)
        {
            mStickDirection = stick;
            if (pressed == Vector2.Zero) pressed = stick;
        }
        if (held == Vector2.Zero) held = stick;

        if (pressed != Vector2.Zero)
        {
            mHeldDirection = held == Vector2.Zero ? Vector2.Zero : pressed;
            mHeldTime = 0f;
            return pressed;
        }
        if (held != mHeldDirection)
        {
            mHeldDirection = held;
            mHeldTime = 0f;
            return Vector2.Zero;
        }
        if (held == Vector2.Zero) return Vector2.Zero;
        mHeldTime += deltaTime;
        if (mHeldTime < REPEAT_DELAY) return Vector2.Zero;
        mHeldTime -= REPEAT_INTERVAL;
        return held;
    }

    // One axis only: the vertical wins over the horizontal, opposite directions cancel.
    private static Vector2 _Direction(bool left, bool right, bool down, bool up)
    {
        var y = (up ? 1 : 0) - (down ? 1 : 0);
        if (y != 0) return new Vector2(0, y);
        return new Vector2((right ? 1 : 0) - (left ? 1 : 0), 0);
    }

    private Vector2 _StickDirection()
    {
        var stick = Input.GamepadStick;
        var threshold = mStickDirection == Vector2.Zero ? STICK_PUSHED : STICK_RELEASED;
        var isVertical = MathF.Abs(stick.Y) >= MathF.Abs(stick.X);
        var value = isVertical ? stick.Y : stick.X;
        if (MathF.Abs(value) < threshold) return Vector2.Zero;
        return isVertical ? new Vector2(0, MathF.Sign(value)) : new Vector2(MathF.Sign(value), 0);
    }

    // The mouse in use hides the ring; it comes back with the next key or button.
    private void _WatchPointer()
    {
        var pointer = Input.PointerPosition;
        if (Input.PointerDown || Vector2.Distance(pointer, mPointer) > POINTER_MOVED) mIsShown = false;
        mPointer = pointer;
    }

    // The newest popup in front, else the current scene; null while either is on its way in or out, while the
    // scenes switch or the loading indicator is up, and for a view that plays its keys itself.
    private static MyViewBase? _FrontView(MyViewManager manager)
    {
        if (manager.CurrentLoadingIndicator is { IsActive: true }) return null;
        var popups = manager.ListPopup;
        for (int i = popups.Count - 1; i >= 0; i--)
        {
            if (popups[i] is not { State: not EBaseState.Idle } popup) continue;
            return popup.State == EBaseState.Update && manager.CurrentPopup == popup && popup.IsNavigable ? popup : null;
        }
        var scene = manager.CurrentScene;
        if (scene is not { State: EBaseState.Update } || manager.NextScene is { } next && next != scene) return null;
        if (manager.CurrentSceneFading is { IsFading: true }) return null;
        return scene.IsNavigable ? scene : null;
    }

    // Every button of the view a player could press now, with its rectangle on the screen.
    private void _Gather(MyViewBase? view)
    {
        mButtons.Clear();
        mRects.Clear();
        if (view?.Root is { } root) _Collect(root);
    }

    private void _Collect(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        if (o.GetComponent<MyViewButton>() is { } button && button.IsActiveAndEnabled && button.IsInteractable() && o.RectTransform is { } rect)
        {
            var r = rect.WorldRect;
            var centre = r.Center;
            if (r.Width > 1f && r.Height > 1f && centre.X >= 0 && centre.Y >= 0 && centre.X <= Screen.Width && centre.Y <= Screen.Height)
            {
                mButtons.Add(button);
                mRects.Add(r);
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) _Collect(children[i]);
    }

    // The focus the player moved stays where they put it (or, if that button goes, on the nearest one). Until
    // they move it, it follows the view's main button, and waits on none while the view names one that cannot
    // be pressed now (a spirit already selected): Enter must not press some other button instead.
    private void _ChooseFocus(MyViewBase? view)
    {
        var scene = MyViewManager.HasInstance ? MyViewManager.Instance.CurrentScene : null;
        // A scene entered anew starts again from its main button.
        if (scene != mScene)
        {
            mScene = scene;
            mSceneFocus = null;
            mView = null;
        }
        if (view == null) return;
        if (view != mView)
        {
            if (mView == mScene && mFocus != null && mIsPlayerFocus) mSceneFocus = mFocus;
            mView = view;
            mFocus = null;
            mIsPlayerFocus = false;
            if (view == mScene && mSceneFocus != null && mButtons.Contains(mSceneFocus))
            {
                _SetFocus(mSceneFocus);
                mIsPlayerFocus = true;
                return;
            }
        }
        var at = mFocus == null ? -1 : mButtons.IndexOf(mFocus);
        if (mIsPlayerFocus)
        {
            if (at >= 0) mFocusCentre = mRects[at].Center;
            else if (mButtons.Count > 0) _SetFocus(mButtons[_Nearest(mFocusCentre)]);
            else mFocus = null;
            return;
        }
        var main = view.NavigatorMainButton;
        if (main != null) _SetFocus(mButtons.Contains(main) ? main : null);
        else if (at < 0) _SetFocus(mButtons.Count > 0 ? mButtons[FindByTab(mRects, -1, false, mScratch)] : null);
        else mFocusCentre = mRects[at].Center;
    }

    private int _Nearest(Vector2 point)
    {
        int best = 0;
        for (int i = 1; i < mRects.Count; i++)
            if (Vector2.DistanceSquared(mRects[i].Center, point) < Vector2.DistanceSquared(mRects[best].Center, point)) best = i;
        return best;
    }

    private void _MoveTo(int index)
    {
        if (index < 0 || index >= mButtons.Count) return;
        _SetFocus(mButtons[index]);
        mIsPlayerFocus = true;
    }

    private void _SetFocus(MyViewButton? button)
    {
        mFocus = button;
        var at = button == null ? -1 : mButtons.IndexOf(button);
        if (at >= 0) mFocusCentre = mRects[at].Center;
    }

    private void _PlaceRing()
    {
        var focus = Focus;
        var isShown = mIsShown && focus != null && mButtons.Contains(focus);
        if (!isShown)
        {
            if (SceneObject.IsAlive(mRing) && mRing!.ActiveSelf) mRing.SetActive(false);
            return;
        }
        if (!SceneObject.IsAlive(mRing)) mRing = _MakeRing();
        var ring = mRing!;
        if (ring.Parent != focus!.SceneObject)
        {
            ring.SetParent(focus.SceneObject);
            ring.RectTransform!.Stretch(-RING_MARGIN, -RING_MARGIN, -RING_MARGIN, -RING_MARGIN);
            ring.Transform.LocalScale = Vector3.One;
            ring.Transform.LocalRotation = 0f;
        }
        // Over the button's own picture and label, whatever was added to it since.
        if (ring.SiblingIndex != focus.SceneObject.ChildCount - 1) ring.SetAsLastSibling();
        if (!ring.ActiveSelf) ring.SetActive(true);
    }

    private static SceneObject _MakeRing()
    {
        var ring = SceneObject.CreateDetached(RING_NAME, ui: true);
        var image = ring.AddComponent<Image>();
        image.Sprite = MyResourceManager.LoadSprite(RING_SPRITE);
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        return ring;
    }
}
