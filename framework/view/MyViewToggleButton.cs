/*
 * Keeps one on/off state and brings the knob, sprites, labels and listeners in line with it. A
 * click, or SetToggle with animation, runs _DoToggling, which moves the knob a step each frame and
 * ends in _SetToggle; SetToggle without animation calls _SetToggle directly. The state thus
 * changes, and listeners hear of it, only when a slide is over. The mIsToggling flag is shared
 * between them: it blocks clicks during a slide, and _SetToggle clears it. The colour effect and
 * the enabled flag are independent of the state.
 */
using System.Collections;
using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>
/// An on/off switch: a background and a knob that slides between two anchors. A click on its button flips
/// the state with a short slide; each state brings its own sprites and label, and every applied state is
/// announced through <see cref="OnValueChange"/>, even when it is the state already shown.
/// </summary>
public class MyViewToggleButton : Component
{
    public enum EEffectType : byte
    {
        None = 0,
        Dark = 1,
        Gray = 2,
    }

    public Button? mButton;
    public Image? mBackground;
    public Image? mToggle;
    public Text? mTitleTurnOn;
    public Text? mTitleTurnOff;
    public float mSlideTime = 0.1f;
    public Transform? mTurnOnPosition;
    public Sprite? mTurnOnSpriteBackground;
    public Sprite? mTurnOnSpriteToggle;
    public string? mTurnOnTitle;
    public Transform? mTurnOffPosition;
    public Sprite? mTurnOffSpriteBackground;
    public Sprite? mTurnOffSpriteToggle;
    public string? mTurnOffTitle;
    public bool mIsEnableSoundClick = true;
    public string mSFXClick = "Sounds/sfx_click";

    /// <summary>Raised with the state each time one is applied.</summary>
    public event Action<bool>? OnValueChange;

    [TemplateField] private EEffectType mEffectType = EEffectType.None;
    [TemplateField] private bool mIsToggling;
    [TemplateField] private bool mIsToggle;

    public float SlideTime
    {
        get => mSlideTime;
        set => mSlideTime = value;
    }

    public bool IsEnableSoundClick
    {
        get => mIsEnableSoundClick;
        set => mIsEnableSoundClick = value;
    }

    public string SFXClick
    {
        get => mSFXClick;
        set => mSFXClick = value;
    }

    public EEffectType EffectType => mEffectType;
    public bool IsToggle => mIsToggle;
    public bool IsToggling => mIsToggling;
    /// <summary>
    /// Reads the background alone, so a switch without one reports false.
    /// </summary>
    public bool IsEnable => mBackground != null && mBackground.Enabled;
    public bool IsDark => mEffectType == EEffectType.Dark;
    public bool IsGray => mEffectType == EEffectType.Gray;

    protected override void Awake()
    {
        if (mButton == null) return;
        // Drops the listeners added in code so far, so other code that wants the click must
        // subscribe after Awake.
        mButton.OnClick.RemoveAllListeners();
        mButton.OnClick.AddListener(_OnClick);
    }

    /// <summary>
    /// With animation, IsToggle normally keeps its old value until the knob arrives; without, the
    /// new state is applied before this returns.
    /// </summary>
    public void SetToggle(bool isToggle, bool isShowAnim)
    {
        if (isShowAnim) StartRoutine(_DoToggling(isToggle));
        else _SetToggle(isToggle);
    }

    public void Active() => SceneObject.SetActive(true);
    public void Deactive() => SceneObject.SetActive(false);
    public void SetActive(bool isActive) => SceneObject.SetActive(isActive);

    public void Enable() => SetEnable(true);
    public void Disable() => SetEnable(false);

    public void SetEnable(bool isEnable)
    {
        if (mBackground != null) mBackground.Enabled = isEnable;
        if (mToggle != null) mToggle.Enabled = isEnable;
    }

    public void Normalize() => SetEffect(EEffectType.None);
    public void Darken() => SetEffect(EEffectType.Dark);
    public void GrayOut() => SetEffect(EEffectType.Gray);

    /// <summary>
    /// Turning dark off clears only the dark effect: SetDark(false) on a grey switch leaves it
    /// grey. SetGray mirrors this.
    /// </summary>
    public void SetDark(bool isDark)
    {
        if (isDark) SetEffect(EEffectType.Dark);
        else if (mEffectType == EEffectType.Dark) SetEffect(EEffectType.None);
    }

    public void SetGray(bool isGray)
    {
        if (isGray) SetEffect(EEffectType.Gray);
        else if (mEffectType == EEffectType.Gray) SetEffect(EEffectType.None);
    }

