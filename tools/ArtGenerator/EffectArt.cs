/*
 * Lists the effect sprites with their drawing routines, inline for the plain glows and as methods
 * where several layers are stacked. Shapes stop short of the picture's border so that soft edges
 * are not cut off.
 */
using SkiaSharp;
using static LatticeDash.Tools.ArtGenerator.Ink;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>White lights and marks that effects tint: glows, soft dots, sparks, rings and the contact shadow.</summary>
internal static class EffectArt
{
    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new ArtPiece("Effects/Glow", 128, 128, c => Glow(c, new SKPoint(64, 64), 63f, SKColors.White, 2f), ArtCatalog.Meta(1000f));
        yield return new ArtPiece("Effects/SoftDot", 64, 64, c => Glow(c, new SKPoint(32, 32), 31f, SKColors.White, 1.2f), ArtCatalog.Meta(1000f));
        yield return new ArtPiece("Effects/Spark", 64, 64, Spark, ArtCatalog.Meta(1000f));
        yield return new ArtPiece("Effects/Ring", 128, 128, Ring, ArtCatalog.Meta(1000f));
        yield return new ArtPiece("Effects/Shadow", 128, 64, Shadow, ArtCatalog.Meta(1000f));
        // A plain white unit square, for bars and backdrops tinted to any colour.
        yield return new ArtPiece("Effects/Square", 16, 16, c => c.Clear(SKColors.White), ArtCatalog.Meta(16f));
    }

    /// <summary>
    /// Three layers, from back to front: a wide faint glow, a thin four-pointed star that fades
    /// towards its tips, and a small bright core over the star's middle.
    /// </summary>
    private static void Spark(SKCanvas c)
    {
        var centre = new SKPoint(32, 32);
        Glow(c, centre, 30f, SKColors.White.WithAlpha(0.55f), 2.5f);
        using var star = Star(centre, 30f, 4f, 4);
        using (var paint = Radial(centre, 30f, SKColors.White, SKColors.White.WithAlpha(0.3f))) c.DrawPath(star, paint);
        Glow(c, centre, 9f, SKColors.White, 1f);
    }

    private static void Ring(SKCanvas c)
    {
        // Half the stroke lies outside the radius, so the soft band reaches 54 + 5 = 59 of 64
        // pixels, and the blur has 5 left before the border.
        using var soft = Stroke(SKColors.White.WithAlpha(0.45f), 10f).Blurred(4f);
        c.DrawCircle(64, 64, 54, soft);
        using var line = Stroke(SKColors.White, 4f);
        c.DrawCircle(64, 64, 54, line);
    }

    private static void Shadow(SKCanvas c)
    {
        using var paint = Solid(SKColors.Black.WithAlpha(0.55f)).Blurred(9f);
        // The size gives radii, not a full width and height: the oval spans 80 by 28 pixels, which
        // leaves 24 at the sides and 18 above and below for the blur.
        c.DrawOval(new SKPoint(64, 32), new SKSize(40, 14), paint);
    }
}
