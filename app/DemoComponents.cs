using LatticeDash.Platform;

namespace LatticeDash.App;

// The behaviours of the engine demo scene (Scenes/Demo), shown until the game's own world scene exists.

/// <summary>Floats a pick-up gently up and down.</summary>
public sealed class DemoBob : Component
{
    public float Phase { get; set; }
    public float Height { get; set; } = 0.07f;
    private float _baseY;

    protected override void Start() => _baseY = Transform.LocalPosition.Y;

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = _baseY + MathF.Sin((float)Time.GameTime * 2.5f + Phase) * Height };
    }
}

/// <summary>Sweeps a filled image round once every few seconds.</summary>
public sealed class DemoFill : Component
{
    public float Period { get; set; } = 4f;

    protected override void Update()
    {
        if (GetComponent<Image>() is { } image) image.FillAmount = (float)(Time.GameTime / Period % 1.0);
    }
}

/// <summary>Shows the frame number, so a screenshot tells how far the loop ran.</summary>
public sealed class DemoFrameCounter : Component
{
    private Text? _text;
    protected override void Awake() => _text = GetComponent<Text>();
    protected override void LateUpdate()
    {
        if (_text != null) _text.Value = "frame " + Time.FrameCount;
    }
}

/// <summary>A button of the demo: pressed and released over its image it counts a tap and says so on its label.</summary>
public sealed class DemoTapButton : Component
{
    public Color PressedColor { get; set; } = new(0.75f, 0.8f, 1f);

    public int Taps { get; private set; }

    private Image? _image;
    private Text? _label;
    private Color _normalColor;
    private bool _pressed;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        _label = SceneObject.GetComponentInChildren<Text>();
        _normalColor = _image?.Color ?? Color.White;
    }

    protected override void Update()
    {
        if (_image == null) return;
        if (Input.PointerDown && IsUnderPointer()) Press(true);
        if (!Input.PointerUp || !_pressed) return;
        Press(false);
        if (!IsUnderPointer()) return;
        Taps++;
        if (_label != null) _label.Value = Taps == 1 ? "Tapped once" : $"Tapped {Taps} times";
    }

    // The label drawn over the image is part of the button: a hit on it is a hit on the button.
    private bool IsUnderPointer()
    {
        for (var o = PointerHit.Topmost(Input.PointerPosition)?.SceneObject; o != null; o = o.Parent)
            if (o == SceneObject) return true;
        return false;
    }

    private void Press(bool pressed)
    {
        _pressed = pressed;
        _image!.Color = pressed ? PressedColor : _normalColor;
    }
}