    /// <summary>Re-applies the materials even when the effect is already shown, so a template's own material is replaced.</summary>
    public void SetEffect(EEffectType effectType)
    {
        // None maps to a null material, which takes the effect's material off both images.
        var material = effectType switch
        {
            EEffectType.Gray => MyResourceManager.GetMaterialGrayscale(),
            EEffectType.Dark => MyResourceManager.GetMaterialDarkening(),
            _ => null,
        };
        if (mBackground != null) mBackground.Material = material;
        if (mToggle != null) mToggle.Material = material;
        mEffectType = effectType;
    }

    private void _OnClick()
    {
        // A click during a slide is ignored: mIsToggle has not changed yet, so a second slide
        // would only head for the same side.
        if (!mIsToggling) StartRoutine(_DoToggling(!mIsToggle));
    }

    private void _SetToggle(bool isToggle)
    {
        // Cleared before listeners are called, so they see a finished switch.
        mIsToggling = false;
        mIsToggle = isToggle;

        var spriteBackground = isToggle ? mTurnOnSpriteBackground : mTurnOffSpriteBackground;
        var spriteToggle = isToggle ? mTurnOnSpriteToggle : mTurnOffSpriteToggle;
        var title = isToggle ? mTitleTurnOn : mTitleTurnOff;
        var otherTitle = isToggle ? mTitleTurnOff : mTitleTurnOn;
        var text = isToggle ? mTurnOnTitle : mTurnOffTitle;
        // A state without its own sprite keeps the one currently shown.
        if (spriteBackground != null && mBackground != null) mBackground.Sprite = spriteBackground;
        if (spriteToggle != null && mToggle != null) mToggle.Sprite = spriteToggle;
        if (title != null)
        {
            // A state without text hides its label rather than showing whatever the label held
            // before.
            if (string.IsNullOrEmpty(text)) title.SceneObject.SetActive(false);
            else
            {
                title.SceneObject.SetActive(true);
                title.Value = text;
            }
        }
        // Runs after the shown label is set, so the two label fields must be different objects or
        // the shared one would end up hidden.
        otherTitle?.SceneObject.SetActive(false);

        var anchor = isToggle ? mTurnOnPosition : mTurnOffPosition;
        // Places the knob exactly on the anchor, which also removes the overshoot of a slide's
        // last step.
        if (mToggle != null && anchor != null) mToggle.Transform.Position = anchor.Position;

        // Comes last, so listeners find the state, images, labels and knob already updated.
        OnValueChange?.Invoke(mIsToggle);
    }

    private IEnumerator _DoToggling(bool isToggle)
    {
        var fromAnchor = isToggle ? mTurnOffPosition : mTurnOnPosition;
        var toAnchor = isToggle ? mTurnOnPosition : mTurnOffPosition;
        // Without a knob, anchors or a duration, or with anchors that coincide, a slide could never arrive.
        if (mToggle == null || fromAnchor == null || toAnchor == null || mSlideTime <= 0f || fromAnchor.Position == toAnchor.Position)
        {
            _SetToggle(isToggle);
            yield break;
        }
        var from = fromAnchor.Position;
        var to = toAnchor.Position;
        // Speed covers the distance between the anchors in mSlideTime: 60 units in 0.1 seconds is
        // 600 a second, or 12 in a frame of 0.02 seconds. The knob starts from where it is, so a
        // different starting point changes the time taken, not the speed.
        var speed = (to - from) / mSlideTime;
        mIsToggling = true;
        while (true)
        {
            // The flag was cleared by a _SetToggle call made while this slide was waiting for its
            // next frame; the slide stops moving and applies its target.
            if (!mIsToggling)
            {
                _SetToggle(isToggle);
                yield break;
            }
            var offset = speed * Time.DeltaTime;
            var knob = mToggle.Transform;
            var position = knob.Position + offset;
            knob.Position = position;
            if (_IsArrived(offset, position, to))
            {
                _SetToggle(isToggle);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Tests for passing the target, not for equality, since a step rarely lands on it: going from
    /// 0 to 60 in steps of 16 gives 16, 32, 48, 64, and 64 counts as arrived. Reaching it on X or Y
    /// alone is enough, and an axis with no movement cannot report arrival, so a purely horizontal
    /// slide is judged by X.
    /// </summary>
    private static bool _IsArrived(Vector3 offset, Vector3 position, Vector3 to)
    {
        if (offset.X > 0 && position.X >= to.X || offset.X < 0 && position.X <= to.X) return true;
        return offset.Y > 0 && position.Y >= to.Y || offset.Y < 0 && position.Y <= to.Y;
    }
}
