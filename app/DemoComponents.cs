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

/// <summary>Counts the clicks of the button on its object and says so on the button's label.</summary>
public sealed class DemoTapCounter : Component
{
    public int Taps { get; private set; }

    private Text? _label;

    protected override void Awake()
    {
        _label = SceneObject.GetComponentInChildren<Text>();
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(Count);
        else Log.Error($"[DemoTapCounter] Awake(): \"{SceneObject.Name}\" has no button to count.");
    }

    private void Count()
    {
        Taps++;
        if (_label != null) _label.Value = Taps == 1 ? "Tapped once" : $"Tapped {Taps} times";
    }
}
