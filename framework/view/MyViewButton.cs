/*
 * Extends the toolkit's button along two paths. Pointer overrides feed lazily made events: a
 * click, by pointer or by code, ends in _Click, while a press is noted in OnPointerDown, repeated
 * by Update and ended by OnPointerUp. Looks go through SetEffect, which swaps materials on the
 * image and label and records the result in mEffectType, the one state that IsDark and IsGray
 * read. Only one effect holds at a time, so a new one replaces the last.
 */
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>
/// The push button of every screen: the toolkit's button with four pointer events that carry the pointer
/// data, a click sound, and effects that show locked or switched-off states without other sprites
/// (darkened, greyed image, greyed label).
/// </summary>
public class MyViewButton : Button
{
    public sealed class MyPointerEvent
    {
        private readonly UiEvent<PointerEventData?> mEvent = new();

        public int ListenerCount => mEvent.ListenerCount;
        public void AddListener(Action<PointerEventData?> listener) => mEvent.AddListener(listener);
        public void RemoveListener(Action<PointerEventData?> listener) => mEvent.RemoveListener(listener);
        public void RemoveAllListeners() => mEvent.RemoveAllListeners();
        public void Invoke(PointerEventData? data) => mEvent.Invoke(data);
    }

    public enum EEffectType : byte
    {
        None = 0,
        Dark = 1,
        Gray = 2,
        GrayImageOnly = 3,
        GrayTextOnly = 4,
    }

    [TemplateField] private bool mIsEnableSoundClick = true;
    [TemplateField] private string? mSFXClick = "Sounds/sfx_click";
    private Image? mImage;
    private Graphic? mText;
    private MyPointerEvent? mOnEventPointerClick;
    private MyPointerEvent? mOnEventPointerDown;
    private MyPointerEvent? mOnEventPointerPress;
    private MyPointerEvent? mOnEventPointerUp;
    private PointerEventData? mPointerEventDataPress;
    private bool mIsPressInProgress;
    private EEffectType mEffectType = EEffectType.None;
    /// <summary>
    /// The grey variant that GrayOut and SetGray(true) apply. Changing it does not repaint a button
    /// that is already grey.
    /// </summary>
    [TemplateField] private EEffectType mGrayType = EEffectType.Gray;

    public bool IsEnableSoundClick
    {
        get => mIsEnableSoundClick;
        set => mIsEnableSoundClick = value;
    }

    public string? SFXClick
    {
        get => mSFXClick;
        set => mSFXClick = value;
    }

    /// <summary>
    /// Reading one of these properties creates its event, while the pointer methods use the fields
    /// with a null check, so an event that was never asked for stays null and costs nothing.
    /// </summary>
    public MyPointerEvent OnEventPointerClick => mOnEventPointerClick ??= new MyPointerEvent();
    public MyPointerEvent OnEventPointerDown => mOnEventPointerDown ??= new MyPointerEvent();
    public MyPointerEvent OnEventPointerPress => mOnEventPointerPress ??= new MyPointerEvent();
    public MyPointerEvent OnEventPointerUp => mOnEventPointerUp ??= new MyPointerEvent();

    public bool IsEnable => Enabled;
    public bool IsDark => mEffectType == EEffectType.Dark;
    public bool IsGray => mEffectType is EEffectType.Gray or EEffectType.GrayImageOnly or EEffectType.GrayTextOnly;
    public EEffectType EffectType => mEffectType;
    public EEffectType GrayType => mGrayType;

    public void Active() => SceneObject.SetActive(true);
    public void Deactive() => SceneObject.SetActive(false);
    public void SetActive(bool isActive) => SceneObject.SetActive(isActive);

    public void Enable() => Enabled = true;
    public void Disable() => Enabled = false;
    public void SetEnable(bool isEnable) => Enabled = isEnable;

    public void SetImage(Sprite? sprite)
    {
        _FindImage();
        if (mImage != null) mImage.Sprite = sprite;
    }

    /// <summary>
    /// Text is written only when the found label implements ITextLabel; otherwise the call does
    /// nothing.
    /// </summary>
    public void SetText(string text)
    {
        _FindText();
        if (mText is ITextLabel label) label.Text = text;
    }

    public void Normalize() => SetEffect(EEffectType.None);
    public void Darken() => SetEffect(EEffectType.Dark);
    public void GrayOut() => SetEffect(mGrayType);

