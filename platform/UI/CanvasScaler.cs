using System.Numerics;

namespace LatticeDash.Platform;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the width (0) and fitting the height (1), in log space.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays on screen; the canvas grows along the longer side.</summary>
    Expand,
    /// <summary>The reference area covers the screen; the canvas is cut along the longer side.</summary>
    Shrink,
}

/// <summary>Picks the canvas scale factor. The default keeps the whole 1080 × 1920 portrait reference
/// visible and centred at any window size.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.Expand;
    /// <summary>For <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>For <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;
    /// <summary>Sprite pixels that make one canvas unit at a sprite's own pixels-per-unit of this value.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    protected internal override void OnEnable() => GetComponent<Canvas>()?.UpdateLayout();

    // The window may have been resized since the last frame; interface code reads rectangles in its updates.
    protected internal override void Update() => GetComponent<Canvas>()?.UpdateLayout();

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        return Compute(new Vector2(Math.Max(1, screenWidth), Math.Max(1, screenHeight)), ReferenceResolution, MatchMode, MatchWidthOrHeight);
    }

    public static float Compute(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float match = 0f)
    {
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        var sx = screen.X / reference.X;
        var sy = screen.Y / reference.Y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(match, 0f, 1f))),
        };
    }
}
