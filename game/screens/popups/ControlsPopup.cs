using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// The remapping card of the settings: for each run action (turn, boost, pause) a button showing its key and
/// one showing its controller button. Pressing one waits for the next key (or controller button) and binds it;
/// the back key cancels the wait. While it waits the focus ring lets go of the keys, so the arrows and Enter
/// can be bound too. Reset to defaults puts every action back. Bindings are stored at once, with the progress.
/// </summary>
public sealed class ControlsPopup : MyViewPopup
{
    private readonly MyViewButton?[] _btnKeys = new MyViewButton?[3];
    private readonly MyViewButton?[] _btnPads = new MyViewButton?[3];
    private MyViewButton? _btnReset;
    private MyViewButton? _btnClose;
    private Text? _txtHint;
    // The binding being waited for, and the frame its button was pressed in: that press is not the new key.
    private EControlAction? _capture;
    private bool _isCapturingKey;
    private long _captureFrame;

    public ControlsPopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }

    /// <summary>The action whose key or button is awaited, if any.</summary>
    public EControlAction? Capturing => _capture;
    public bool IsCapturingKey => _capture != null && _isCapturingKey;

    public override MyViewButton? NavigatorMainButton => _btnKeys[0];

    public override bool IsNavigable => _capture == null;

    public override void OnViewInit()
    {
        base.OnViewInit();
        foreach (var action in ControlBindings.Actions)
        {
            _btnKeys[(int)action] = _Button("Container/ButtonKey" + action);
            _btnPads[(int)action] = _Button("Container/ButtonPad" + action);
        }
        _btnReset = _Button("Container/ButtonReset");
        _btnClose = _Button("Container/ButtonClose");
        _txtHint = MyUtilities.FindObject(Root, "Container/Hint")?.GetComponent<Text>();
    }

    private MyViewButton? _Button(string path)
    {
        var button = MyUtilities.FindObject(Root, path)?.GetComponent<MyViewButton>();
        if (button == null) Log.Error("[ControlsPopup] OnViewInit(): No button at \"" + path + "\".");
        return button;
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        foreach (var action in ControlBindings.Actions)
        {
            var bound = action;
            _btnKeys[(int)action]?.OnEventPointerClick.AddListener(_ => _BeginCapture(bound, isKey: true));
            _btnPads[(int)action]?.OnEventPointerClick.AddListener(_ => _BeginCapture(bound, isKey: false));
        }
        _btnReset?.OnEventPointerClick.AddListener(_OnClickReset);
        _btnClose?.OnEventPointerClick.AddListener(_OnClickClose);
        _capture = null;
        _ShowAll();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        foreach (var button in _btnKeys) button?.OnEventPointerClick.RemoveAllListeners();
        foreach (var button in _btnPads) button?.OnEventPointerClick.RemoveAllListeners();
        _btnReset?.OnEventPointerClick.RemoveAllListeners();
        _btnClose?.OnEventPointerClick.RemoveAllListeners();
        _capture = null;
    }

    public override void OnViewUpdate(float deltaTime)
    {
        base.OnViewUpdate(deltaTime);
        if (_capture is not { } action || Time.FrameCount == _captureFrame || AdNetwork.TakesKeys) return;
        // The back keys are left to the back-key handling, which cancels the wait.
        if (_isCapturingKey)
        {
            if (!Input.TryGetAnyKeyDown(out var key) || key == Key.Escape) return;
            if (!ControlBindings.IsBindable(key)) return;
            ControlBindings.SetKey(action, key);
        }
        else
        {
            if (!Input.TryGetAnyGamepadButtonDown(out var button) || button == GamepadButton.East) return;
            ControlBindings.SetButton(action, button);
        }
        _capture = null;
        _ShowAll();
    }

    public override void OnViewBackKey()
    {
        if (_capture != null)
        {
            _capture = null;
            _ShowAll();
            return;
        }
        base.OnViewBackKey();
    }

    private void _BeginCapture(EControlAction action, bool isKey)
    {
        _capture = action;
        _isCapturingKey = isKey;
        _captureFrame = Time.FrameCount;
        _ShowAll();
    }

    private void _OnClickReset(PointerEventData? data)
    {
        ControlBindings.ResetToDefaults();
        _capture = null;
        _ShowAll();
    }

    private void _OnClickClose(PointerEventData? data) => Hide();

    private void _ShowAll()
    {
        foreach (var action in ControlBindings.Actions)
        {
            var isKeyWaiting = _capture == action && _isCapturingKey;
            var isPadWaiting = _capture == action && !_isCapturingKey;
            _btnKeys[(int)action]?.SetText(isKeyWaiting ? GameText.Get("Press a key") : KeyName(ControlBindings.GetKey(action)));
            _btnPads[(int)action]?.SetText(isPadWaiting ? GameText.Get("Press a button") : ButtonName(ControlBindings.GetButton(action)));
        }
        _btnReset?.SetText(GameText.Get("Reset to defaults"));
        if (_txtHint != null)
            _txtHint.Value = GameText.Get(_capture == null ? "Choose a key or button and press the new one." : "Escape or the right face button cancels.");
    }

    /// <summary>A key as the player knows it, in the current language; letters and digits as they are printed.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        Key.Space => GameText.Get("Space"),
        Key.Enter => GameText.Get("Enter"),
        Key.Tab => GameText.Get("Tab"),
        Key.Backspace => GameText.Get("Backspace"),
        Key.Left => GameText.Get("Left"),
        Key.Right => GameText.Get("Right"),
        Key.Up => GameText.Get("Up"),
        Key.Down => GameText.Get("Down"),
        Key.LeftShift => GameText.Get("Left Shift"),
        Key.RightShift => GameText.Get("Right Shift"),
        Key.LeftControl => GameText.Get("Left Ctrl"),
        Key.RightControl => GameText.Get("Right Ctrl"),
        Key.LeftAlt => GameText.Get("Left Alt"),
        Key.RightAlt => GameText.Get("Right Alt"),
        _ => key.ToString(),
    };

    /// <summary>A controller button by where it sits, in the current language.</summary>
    public static string ButtonName(GamepadButton button) => GameText.Get(button switch
    {
        GamepadButton.South => "Bottom face",
        GamepadButton.East => "Right face",
        GamepadButton.West => "Left face",
        GamepadButton.North => "Top face",
        GamepadButton.LeftBumper => "Left bumper",
        GamepadButton.RightBumper => "Right bumper",
        GamepadButton.LeftTrigger => "Left trigger",
        GamepadButton.RightTrigger => "Right trigger",
        GamepadButton.Select => "Select button",
        GamepadButton.Start => "Start button",
        GamepadButton.LeftStick => "Left stick",
        GamepadButton.RightStick => "Right stick",
        GamepadButton.DPadUp => "D-pad up",
        GamepadButton.DPadDown => "D-pad down",
        GamepadButton.DPadLeft => "D-pad left",
        _ => "D-pad right",
    });
}
