namespace LatticeDash.Platform;

/// <summary>
/// A stored animation ("Animations/NAME.anim.json"): tracks of keyed properties over <see cref="Length"/>
/// seconds, either looping or holding its last pose at the end.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<AnimationTrack> tracks)
    {
        Name = name;
        Length = Math.Max(0f, length);
        Loop = loop;
        Tracks = tracks;
    }

    /// <summary>The file name without its extension ("Hide_Left").</summary>
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks { get; }

    /// <summary>Where in the clip <paramref name="elapsed"/> seconds of play land: wrapped when looping, else held at the end.</summary>
    public float TimeAt(float elapsed)
    {
        if (elapsed <= 0f || Length <= 0f) return Math.Max(0f, Math.Min(elapsed, Length));
        if (!Loop) return Math.Min(elapsed, Length);
        return elapsed % Length;
    }
}
