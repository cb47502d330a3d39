/*
 * Holds one value tagged with its kind; each Of overload gives the unused fields fixed blanks, so
 * equality rests on kind and value.
 */
namespace LatticeDash.Platform;

public enum SettingKind { Int, Float, String }

public readonly record struct SettingValue(SettingKind Kind, int Int, float Float, string? Text)
{
    public static SettingValue Of(int v) => new(SettingKind.Int, v, 0f, null);
    public static SettingValue Of(float v) => new(SettingKind.Float, 0, v, null);
    public static SettingValue Of(string v) => new(SettingKind.String, 0, 0f, v);
}
