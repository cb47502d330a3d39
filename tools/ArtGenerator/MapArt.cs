/*
 * Paints the background art of the maps. The Maps table ties each map to its painters, and Pieces
 * turns every entry into its sky, two layers, mote and selection card, then adds one shared star
 * layer. The painters work in fixed plan coordinates, so Layer can enlarge them for the assets
 * while Card reuses them under other transforms. Seamless layers come either from Ridge, whose
 * waves repeat by themselves, or from Tiled, which runs its callback three times. Random shapes
 * use fixed seeds, so adding, removing or reordering a Dice call changes everything drawn after it
 * from that sequence.
 */
using SkiaSharp;
using static LatticeDash.Tools.ArtGenerator.Ink;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>One map's look: the three block colours of the general table and its background layers. The sky
/// is 128 x 256; the two silhouette layers are drawn on a 256 x 128 plan (far ones softened, as if out of
/// focus) that repeats seamlessly left to right, so a template can lay copies side by side for wide windows;
/// the mote is 64 x 64.</summary>
internal sealed record Scenery(string Name, string Image, uint[] BlockColors,
    Action<SKCanvas> Sky, Action<SKCanvas> Far, Action<SKCanvas> Near, Action<SKCanvas> Mote, float StarAlpha = 0f);

/// <summary>The seven maps: sky, far and near layers and a drifting mote for each, plus the selection picture.</summary>
internal static class MapArt
{
    /// <summary>
    /// BlockColors needs at least three entries, since Card indexes 0 to 2. A map that leaves
    /// StarAlpha out gets 0, and Card then draws no stars for it.
    /// </summary>
    public static readonly Scenery[] Maps =
    [
        new("DawnMeadow", "map_dawn_meadow", [0xFFF6DA, 0xFFE29A, 0xFDFDF5], DawnSky, DawnFar, DawnNear, Pollen),
        new("CoralShallows", "map_coral_shallows", [0xFF8A6B, 0xFFB59E, 0xFFD8C2], CoralSky, CoralFar, CoralNear, Bubble),
        new("EmberCanyon", "map_ember_canyon", [0xF6D365, 0xFFEAB0, 0xF2A65A], EmberSky, EmberFar, EmberNear, Ember, 0.55f),
        new("FrostHollow", "map_frost_hollow", [0x2F4A6D, 0x3E6A9E, 0x24364F], FrostSky, FrostFar, FrostNear, Snowflake),
        new("NeonCircuit", "map_neon_circuit", [0x00F0D0, 0xF25CB8, 0xA06BFF], NeonSky, NeonFar, NeonNear, NeonSpark, 0.6f),
        new("MossTemple", "map_moss_temple", [0xE9C46A, 0xF4A261, 0xFFE7B3], MossSky, MossFar, MossNear, Firefly),
        new("StarfallRift", "map_starfall_rift", [0xFFFFFF, 0xD6D8F5, 0xB3BCFF], StarSky, StarFar, StarNear, Twinkle, 1f),
    ];

    public static IEnumerable<ArtPiece> Pieces()
    {
        // The lambdas below capture m. Each pass of a foreach has its own m, so a lambda run after
        // the loop has moved on still paints its own map.
        foreach (var m in Maps)
        {
            // The sky is soft and stretched by its template. The layers are painted at twice their plan's size
            // and 280 pixels per unit: a copy is 1.83 units wide, a little more than a portrait view, and
            // shows its edges about as sharp as the window draws them.
            yield return new ArtPiece($"Maps/{m.Name}/Sky", 128, 256, m.Sky, ArtCatalog.Meta(200f));
            yield return new ArtPiece($"Maps/{m.Name}/Far", LAYER_SCALE * 256, LAYER_SCALE * 128, c => Layer(c, m.Far), ArtCatalog.Meta(LAYER_PIXELS_PER_UNIT));
            yield return new ArtPiece($"Maps/{m.Name}/Near", LAYER_SCALE * 256, LAYER_SCALE * 128, c => Layer(c, m.Near), ArtCatalog.Meta(LAYER_PIXELS_PER_UNIT));
            yield return new ArtPiece($"Maps/{m.Name}/Mote", 64, 64, m.Mote, ArtCatalog.Meta(1000f));
            yield return new ArtPiece(m.Image, 256, 256, c => Card(c, m));
        }
        // The starfield is 256 pixels wide where a layer is 512, so half the density (140 pixels
        // per unit) gives it the same width: 256 / 140 = 512 / 280 = 1.83 units.
        yield return new ArtPiece("Maps/Starfield", 256, 256, Starfield, ArtCatalog.Meta(LAYER_PIXELS_PER_UNIT / LAYER_SCALE));
    }

    /// <summary>
    /// Tied to LAYER_PIXELS_PER_UNIT: raising this alone makes a copy wider in the world. At 3, a
    /// layer would be 768 / 280 = 2.74 units wide.
    /// </summary>
    private const int LAYER_SCALE = 2;
    public const float LAYER_PIXELS_PER_UNIT = 280f;
    private const float PLAN_WIDTH = 256f;

    private static SKPoint P(float x, float y) => new(x, y);

    private static void Layer(SKCanvas c, Action<SKCanvas> plan)
    {
        // The painters keep drawing on their 256 x 128 plan, and this scale fills the 512 x 256
        // image. The scale stays on the canvas afterwards. Card does not come through here, as it
        // sets a scale of its own for each layer.
        c.Scale(LAYER_SCALE);
        plan(c);
    }

