using System.Collections;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// A full-screen colour above everything: it fades in to cover the old scene, then out to reveal the new
/// one. While it shows it takes every touch, so nothing beneath can be tapped during a switch.
/// </summary>
public class MyViewSceneFading
{
    public const string BLUEPRINT_NAME = "SceneFading";

    public enum EState
    {
        Idle = 0,
        FadeIn = 1,
        FadeOut = 2,
    }

    private SceneObject? mRoot;
    private Image? mImage;
    private EState mState;
    private float mBeginTime;
    private float mEndTime;
    private float mDuration;
    private Color mColor = Color.Black;

    public SceneObject? Root
    {
        get => SceneObject.IsAlive(mRoot) ? mRoot : null;
        set => mRoot = value;
    }

    public Transform? Transform => Root?.Transform;
    public EState State => mState;
    public bool IsFading => mState != EState.Idle;

    /// <summary>Covers the screen over <paramref name="duration"/> seconds; none or less switches at once, without colour.</summary>
    public void FadeOut(float duration) => _Begin(EState.FadeOut, duration);

    /// <summary>Uncovers the screen over <paramref name="duration"/> seconds.</summary>
    public void FadeIn(float duration) => _Begin(EState.FadeIn, duration);

    private void _Begin(EState state, float duration)
    {
        if (duration > 0f)
        {
            mBeginTime = (float)Time.GameTime;
            mEndTime = mBeginTime + duration;
            mDuration = duration;
            mState = state;
            return;
        }
        _FindImage();
        if (mImage != null) mImage.Enabled = false;
        mState = EState.Idle;
    }

    public void TurnOnFading() => MyRoutiner.Start(nameof(MyViewSceneFading) + "_HandleFading", _HandleFading());

    private void _FindImage()
    {
        if (Component.IsAlive(mImage) || Root == null) return;
        mImage = Root.GetComponent<Image>();
        if (mImage == null) return;
        mImage.RaycastTarget = true;
        mImage.Enabled = false;
        mColor = mImage.Color;
    }

    private IEnumerator _HandleFading()
    {
        _FindImage();
        while (true)
        {
            _Step();
            yield return null;
        }
    }

    private void _Step()
    {
        if (mState == EState.Idle) return;
        _FindImage();
        var now = (float)Time.GameTime;
        if (mState == EState.FadeOut)
        {
            var alpha = (now - mBeginTime) / mDuration;
            _Show(alpha);
            if (alpha >= 1f) mState = EState.Idle;
        }
        else
        {
            var alpha = (mEndTime - now) / mDuration;
            _Show(alpha);
            if (alpha <= 0f)
            {
                if (mImage != null) mImage.Enabled = false;
                mState = EState.Idle;
            }
        }
    }

    private void _Show(float alpha)
    {
        if (mImage == null) return;
        mImage.Color = mColor.WithAlpha(Math.Clamp(alpha, 0f, 1f));
        mImage.Enabled = true;
    }

    /// <summary>A plain black cover stretched over its parent, for when the stored template cannot be had.</summary>
    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateDetached(BLUEPRINT_NAME, ui: true);
        root.RectTransform!.Stretch();
        var image = root.AddComponent<Image>();
        image.Color = Color.Black;
        image.RaycastTarget = true;
        image.Enabled = false;
        return root;
    }
}
