using static LatticeDash.Platform.GlEntryPoints;

namespace LatticeDash.Platform;

/// <summary>
/// Picks which one of a mipmapped texture's levels the GPU samples, smoothly between its texels, instead of
/// blending two levels per pixel (trilinear filtering, which a software renderer pays about twice a plain
/// smooth sample for, and more for working out the level at every pixel). Where the GL library cannot be
/// found the window keeps trilinear filtering.
/// </summary>
internal static class TextureLevels
{
    // GL's own default for the highest level.
    private const int DEFAULT_MAX_LEVEL = 1000;

    /// <summary>Whether a texture's level can be chosen here (the GL library was found).</summary>
    public static bool Available => GlEntryPoints.HasTextureParameters;

    /// <summary>The level to sample for a texture drawn with <paramref name="texelsPerPixel"/> texels to a screen
    /// pixel along its more squeezed side: the smallest whose size is at or above the size drawn, so no texel
    /// between two samples is skipped and none is smeared over more than one pixel. Level 0 when drawn at its
    /// size or larger.</summary>
    public static int For(float texelsPerPixel, int levels)
    {
        if (!(texelsPerPixel > 1f) || levels <= 1) return 0;
        // A hair over a power of two is that power: rounding in the corners must not halve the art.
        int level = (int)MathF.Floor(MathF.Log2(texelsPerPixel) + 1e-4f);
        return Math.Clamp(level, 0, levels - 1);
    }

    /// <summary>Samples only <paramref name="level"/> of texture <paramref name="id"/>, smoothly; false when
    /// it cannot (the texture keeps what it had).</summary>
    public static bool Sample(uint id, int level)
    {
        if (!Available) return false;
        GlEntryPoints.BindTexture(GL_TEXTURE_2D, id);
        GlEntryPoints.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_BASE_LEVEL, level);
        GlEntryPoints.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAX_LEVEL, level);
        GlEntryPoints.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MIN_FILTER, GL_LINEAR);
        GlEntryPoints.BindTexture(GL_TEXTURE_2D, 0);
        return true;
    }

    /// <summary>Samples all of texture <paramref name="id"/>'s levels again, trilinear.</summary>
    public static void SampleAll(uint id)
    {
        if (!Available) return;
        GlEntryPoints.BindTexture(GL_TEXTURE_2D, id);
        GlEntryPoints.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_BASE_LEVEL, 0);
        GlEntryPoints.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAX_LEVEL, DEFAULT_MAX_LEVEL);
        GlEntryPoints.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MIN_FILTER, GL_LINEAR_MIPMAP_LINEAR);
        GlEntryPoints.BindTexture(GL_TEXTURE_2D, 0);
    }
}
