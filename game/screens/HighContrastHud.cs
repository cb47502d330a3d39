using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash;

/// <summary>
/// The run's heads-up display in high contrast: its counters' backings turn solid and dark, and their texts
/// white with a dark outline, so they read over any map. Switching back gives each its own look again.
/// </summary>
public sealed class HighContrastHud
{
    /// <summary>The counters' backing panels, below the screen's root.</summary>
    public static readonly string[] BACKING_PATHS = ["Point", "LevelBack", "Gas"];
    /// <summary>The counters' texts, below the screen's root.</summary>
    public static readonly string[] TEXT_PATHS = ["Point/Text", "Point/Point", "Level", "Gas/Gas"];

    /// <summary>Multiplies the slate panel down to near black, keeping its rounded shape; fully opaque.</summary>
    public static readonly Color BACKING_TINT = new(0.19f, 0.19f, 0.19f, 1f);
    public static readonly Color TEXT_COLOR = Color.White;
    public static readonly Color OUTLINE_COLOR = new(0f, 0f, 0f, 1f);
    public const float OUTLINE_WIDTH = 4f;

    private readonly List<(Image Image, Color Color)> _backings = new();
    private readonly List<(Text Text, Color Color, float Width, Color Outline)> _texts = new();

    /// <summary>Finds the display's pieces below <paramref name="root"/> and keeps their own look.</summary>
    public HighContrastHud(SceneObject root)
    {
        foreach (var path in BACKING_PATHS)
            if (MyUtilities.FindObject(root, path)?.GetComponent<Image>() is { } image) _backings.Add((image, image.Color));
        foreach (var path in TEXT_PATHS)
            if (MyUtilities.FindObject(root, path)?.GetComponent<Text>() is { } text) _texts.Add((text, text.Color, text.OutlineWidth, text.OutlineColor));
    }

    /// <summary>Shows the stored choice.</summary>
    public void Apply()
    {
        var isOn = AccessibilitySettings.IsHighContrastHud;
        foreach (var (image, color) in _backings) image.Color = isOn ? BACKING_TINT : color;
        foreach (var (text, color, width, outline) in _texts)
        {
            text.Color = isOn ? TEXT_COLOR : color;
            text.OutlineWidth = isOn ? OUTLINE_WIDTH : width;
            text.OutlineColor = isOn ? OUTLINE_COLOR : outline;
        }
    }
}