    /// <summary>
    /// False lifts only the dark effect, so a grey button stays grey. True replaces whatever effect
    /// is on, grey included.
    /// </summary>
    public void SetDark(bool isDark)
    {
        if (isDark) SetEffect(EEffectType.Dark);
        else if (mEffectType == EEffectType.Dark) SetEffect(EEffectType.None);
    }

    public void SetGray(bool isGray)
    {
        if (isGray) SetEffect(mGrayType);
        else if (IsGray) SetEffect(EEffectType.None);
    }

    /// <summary>
    /// Picks the variant for the next grey call: (true, false) gives GrayImageOnly, and (false,
    /// false) gives None, after which GrayOut clears the current effect.
    /// </summary>
    public void SetGrayMode(bool isGrayImage, bool isGrayText) =>
        mGrayType = isGrayImage && isGrayText ? EEffectType.Gray
            : isGrayImage ? EEffectType.GrayImageOnly
            : isGrayText ? EEffectType.GrayTextOnly
            : EEffectType.None;

    public void SetEffect(EEffectType effectType)
    {
        // Materials are assigned only on a change of effect, so repeated calls are cheap.
        if (effectType == mEffectType) return;
        _FindImage();
        _FindText();
        if (mImage != null)
        {
            // A null material takes the effect off. Dark is for the image alone: going from Gray
            // to Dark darkens the image and clears the label's grey.
            mImage.Material = effectType switch
            {
                EEffectType.Gray or EEffectType.GrayImageOnly => MyResourceManager.GetMaterialGrayscale(),
                EEffectType.Dark => MyResourceManager.GetMaterialDarkening(),
                _ => null,
            };
        }
        if (mText != null)
            mText.Material = effectType is EEffectType.Gray or EEffectType.GrayTextOnly ? MyResourceManager.GetMaterialGrayscale() : null;
        mEffectType = effectType;
    }

    private void _FindImage()
    {
        if (mImage != null) return;
        // The button's own Image is tried only when no target graphic is set. A failed search is
        // not remembered, so the next call looks again.
        mImage = TargetGraphic != null ? TargetGraphic.GetComponent<Image>() : GetComponent<Image>();
    }

    private void _FindText()
    {
        if (mText != null) return;
        var label = MyUtilities.FindObjectInFirstLayer(SceneObject, "Text");
        mText = label?.GetComponent<Text>();
    }

    public override void OnPointerDown(PointerEventData data)
    {
        mOnEventPointerDown?.Invoke(data);
        base.OnPointerDown(data);
        DoStateTransition(SelectionState.Pressed, instant: false);
        // Holding is tracked only if the press event exists by now; one first asked for in the
        // middle of a hold starts with the next press.
        if (mOnEventPointerPress != null)
        {
            mPointerEventDataPress = data;
            mIsPressInProgress = true;
        }
    }

    protected override void Update()
    {
        base.Update();
        // Raised once per update while held, each time with the data object stored at the pointer
        // down.
        if (mIsPressInProgress) mOnEventPointerPress?.Invoke(mPointerEventDataPress);
    }

    public override void OnPointerUp(PointerEventData data)
    {
        base.OnPointerUp(data);
        // The hold ends before the listeners run, so one that throws cannot leave the press event
        // repeating.
        mPointerEventDataPress = null;
        mIsPressInProgress = false;
        mOnEventPointerUp?.Invoke(data);
    }

    public override void OnPointerClick(PointerEventData data) => _Click(data);

    /// <summary>A click from a key (Enter on a dialog's main button): the same as a click of the pointer.</summary>
    public void Click() => _Click(EventSystem.Current.Pointer);

    /// <summary>
    /// Shared by pointer and key clicks. A button that is not interactable or not active drops the
    /// click silently; otherwise Submit comes first, then the click event, then the sound, which a
    /// null or empty path skips.
    /// </summary>
    private void _Click(PointerEventData? data)
    {
        if (!IsInteractable() || !IsActiveAndEnabled) return;
        Submit();
        mOnEventPointerClick?.Invoke(data);
        if (!string.IsNullOrEmpty(mSFXClick)) MySoundManager.Instance.PlaySFX(mSFXClick, 1f, 0f);
    }
}
