using MyClasses;

namespace LatticeDash;

/// <summary>
/// The texts the game's screens write from code. Each key of the localization table is the English text
/// itself (a whole phrase or one fragment of a sentence the screen builds), so a key that is missing still
/// reads correctly in English and is reported once by the localization manager.
/// </summary>
public static class GameText
{
    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public static string Get(string key) => MyLocalizationManager.Instance.LoadKey(key);
}
