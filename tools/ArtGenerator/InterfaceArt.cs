/*
 * Draws two round marks on a 128 x 128 canvas. Pieces pairs each asset name with its painter, and
 * both painters call Badge first, so the symbol lands on top of the shared disc.
 */
using SkiaSharp;
using static LatticeDash.Tools.ArtGenerator.Ink;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>Marks the selection pages lay over a picture: a padlock on what is not owned yet, a tick on
/// the one chosen.</summary>
internal static class InterfaceArt
{
    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new ArtPiece("UI/Lock", 128, 128, Lock);
        yield return new ArtPiece("UI/Selected", 128, 128, Selected);
    }

    private static SKPoint P(float x, float y) => new(x, y);

    private static void Badge(SKCanvas c, SKColor light, SKColor dark)
    {
        // Painted back to front: the shadow sits 4 lower than the disc, and a face of radius 50
        // over a white circle of radius 56 leaves a rim 6 wide.
        using (var shadow = Solid(SKColors.Black.WithAlpha(0.4f)).Blurred(4f)) c.DrawCircle(64, 68, 54, shadow);
        using (var rim = Solid(SKColors.White)) c.DrawCircle(64, 64, 56, rim);
        using var face = Linear(P(0, 12), P(0, 116), light, dark);
        c.DrawCircle(64, 64, 50, face);
    }

    private static void Lock(SKCanvas c)
    {
        Badge(c, Hex(0x5A6078), Hex(0x2C3042));
        using var shackle = Stroke(Hex(0xE8ECF8), 9f);
        using var arc = new SKPath();
        arc.MoveTo(48, 62);
        arc.LineTo(48, 50);
        // Sweeps the upper half of a circle of radius 16 around (64, 50), from (48, 50) to (80,
        // 50), so it joins both straight legs.
        arc.ArcTo(new SKRect(48, 34, 80, 66), 180, 180, false);
        arc.LineTo(80, 62);
        c.DrawPath(arc, shackle);
        // Drawn after the shackle, whose legs end at y 62, so the body from y 58 down covers their
        // round ends.
        using var body = Linear(P(0, 58), P(0, 94), Hex(0xFFD86A), Hex(0xE8A020));
        c.DrawRoundRect(new SKRect(38, 58, 90, 96), 8, 8, body);
        using var hole = Solid(Hex(0x6A4208));
        c.DrawCircle(64, 73, 5, hole);
        c.DrawRect(62, 74, 4, 11, hole);
    }

    private static void Selected(SKCanvas c)
    {
        Badge(c, Hex(0x6BE08A), Hex(0x1E9E58));
        using var tick = Stroke(SKColors.White, 12f);
        using var path = new SKPath();
        path.MoveTo(40, 66);
        path.LineTo(57, 82);
        path.LineTo(88, 48);
        using (var shade = Stroke(Hex(0x0E5A30, 0.5f), 12f).Blurred(2f))
        {
            c.Save(); c.Translate(0, 3); c.DrawPath(path, shade); c.Restore();
        }
        c.DrawPath(path, tick);
    }
}
