/*
 * Draws the sprites that make up the track, each with Skia calls on a canvas of fixed size. Pieces
 * pairs every image path and size with a paint method and its sprite metadata; the drawing itself
 * runs only when a piece is painted. Coordinates are pixels with y down and are tied to the image
 * sizes, so the two have to change together. Each method paints back to front, soft glow or shadow
 * first and highlights last, so moving a step changes what covers what.
 */
using SkiaSharp;
using static LatticeDash.Tools.ArtGenerator.Ink;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>The track's pieces: the lattice block (greys, tinted by the run's colour) and the two pick-ups.</summary>
internal static class TrackArt
{
    /// <summary>Block art scale: the lattice step of 0.1125 world units is 90 pixels.</summary>
    public const float BLOCK_PIXELS_PER_UNIT = 800f;
    /// <summary>Pick-up art scale: a gem about a third of the block's width.</summary>
    public const float PICKUP_PIXELS_PER_UNIT = 800f;
    private const int BLOCK_WIDTH = 188, BLOCK_HEIGHT = 248;
    /// <summary>
    /// The top face is a square standing on its corner, reaching HALF from the centre: x and y both
    /// run from 7 to 181. DEPTH drops the near corner to y 227, which leaves 21 pixels of the 248
    /// for the shadow. CENTRE_Y counts down from the top while the pivot counts up from the bottom,
    /// so Pieces passes 1 - 94 / 248, about 0.62.
    /// </summary>
    private const float CENTRE_X = 94f, CENTRE_Y = 94f, HALF = 87f, DEPTH = 46f;

    public static IEnumerable<ArtPiece> Pieces()
    {
        // The pivot is the centre of the top face: the point the lattice places.
        yield return new ArtPiece("Blocks/Block", BLOCK_WIDTH, BLOCK_HEIGHT, c => Block(c, null),
            ArtCatalog.Meta(BLOCK_PIXELS_PER_UNIT, 0.5f, 1f - CENTRE_Y / BLOCK_HEIGHT));
        yield return new ArtPiece("Pickups/Diamond", 96, 96, Diamond, ArtCatalog.Meta(PICKUP_PIXELS_PER_UNIT));
        yield return new ArtPiece("Pickups/Gas", 96, 96, Gas, ArtCatalog.Meta(PICKUP_PIXELS_PER_UNIT));
    }

    private static SKPoint P(float x, float y) => new(x, y);

    /// <summary>The block, in greys when <paramref name="tint"/> is null, else already coloured (for previews).</summary>
    public static void Block(SKCanvas c, SKColor? tint)
    {
        // Every shade below is a level passed through here, so the grey and the coloured block
        // share one set of light values, and a change to a level alters both.
        SKColor G(float level) => tint is { } t ? Mix(SKColors.Black, t, level) : Grey(level);
        var top = P(CENTRE_X, CENTRE_Y - HALF);
        var right = P(CENTRE_X + HALF, CENTRE_Y);
        var bottom = P(CENTRE_X, CENTRE_Y + HALF);
        var left = P(CENTRE_X - HALF, CENTRE_Y);
        var down = new SKPoint(0, DEPTH);

        // The outline takes six corners: the top face's near corner lies inside it, hidden between
        // the two side faces.
        using var silhouette = Polygon(top, right, right + down, bottom + down, left + down, left);
        Shadow(c, silhouette, 0, 9, 6f, 0.30f);

        using var leftFace = Polygon(left, bottom, bottom + down, left + down);
        using (var paint = Linear(left, bottom + down, G(0.80f), G(0.64f))) c.DrawPath(leftFace, paint);
        using var rightFace = Polygon(bottom, right, right + down, bottom + down);
        using (var paint = Linear(right, bottom + down, G(0.58f), G(0.44f))) c.DrawPath(rightFace, paint);
        // The lower rim of the side faces catches less light.
        using (var rim = Stroke(G(0.38f).WithAlpha(0.5f), 2f))
        {
            c.DrawLine(left + down + P(1, -1), bottom + down + P(0, -1), rim);
            c.DrawLine(bottom + down + P(0, -1), right + down + P(-1, -1), rim);
        }
        using (var edge = Stroke(G(0.92f).WithAlpha(0.6f), 1.5f)) c.DrawLine(bottom + P(0, 1), bottom + down - P(0, 2), edge);

        // Painted after the side faces so that it covers their upper seams and gives the block a
        // crisp top edge.
        using var topFace = Polygon(top, right, bottom, left);
        using (var paint = Linear(top, bottom, G(1f), G(0.88f))) c.DrawPath(topFace, paint);
        // A raised inner panel: light on its far edges, shade on its near ones.
        const float inset = 17f;
        using var panel = Polygon(top + P(0, inset), right - P(inset, 0), bottom - P(0, inset), left + P(inset, 0));
        // The gradient spans the whole top face, not just the panel, and is flatter than the
        // face's own. The panel is therefore slightly darker than the face around it at the far
        // corner (about 0.97 against 0.99) and lighter at the near one (0.93 against 0.89).
        using (var paint = Linear(top, bottom, G(0.97f), G(0.93f))) c.DrawPath(panel, paint);
        using (var light = Stroke(G(1f).WithAlpha(0.9f), 2f))
        {
            c.DrawLine(left + P(inset, 0), top + P(0, inset), light);
            c.DrawLine(top + P(0, inset), right - P(inset, 0), light);
        }
        using (var shade = Stroke(G(0.80f).WithAlpha(0.55f), 2f))
        {
            c.DrawLine(left + P(inset, 0), bottom - P(0, inset), shade);
            c.DrawLine(bottom - P(0, inset), right - P(inset, 0), shade);
        }
        using (var rim = Stroke(G(1f), 2.5f))
        {
            c.DrawLine(left + P(2, 0), top + P(0, 2), rim);
            c.DrawLine(top + P(0, 2), right - P(2, 0), rim);
        }
    }

