using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>
/// The player's accessibility choices: a colour-blind-safe palette for the track, reduced motion, larger text
/// and a high-contrast heads-up display. Each is read straight from the stored settings (nothing is cached),
/// so a choice holds from the moment it is made and across restarts. What the engine itself draws (the text
/// size, the picture's shake) is pushed to it by <see cref="Apply"/>; the run and its heads-up display listen
/// to <see cref="Changed"/> and redraw at once.
/// </summary>
public static class AccessibilitySettings
{
    public const string KEY_COLOR_BLIND_PALETTE = "AccessColorBlindPalette";
    public const string KEY_REDUCED_MOTION = "AccessReducedMotion";
    public const string KEY_LARGE_TEXT = "AccessLargeText";
    public const string KEY_HIGH_CONTRAST_HUD = "AccessHighContrastHud";

    /// <summary>How much larger the text is with <see cref="IsLargeText"/>; a label grows only as far as its
    /// place allows.</summary>
    public const float LARGE_TEXT_SCALE = 1.3f;

    /// <summary>Raised after any of the choices changes, once per change.</summary>
    public static event Action? Changed;

    static AccessibilitySettings() => WorldState.Register(typeof(AccessibilitySettings), () => Changed = null);

    /// <summary>Blocks in one light, neutral value per map; diamonds bright with a dark outline; gas inside a
    /// dark ring. Told apart by shape and brightness, not by hue.</summary>
    public static bool IsColorBlindPalette
    {
        get => _Get(KEY_COLOR_BLIND_PALETTE);
        set => _Set(KEY_COLOR_BLIND_PALETTE, value);
    }

    /// <summary>No shake of the picture on a death, still backgrounds without motes, blocks that fade in place
    /// instead of tumbling away.</summary>
    public static bool IsReducedMotion
    {
        get => _Get(KEY_REDUCED_MOTION);
        set => _Set(KEY_REDUCED_MOTION, value);
    }

    public static bool IsLargeText
    {
        get => _Get(KEY_LARGE_TEXT);
        set => _Set(KEY_LARGE_TEXT, value);
    }

    /// <summary>The run's counters on solid dark backings, in white numerals with a dark outline.</summary>
    public static bool IsHighContrastHud
    {
        get => _Get(KEY_HIGH_CONTRAST_HUD);
        set => _Set(KEY_HIGH_CONTRAST_HUD, value);
    }

    /// <summary>Hands the engine what it draws by itself: the text scale and whether a vibration shakes the
    /// picture. The game's start calls it once the settings are open; every change calls it again.</summary>
    public static void Apply()
    {
        Text.SizeScale = IsLargeText ? LARGE_TEXT_SCALE : 1f;
        Vibration.IsPictureShakeEnabled = !IsReducedMotion;
    }

    private static bool _Get(string key) => StoredSettings.GetInt(key, 0) == 1;

    private static void _Set(string key, bool value)
    {
        if (_Get(key) == value) return;
        StoredSettings.SetInt(key, value ? 1 : 0);
        Apply();
        Changed?.Invoke();
    }
}
