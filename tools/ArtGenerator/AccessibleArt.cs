using SkiaSharp;
using static LatticeDash.Tools.ArtGenerator.Ink;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>The pick-ups of the colour-blind-safe palette, told apart from the light blocks and from each other
/// by shape and brightness rather than hue: a near-white gem inside a heavy dark outline, and the gas can on a
/// dark round badge ringed in white.</summary>
internal static class AccessibleArt
{
    private static readonly SKColor INK = Hex(0x10131F);

    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new ArtPiece("Pickups/DiamondOutlined", 96, 96, Diamond, ArtCatalog.Meta(TrackArt.PICKUP_PIXELS_PER_UNIT));
        yield return new ArtPiece("Pickups/GasMarked", 96, 96, Gas, ArtCatalog.Meta(TrackArt.PICKUP_PIXELS_PER_UNIT));
    }

    private static SKPoint P(float x, float y) => new(x, y);

    private static void Diamond(SKCanvas c)
    {
        var tl = P(28, 26); var tr = P(68, 26); var r = P(84, 43); var b = P(48, 84); var l = P(12, 43);
        using var gem = Polygon(tl, tr, r, b, l);
        Shadow(c, gem, 0, 3, 3f, 0.45f);
        using (var outline = Stroke(INK, 9f)) { outline.StrokeJoin = SKStrokeJoin.Round; c.DrawPath(gem, outline); }
        Fill(c, gem, Hex(0xF4FBFF));
        var ml = P(38, 43); var mr = P(58, 43);
        Facet(c, Hex(0xFFFFFF), Hex(0xE9F8FF), tl, tr, mr, ml);
        Facet(c, Hex(0xF2FBFF), Hex(0xD4F1FF), l, tl, ml);
        Facet(c, Hex(0xE2F6FF), Hex(0xC6EBFF), tr, r, mr);
        Facet(c, Hex(0xD9F3FF), Hex(0xB8E4FF), l, ml, b);
        Facet(c, Hex(0xFFFFFF), Hex(0xD8F2FF), ml, mr, b);
        Facet(c, Hex(0xBFE6FF), Hex(0xA3D8FA), mr, r, b);
        // The facets' edges in the outline's ink, thin, so the gem reads as cut even in grey.
        using (var edge = Stroke(INK.WithAlpha(0.55f), 2f))
        {
            c.DrawLine(l, r, edge);
            c.DrawLine(ml, b, edge);
            c.DrawLine(mr, b, edge);
        }
    }

    private static void Facet(SKCanvas c, SKColor from, SKColor to, params SKPoint[] corners)
    {
        using var path = Polygon(corners);
        var minY = corners.Min(p => p.Y);
        var maxY = corners.Max(p => p.Y);
        using var paint = Linear(P(0, minY), P(0, maxY), from, to);
        c.DrawPath(path, paint);
    }

    private static void Gas(SKCanvas c)
    {
        using var badge = Circle(P(48, 49), 43f);
        Shadow(c, badge, 0, 3, 3f, 0.45f);
        Fill(c, badge, INK);
        using (var ring = Stroke(SKColors.White, 5f)) c.DrawCircle(48, 49, 38f, ring);

        // The can, smaller, inside the ring: a light body with a dark bolt, the reverse of the badge.
        var body = new SKRect(34, 34, 64, 72);
        using var bodyPath = new SKPath();
        bodyPath.AddRoundRect(body, 7, 7);
        using (var cap = Solid(Hex(0xB8C2D6)))
        {
            using var spout = Polygon(P(53, 34), P(56, 24), P(63, 24), P(63, 34));
            c.DrawPath(spout, cap);
        }
        using (var handle = Stroke(Hex(0xB8F5C8), 4.5f)) c.DrawRoundRect(new SKRect(37, 26, 50, 37), 4, 4, handle);
        using (var paint = Linear(P(34, 34), P(64, 72), Hex(0xD8FFD0), Hex(0x8EEA9E))) c.DrawPath(bodyPath, paint);
        using var bolt = Polygon(P(52, 38), P(42, 55), P(48, 55), P(45, 68), P(56, 50), P(50, 50), P(54, 38));
        using (var ink = Solid(INK)) c.DrawPath(bolt, ink);
    }
}
