namespace LatticeDash.Platform;

/// <summary>
/// The engine's quality levels. The game reads the index to choose its fixed physics step: level 0 ("Smooth")
/// steps 60 times a second, level 1 ("Light") 50 times, for slow machines. The host sets it from the
/// player's setting at start.
/// </summary>
public static class QualitySettings
{
    public static readonly IReadOnlyList<string> Names = ["Smooth", "Light"];

    public const int DEFAULT_LEVEL = 0;

    private static int _level = DEFAULT_LEVEL;

    /// <summary>The active level's index; a value outside the list is logged and refused.</summary>
    public static int Level
    {
        get => _level;
        set
        {
            if (value < 0 || value >= Names.Count)
            {
                Log.Error($"[QualitySettings] Level: {value} is not a quality level (0 to {Names.Count - 1}); the level stays {_level}.");
                return;
            }
            _level = value;
        }
    }
}