    private static void Diamond(SKCanvas c)
    {
        Glow(c, P(48, 50), 46f, Hex(0x57D2FF, 0.55f), 2.2f);
        var tl = P(30, 30); var tr = P(66, 30); var r = P(80, 45); var b = P(48, 82); var l = P(16, 45);
        using var gem = Polygon(tl, tr, r, b, l);
        Shadow(c, gem, 0, 3, 3f, 0.35f);
        // A plain base under the facets: they meet edge to edge, and without it the glow and
        // shadow would show through their anti-aliased seams.
        Fill(c, gem, Hex(0x2A9BE0));
        // The two inner corners, level with l and r, split the gem into three upper and three
        // lower facets that together fill its outline.
        var ml = P(38, 45); var mr = P(58, 45);
        Facet(c, Hex(0xC8F7FF), Hex(0x8AE6FF), tl, tr, mr, ml);
        Facet(c, Hex(0x8EE4FF), Hex(0x4CC3F5), l, tl, ml);
        Facet(c, Hex(0x5BC8F7), Hex(0x2E9EE6), tr, r, mr);
        Facet(c, Hex(0x3AAEEB), Hex(0x1F7FD0), l, ml, b);
        Facet(c, Hex(0x9BE9FF), Hex(0x3DB4F0), ml, mr, b);
        Facet(c, Hex(0x1E78C8), Hex(0x114E9A), mr, r, b);
        using (var outline = Stroke(Hex(0x0E3F86, 0.6f), 1.5f)) c.DrawPath(gem, outline);
        using var sparkle = Star(P(34, 34), 11f, 2.2f, 4);
        using (var white = Solid(SKColors.White)) c.DrawPath(sparkle, white);
        Glow(c, P(34, 34), 7f, SKColors.White.WithAlpha(0.9f), 1.5f);
    }

    /// <summary>
    /// Shades a facet from its own highest corner to its lowest, so even a short one shows both
    /// colours in full: the upper left facet runs from y 30 to 45. Corners go in order around the
    /// outline.
    /// </summary>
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
        Glow(c, P(48, 50), 46f, Hex(0x9CFF6B, 0.5f), 2.2f);
        var body = new SKRect(26, 28, 70, 82);
        using var bodyPath = new SKPath();
        bodyPath.AddRoundRect(body, 10, 10);
        Shadow(c, bodyPath, 0, 3, 3f, 0.35f);
        // Spout and cap on the top right, handle on the top left.
        using (var cap = Linear(P(0, 14), P(0, 30), Hex(0x3E4A5C), Hex(0x232B38)))
        {
            // Reaches y 30, two pixels below the body's top edge at 28, so the body painted later
            // hides the joint. The handle's lower side is covered the same way.
            using var spout = Polygon(P(54, 30), P(58, 16), P(68, 16), P(68, 30));
            c.DrawPath(spout, cap);
        }
        using (var handle = Stroke(Hex(0x1C7A3A), 6f)) c.DrawRoundRect(new SKRect(31, 18, 49, 34), 5, 5, handle);
        using (var paint = Linear(P(26, 28), P(70, 82), Hex(0xB4FF7A), Hex(0x2DB84E), Hex(0x15803A))) c.DrawPath(bodyPath, paint);
        using (var outline = Stroke(Hex(0x0F5A2A, 0.7f), 1.5f)) c.DrawPath(bodyPath, outline);
        // The fade runs from x 28 to 44, a little wider than the strip it fills, so the white goes
        // from about 0.48 alpha at the strip's left side to 0.07 at its right.
        using (var sheen = Linear(P(28, 30), P(44, 30), SKColors.White.WithAlpha(0.55f), SKColors.White.WithAlpha(0f)))
            c.DrawRoundRect(new SKRect(30, 32, 42, 78), 5, 5, sheen);
        using var bolt = Polygon(P(52, 36), P(39, 58), P(48, 58), P(44, 74), P(58, 50), P(49, 50), P(54, 36));
        // Comes after the body and sheen so that it falls on them, and before the bolt so that it
        // stays behind it.
        Shadow(c, bolt, 0, 1.5f, 1.2f, 0.4f);
        using (var white = Solid(Hex(0xFFFBE0))) c.DrawPath(bolt, white);
    }
}
