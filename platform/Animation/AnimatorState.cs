namespace LatticeDash.Platform;

/// <summary>A named state of an <see cref="Animator"/>: the clip it plays and how fast. Templates write
/// {"name": "Idle", "clip": "Animations/Block_Idle", "speed": 1}; without a name the state takes the clip's.</summary>
[TemplateData]
public sealed class AnimatorState
{
    public string? Name;
    public AnimationClip? Clip;
    public float Speed = 1f;

    /// <summary>The name <see cref="Animator.Play(string, bool)"/> knows the state by.</summary>
    public string StateName => string.IsNullOrEmpty(Name) ? Clip?.Name ?? "" : Name;
}
