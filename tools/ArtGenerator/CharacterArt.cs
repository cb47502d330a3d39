/*
 * Turns a table of spirits into the pictures the generator saves for them. Each row of Spirits
 * pairs colours with drawing methods, and Pieces wraps those methods in ArtPiece lambdas, so
 * nothing is painted until ArtPiece.Paint calls Draw on a new canvas. The drawing methods take
 * their colours from the row they are handed and share path builders such as CloudPath and
 * FlamePath, which work at the size of a body or of a particle. Card reuses a body at a larger
 * scale for the selection picture, and AppIconArt borrows both Spirits[0] and Seed. Bodies paint
 * back to front, from glow to fill to outline to eyes, so the order of calls decides what stays
 * visible.
 */
using SkiaSharp;
using static LatticeDash.Tools.ArtGenerator.Ink;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>One spirit: its colours and how its body, its burst particle and (if it has one) its trail look.
/// Bodies are drawn in a 128-pixel box around (64, 64).</summary>
internal sealed record Spirit(string Name, string Icon, SKColor Light, SKColor Main, SKColor Dark,
    Action<SKCanvas, Spirit> Body, Action<SKCanvas, Spirit> Particle, Action<SKCanvas, Spirit>? Trail);

/// <summary>The eight spirits of the general table: bodies, hit particles, trails and selection pictures.</summary>
internal static class CharacterArt
{
    /// <summary>Body art scale: the 128-pixel body box is 0.128 world units, a bit over half a block.</summary>
    public const float BODY_PIXELS_PER_UNIT = 1000f;

    /// <summary>
    /// Order matters: AppIconArt takes Spirits[0] for the app icon, so a new first row would change
    /// that icon. A null last argument means the spirit gets no trail picture.
    /// </summary>
    public static readonly Spirit[] Spirits =
    [
        new("Glim", "mc_glim", Hex(0xFFFBD8), Hex(0xFFD54A), Hex(0xE08A12), Glim, SparkParticle, GlowTrail),
        new("Sprig", "mc_sprig", Hex(0xC8F59A), Hex(0x5DBE48), Hex(0x1F6E35), Sprig, LeafParticle, null),
        new("Nimbus", "mc_nimbus", Hex(0xFFFFFF), Hex(0xD9DEFA), Hex(0x8C96D6), Nimbus, PuffParticle, PuffTrail),
        new("Cinder", "mc_cinder", Hex(0xFFE680), Hex(0xFF7A1A), Hex(0xC8231C), Cinder, EmberParticle, FlameTrail),
        new("Ripple", "mc_ripple", Hex(0xA6E4FF), Hex(0x2FA8FF), Hex(0x1450B8), Ripple, DropParticle, WaveTrail),
        new("Quartz", "mc_quartz", Hex(0xFFB3DA), Hex(0xF2559E), Hex(0x7A2A9E), Quartz, ShardParticle, null),
        new("Zephyr", "mc_zephyr", Hex(0xC8FFF0), Hex(0x4FE3C0), Hex(0x14908F), Zephyr, CurlParticle, StreakTrail),
        new("Aurora", "mc_aurora", Hex(0xF2E8FF), Hex(0xA46BFF), Hex(0x4B2A9E), Aurora, StarParticle, RainbowTrail),
    ];

    /// <summary>
    /// Yields four pieces for a spirit with a trail and three for one without: with two null trails
    /// among the eight rows, 6 × 4 + 2 × 3 = 30.
    /// </summary>
    public static IEnumerable<ArtPiece> Pieces()
    {
        // The lambdas below run long after the loop has moved on. They still paint the right
        // spirit because a C# foreach gives each pass its own s.
        foreach (var s in Spirits)
        {
            yield return new ArtPiece($"Characters/{s.Name}/Body", 128, 128, c => s.Body(c, s), ArtCatalog.Meta(BODY_PIXELS_PER_UNIT));
            yield return new ArtPiece($"Characters/{s.Name}/Particle", 64, 64, c => s.Particle(c, s), ArtCatalog.Meta(1000f));
            // The pattern both skips a null trail and copies the delegate into a non-null local
            // that the lambda can capture.
            if (s.Trail is { } trail)
                yield return new ArtPiece($"Characters/{s.Name}/Trail", 128, 32, c => trail(c, s), ArtCatalog.Meta(1000f));
            // The selection picture goes by its Icon name, outside the Characters folder, and
            // carries no SpriteMeta.
            yield return new ArtPiece(s.Icon, 256, 256, c => Card(c, s));
        }
    }

