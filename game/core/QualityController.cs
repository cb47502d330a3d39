using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>Sets the fixed physics step once, from the engine's quality level: 0.02 s on level 1, else 0.0167 s.</summary>
public sealed class QualityController : Component
{
    public const float STEP_LIGHT = 0.02f;
    public const float STEP_DEFAULT = 0.0167f;

    protected override void Awake() => Time.FixedDeltaTime = QualitySettings.Level == 1 ? STEP_LIGHT : STEP_DEFAULT;
}
