using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// A rectangle of a texture with a pivot and a scale. <see cref="Rect"/> is in texture pixels from the
/// top-left corner; <see cref="Pivot"/> is normalised, (0, 0) bottom-left; <see cref="Border"/> holds the
/// nine-slice insets in pixels (left, bottom, right, top).
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    public Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Border = border;
    }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public bool HasBorder => Border != Vector4.Zero;
}
