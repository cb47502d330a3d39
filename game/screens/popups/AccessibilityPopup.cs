/*
 * Lets the player flip four options kept in the static AccessibilitySettings. OnViewInit finds the
 * buttons and sets what stays fixed, OnViewEnter adds the click handlers and paints the current
 * state, and OnViewExit removes the handlers. A click on a switch inverts its setting and then
 * calls _ShowAll, which reads the settings again and repaints the switches. The popup holds no
 * copy of the options, so what it shows comes from the settings at the last repaint.
 */
using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// The accessibility card of the settings: the colour-blind palette, reduced motion, larger text and the
/// high-contrast display of a run, each a switch reading "ON" or "OFF". A switch stores its choice at once and
/// the game shows it at once, this card included (its texts grow the moment larger text is on).
/// </summary>
public sealed class AccessibilityPopup : MyViewPopup
{
    private MyViewButton? _btnColorBlind;
    private MyViewButton? _btnReducedMotion;
    private MyViewButton? _btnLargeText;
    private MyViewButton? _btnHighContrast;
    private MyViewButton? _btnOK;
    private MyViewButton? _btnClose;

    public AccessibilityPopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }

    /// <summary>A keyboard or controller player starts on the first switch.</summary>
    public override MyViewButton? NavigatorMainButton => _btnColorBlind;

    /// <summary>
    /// Buttons that are not found stay null and are skipped from here on, so the remaining switches
    /// still work.
    /// </summary>
    public override void OnViewInit()
    {
        base.OnViewInit();
        _btnColorBlind = _FindButton("Container/ButtonColorBlind");
        _btnReducedMotion = _FindButton("Container/ButtonReducedMotion");
        _btnLargeText = _FindButton("Container/ButtonLargeText");
        _btnHighContrast = _FindButton("Container/ButtonHighContrast");
        _btnOK = _FindButton("Container/ButtonOK");
        _btnClose = _FindButton("Container/ButtonClose");
        // This label is written only here, while the switch labels are rewritten by _ShowSwitch at
        // each repaint.
        _btnOK?.SetText(GameText.Get("OK"));
        // An off switch greys its face and keeps its label readable, as on the settings screen.
        _btnColorBlind?.SetGrayMode(true, false);
        _btnReducedMotion?.SetGrayMode(true, false);
        _btnLargeText?.SetGrayMode(true, false);
        _btnHighContrast?.SetGrayMode(true, false);
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        _btnColorBlind?.OnEventPointerClick.AddListener(_OnClickColorBlind);
        _btnReducedMotion?.OnEventPointerClick.AddListener(_OnClickReducedMotion);
        _btnLargeText?.OnEventPointerClick.AddListener(_OnClickLargeText);
        _btnHighContrast?.OnEventPointerClick.AddListener(_OnClickHighContrast);
        _btnOK?.OnEventPointerClick.AddListener(_OnClickClose);
        _btnClose?.OnEventPointerClick.AddListener(_OnClickClose);
        // Needed on every entry, because the settings may have changed since the card was last
        // painted.
        _ShowAll();
    }

    /// <summary>
    /// Clears the handlers that OnViewEnter adds. If they piled up, two handlers on one switch
    /// would flip the setting twice per click and leave it unchanged.
    /// </summary>
    public override void OnViewExit()
    {
        base.OnViewExit();
        _btnColorBlind?.OnEventPointerClick.RemoveAllListeners();
        _btnReducedMotion?.OnEventPointerClick.RemoveAllListeners();
        _btnLargeText?.OnEventPointerClick.RemoveAllListeners();
        _btnHighContrast?.OnEventPointerClick.RemoveAllListeners();
        _btnOK?.OnEventPointerClick.RemoveAllListeners();
        _btnClose?.OnEventPointerClick.RemoveAllListeners();
    }

    /// <summary>
    /// Leaves by the same Hide() as the OK and close buttons; there is nothing to confirm or undo,
    /// since each switch has already written its setting.
    /// </summary>
    public override void OnViewBackKey() => Hide();

    private void _OnClickColorBlind(PointerEventData? data)
    {
        // The new value is computed from the setting itself and not from the button's label, so
        // the two cannot drift apart.
        AccessibilitySettings.IsColorBlindPalette = !AccessibilitySettings.IsColorBlindPalette;
        _ShowAll();
    }

    private void _OnClickReducedMotion(PointerEventData? data)
    {
        AccessibilitySettings.IsReducedMotion = !AccessibilitySettings.IsReducedMotion;
        _ShowAll();
    }

    private void _OnClickLargeText(PointerEventData? data)
    {
        AccessibilitySettings.IsLargeText = !AccessibilitySettings.IsLargeText;
        _ShowAll();
    }

    private void _OnClickHighContrast(PointerEventData? data)
    {
        AccessibilitySettings.IsHighContrastHud = !AccessibilitySettings.IsHighContrastHud;
        _ShowAll();
    }

    private void _OnClickClose(PointerEventData? data) => Hide();

    /// <summary>
    /// Repaints all the switches even when one was clicked, so the handlers need not know which
    /// button belongs to which setting.
    /// </summary>
    private void _ShowAll()
    {
        _ShowSwitch(_btnColorBlind, AccessibilitySettings.IsColorBlindPalette);
        _ShowSwitch(_btnReducedMotion, AccessibilitySettings.IsReducedMotion);
        _ShowSwitch(_btnLargeText, AccessibilitySettings.IsLargeText);
        _ShowSwitch(_btnHighContrast, AccessibilitySettings.IsHighContrastHud);
    }

    /// <summary>
    /// Derives label and grey state from the one flag: false gives "OFF" with grey on, true gives
    /// "ON" with grey off.
    /// </summary>
    private static void _ShowSwitch(MyViewButton? button, bool isOn)
    {
        if (button == null) return;
        button.SetText(GameText.Get(isOn ? "ON" : "OFF"));
        button.SetGray(!isOn);
    }

    /// <summary>
    /// One message covers both failures, no object at the path or an object without a MyViewButton,
    /// and the caller gets null in either case.
    /// </summary>
    private MyViewButton? _FindButton(string path)
    {
        var button = MyUtilities.FindObject(Root, path)?.GetComponent<MyViewButton>();
        if (button == null) Log.Error("[AccessibilityPopup] OnViewInit(): No button at \"" + path + "\".");
        return button;
    }
}