    private static SKPoint P(float x, float y) => new(x, y);

    /// <summary>The selection page's picture: the spirit standing on a block of its own light colour, on a card.</summary>
    private static void Card(SKCanvas c, Spirit s)
    {
        // The 6-pixel margin leaves room for the shadow, which sits 3 pixels lower and is blurred
        // past the card's edge.
        var card = new SKRect(6, 6, 250, 250);
        using (var shadow = Solid(SKColors.Black.WithAlpha(0.35f)).Blurred(4f)) c.DrawRoundRect(Offset(card, 0, 3), 40, 40, shadow);
        using (var paint = Linear(P(0, 6), P(0, 250), Mix(s.Dark, SKColors.White, 0.15f), Mix(s.Dark, SKColors.Black, 0.45f)))
            c.DrawRoundRect(card, 40, 40, paint);
        // This outer Save holds the rounded clip that keeps the glow, dots, block and body inside
        // the card. The pedestal and the body each nest a Save of their own, so the Restore calls
        // must stay paired or the rim would be drawn clipped or scaled.
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(card, 40, 40);
            c.ClipPath(clip, antialias: true);
        }
        Glow(c, P(128, 112), 130f, s.Main.WithAlpha(0.55f), 1.6f);
        // Seeding from the name gives a spirit the same dots on every run. The four Range calls
        // per dot are drawn in order (x, y, radius, alpha), so adding or moving one shifts all the
        // dots after it.
        var dice = new Dice(Seed(s.Name));
        for (int i = 0; i < 14; i++)
            Glow(c, P(dice.Range(20, 236), dice.Range(20, 236)), dice.Range(2f, 5f), SKColors.White.WithAlpha(dice.Range(0.3f, 0.8f)), 1f);
        // A block of the lattice as a pedestal.
        c.Save();
        // Puts the block's own point (94, 94) at (128, 170) on the card. 94 × 0.62 is 58.28, so
        // the origin moves to (69.72, 111.72). Translate has to come before Scale, or the offset
        // itself would be shrunk.
        c.Translate(128 - 94 * 0.62f, 170 - 94 * 0.62f);
        c.Scale(0.62f);
        TrackArt.Block(c, Mix(s.Light, s.Main, 0.35f));
        c.Restore();
        using (var contact = Solid(SKColors.Black.WithAlpha(0.35f)).Blurred(6f)) c.DrawOval(P(128, 172), new SKSize(36, 10), contact);
        c.Save();
        // The same placing for the body: its centre (64, 64) lands on (128, 104). 64 × 1.55 is
        // 99.2, which moves the origin to (28.8, 4.8), and the 128-pixel box then covers 198.4
        // pixels of the card.
        c.Translate(128 - 64 * 1.55f, 104 - 64 * 1.55f);
        c.Scale(1.55f);
        s.Body(c, s);
        c.Restore();
        c.Restore();
        using var rim = Stroke(Mix(s.Light, SKColors.White, 0.5f).WithAlpha(0.55f), 3f);
        // A stroke lies half on either side of its path. Insetting by 1.5, half the rim's width of
        // 3, puts the rim's outer edge on the card's edge, and the radius drops from 40 to 38.5 to
        // keep the corners concentric.
        c.DrawRoundRect(Inset(card, 1.5f), 38.5f, 38.5f, rim);
    }

    /// <summary>A seed from a name that, unlike string hash codes, is the same in every process.</summary>
    internal static uint Seed(string name)
    {
        // This is the 32-bit FNV-1a hash, taken over UTF-16 characters rather than bytes. It
        // counts on uint multiplication wrapping around, and an empty name returns the starting
        // constant. Changing it moves the dots on the cards and the stars of the app icon.
        uint h = 2166136261;
        foreach (var ch in name) h = (h ^ ch) * 16777619;
        return h;
    }

    private static SKRect Offset(SKRect r, float dx, float dy) => new(r.Left + dx, r.Top + dy, r.Right + dx, r.Bottom + dy);
    private static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    /// <summary>
    /// Call it after the fill: the stroke is centred on the path, so its inner half covers the
    /// fill's edge and a later fill would hide that half.
    /// </summary>
    private static void Outline(SKCanvas c, SKPath path, SKColor color, float width = 2.5f)
    {
        using var paint = Stroke(color, width);
        c.DrawPath(path, paint);
    }

    // ---- Bodies ----

    private static void Glim(SKCanvas c, Spirit s)
    {
        Glow(c, P(64, 64), 62f, s.Main.WithAlpha(0.55f), 1.8f);
        using (var wing = Solid(SKColors.White.WithAlpha(0.55f)))
        {
            // Each wing turns about its own centre. Its lower end falls inside the orb's circle,
            // so drawing the wings first lets the orb hide where they join.
            c.Save(); c.RotateDegrees(-30, 46, 36); c.DrawOval(P(46, 36), new SKSize(9, 16), wing); c.Restore();
            c.Save(); c.RotateDegrees(30, 82, 36); c.DrawOval(P(82, 36), new SKSize(9, 16), wing); c.Restore();
        }
        using var orb = Circle(P(64, 66), 30f);
        // The gradient's centre sits up and left of the orb's, which places the light there. The
        // orb's far lower-right edge is about 42.8 pixels from it, just past the radius of 40, so
        // the shading reaches Dark on that side.
        using (var paint = Radial(P(56, 56), 40f, new[] { s.Light, s.Main, s.Dark }, new[] { 0f, 0.55f, 1f })) c.DrawPath(orb, paint);
        Outline(c, orb, s.Dark.WithAlpha(0.6f), 2f);
        Glow(c, P(54, 54), 10f, SKColors.White.WithAlpha(0.85f), 1.4f);
        Eyes(c, P(64, 70), 20f, 11f, Hex(0x5A2A00));
    }

    /// <summary>
    /// Builds a closed leaf from its bottom tip up one side and down the other; the caller disposes
    /// it. The width sets how far the control points stand out, not the real half-width: at
    /// mid-curve a width of 40 gives 0.375 × (40 + 36) = 28.5 pixels.
    /// </summary>
    private static SKPath LeafPath(float cx, float cy, float length, float width)
    {
        var path = new SKPath();
        path.MoveTo(cx, cy + length / 2);
        path.CubicTo(cx - width, cy + length * 0.3f, cx - width * 0.9f, cy - length * 0.25f, cx, cy - length / 2);
        path.CubicTo(cx + width * 0.9f, cy - length * 0.25f, cx + width, cy + length * 0.3f, cx, cy + length / 2);
        path.Close();
        return path;
    }

    private static void Sprig(SKCanvas c, Spirit s)
    {
        Glow(c, P(64, 64), 58f, s.Main.WithAlpha(0.35f), 2f);
        c.Save();
        // Tilts the stem, leaf and veins together. The Restore comes before Eyes so that the face
        // stays level.
        c.RotateDegrees(18, 64, 64);
        using (var stem = Stroke(s.Dark, 4f))
        {
            using var curl = new SKPath();
            curl.MoveTo(64, 26);
            curl.CubicTo(64, 16, 72, 10, 80, 14);
            c.DrawPath(curl, stem);
        }
        using var leaf = LeafPath(64, 66, 82, 40);
        Shadow(c, leaf, 2, 3, 3f, 0.25f);
        using (var paint = Linear(P(40, 30), P(88, 106), s.Light, s.Main, s.Dark)) c.DrawPath(leaf, paint);
        Outline(c, leaf, s.Dark.WithAlpha(0.8f), 2f);
        using (var vein = Stroke(s.Light.WithAlpha(0.8f), 2.5f))
        {
            using var line = new SKPath();
            line.MoveTo(64, 100);
            line.QuadTo(60, 64, 64, 32);
            c.DrawPath(line, vein);
            c.DrawLine(62, 84, 50, 74, vein);
            c.DrawLine(63, 84, 76, 74, vein);
        }
        c.Restore();
        Eyes(c, P(60, 62), 18f, 10f, Hex(0x0E3318));
    }

    /// <summary>
    /// Joins three circles and a rounded bar into one cloud. At scale 1 it reaches from 38 left to
    /// 41 right of cx, and from 31 above to 24 below cy. The caller disposes the result.
    /// </summary>
    private static SKPath CloudPath(float cx, float cy, float scale)
    {
        var path = new SKPath();
        path.AddCircle(cx - 20 * scale, cy + 6 * scale, 18 * scale);
        path.AddCircle(cx, cy - 6 * scale, 25 * scale);
        path.AddCircle(cx + 22 * scale, cy + 4 * scale, 19 * scale);
        path.AddRoundRect(new SKRect(cx - 36 * scale, cy + 2 * scale, cx + 38 * scale, cy + 24 * scale), 11 * scale, 11 * scale);
        // Simplify merges the overlapping shapes into a single silhouette; without it Nimbus's
        // outline would also trace the arcs inside the cloud. It returns null when it fails, and
        // the raw path is then used.
        using var simple = path.Simplify() ?? new SKPath(path);
        path.Dispose();
        // The copy is needed because the using disposes simple as the method returns.
        return new SKPath(simple);
    }

    private static void Nimbus(SKCanvas c, Spirit s)
    {
        Glow(c, P(64, 66), 60f, s.Main.WithAlpha(0.45f), 2f);
        using var cloud = CloudPath(64, 64, 1.05f);
        Shadow(c, cloud, 0, 4, 4f, 0.25f);
        using (var paint = Linear(P(0, 34), P(0, 92), s.Light, s.Main, s.Dark)) c.DrawPath(cloud, paint);
        Outline(c, cloud, s.Dark.WithAlpha(0.7f), 2f);
        Glow(c, P(54, 48), 14f, SKColors.White.WithAlpha(0.9f), 1.4f);
        Eyes(c, P(64, 70), 20f, 10f, Hex(0x2A2F66));
    }

    /// <summary>
    /// The tip is 48 × scale above cy and the base 42 × scale below it. Cinder's flame at cy 68
    /// therefore spans y 20 to 110, the same range as its gradient; move or rescale a flame and its
    /// gradient's end points must follow.
    /// </summary>
    private static SKPath FlamePath(float cx, float cy, float scale)
    {
        var path = new SKPath();
        SKPoint Q(float x, float y) => new(cx + x * scale, cy + y * scale);
        path.MoveTo(Q(0, -48));
        path.CubicTo(Q(10, -28), Q(32, -16), Q(30, 10));
        path.CubicTo(Q(28, 32), Q(14, 42), Q(0, 42));
        path.CubicTo(Q(-14, 42), Q(-30, 32), Q(-30, 10));
        path.CubicTo(Q(-30, -6), Q(-20, -14), Q(-16, -30));
        path.CubicTo(Q(-10, -20), Q(-6, -16), Q(-4, -12));
        path.CubicTo(Q(-2, -26), Q(-2, -36), Q(0, -48));
        path.Close();
        return path;
    }

    private static void Cinder(SKCanvas c, Spirit s)
    {
        Glow(c, P(64, 72), 58f, s.Main.WithAlpha(0.6f), 1.8f);
        using var flame = FlamePath(64, 68, 1f);
        using (var paint = Linear(P(0, 20), P(0, 110), new[] { s.Dark, s.Main, s.Light }, new[] { 0f, 0.45f, 1f })) c.DrawPath(flame, paint);
        Outline(c, flame, s.Dark.WithAlpha(0.7f), 2f);
        // The inner flame spans about y 57 to 104, low in the outer one, so the brightest part
        // sits at the base behind the eyes.
        using var core = FlamePath(64, 82, 0.52f);
        using (var paint = Linear(P(0, 56), P(0, 104), s.Light, SKColors.White)) c.DrawPath(core, paint);
        Eyes(c, P(64, 80), 20f, 10f, Hex(0x4A0A04));
    }

    private static SKPath DropPath(float cx, float cy, float scale)
    {
        var path = new SKPath();
        SKPoint Q(float x, float y) => new(cx + x * scale, cy + y * scale);
        path.MoveTo(Q(0, -46));
        path.CubicTo(Q(10, -26), Q(30, -8), Q(30, 14));
        path.CubicTo(Q(30, 32), Q(16, 44), Q(0, 44));
        path.CubicTo(Q(-16, 44), Q(-30, 32), Q(-30, 14));
        path.CubicTo(Q(-30, -8), Q(-10, -26), Q(0, -46));
        path.Close();
        return path;
    }

    private static void Ripple(SKCanvas c, Spirit s)
    {
        Glow(c, P(64, 70), 58f, s.Main.WithAlpha(0.45f), 2f);
        // Drawn before the drop, whose foot at y 106 then covers the middle of the ring's far edge
        // at y 102.
        using (var ring = Stroke(s.Light.WithAlpha(0.7f), 2.5f)) c.DrawOval(P(64, 110), new SKSize(34, 8), ring);
        using var drop = DropPath(64, 62, 1f);
        Shadow(c, drop, 0, 3, 3f, 0.25f);
        using (var paint = Linear(P(40, 20), P(88, 106), s.Light, s.Main, s.Dark)) c.DrawPath(drop, paint);
        Outline(c, drop, s.Dark.WithAlpha(0.7f), 2f);
        using (var shine = Solid(SKColors.White.WithAlpha(0.75f)))
        {
            c.Save(); c.RotateDegrees(-25, 50, 58); c.DrawOval(P(50, 58), new SKSize(6, 13), shine); c.Restore();
        }
        Eyes(c, P(66, 82), 20f, 10f, Hex(0x0A2660));
    }

    private static void Quartz(SKCanvas c, Spirit s)
    {
        Glow(c, P(64, 64), 60f, s.Main.WithAlpha(0.45f), 2f);
        // The facets share these corner points, so they meet without gaps; move a corner here
        // rather than in a single facet.
        var top = P(64, 12); var tl = P(38, 34); var tr = P(90, 34); var mid = P(64, 46);
        var bl = P(38, 88); var br = P(90, 88); var low = P(64, 100); var bottom = P(64, 116);
        using var outline = Polygon(top, tr, br, bottom, bl, tl);
        Shadow(c, outline, 0, 3, 3f, 0.3f);
        // Corners must be given in order around the facet. The gradient runs from the first corner
        // to the one halfway round the list, which with four corners is the opposite one: top to
        // mid for the upper facet, but straight across from bl to br for the lowest.
        void Face(SKColor from, SKColor to, params SKPoint[] pts)
        {
            using var path = Polygon(pts);
            using var paint = Linear(pts[0], pts[pts.Length / 2], from, to);
            c.DrawPath(path, paint);
        }
        Face(s.Light, Mix(s.Light, s.Main, 0.5f), top, tr, mid, tl);
        Face(Mix(s.Light, s.Main, 0.4f), s.Main, tl, mid, low, bl);
        Face(s.Main, Mix(s.Main, s.Dark, 0.6f), mid, tr, br, low);
        Face(Mix(s.Main, s.Dark, 0.5f), s.Dark, bl, low, br, bottom);
        Outline(c, outline, s.Dark.WithAlpha(0.8f), 2f);
        using (var edge = Stroke(SKColors.White.WithAlpha(0.6f), 1.5f))
        {
            c.DrawLine(tl, mid, edge);
            c.DrawLine(mid, tr, edge);
            c.DrawLine(mid, low, edge);
        }
        using var sparkle = Star(P(50, 28), 8f, 1.6f, 4);
        using (var white = Solid(SKColors.White)) c.DrawPath(sparkle, white);
        Eyes(c, P(64, 68), 22f, 10f, Hex(0x3A0A40));
    }

    private static void Zephyr(SKCanvas c, Spirit s)
    {
        Glow(c, P(62, 66), 58f, s.Main.WithAlpha(0.45f), 2f);
        using var tail = new SKPath();
        tail.MoveTo(70, 44);
        tail.CubicTo(92, 40, 104, 28, 96, 12);
        tail.CubicTo(110, 22, 108, 50, 80, 66);
        tail.Close();
        using var body = new SKPath();
        body.AddCircle(60, 70, 28);
        // Both ends of the tail lie inside the body's circle, so the union is one shape with no
        // seam for the outline to trace. If Op returns null, the body is drawn without its tail.
        using var whole = body.Op(tail, SKPathOp.Union) ?? new SKPath(body);
        Shadow(c, whole, 0, 3, 3f, 0.25f);
        using (var paint = Linear(P(40, 20), P(86, 100), s.Light, s.Main, s.Dark)) c.DrawPath(whole, paint);
        Outline(c, whole, s.Dark.WithAlpha(0.75f), 2f);
        using (var swirl = Stroke(SKColors.White.WithAlpha(0.7f), 3f))
        {
            using var arc = new SKPath();
            // Starts at 200 degrees and sweeps 220 clockwise to 60, leaving the swirl open at the
            // lower left.
            arc.AddArc(new SKRect(42, 52, 78, 88), 200, 220);
            c.DrawPath(arc, swirl);
        }
        using (var wind = Stroke(s.Light.WithAlpha(0.8f), 2.5f))
        {
            c.DrawLine(14, 60, 28, 60, wind);
            c.DrawLine(10, 74, 26, 74, wind);
            c.DrawLine(16, 88, 30, 88, wind);
        }
        Eyes(c, P(60, 74), 18f, 10f, Hex(0x06403C));
    }

    private static void Aurora(SKCanvas c, Spirit s)
    {
        Glow(c, P(64, 64), 62f, s.Main.WithAlpha(0.5f), 1.8f);
        using var star = Star(P(64, 66), 46f, 22f, 5, round: 7f);
        Shadow(c, star, 0, 3, 3f, 0.3f);
        // These four colours are fixed, so editing Aurora's row changes the glow and outline but
        // not the star's fill. The same holds for the star of its particle and for its whole
        // trail.
        using (var paint = Linear(P(24, 24), P(104, 108), new[] { Hex(0x6BFFC0), Hex(0x5AC8FF), Hex(0xA46BFF), Hex(0xFF7AD9) }, new[] { 0f, 0.35f, 0.7f, 1f }))
            c.DrawPath(star, paint);
        using (var inner = Radial(P(64, 62), 30f, SKColors.White.WithAlpha(0.6f), SKColors.White.WithAlpha(0f))) c.DrawPath(star, inner);
        Outline(c, star, s.Dark.WithAlpha(0.7f), 2f);
        Eyes(c, P(64, 70), 20f, 10f, Hex(0x2A1060));
    }

    // ---- Hit particles (64 x 64) ----

    private static void SparkParticle(SKCanvas c, Spirit s)
    {
        Glow(c, P(32, 32), 30f, s.Main.WithAlpha(0.6f), 2f);
        using var star = Star(P(32, 32), 26f, 5f, 4);
        using (var paint = Radial(P(32, 32), 26f, SKColors.White, s.Light)) c.DrawPath(star, paint);
    }

    private static void LeafParticle(SKCanvas c, Spirit s)
    {
        // The rotation is not undone. That works because ArtPiece.Paint gives the piece a canvas
        // of its own; on a shared canvas the call needs a Save and Restore around it.
        c.RotateDegrees(35, 32, 32);
        using var leaf = LeafPath(32, 32, 44, 20);
        using (var paint = Linear(P(20, 10), P(44, 54), s.Light, s.Main, s.Dark)) c.DrawPath(leaf, paint);
        using var vein = Stroke(s.Light.WithAlpha(0.8f), 1.5f);
        c.DrawLine(32, 52, 32, 14, vein);
    }

    private static void PuffParticle(SKCanvas c, Spirit s)
    {
        using var cloud = CloudPath(32, 30, 0.62f);
        using (var paint = Linear(P(0, 8), P(0, 50), s.Light, s.Main).Blurred(1.5f)) c.DrawPath(cloud, paint);
    }

    private static void EmberParticle(SKCanvas c, Spirit s)
    {
        Glow(c, P(32, 34), 30f, s.Main.WithAlpha(0.6f), 2f);
        using var flame = FlamePath(32, 34, 0.5f);
        using (var paint = Linear(P(0, 8), P(0, 56), s.Main, s.Light)) c.DrawPath(flame, paint);
    }

    private static void DropParticle(SKCanvas c, Spirit s)
    {
        using var drop = DropPath(32, 32, 0.55f);
        using (var paint = Linear(P(20, 8), P(44, 56), s.Light, s.Main)) c.DrawPath(drop, paint);
        using var shine = Solid(SKColors.White.WithAlpha(0.8f));
        c.DrawOval(P(26, 34), new SKSize(3, 6), shine);
    }

    private static void ShardParticle(SKCanvas c, Spirit s)
    {
        using var shard = Polygon(P(32, 4), P(46, 40), P(32, 60), P(20, 36));
        using (var paint = Linear(P(20, 4), P(46, 60), s.Light, s.Main, s.Dark)) c.DrawPath(shard, paint);
        using var edge = Stroke(SKColors.White.WithAlpha(0.7f), 1.5f);
        c.DrawLine(32, 6, 32, 58, edge);
    }

    private static void CurlParticle(SKCanvas c, Spirit s)
    {
        using var paint = Stroke(s.Main, 5f);
        using var curl = new SKPath();
        curl.MoveTo(8, 44);
        curl.CubicTo(20, 44, 40, 44, 46, 30);
        curl.CubicTo(50, 18, 36, 12, 32, 22);
        c.DrawPath(curl, paint);
        using var light = Stroke(s.Light, 2f);
        // The second, thinner stroke over the same path leaves 1.5 pixels of Main showing on
        // either side, (5 − 2) / 2.
        c.DrawPath(curl, light);
    }

    private static void StarParticle(SKCanvas c, Spirit s)
    {
        Glow(c, P(32, 32), 30f, s.Light.WithAlpha(0.6f), 2f);
        using var star = Star(P(32, 33), 24f, 11f, 5, round: 3f);
        using (var paint = Linear(P(10, 10), P(54, 54), Hex(0x8CFFD0), Hex(0xC8A6FF), Hex(0xFFB0E6))) c.DrawPath(star, paint);
    }

    // ---- Trails (128 x 32): the length runs along x and tiles; the width runs along y ----

    private static void Band(SKCanvas c, SKColor edge, SKColor core, float coreWidth = 0.18f)
    {
        // The outer colours keep the edge's hue at zero alpha, so the band fades out without
        // shifting colour. Nothing varies along x, which lets the strip tile.
        var colors = new[] { edge.WithAlpha(0f), edge, core, edge, edge.WithAlpha(0f) };
        // Stops must rise from 0 to 1, so coreWidth has to stay at or below 0.3125. The default
        // 0.18 puts the edge colour at 0.212 and 0.788, about y 6.8 and 25.2; StreakTrail's 0.3
        // comes close to the limit with 0.02 and 0.98.
        var stops = new[] { 0f, 0.5f - coreWidth * 1.6f, 0.5f, 0.5f + coreWidth * 1.6f, 1f };
        using var paint = Linear(P(0, 0), P(0, 32), colors, stops);
        c.DrawRect(0, 0, 128, 32, paint);
    }

    private static void GlowTrail(SKCanvas c, Spirit s) => Band(c, s.Main.WithAlpha(0.75f), SKColors.White);

    private static void PuffTrail(SKCanvas c, Spirit s)
    {
        Band(c, s.Main.WithAlpha(0.55f), s.Light.WithAlpha(0.9f), 0.22f);
        // The puffs alternate 2 pixels up and down, so the full pattern repeats every 64 pixels
        // and fits the strip twice. The loop also draws puffs centred off both ends, at x −16 and
        // 144, with the same offsets as their partners 128 pixels away.
        using var puff = Solid(SKColors.White.WithAlpha(0.9f)).Blurred(3f);
        // Puffs repeat every 32 pixels so the strip tiles.
        for (int i = -1; i <= 4; i++) c.DrawCircle(i * 32 + 16, 16 + (i % 2 == 0 ? -2 : 2), 9, puff);
    }

    private static void FlameTrail(SKCanvas c, Spirit s)
    {
        Band(c, s.Dark.WithAlpha(0.7f), s.Main, 0.25f);
        using var core = Stroke(s.Light.WithAlpha(0.95f), 4f).Blurred(1.5f);
        using var wave = new SKPath();
        for (int x = 0; x <= 128; x += 4)
        {
            // 4π over 128 pixels is two whole waves, so y is 16 at both ends and the line joins up
            // when tiled. A fractional number of waves would show a step there.
            var y = 16 + 3.5f * MathF.Sin(x / 128f * MathF.PI * 4f);
            if (x == 0) wave.MoveTo(x, y); else wave.LineTo(x, y);
        }
        c.DrawPath(wave, core);
    }

    private static void WaveTrail(SKCanvas c, Spirit s)
    {
        Band(c, s.Main.WithAlpha(0.6f), s.Light, 0.2f);
        using var line = Stroke(SKColors.White.WithAlpha(0.85f), 2f);
        foreach (var offset in new[] { -6f, 6f })
        {
            using var wave = new SKPath();
            for (int x = 0; x <= 128; x += 4)
            {
                // The lines swing 3 pixels around y 12.4 and 19.6, half a wave apart, so they
                // mirror each other. Their centres come as close as 1.2 pixels and part to 13.2
                // without crossing. One whole wave fits the strip, so it tiles.
                var y = 16 + offset * 0.6f + 3f * MathF.Sin(x / 128f * MathF.PI * 2f + (offset > 0 ? MathF.PI : 0f));
                if (x == 0) wave.MoveTo(x, y); else wave.LineTo(x, y);
            }
            c.DrawPath(wave, line);
        }
    }

    private static void StreakTrail(SKCanvas c, Spirit s)
    {
        Band(c, s.Main.WithAlpha(0.25f), s.Light.WithAlpha(0.5f), 0.3f);
        using var streak = Stroke(s.Light.WithAlpha(0.95f), 2.5f);
        // Dashes at three heights, each pattern a whole number of repeats across 128 pixels.
        (float y, float dash, float period, float phase)[] rows = [(8, 30, 64, 0), (16, 44, 64, 20), (24, 22, 32, 8)];
        // Starting one period early catches a dash that wraps round the seam. If the middle row's
        // phase were 40, its dash from 104 to 148 would be cut at 128, and the one from −24 to 20
        // would supply the rest. This needs a phase and a dash no longer than the period.
        foreach (var (y, dash, period, phase) in rows)
            for (float x = phase - period; x < 128; x += period) c.DrawLine(x, y, x + dash, y, streak);
    }

    private static void RainbowTrail(SKCanvas c, Spirit s)
    {
        var colors = new[] { Hex(0x6BFFC0, 0f), Hex(0x6BFFC0), Hex(0x5AC8FF), SKColors.White, Hex(0xA46BFF), Hex(0xFF7AD9), Hex(0xFF7AD9, 0f) };
        // One stop per colour, in rising order; a colour added above needs its stop here.
        var stops = new[] { 0f, 0.16f, 0.34f, 0.5f, 0.66f, 0.84f, 1f };
        using var paint = Linear(P(0, 0), P(0, 32), colors, stops);
        c.DrawRect(0, 0, 128, 32, paint);
    }
}
