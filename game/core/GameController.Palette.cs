using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>The accessibility choices as the run draws them: the colour-blind-safe palette of the track and the
/// reduced motion of the blocks and the map's background. Applied when a run is laid and again the moment a
/// choice changes.</summary>
public sealed partial class GameController
{
    public const string SPRITE_DIAMOND = "Images/Pickups/Diamond";
    public const string SPRITE_GAS = "Images/Pickups/Gas";
    public const string SPRITE_DIAMOND_OUTLINED = "Images/Pickups/DiamondOutlined";
    public const string SPRITE_GAS_MARKED = "Images/Pickups/GasMarked";

    /// <summary>The relative luminance the palette's blocks reach at least: light enough that the dark outline
    /// of a diamond and the dark badge of gas stand out on every map.</summary>
    public const float ACCESSIBLE_BLOCK_LUMINANCE = 0.6f;
    // How much of the map's hue the palette's blocks keep: a hint of the theme, never a colour to tell apart.
    private const float ACCESSIBLE_BLOCK_SATURATION = 0.25f;

    // The colour the map's table gave this run, before any palette.
    private Color _mapBlockColor = Color.White;

    /// <summary>The colour-blind palette's block colour of <paramref name="map"/>: its first colour, nearly
    /// grey and lightened to <see cref="ACCESSIBLE_BLOCK_LUMINANCE"/>.</summary>
    public static Color AccessibleBlockColor(Map map)
    {
        var text = map.BlockColors.Length > 0 ? map.BlockColors[0] : "";
        var color = TryParseColor(text, out var c) ? c : FALLBACK_BLOCK_COLOR;
        var grey = 0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B;
        var muted = Color.Lerp(new Color(grey, grey, grey), color.WithAlpha(1f), ACCESSIBLE_BLOCK_SATURATION);
        for (int step = 0; step <= 20; step++)
        {
            var lighter = Color.Lerp(muted, Color.White, step / 20f);
            if (_Luminance(lighter) >= ACCESSIBLE_BLOCK_LUMINANCE) return lighter;
        }
        return Color.White;
    }

    protected override void OnEnable()
    {
        AccessibilitySettings.Changed -= _ApplyAccessibility;
        AccessibilitySettings.Changed += _ApplyAccessibility;
    }

    protected override void OnDisable() => AccessibilitySettings.Changed -= _ApplyAccessibility;

    /// <summary>Colours the blocks, picks the pick-ups' pictures, sets how blocks fall and whether the map's
    /// background moves, from the stored choices.</summary>
    private void _ApplyAccessibility()
    {
        var isPalette = AccessibilitySettings.IsColorBlindPalette;
        var isStill = AccessibilitySettings.IsReducedMotion;
        _blockColor = isPalette && _mapConfig != null ? AccessibleBlockColor(_mapConfig) : _mapBlockColor;
        var diamond = MyClasses.MyResourceManager.LoadSprite(isPalette ? SPRITE_DIAMOND_OUTLINED : SPRITE_DIAMOND);
        var gas = MyClasses.MyResourceManager.LoadSprite(isPalette ? SPRITE_GAS_MARKED : SPRITE_GAS);
        if (_blocks != null)
        {
            foreach (var block in _blocks)
            {
                block.SetColor(_blockColor);
                block.SetPickUpSprites(diamond, gas);
                block.IsFallGentle = isStill;
                block.IsPickUpStill = isStill;
            }
        }
        _TintRim(_mcFx);
        _ApplyMapMotion(isStill);
    }

    // Still: the background holds the first pose of its drift, and its motes are gone.
    private void _ApplyMapMotion(bool isStill)
    {
        if (_mapFx == null) return;
        var animator = _mapFx.GetComponent<Animator>();
        if (animator != null)
        {
            if (isStill && animator.States.Count > 0 && animator.States[0] is { } first) animator.Play(first.StateName, 0f);
            animator.Speed = isStill ? 0f : 1f;
        }
        foreach (var motes in _mapFx.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) motes.SceneObject.SetActive(!isStill);
    }
}
