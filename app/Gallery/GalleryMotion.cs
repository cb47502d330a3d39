using System.Numerics;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>Carries its object round an ellipse by game time, so whatever rides on it (a spirit and its
/// trail) is seen moving.</summary>
public sealed class GalleryOrbit : Component
{
    public Vector2 Centre { get; set; }
    public Vector2 Radius { get; set; } = new(0.1f, 0.05f);
    /// <summary>Rounds per second.</summary>
    public float Speed { get; set; } = 0.4f;
    public float Phase { get; set; }

    protected override void Update()
    {
        var angle = ((float)Time.GameTime * Speed + Phase) * MathF.Tau;
        Transform.LocalPosition = new Vector3(Centre.X + MathF.Cos(angle) * Radius.X, Centre.Y + MathF.Sin(angle) * Radius.Y, 0f);
    }
}

/// <summary>Plays an animator's states one after another, each for its time, and starts over: a block that
/// shows and falls away, a pick-up that waits and is collected.</summary>
public sealed class GalleryReplay : Component
{
    private Animator? _animator;
    private int _step;
    private float _left;

    public List<string> States { get; set; } = new();
    public List<float> Seconds { get; set; } = new();

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        Begin(0);
    }

    protected override void Update()
    {
        if (_animator == null || States.Count == 0) return;
        _left -= Time.DeltaTime;
        if (_left <= 0f) Begin((_step + 1) % States.Count);
    }

    private void Begin(int step)
    {
        _step = step;
        _left = step < Seconds.Count ? Seconds[step] : 1f;
        if (step < States.Count) _animator?.Play(States[step], restart: true);
    }
}

/// <summary>Now and then shows a spirit's end: the body and trail go, the hit effect bursts, and after a
/// moment the spirit is back, as a run's death and revive do.</summary>
public sealed class GalleryHitLoop : Component
{
    private float _clock;

    public SceneObject? Body { get; set; }
    public SceneObject? Trail { get; set; }
    public SceneObject? Hit { get; set; }
    public float Period { get; set; } = 3f;
    public float Down { get; set; } = 0.9f;
    public float Offset { get; set; }

    protected override void Update()
    {
        var before = _clock;
        _clock = ((float)Time.GameTime + Offset) % Period;
        bool wasDown = before >= Period - Down, isDown = _clock >= Period - Down;
        if (wasDown == isDown) return;
        Body?.SetActive(!isDown);
        Trail?.SetActive(!isDown);
        // Switching the effect on again starts its burst afresh.
        Hit?.SetActive(isDown);
    }
}
