/*
 * Describes the demo sprites as a name, a pixel size and a drawing routine, which paints later,
 * when the piece's Paint is called. Coordinates are literal pixels of that size with y pointing
 * down, so changing a size means redrawing its shape. The routines paint from back to front, and
 * later shapes cover earlier ones.
 */
using System.Numerics;
using SkiaSharp;
using static LatticeDash.Tools.ArtGenerator.Ink;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>The engine demo scene's sprites (Images/Demo), kept until the game's own world scene replaces it.</summary>
internal static class DemoArt
{
    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new ArtPiece("Demo/Block", 128, 100, Block, ArtCatalog.Meta(100f, 0.5f, 0.62f));
        yield return new ArtPiece("Demo/Diamond", 64, 64, Diamond);
        yield return new ArtPiece("Demo/Glow", 128, 128, c => Glow(c, new SKPoint(64, 64), 63f, SKColors.White, 1.8f));
        // The rounded corners of Panel end inside this 40 pixel border: the rim starts at 1 with
        // radius 30 and the face at 6 with radius 25, so both curves stop at 31. Larger radii
        // could push a curve past the border.
        yield return new ArtPiece("Demo/Panel", 96, 96, Panel, new SpriteMeta(Border: new Vector4(40, 40, 40, 40)));
        yield return new ArtPiece("Demo/Badge", 160, 160, Badge);
    }

    private static SKPoint P(float x, float y) => new(x, y);

    private static void Block(SKCanvas c)
    {
        // The three faces share the corners (2, 38), (126, 38) and (64, 74), so moving one of
        // these points means moving it in each face that uses it. The sides are 24 pixels high.
        using var top = Polygon(P(64, 2), P(126, 38), P(64, 74), P(2, 38));
        using var left = Polygon(P(2, 38), P(64, 74), P(64, 98), P(2, 62));
        using var right = Polygon(P(64, 74), P(126, 38), P(126, 62), P(64, 98));
        using (var l = Linear(P(0, 38), P(0, 98), Grey(0.72f), Grey(0.58f))) c.DrawPath(left, l);
        using (var r = Linear(P(0, 38), P(0, 98), Grey(0.56f), Grey(0.44f))) c.DrawPath(right, r);
        using (var t = Linear(P(0, 2), P(0, 74), Grey(1f), Grey(0.86f))) c.DrawPath(top, t);
        using var rim = Stroke(Grey(1f, 0.9f), 3f);
        c.DrawLine(P(4, 38), P(64, 4), rim);
        c.DrawLine(P(64, 4), P(124, 38), rim);
    }

    private static void Diamond(SKCanvas c)
    {
        // The first polygon is the whole silhouette, and the six facets tile it exactly. It goes
        // first so that its blue, not the background, shows through the antialiased seams between
        // them.
        Fill(c, Polygon(P(18, 10), P(46, 10), P(60, 25), P(32, 58), P(4, 25)), Hex(0x2A9BE0));
        Fill(c, Polygon(P(18, 10), P(46, 10), P(40, 25), P(24, 25)), Hex(0xB8F4FF));
        Fill(c, Polygon(P(4, 25), P(18, 10), P(24, 25)), Hex(0x6FD8FF));
        Fill(c, Polygon(P(46, 10), P(60, 25), P(40, 25)), Hex(0x45BDF2));
        Fill(c, Polygon(P(4, 25), P(24, 25), P(32, 58)), Hex(0x3AAEEB));
        Fill(c, Polygon(P(24, 25), P(40, 25), P(32, 58)), Hex(0x7ADFFF));
        Fill(c, Polygon(P(40, 25), P(60, 25), P(32, 58)), Hex(0x1C74C4));
        using var spark = Solid(SKColors.White.WithAlpha(0.95f)).Blurred(0.8f);
        c.DrawCircle(24, 16, 3f, spark);
    }

    private static void Panel(SKCanvas c)
    {
        using var rim = Solid(Hex(0xB8B8C2));
        c.DrawRoundRect(new SKRect(1, 1, 95, 95), 30, 30, rim);
        using var face = Linear(P(0, 0), P(0, 96), Grey(1f), Hex(0xE6E6ED));
        c.DrawRoundRect(new SKRect(6, 6, 90, 90), 25, 25, face);
    }

    private static void Badge(SKCanvas c)
    {
        var centre = P(80, 80);
        Glow(c, centre, 80f, Hex(0xFFB43C, 0.55f), 2.5f);
        using (var edge = Solid(Hex(0xB8570F))) c.DrawCircle(centre, 70f, edge);
        // The face is 7 pixels smaller in radius than the disc below it, which leaves a dark rim.
        // Its gradient runs over its own height, 80 - 63 = 17 to 80 + 63 = 143.
        using (var face = Linear(P(0, 17), P(0, 143), Hex(0xFFD84A), Hex(0xF28322))) c.DrawCircle(centre, 63f, face);
        using (var ring = Stroke(Hex(0xFFF0A8, 0.8f), 2.5f)) c.DrawCircle(centre, 54f, ring);
        // The same star as the white one but 4 pixels lower, drawn first so that just its lower
        // fringe shows as a shadow.
        using var shade = Star(P(80, 84), 42f, 18f, 5);
        using (var s = Solid(Hex(0x9A4408, 0.45f)).Blurred(1.5f)) c.DrawPath(shade, s);
        using var star = Star(centre, 42f, 18f, 5);
        using var white = Linear(P(0, 38), P(0, 122), SKColors.White, Hex(0xFFF3D0));
        c.DrawPath(star, white);
    }
}