    /// <summary>Draws <paramref name="draw"/> at its place and one plan width to either side, so whatever
    /// crosses an edge comes back in at the other and copies laid side by side meet without a seam.</summary>
    private static void Tiled(SKCanvas c, Action<SKCanvas> draw)
    {
        // The callback runs once per offset and must draw the same thing each time, so a Dice has
        // to be created inside it; one made outside would carry on its sequence and the edges
        // would not match. For example, a circle of radius 10 at x 250 spills 4 past the right
        // edge, and the copy shifted by -256 draws that spill at 0 to 4.
        foreach (var dx in new[] { -PLAN_WIDTH, 0f, PLAN_WIDTH })
        {
            c.Save();
            c.Translate(dx, 0);
            draw(c);
            c.Restore();
        }
    }

    /// <summary>The selection picture: the map's layers in a card, with a short lattice path in its three block colours.</summary>
    private static void Card(SKCanvas c, Scenery m)
    {
        var card = new SKRect(6, 6, 250, 250);
        using (var shadow = Solid(SKColors.Black.WithAlpha(0.35f)).Blurred(4f))
            c.DrawRoundRect(new SKRect(6, 9, 250, 253), 40, 40, shadow);
        // The clip lasts until the matching Restore after the blocks. The shadow is drawn before
        // it and the rim after it, as both lie on or beyond the card's edge.
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(card, 40, 40);
            c.ClipPath(clip, antialias: true);
        }
        // The sky is only 128 wide, so it is doubled sideways to fill the card.
        c.Save(); c.Scale(2f, 1f); m.Sky(c); c.Restore();
        if (m.StarAlpha > 0f)
        {
            using var fade = new SKPaint { Color = SKColors.White.WithAlpha(m.StarAlpha) };
            // Starfield sets its own colours, so the map's star strength is applied to the
            // finished group through a layer instead of star by star.
            c.SaveLayer(fade);
            Starfield(c);
            c.Restore();
        }
        // The enlarged layers overshoot the card on both sides. It shows the far plan from about x
        // 31 to 228 and the near plan from about 41 to 218, so no plan edge comes into view, even
        // for a painter that stops at 0 and 256.
        c.Save(); c.Translate(-40, 104); c.Scale(1.3f, 1.1f); m.Far(c); c.Restore();
        c.Save(); c.Translate(-60, 128); c.Scale(1.45f, 1f); m.Near(c); c.Restore();
        // Five blocks zig-zagging up the card, back ones first so the near ones cover their sides.
        (float x, float y, int colour)[] path = [(176, 70, 0), (142, 104, 1), (176, 138, 2), (142, 172, 0), (108, 206, 1)];
        const float scale = 0.38f;
        foreach (var (x, y, colour) in path)
        {
            c.Save();
            // Puts the point (94, 94) of the block's own drawing on (x, y). At 0.38 that offset is
            // 35.72, so the first block starts at x 140.28.
            c.Translate(x - 94 * scale, y - 94 * scale);
            c.Scale(scale);
            TrackArt.Block(c, Hex(m.BlockColors[colour]));
            c.Restore();
        }
        c.Restore();
        using var rim = Stroke(SKColors.White.WithAlpha(0.5f), 3f);
        // A stroke 3 wide is centred on its path, so an inset of 1.5 makes it cover 6 to 9, flush
        // with the card. The radius shrinks by the same 1.5.
        c.DrawRoundRect(new SKRect(7.5f, 7.5f, 248.5f, 248.5f), 38.5f, 38.5f, rim);
    }

    // ---- Shared pieces ----

    private static void VerticalSky(SKCanvas c, SKColor[] colors, float[]? stops = null)
    {
        // The gradient and the rectangle are fixed to the 128 x 256 sky. Given stops must match
        // the colours in number and rise from 0 to 1.
        using var paint = stops == null ? Linear(P(0, 0), P(0, 256), colors) : Linear(P(0, 0), P(0, 256), colors, stops);
        c.DrawRect(0, 0, 128, 256, paint);
    }

    /// <summary>A filled skyline from a sum of waves, each a whole number of cycles across the plan (so it
    /// repeats seamlessly), closed to the bottom; it spans three plan widths, so it needs no copies.</summary>
    private static SKPath Ridge(float baseY, params (float amplitude, int cycles, float phase)[] waves)
    {
        var path = new SKPath();
        // The shape closes at y 132, 4 below the plan, which keeps most of a softened bottom edge
        // out of the picture.
        path.MoveTo(-PLAN_WIDTH, 132);
        for (float x = -PLAN_WIDTH; x <= 2 * PLAN_WIDTH; x += 2) path.LineTo(x, RidgeY(x, baseY, waves));
        path.LineTo(2 * PLAN_WIDTH, 132);
        path.Close();
        return path;
    }

    private static float RidgeY(float x, float baseY, (float amplitude, int cycles, float phase)[] waves)
    {
        var y = baseY;
        // Subtracting makes a positive wave rise, as y grows downwards. With whole cycles, x + 256
        // adds full turns and gives the same height. For DawnFar at x 0: 70 - 14 sin 0.4 - 6 sin
        // 1.2 is about 59, and the line stays between 50 and 90.
        foreach (var (a, k, ph) in waves) y -= a * MathF.Sin(x * k * MathF.Tau / PLAN_WIDTH + ph);
        return y;
    }

    /// <summary>
    /// Takes ownership of the paint and disposes it, so callers can build it in the call and must
    /// not use it again. The path stays with the caller. A blur of 0 leaves the edge sharp.
    /// </summary>
    private static void FillSoft(SKCanvas c, SKPath path, SKPaint paint, float blur)
    {
        if (blur > 0) paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.DrawPath(path, paint);
        paint.Dispose();
    }

    private static void Beams(SKCanvas c, SKColor color, int count, uint seed)
    {
        var dice = new Dice(seed);
        for (int i = 0; i < count; i++)
        {
            var x = dice.Range(0, 128);
            var w = dice.Range(6, 16);
            // Each beam leans 40 to the right on its way down and widens by half: 10 wide at the
            // top becomes 15 at y 200, where the gradient has faded to nothing.
            using var beam = Polygon(P(x, -4), P(x + w, -4), P(x + w + 40, 200), P(x + 40 - w * 0.5f, 200));
            using var paint = Linear(P(0, 0), P(0, 200), color, color.WithAlpha(0f)).Blurred(4f);
            c.DrawPath(beam, paint);
        }
    }

    /// <summary>Texels of a sky are this many times wider in the world than they are high (its 128 x 256
    /// pixels cover 4 x 2.4 units).</summary>
    private const float SKY_STRETCH = 4f / 128f / (2.4f / 256f);

    /// <summary>A glow drawn narrow across the sky texture, so it is round once the template stretches it.</summary>
    private static void SkyGlow(SKCanvas c, SKPoint centre, float radius, SKColor color, float falloff = 2f)
    {
        c.Save();
        // Moving to the centre before scaling keeps the centre where it was asked for and squeezes
        // only the shape.
        c.Translate(centre.X, centre.Y);
        // SKY_STRETCH is 0.03125 / 0.009375, about 3.33. A radius of 80 is therefore drawn 24 wide
        // and 80 high, and both come to 0.75 units in the world.
        c.Scale(1f / SKY_STRETCH, 1f);
        Glow(c, SKPoint.Empty, radius, color, falloff);
        c.Restore();
    }

    /// <summary>White stars on a 256-pixel square that repeats left to right, for the night maps to tint:
    /// a stretched sky cannot hold points of light, so they lie on a layer of square pixels.</summary>
    private static void Starfield(SKCanvas c) => Tiled(c, t =>
    {
        // Created inside the callback so that the three copies hold the same stars. Each star
        // draws x, y, size and opacity in that order.
        var dice = new Dice(71);
        using var dot = Solid(SKColors.White);
        for (int i = 0; i < 90; i++)
        {
            var p = P(dice.Range(0, PLAN_WIDTH), dice.Range(4, 252));
            var size = dice.Range(0.5f, 1.3f);
            dot.Color = SKColors.White.WithAlpha(dice.Range(0.45f, 1f));
            t.DrawCircle(p, size * 0.75f, dot);
            // Sizes run from 0.5 to 1.3, so a little under a fifth of the stars pass 1.15 and get
            // a halo.
            if (size > 1.15f) Glow(t, p, size * 4f, SKColors.White.WithAlpha(0.22f), 2f);
        }
    });

    // ---- Dawn Meadow: a periwinkle morning over green hills ----

    private static void DawnSky(SKCanvas c)
    {
        VerticalSky(c, [Hex(0x5F6FC6), Hex(0x9C8FD6), Hex(0xE3A3B8), Hex(0xF6B58E)], [0f, 0.45f, 0.78f, 1f]);
        SkyGlow(c, P(84, 232), 80f, Hex(0xFFE9B8, 0.8f), 1.6f);
        using var cloud = Solid(SKColors.White.WithAlpha(0.35f)).Blurred(5f);
        // Clouds are not corrected for the sky's stretch as the glow is: 34 x 7 here ends up about
        // 16 times as wide as it is high.
        c.DrawOval(P(30, 90), new SKSize(34, 7), cloud);
        c.DrawOval(P(100, 140), new SKSize(28, 6), cloud);
    }

    private static void DawnFar(SKCanvas c)
    {
        using var ridge = Ridge(70, (14, 1, 0.4f), (6, 3, 1.2f));
        FillSoft(c, ridge, Linear(P(0, 40), P(0, 128), Hex(0x9AA8C8), Hex(0x8FB3A0)), 2.5f);
    }

    private static void DawnNear(SKCanvas c)
    {
        (float, int, float)[] hills = [(12, 1, 2.1f), (7, 2, 0.3f)];
        // The same waves and base height go to RidgeY below, which is what stands the trees on the
        // hill. Change 78 or the waves in both places or the trees will float or sink.
        using var ridge = Ridge(78, hills);
        FillSoft(c, ridge, Linear(P(0, 56), P(0, 128), Hex(0x63B36A), Hex(0x2E7A4C)), 0);
        Tiled(c, t =>
        {
            var dice = new Dice(11);
            using var tree = Solid(Hex(0x2F7F4A));
            using var light = Solid(Hex(0x4E9E5A));
            using var trunk = Solid(Hex(0x4A3A2A));
            for (int i = 0; i < 7; i++)
            {
                var x = 14 + i * 36 + dice.Range(-8, 8);
                // The extra 2 sinks the trunk into the slope, so no gap shows where the ground
                // falls away beside it.
                var y = RidgeY(x, 78, hills) + 2;
                var r = dice.Range(5, 8);
                t.DrawRect(x - 1f, y - r, 2, r + 2, trunk);
                // The crown's centre is 1.6 r above the foot, so it reaches down to 0.6 r and
                // overlaps the trunk, which ends at r. With r 5 the crown spans 3 to 13 above the
                // foot.
                t.DrawCircle(x, y - r - r * 0.6f, r, tree);
                t.DrawCircle(x - r * 0.3f, y - r - r * 0.9f, r * 0.45f, light);
            }
        });
    }

    private static void Pollen(SKCanvas c)
    {
        Glow(c, P(32, 32), 30f, Hex(0xFFF3B0, 0.7f), 2f);
        using var seedHead = Stroke(SKColors.White.WithAlpha(0.9f), 1.5f);
        for (int i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            c.DrawLine(32, 32, 32 + MathF.Cos(a) * 14, 32 + MathF.Sin(a) * 14, seedHead);
        }
        // Drawn last, so the bright core covers the point where the eight spokes cross.
        Glow(c, P(32, 32), 6f, SKColors.White, 1f);
    }

    // ---- Coral Shallows: sunlit water over a coral reef ----

    private static void CoralSky(SKCanvas c)
    {
        VerticalSky(c, [Hex(0x4FD6E0), Hex(0x1B9DBA), Hex(0x0E6A8E), Hex(0x0A4A6E)], [0f, 0.35f, 0.7f, 1f]);
        Beams(c, SKColors.White.WithAlpha(0.22f), 5, 21);
        using var ripple = Stroke(SKColors.White.WithAlpha(0.25f), 1.5f).Blurred(1f);
        for (int i = 0; i < 4; i++) c.DrawLine(0, 6 + i * 7, 128, 4 + i * 7, ripple);
    }

    private static void CoralFar(SKCanvas c)
    {
        using var ridge = Ridge(86, (10, 1, 0.8f), (5, 4, 2f));
        FillSoft(c, ridge, Linear(P(0, 60), P(0, 128), Hex(0x1A7F95), Hex(0x125C78)), 2.5f);
    }

    private static void CoralNear(SKCanvas c)
    {
        // Painted back to front: weed, coral, rocks, and then the sand, which overlaps their feet
        // wherever it rises above them.
        Tiled(c, t =>
        {
            var dice = new Dice(23);
            // Seaweed sways up behind the reef.
            for (int i = 0; i < 7; i++)
            {
                var x = 18 + i * 36 + dice.Range(-8, 8);
                var h = dice.Range(30, 52);
                using var weed = Stroke(Hex(0x1E8A78, 0.85f), 2.4f);
                using var path = new SKPath();
                path.MoveTo(x, 112);
                // The control points pull 6 left low down and 6 right higher up, which bends the
                // stem into an S.
                path.CubicTo(x - 6, 112 - h * 0.35f, x + 6, 112 - h * 0.65f, x + dice.Range(-4, 4), 112 - h);
                t.DrawPath(path, weed);
            }
            for (int i = 0; i < 6; i++)
            {
                var x = 10 + i * 44 + dice.Range(-6, 6);
                // Minus 90 degrees points up. Dice is a class, so the whole branch advances this
                // one sequence, and a change in depth also shifts the corals and weeds... of later
                // draws in this callback.
                CoralBranch(t, P(x, 110), -90 + dice.Range(-12, 12), dice.Range(13, 20), 4.2f, 3, dice);
            }
            using var rock = Linear(P(0, 92), P(0, 112), Hex(0x3A6A96), Hex(0x21466C));
            foreach (var (x, r) in new[] { (40f, 11f), (122f, 14f), (196f, 10f), (238f, 12f) })
            {
                t.DrawOval(P(x, 108), new SKSize(r, r * 0.7f), rock);
                using var ridge = Stroke(Hex(0x5A8AB6, 0.6f), 1f);
                // Starts at 200 degrees and sweeps 140 to 340, evenly around 270, which is
                // straight up, so the highlight lies on the rock's upper side.
                t.DrawArc(new SKRect(x - r * 0.7f, 108 - r * 0.5f, x + r * 0.7f, 108 + r * 0.3f), 200, 140, false, ridge);
            }
        });
        using var sand = Ridge(110, (3, 1, 1f), (1.5f, 5, 0.4f));
        FillSoft(c, sand, Linear(P(0, 104), P(0, 128), Hex(0x2A5F7E), Hex(0x173A58)), 0);
    }

    /// <summary>A branching coral: each limb splits in two, thinner and lighter towards round tips.</summary>
    private static void CoralBranch(SKCanvas c, SKPoint from, float degrees, float length, float width, int depth, Dice dice)
    {
        var angle = degrees * MathF.PI / 180f;
        var to = P(from.X + MathF.Cos(angle) * length, from.Y + MathF.Sin(angle) * length);
        // Depth counts down, so the mix runs from the dark colour at the root (3 / 3) to the
        // lighter one at the ends (0 / 3).
        using (var limb = Stroke(Mix(Hex(0x6B4FA8), Hex(0x3A2F6E), depth / 3f), width)) c.DrawLine(from, to, limb);
        // Ends the recursion, so depth must start at 0 or above. From 3, one coral has 1 + 2 + 4 +
        // 8 = 15 limbs and 8 round tips.
        if (depth == 0)
        {
            using var tip = Solid(Hex(0x8A6CC8));
            c.DrawCircle(to, width * 0.7f, tip);
            return;
        }
        foreach (var turn in new[] { -1f, 1f })
            CoralBranch(c, to, degrees + turn * dice.Range(18, 34), length * dice.Range(0.62f, 0.8f), width * 0.72f, depth - 1, dice);
    }

    private static void Bubble(SKCanvas c)
    {
        // Fainter in the middle (0.05) than at the rim (0.3), which makes the disc look hollow.
        using var fill = Radial(P(32, 32), 22f, SKColors.White.WithAlpha(0.05f), SKColors.White.WithAlpha(0.3f));
        c.DrawCircle(32, 32, 22, fill);
        using var ring = Stroke(SKColors.White.WithAlpha(0.85f), 2.5f);
        c.DrawCircle(32, 32, 22, ring);
        using var shine = Solid(SKColors.White.WithAlpha(0.9f));
        c.DrawOval(P(24, 23), new SKSize(5, 3), shine);
    }

    // ---- Ember Canyon: a red dusk between mesas ----

    private static void EmberSky(SKCanvas c)
    {
        VerticalSky(c, [Hex(0x2A0A26), Hex(0x6A1E34), Hex(0xB23E36), Hex(0xD8643E)], [0f, 0.45f, 0.8f, 1f]);
        SkyGlow(c, P(40, 226), 60f, Hex(0xFFB060, 0.55f), 1.8f);
    }

    private static SKPath Mesas(float baseY, uint seed, int count, float height)
    {
        var dice = new Dice(seed);
        var path = new SKPath();
        // The base runs 16 past the plan on both sides, so neighbouring copies overlap and their
        // blurred ends leave no gap.
        path.MoveTo(-16, 132);
        path.LineTo(-16, baseY);
        var x = 0f;
        // Each step moves on by 34 to 78, so with a count of 8 the width test ends the loop: seven
        // steps already reach 238, past the limit of 236. A last mesa that runs over the edge
        // comes back on the left through Tiled.
        for (int i = 0; i < count && x < PLAN_WIDTH - 20; i++)
        {
            var w = dice.Range(30, 60);
            // Holds the y of the flat top, not a height: base 92 and height 44 put it between 48
            // and 74.4.
            var h = baseY - dice.Range(height * 0.4f, height);
            path.LineTo(x + 4, baseY);
            path.LineTo(x + 10, h);
            path.LineTo(x + w - 10, h);
            path.LineTo(x + w - 4, baseY);
            x += w + dice.Range(4, 18);
        }
        path.LineTo(PLAN_WIDTH + 16, baseY);
        path.LineTo(PLAN_WIDTH + 16, 132);
        path.Close();
        return path;
    }

    private static void EmberFar(SKCanvas c)
    {
        using var mesas = Mesas(92, 33, 8, 44);
        using var paint = Linear(P(0, 40), P(0, 128), Hex(0x8A2E36), Hex(0x5A1A2A)).Blurred(2f);
        // Path and paint are built once, outside the callback, which is fine because drawing them
        // does not change them and the gradient runs only downwards.
        Tiled(c, t => t.DrawPath(mesas, paint));
    }

    private static void EmberNear(SKCanvas c)
    {
        (float, int, float)[] waves = [(16, 1, 1.4f), (6, 3, 0.2f), (2.5f, 9, 0.7f)];
        using var wall = Ridge(96, waves);
        FillSoft(c, wall, Linear(P(0, 60), P(0, 128), Hex(0x4A1424), Hex(0x2A0A18)), 0);
        using var rim = Stroke(Hex(0xFF9A50, 0.45f), 1.5f);
        using var edge = Ridge(96, waves);
        c.Save();
        // Stroking the closed ridge would also outline its sides and bottom. The clip keeps the
        // rim to the parts of the wall above y 100; the wall itself ranges from about 71.5 to
        // 120.5.
        c.ClipRect(new SKRect(0, 0, 256, 100));
        c.DrawPath(edge, rim);
        c.Restore();
    }

    private static void Ember(SKCanvas c)
    {
        Glow(c, P(32, 32), 30f, Hex(0xFF7A1A, 0.7f), 2f);
        Glow(c, P(32, 32), 10f, Hex(0xFFE6A0), 1f);
    }

    // ---- Frost Hollow: a pale winter valley of pines ----

    private static void FrostSky(SKCanvas c)
    {
        VerticalSky(c, [Hex(0xCFE3F7), Hex(0xE6F1FC), Hex(0xF7FBFF), Hex(0xDCEAF8)], [0f, 0.4f, 0.75f, 1f]);
        SkyGlow(c, P(96, 60), 70f, SKColors.White.WithAlpha(0.7f), 1.6f);
    }

    private static void FrostFar(SKCanvas c)
    {
        using var peaks = new SKPath();
        peaks.MoveTo(-16, 132);
        peaks.LineTo(-16, 100);
        var dice = new Dice(41);
        var x = 0f;
        while (x < PLAN_WIDTH - 24)
        {
            var w = dice.Range(40, 64);
            var h = dice.Range(30, 56);
            peaks.LineTo(x, 100);
            peaks.LineTo(x + w / 2, 100 - h);
            peaks.LineTo(x + w, 100);
            // Moving on by 0.7 of the width makes peaks overlap: one 50 wide that starts at 0 ends
            // at 50, and the next starts at 35. They all wind the same way, so the default fill
            // leaves no holes.
            x += w * 0.7f;
        }
        peaks.LineTo(PLAN_WIDTH + 16, 100);
        peaks.LineTo(PLAN_WIDTH + 16, 132);
        peaks.Close();
        using var paint = Linear(P(0, 30), P(0, 110), Hex(0xF4F9FF), Hex(0xB3CDE8)).Blurred(1.8f);
        Tiled(c, t => t.DrawPath(peaks, paint));
    }

    private static void FrostNear(SKCanvas c)
    {
        // The snow lies in front of the trees' feet.
        Tiled(c, t => FrostTrees(t));
        // The lowest tier of a tree ends 0.2 of its height below y 110, at 115.2 to 119.2. The
        // snow line never drops below 113, so it hides every foot.
        using var snow = Ridge(110, (3, 1, 0.5f));
        FillSoft(c, snow, Linear(P(0, 104), P(0, 128), Hex(0xF7FAFE), Hex(0xDDE9F6)), 0);
    }

    private static void FrostTrees(SKCanvas c)
    {
        var dice = new Dice(43);
        for (int i = 0; i < 13; i++)
        {
            var x = 6 + i * 20 + dice.Range(-5, 5);
            var h = dice.Range(26, 46);
            var w = h * 0.42f;
            var baseY = 110f;
            using var tree = new SKPath();
            for (int tier = 0; tier < 3; tier++)
            {
                var top = baseY - h + tier * h * 0.26f;
                // Tiers step down by 0.26 h and are 0.68 h tall, so they overlap. A tree 40 high
                // has tops at 70, 80.4 and 90.8 and bottoms at 97.2, 107.6 and 118, each tier
                // wider than the last.
                var bottom = baseY - h * 0.32f + tier * h * 0.26f;
                var half = w * (0.55f + tier * 0.25f);
                tree.AddPoly([P(x, top), P(x + half, bottom), P(x - half, bottom)], close: true);
            }
            Fill(c, tree, Mix(Hex(0x7FA3CC), Hex(0x5E86B5), dice.Next()));
            // Snow on the tip.
            var tipHalf = w * 0.55f * 0.3f;
            // At 0.2 h below the tip the top tier has opened to 0.2 / 0.68, about 0.3, of its half
            // width, so the cap follows the tree's slopes. Its middle stops at 0.16 h, which
            // notches the lower edge.
            using var cap = Polygon(P(x, baseY - h), P(x + tipHalf, baseY - h + h * 0.2f), P(x, baseY - h + h * 0.16f), P(x - tipHalf, baseY - h + h * 0.2f));
            Fill(c, cap, SKColors.White.WithAlpha(0.9f));
        }
    }

    private static void Snowflake(SKCanvas c)
    {
        Glow(c, P(32, 32), 28f, SKColors.White.WithAlpha(0.5f), 2f);
        using var arm = Stroke(SKColors.White, 2.5f);
        using var twig = Stroke(SKColors.White, 1.8f);
        for (int i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3f - MathF.PI / 2f;
            var (cos, sin) = (MathF.Cos(a), MathF.Sin(a));
            c.DrawLine(32, 32, 32 + cos * 22, 32 + sin * 22, arm);
            // Twigs leave each arm 13 out of 22 along, turned 0.6 radians (about 34 degrees) to
            // either side.
            var m = P(32 + cos * 13, 32 + sin * 13);
            foreach (var side in new[] { -0.6f, 0.6f })
            {
                var b = a + side;
                c.DrawLine(m, P(m.X + MathF.Cos(b) * 7, m.Y + MathF.Sin(b) * 7), twig);
            }
        }
    }

    // ---- Neon Circuit: a night city of light lines ----

    private static void NeonSky(SKCanvas c)
    {
        VerticalSky(c, [Hex(0x07061A), Hex(0x120B34), Hex(0x24104A), Hex(0x3A1258)], [0f, 0.5f, 0.85f, 1f]);
        SkyGlow(c, P(64, 256), 90f, Hex(0xF25CB8, 0.45f), 1.6f);
        // Soft bands of light rather than lines: the sky is stretched several times over.
        using var band = Solid(Hex(0xA06BFF, 0.10f)).Blurred(2.5f);
        // The bands run 8 past both sides, so their blurred ends fall outside the sky.
        for (int i = 0; i < 4; i++) c.DrawRect(-8, 40 + i * 46, 144, 3, band);
    }

    private static void NeonFar(SKCanvas c)
    {
        Tiled(c, NeonSkyline);
        using var haze = Linear(P(0, 60), P(0, 128), Hex(0x3A1258, 0f), Hex(0x3A1258, 0.6f));
        // The haze is the same at every x, so it needs no tiling. It thickens from nothing at y 60
        // to 0.6 at the bottom.
        c.DrawRect(0, 0, PLAN_WIDTH, 128, haze);
    }

    private static void NeonSkyline(SKCanvas c)
    {
        var dice = new Dice(53);
        using var block = Linear(P(0, 20), P(0, 128), Hex(0x2A1858), Hex(0x160C36));
        var x = 0f;
        var lit = new List<(float x, float y, bool cyan)>();
        while (x < PLAN_WIDTH)
        {
            // The last building is cut to end at the plan's edge, where the next copy's first one
            // begins: at x 245 it gets 11, whatever the dice gave.
            var w = Math.Min(dice.Range(14, 26), PLAN_WIDTH - x);
            var top = dice.Range(44, 90);
            c.DrawRect(x, top, w - 3, 132 - top, block);
            for (float wy = top + 5; wy < 124; wy += 7)
                for (float wx = x + 3; wx < x + w - 5; wx += 5)
                    if (dice.Next() < 0.22f) lit.Add((wx, wy, dice.Next() < 0.5f));
            x += w;
        }
        foreach (var (wx, wy, cyan) in lit)
        {
            using var window = Solid((cyan ? Hex(0x00F0D0) : Hex(0xF25CB8)).WithAlpha(0.75f)).Blurred(0.6f);
            c.DrawRect(wx, wy, 2, 2, window);
        }
    }

    private static void NeonNear(SKCanvas c)
    {
        using var floor = Linear(P(0, 84), P(0, 128), Hex(0x120A2E), Hex(0x07061A));
        c.DrawRect(0, 84, 256, 44, floor);
        using var horizon = Stroke(Hex(0x00F0D0, 0.9f), 2f);
        c.DrawLine(0, 84, 256, 84, horizon);
        using var glow = Stroke(Hex(0x00F0D0, 0.4f), 6f).Blurred(3f);
        c.DrawLine(0, 84, 256, 84, glow);
        // A floor grid whose lines lean out from the middle of each copy and meet the next copy's at its edge.
        using var line = Stroke(Hex(0xF25CB8, 0.55f), 1f);
        for (int i = 0; i <= 16; i++)
        {
            var x = i * 16f;
            // The fan is symmetrical about x 128, so the edges match without tiling. The line from
            // 16 leans to -12 and crosses the left edge at about y 111.4, and the line from 240
            // crosses the right edge at the same height.
            c.DrawLine(x, 84, 128 + (x - 128) * 1.25f, 132, line);
        }
        // The gaps grow from 8 to 10 to 14 below the horizon at 84, which makes the floor seem to
        // come closer.
        foreach (var y in new[] { 92f, 102f, 116f }) c.DrawLine(-4, y, 260, y, line);
    }

    private static void NeonSpark(SKCanvas c)
    {
        Glow(c, P(32, 32), 30f, SKColors.White.WithAlpha(0.6f), 2.2f);
        using var core = Solid(SKColors.White);
        c.Save();
        // Turning the 8 x 8 square about its own centre makes a diamond about 11.3 across.
        c.RotateDegrees(45, 32, 32);
        c.DrawRect(28, 28, 8, 8, core);
        c.Restore();
    }

    // ---- Moss Temple: ruins in a green jungle ----

    private static void MossSky(SKCanvas c)
    {
        VerticalSky(c, [Hex(0x1E5A40), Hex(0x164A36), Hex(0x0F3A2C), Hex(0x0B2C22)], [0f, 0.4f, 0.75f, 1f]);
        Beams(c, Hex(0xE8F5A0, 0.2f), 4, 61);
    }

    private static void MossFar(SKCanvas c)
    {
        using var temple = new SKPath();
        temple.MoveTo(-16, 132);
        temple.LineTo(-16, 104);
        const float cx = 150;
        for (int step = 0; step < 6; step++)
        {
            // Each step is 11 narrower on each side and 11 higher: the first spans 80 to 220 at y
            // 104, and the sixth is 30 wide with its top at 38, where the shrine begins.
            var half = 70 - step * 11;
            var y = 104 - step * 11;
            temple.LineTo(cx - half, y);
            temple.LineTo(cx - half, y - 11);
        }
        temple.LineTo(cx - 10, 38);
        temple.LineTo(cx - 10, 26);
        temple.LineTo(cx + 10, 26);
        temple.LineTo(cx + 10, 38);
        // Walks the steps back down in reverse, taking the upper corner of each before the lower
        // one, so the outline mirrors the left side and does not cross itself.
        for (int step = 5; step >= 0; step--)
        {
            var half = 70 - step * 11;
            var y = 104 - step * 11;
            temple.LineTo(cx + half, y - 11);
            temple.LineTo(cx + half, y);
        }
        temple.LineTo(PLAN_WIDTH + 16, 104);
        temple.LineTo(PLAN_WIDTH + 16, 132);
        temple.Close();
        using var paint = Linear(P(0, 20), P(0, 128), Hex(0x2A6A48), Hex(0x1A4A36)).Blurred(1.6f);
        Tiled(c, t => t.DrawPath(temple, paint));
        // Drawn after the temple, so the ridge, between y 92 and 116, overlaps its foot.
        using var ridge = Ridge(104, (8, 2, 0.2f), (4, 4, 1.5f));
        FillSoft(c, ridge, Solid(Hex(0x1D5038)), 2f);
    }

    private static void MossNear(SKCanvas c)
    {
        using var ground = Ridge(114, (4, 2, 0.7f), (2, 5, 0.2f));
        FillSoft(c, ground, Solid(Hex(0x0A2219)), 0);
        Tiled(c, MossFoliage);
    }

    private static void MossFoliage(SKCanvas c)
    {
        var dice = new Dice(67);
        using var leaf = Solid(Hex(0x0C2A1E));
        using var leafLight = Solid(Hex(0x174A30));
        for (int i = 0; i < 40; i++)
        {
            var x = dice.Range(0, PLAN_WIDTH);
            var y = dice.Range(100, 126);
            var r = dice.Range(8, 16);
            c.Save();
            c.RotateDegrees(dice.Range(-60, 60), x, y);
            // The oval's centre lies 0.6 r above the pivot, so turning by up to 60 degrees fans
            // the leaves out from near their base. With r 10 a leaf is 9 wide and 20 long.
            c.DrawOval(P(x, y - r * 0.6f), new SKSize(r * 0.45f, r), i % 3 == 0 ? leafLight : leaf);
            c.Restore();
        }
    }

    private static void Firefly(SKCanvas c)
    {
        Glow(c, P(32, 32), 30f, Hex(0xD8FF6A, 0.65f), 2f);
        Glow(c, P(32, 32), 8f, Hex(0xFFFFD0), 1f);
    }

    // ---- Starfall Rift: floating rocks in a violet night ----

    private static void StarSky(SKCanvas c)
    {
        VerticalSky(c, [Hex(0x05031A), Hex(0x130A38), Hex(0x2A1258), Hex(0x3A1866)], [0f, 0.45f, 0.8f, 1f]);
        SkyGlow(c, P(34, 96), 56f, Hex(0xC04CD8, 0.35f), 1.5f);
        SkyGlow(c, P(100, 170), 64f, Hex(0x4C6CE8, 0.35f), 1.5f);
    }

    private static void StarFar(SKCanvas c)
    {
        Tiled(c, StarRocks);
    }

    // Islands of rock adrift in the rift: a flat, lit top, a jagged underside, a few crystals standing on it.
    private static void StarRocks(SKCanvas c)
    {
        var dice = new Dice(73);
        for (int i = 0; i < 5; i++)
        {
            var x = 20 + i * 52 + dice.Range(-10, 10);
            var y = dice.Range(44, 88);
            var w = dice.Range(12, 22);
            // The top edge is nearly flat and the other five points form the underside, deepest at
            // 1.2 w: a rock with w 20 is 40 wide and hangs 24 down.
            using var rock = Polygon(P(x - w, y), P(x + w, y - 1), P(x + w * 0.7f, y + w * 0.35f), P(x + w * 0.3f, y + w * 0.5f),
                P(x + w * 0.1f, y + w * 1.2f), P(x - w * 0.25f, y + w * 0.55f), P(x - w * 0.7f, y + w * 0.4f));
            // The gradient is placed from this rock's own y, so each island is shaded from top to
            // bottom wherever it floats.
            FillSoft(c, rock, Linear(P(0, y - 2), P(0, y + w), Hex(0x4A3480), Hex(0x1E1244)), 0.8f);
            using var rim = Stroke(Hex(0xB3BCFF, 0.55f), 1f);
            c.DrawLine(x - w + 1, y, x + w - 1, y - 1, rim);
            using var crystal = Solid(Hex(0x6A58B8));
            for (int k = 0; k < 2; k++)
            {
                // Staying within 0.6 w of the middle keeps the crystals off the rock's thin ends.
                var cx = x + dice.Range(-w * 0.6f, w * 0.6f);
                var ch = dice.Range(4, 9);
                using var spike = Polygon(P(cx - 2, y), P(cx, y - ch), P(cx + 2, y));
                c.DrawPath(spike, crystal);
            }
            Glow(c, P(x, y + w * 0.9f), w * 0.5f, Hex(0xC04CD8, 0.25f), 2f);
        }
    }

    private static void StarNear(SKCanvas c)
    {
        using var ground = Ridge(112, (4, 2, 0.3f));
        FillSoft(c, ground, Solid(Hex(0x140A30)), 0);
        // Tiled after the ground is filled, so the spires stand in front of it. Their feet at y
        // 114 lie within the ground line's range of 108 to 116.
        Tiled(c, StarSpires);
    }

    private static void StarSpires(SKCanvas c)
    {
        var dice = new Dice(79);
        for (int i = 0; i < 11; i++)
        {
            var x = 8 + i * 23 + dice.Range(-5, 5);
            var h = dice.Range(18, 46);
            var w = dice.Range(5, 9);
            using var spire = Polygon(P(x - w, 114), P(x, 114 - h), P(x + w, 114));
            Fill(c, spire, Hex(0x1E1046));
            // Covers the spire's right side from the tip, with its inner edge 0.2 w right of the
            // middle at the foot, so the two tones read as two faces.
            using var facet = Polygon(P(x, 114 - h), P(x + w, 114), P(x + w * 0.2f, 114));
            Fill(c, facet, Hex(0x2E1A62));
            using var glint = Stroke(Hex(0xD6D8F5, 0.55f), 1f);
            // Ends at half height, 0.15 w right of the middle, just inside the facet, whose inner
            // edge is at 0.1 w there.
            c.DrawLine(x, 114 - h + 2, x + w * 0.15f, 114 - h * 0.5f, glint);
        }
    }

    private static void Twinkle(SKCanvas c)
    {
        Glow(c, P(32, 32), 28f, Hex(0xD6D8F5, 0.55f), 2.2f);
        // Inner corners at 3.5 against tips at 26 leave a thin four-pointed cross. No rounding is
        // asked for, so Star returns the plain polygon.
        using var star = Star(P(32, 32), 26f, 3.5f, 4);
        using var paint = Solid(SKColors.White);
        c.DrawPath(star, paint);
    }
}
