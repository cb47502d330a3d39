/*
 * Draws the icons and the title from vector paths with literal coordinates. Most icons build one
 * path, merge its overlapping parts through Outline, Union or Combine, and pass it to Glyph for
 * shadow, edge and face; details such as eyes go on top afterwards. Path ownership matters: Union,
 * Combine and Slashed dispose the paths they are given and return one the caller must dispose,
 * while Outline leaves its input alone. Title turns words into paths with TitleFont and Word,
 * finishes them in Lettering, and places the streaks and the gem by the measured bounds of the
 * second word.
 */
using SkiaSharp;
using static LatticeDash.Tools.ArtGenerator.Ink;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>
/// The interface's icons (Images/UI/Icons, 128 × 128) and the game's title (Images/UI/Title). A glyph is a
/// light shape with a thin dark edge and a soft shadow below it, so the same picture reads on the light
/// gold, slate and teal button faces and on the dark panel; the gold ones (Star, Coin) carry their own colour.
/// </summary>
internal static class IconArt
{
    /// <summary>
    /// The icons' coordinates are literals for a 128 pixel canvas, so changing this alone would
    /// crop or pad the drawings, not scale them.
    /// </summary>
    private const int SIZE = 128;

    public static IEnumerable<ArtPiece> Pieces()
    {
        var icons = new (string name, Action<SKCanvas> draw)[]
        {
            ("Star", Star), ("StarEmpty", StarEmpty), ("Pause", Pause), ("Play", Play), ("Settings", Settings),
            ("Music", Music), ("MusicOff", MusicOff), ("Sound", Sound), ("SoundOff", SoundOff),
            ("Vibrate", Vibrate), ("Back", Back), ("Coin", Coin), ("Video", Video), ("Rate", Rate),
            ("MoreGames", MoreGames), ("Trophy", Trophy), ("Boost", Boost), ("Spirit", Spirit), ("Map", Map),
            ("Campaign", Campaign), ("Endless", Endless), ("Language", Language), ("Tap", Tap), ("Arrow", Arrow),
        };
        // The name becomes part of the piece's path, so renaming an entry renames the picture.
        foreach (var (name, draw) in icons) yield return new ArtPiece("UI/Icons/" + name, SIZE, SIZE, draw);
        yield return new ArtPiece("UI/Title", 960, 400, Title);
    }

    private static SKPoint P(float x, float y) => new(x, y);

    private static readonly SKColor EDGE = Hex(0x1B2244, 0.55f);

    // The shared finish of a light glyph: shadow, dark edge, a face lit from above.
    private static void Glyph(SKCanvas c, SKPath shape, SKColor? top = null, SKColor? bottom = null, SKColor? edge = null)
    {
        Shadow(c, shape, 0, 4, 3.5f, 0.45f);
        // The stroke is centred on the outline and the face is painted over its inner half, so 3
        // of the 6 pixels stay visible. Drawing the face first would make the glyph look thinner.
        using (var rim = Stroke(edge ?? EDGE, 6f)) c.DrawPath(shape, rim);
        var bounds = shape.Bounds;
        // The gradient spans the shape's own bounds, so small and large glyphs alike run from the
        // full top colour to the full bottom colour.
        using var face = Linear(P(0, bounds.Top), P(0, bounds.Bottom), top ?? SKColors.White, bottom ?? Hex(0xDCE3FF));
        c.DrawPath(shape, face);
    }

    // The filled outline of a stroked path, so strokes get the same edge and shadow as solid shapes.
    private static SKPath Outline(SKPath path, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var paint = Stroke(SKColors.White, width);
        paint.StrokeCap = cap;
        var filled = new SKPath();
        // Turns the stroke into a fillable area. The result can overlap itself where lines cross
        // or join, which the Union below removes; Union also disposes the raw path. The caller's
        // path is left as it was and stays the caller's to dispose.
        paint.GetFillPath(path, filled);
        return Union(filled);
    }

    // Overlapping contours merged into one, so the edge is drawn only around the outside.
    private static SKPath Union(SKPath path)
    {
        // Simplify gives null when it fails; the plain copy then keeps the icon drawable, with
        // inner edges showing. The input is disposed either way, so callers must not use it again
        // or hold it in a using.
        var merged = path.Simplify() ?? new SKPath(path);
        path.Dispose();
        return merged;
    }

    private static SKPath Combine(SKPath a, SKPath b, SKPathOp op)
    {
        // Both inputs are disposed, so a caller that holds one in a using passes a copy. If the
        // operation fails, the result is an unchanged copy of the first path.
        var result = a.Op(b, op) ?? new SKPath(a);
        a.Dispose();
        b.Dispose();
        return result;
    }

    private static SKPath RoundRect(float left, float top, float right, float bottom, float radius)
    {
        var path = new SKPath();
        path.AddRoundRect(new SKRect(left, top, right, bottom), radius, radius);
        return path;
    }

    // A slash across a glyph: the glyph is cut back around it, so the bar reads even where they cross.
    private static SKPath Slashed(SKPath glyph)
    {
        using var line = new SKPath();
        line.MoveTo(26, 26);
        line.LineTo(102, 102);
        // The cut is 22 wide and the bar 10, so (22 - 10) / 2 = 6 pixels stay clear on both sides
        // of the bar. The cut has to come before the bar is added, or it would remove the bar too.
        using var gap = Outline(line, 22f);
        var cut = glyph.Op(gap, SKPathOp.Difference) ?? new SKPath(glyph);
        glyph.Dispose();
        return Combine(cut, Outline(line, 10f), SKPathOp.Union);
    }

    /// <summary>
    /// Shared by Star and StarEmpty, so the full and the empty star have the same silhouette and
    /// can be swapped without a jump. The Ink prefix is needed because this class has a Star method
    /// of its own, which hides the imported one.
    /// </summary>
    private static SKPath StarShape() => Ink.Star(P(64, 68), 54, 24, 5, round: 6f);

    private static void Star(SKCanvas c)
    {
        using var star = StarShape();
        Glyph(c, star, Hex(0xFFE98A), Hex(0xF2A11F), Hex(0x7A4A06, 0.75f));
        using var shine = Ink.Star(P(60, 58), 20, 9, 5, round: 3f);
        using var light = Solid(Hex(0xFFFFFF, 0.45f)).Blurred(2f);
        c.DrawPath(shine, light);
    }

    private static void StarEmpty(SKCanvas c)
    {
        // Does not go through Glyph: the star is a see-through dark slot with an inner shadow and
        // a pale rim, so it looks sunken, not raised.
        using var star = StarShape();
        using (var slot = Solid(Hex(0x141A36, 0.55f))) c.DrawPath(star, slot);
        using (var inner = Stroke(Hex(0x000000, 0.35f), 6f).Blurred(3f))
        {
            c.Save();
            // The clip is set before the shift, so it stays on the star while the blurred stroke
            // moves down 3 pixels. That leaves the shade inside the shape, heavier along its upper
            // edges; in the other order the clip would move along with it.
            c.ClipPath(star, antialias: true);
            c.Translate(0, 3);
            c.DrawPath(star, inner);
            c.Restore();
        }
        using var rim = Stroke(Hex(0xA9B4E6, 0.7f), 4f);
        c.DrawPath(star, rim);
    }

    private static void Pause(SKCanvas c)
    {
        using var bars = RoundRect(30, 24, 54, 104, 9);
        // Both bars sit in one path, so a single Glyph call finishes them. They are 20 pixels
        // apart and need no Union.
        bars.AddRoundRect(new SKRect(74, 24, 98, 104), 9, 9);
        Glyph(c, bars);
    }

    private static SKPath Triangle(float left, float top, float right, float bottom, float round)
    {
        // Points right, with the tip halfway between top and bottom. The corners are rounded by
        // running the path through a fill paint with a corner effect, which gives real geometry
        // that Glyph can stroke and measure.
        using var sharp = Polygon(P(left, top), P(right, (top + bottom) / 2f), P(left, bottom));
        using var effect = SKPathEffect.CreateCorner(round);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var rounded = new SKPath();
        paint.GetFillPath(sharp, rounded);
        return rounded;
    }

    private static void Play(SKCanvas c)
    {
        using var tri = Triangle(36, 22, 106, 106, 10);
        Glyph(c, tri);
    }

    private static void Settings(SKCanvas c)
    {
        var gear = new SKPath();
        const int teeth = 8;
        for (int i = 0; i < teeth; i++)
        {
            // Eight teeth are 45 degrees apart: tooth 2 is the upright one turned by 90 degrees
            // about the centre.
            var angle = i * 360f / teeth;
            using var tooth = RoundRect(55, 14, 73, 40, 5);
            using var turned = new SKPath(tooth);
            turned.Transform(SKMatrix.CreateRotationDegrees(angle, 64, 64));
            gear.AddPath(turned);
        }
        // The disc's top is at 64 - 38 = 26 and a tooth runs from 14 to 40, so it sticks out 12
        // pixels and overlaps by 14. The overlap lets Union fuse them without an edge between.
        gear.AddCircle(64, 64, 38);
        gear = Union(gear);
        using var hole = Circle(P(64, 64), 15);
        // Combine disposes both of its paths: the gear is handed over for good, while the hole has
        // its own using and so goes in as a copy.
        using var shape = Combine(gear, new SKPath(hole), SKPathOp.Difference);
        Glyph(c, shape);
    }

    private static SKPath Note()
    {
        var path = new SKPath();
        path.AddOval(new SKRect(22, 78, 52, 102));
        path.AddOval(new SKRect(70, 68, 100, 92));
        path.AddRect(new SKRect(44, 30, 52, 90));
        path.AddRect(new SKRect(92, 20, 100, 80));
        using var beam = Polygon(P(44, 28), P(100, 16), P(100, 34), P(44, 46));
        path.AddPath(beam);
        // Heads, stems and beam are laid out upright and then tilted together by 8 degrees
        // counterclockwise about the canvas centre, so edit the coordinates above as untilted. The
        // caller owns the merged result.
        var rotated = new SKPath(path);
        rotated.Transform(SKMatrix.CreateRotationDegrees(-8, 64, 64));
        path.Dispose();
        return Union(rotated);
    }

    private static void Music(SKCanvas c)
    {
        using var note = Note();
        Glyph(c, note);
    }

    private static void MusicOff(SKCanvas c)
    {
        // Slashed disposes the note it receives, so just the result needs a using.
        using var shape = Slashed(Note());
        Glyph(c, shape);
    }

    private static SKPath Speaker(float shift)
    {
        // The shift moves the whole speaker sideways to make room for what stands on its right:
        // Sound uses -4, SoundOff -6. The returned path is the caller's to dispose.
        var path = Polygon(P(20 + shift, 50), P(40 + shift, 50), P(64 + shift, 28), P(64 + shift, 100), P(40 + shift, 78), P(20 + shift, 78));
        using var effect = SKPathEffect.CreateCorner(5f);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var rounded = new SKPath();
        paint.GetFillPath(path, rounded);
        path.Dispose();
        return rounded;
    }

    private static void Sound(SKCanvas c)
    {
        var shape = Speaker(-4);
        using var waves = new SKPath();
        // Angles count clockwise from the right, so starting at -50 and sweeping 100 ends at +50,
        // an arc centred on the speaker's axis. The outer arc runs from -52 to +52 in the same
        // way.
        waves.AddArc(new SKRect(52, 44, 92, 84), -50, 100);
        waves.AddArc(new SKRect(46, 28, 114, 100), -52, 104);
        using var strokes = Outline(waves, 9f);
        // The waves become filled bands before they join the speaker; as bare arcs they would be
        // filled as segments instead of drawn as lines. Union disposes the speaker path, which
        // therefore has no using.
        shape.AddPath(strokes);
        using var merged = Union(shape);
        Glyph(c, merged);
    }

    private static void SoundOff(SKCanvas c)
    {
        var shape = Speaker(-6);
        using var cross = new SKPath();
        cross.MoveTo(78, 48); cross.LineTo(106, 76);
        cross.MoveTo(106, 48); cross.LineTo(78, 76);
        // Here too the lines must be turned into filled shapes first, since an open line has no
        // area for Glyph to fill.
        using var strokes = Outline(cross, 10f);
        shape.AddPath(strokes);
        using var merged = Union(shape);
        Glyph(c, merged);
    }

    private static void Vibrate(SKCanvas c)
    {
        var body = RoundRect(44, 18, 84, 110, 10);
        using var screen = RoundRect(50, 28, 78, 92, 4);
        // Cuts the screen out as a hole, so the background shows through it. The old body is
        // disposed inside Combine and the variable takes the new path; the screen goes in as a
        // copy because its using disposes it as well.
        body = Combine(body, new SKPath(screen), SKPathOp.Difference);
        using var waves = new SKPath();
        foreach (var side in new[] { -1f, 1f })
        {
            // Mirrors the zigzag about x = 64: side 1 starts at 98 and swings out to 106, side -1
            // starts at 30 and swings out to 22.
            var x = 64 + side * 34;
            waves.MoveTo(x, 38);
            waves.LineTo(x + side * 8, 48);
            waves.LineTo(x, 58);
            waves.LineTo(x + side * 8, 68);
            waves.LineTo(x, 78);
            waves.LineTo(x + side * 8, 88);
        }
        using var strokes = Outline(waves, 6f);
        body.AddPath(strokes);
        using var merged = Union(body);
        Glyph(c, merged);
        using var button = Solid(Hex(0x1B2244, 0.45f));
        // Painted after Glyph, or the face would cover it. It sits midway between the screen's
        // lower edge at 92 and the body's at 110, which gives 101.
        c.DrawCircle(64, 101, 4, button);
    }

    private static void Back(SKCanvas c)
    {
        using var path = new SKPath();
        path.MoveTo(100, 64); path.LineTo(30, 64);
        path.MoveTo(60, 32); path.LineTo(28, 64); path.LineTo(60, 96);
        // Shaft and head overlap at the tip; Outline merges them, so no edge is drawn across the
        // joint.
        using var arrow = Outline(path, 16f);
        Glyph(c, arrow);
    }

    private static void Coin(SKCanvas c)
    {
        using var disc = Circle(P(64, 64), 50);
        Glyph(c, disc, Hex(0xFFE98A), Hex(0xE89A1E), Hex(0x7A4A06, 0.75f));
        using (var ring = Stroke(Hex(0xFFF4C2, 0.85f), 4f)) c.DrawCircle(64, 64, 39, ring);
        using (var inner = Solid(Hex(0xF5B233, 0.6f))) c.DrawCircle(64, 64, 36, inner);
        using var font = TitleFont(66);
        using var dollar = font.GetTextPath("$", P(0, 0));
        // The sign is laid out at the origin and then moved by the middle of its real bounds,
        // which centres the visible shape on the coin whatever the font's side bearings and
        // baseline are.
        var b = dollar.Bounds;
        dollar.Transform(SKMatrix.CreateTranslation(64 - b.MidX, 64 - b.MidY));
        // A dark copy 2.5 pixels lower goes under the light sign. Restore undoes the shift before
        // the light one is drawn.
        using (var cut = Solid(Hex(0x8A5206, 0.7f))) { c.Save(); c.Translate(0, 2.5f); c.DrawPath(dollar, cut); c.Restore(); }
        using var ink = Solid(Hex(0xFFF8DC));
        c.DrawPath(dollar, ink);
    }

    private static void Video(SKCanvas c)
    {
        var body = RoundRect(16, 34, 86, 94, 12);
        // The lens starts at 82, inside the body that ends at 86, so Union fuses the two. With a
        // gap there it would stay a separate piece with its own edge.
        using var lens = Polygon(P(82, 56), P(112, 38), P(112, 90), P(82, 72));
        body.AddPath(lens);
        using var merged = Union(body);
        Glyph(c, merged);
        using var play = Triangle(40, 50, 64, 78, 3);
        using var ink = Solid(Hex(0x3A4A86, 0.8f));
        c.DrawPath(play, ink);
    }

    private static void Rate(SKCanvas c)
    {
        using var heart = new SKPath();
        // Starts at the bottom tip and goes round by way of the notch at (64, 40). The right half
        // mirrors the left about x = 64, so 18 pairs with 110 and 10 with 118; change points in
        // pairs to keep the heart even.
        heart.MoveTo(64, 108);
        heart.CubicTo(20, 78, 10, 56, 18, 40);
        heart.CubicTo(28, 18, 56, 18, 64, 40);
        heart.CubicTo(72, 18, 100, 18, 110, 40);
        heart.CubicTo(118, 56, 108, 78, 64, 108);
        heart.Close();
        Glyph(c, heart);
        using var spark = Ink.Star(P(40, 42), 9, 3, 4);
        using var light = Solid(Hex(0xFFFFFF));
        c.DrawPath(spark, light);
    }

    private static void MoreGames(SKCanvas c)
    {
        var tiles = new SKPath();
        foreach (var (x, y) in new[] { (20f, 20f), (68f, 20f), (20f, 68f) })
            tiles.AddRoundRect(new SKRect(x, y, x + 40, y + 40), 10, 10);
        // Stands in for the fourth tile and shares its centre: a tile at (68, 68) would be centred
        // on (88, 88), as this diamond is.
        using var diamond = Polygon(P(88, 64), P(112, 88), P(88, 112), P(64, 88));
        tiles.AddPath(diamond);
        using var merged = Union(tiles);
        Glyph(c, merged);
    }

    private static void Trophy(SKCanvas c)
    {
        var cup = new SKPath();
        cup.MoveTo(34, 20);
        cup.LineTo(94, 20);
        cup.LineTo(92, 50);
        cup.CubicTo(90, 70, 78, 78, 64, 80);
        cup.CubicTo(50, 78, 38, 70, 36, 50);
        cup.Close();
        cup.AddRect(new SKRect(58, 78, 70, 96));
        cup.AddRoundRect(new SKRect(38, 94, 90, 108), 5, 5);
        using var handles = new SKPath();
        // Starting at 90 and sweeping 180 draws the left half of its circle, and -90 with 180 the
        // right half, so both handles bulge away from the cup.
        handles.AddArc(new SKRect(16, 28, 46, 58), 90, 180);
        handles.AddArc(new SKRect(82, 28, 112, 58), -90, 180);
        using var strokes = Outline(handles, 8f);
        cup.AddPath(strokes);
        using var merged = Union(cup);
        Glyph(c, merged);
    }

    private static void Boost(SKCanvas c)
    {
        using var bolt = Polygon(P(74, 10), P(28, 72), P(60, 72), P(50, 118), P(100, 52), P(68, 52), P(82, 10));
        Glyph(c, bolt);
    }

    private static void Spirit(SKCanvas c)
    {
        var body = new SKPath();
        body.MoveTo(24, 110);
        body.LineTo(24, 60);
        body.CubicTo(24, 30, 42, 14, 64, 14);
        body.CubicTo(86, 14, 104, 30, 104, 60);
        body.LineTo(104, 110);
        // The hem is four arches, each 20 wide, from x = 104 back to 24. A quadratic curve reaches
        // halfway to its control point, so 98 lifts the middle of an arch to 104, 6 pixels above
        // the feet.
        body.QuadTo(94, 98, 84, 110);
        body.QuadTo(74, 98, 64, 110);
        body.QuadTo(54, 98, 44, 110);
        body.QuadTo(34, 98, 24, 110);
        body.Close();
        Glyph(c, body);
        Eyes(c, P(64, 56), 28, 20, Hex(0x1B2244));
    }

    private static void Map(SKCanvas c)
    {
        using var sheet = Polygon(P(14, 30), P(44, 20), P(84, 32), P(114, 22), P(114, 100), P(84, 110), P(44, 98), P(14, 108));
        Glyph(c, sheet);
        using var fold = Solid(Hex(0x6F7FB8, 0.35f));
        // Uses the sheet's own four middle corners, so a change to the folds at x = 44 and x = 84
        // has to be made in both polygons.
        using var middle = Polygon(P(44, 20), P(84, 32), P(84, 110), P(44, 98));
        c.DrawPath(middle, fold);
        using var route = Stroke(Hex(0xE0455C), 5f);
        // Dashes of 8 pixels with gaps of 7 along the trail, which ends just under the pin.
        route.PathEffect = SKPathEffect.CreateDash([8f, 7f], 0);
        using var trail = new SKPath();
        trail.MoveTo(26, 90);
        trail.CubicTo(44, 70, 70, 90, 96, 50);
        c.DrawPath(trail, route);
        using var pin = Solid(Hex(0xE0455C));
        c.DrawCircle(97, 46, 7, pin);
    }

    private static void Campaign(SKCanvas c)
    {
        var flag = new SKPath();
        flag.AddRoundRect(new SKRect(26, 14, 36, 116), 5, 5);
        // The cloth starts at 34, inside the pole that ends at 36, so the two fuse in the Union.
        flag.MoveTo(34, 20);
        flag.CubicTo(60, 10, 76, 34, 106, 22);
        flag.LineTo(106, 70);
        flag.CubicTo(76, 82, 60, 58, 34, 68);
        flag.Close();
        using var merged = Union(flag);
        Glyph(c, merged);
    }

    private static void Endless(SKCanvas c)
    {
        using var loop = new SKPath();
        loop.MoveTo(64, 64);
        loop.CubicTo(80, 40, 110, 36, 112, 64);
        loop.CubicTo(110, 92, 80, 88, 64, 64);
        loop.CubicTo(48, 40, 18, 36, 16, 64);
        loop.CubicTo(18, 92, 48, 88, 64, 64);
        loop.Close();
        // The loop passes through the centre twice. As a band 13 wide, merged by Outline, the
        // crossing becomes one solid area with no edge running through it.
        using var shape = Outline(loop, 13f);
        Glyph(c, shape);
    }

    private static void Language(SKCanvas c)
    {
        using var lines = new SKPath();
        lines.AddCircle(64, 64, 44);
        lines.AddOval(new SKRect(44, 20, 84, 108));
        lines.MoveTo(64, 20); lines.LineTo(64, 108);
        lines.MoveTo(20, 64); lines.LineTo(108, 64);
        // The side ends stop just inside the globe: at 22 above the centre the circle is about 38
        // wide to each side, so it spans 26 to 102, and the line from 28 to 100 meets it within
        // the 7 pixel stroke.
        lines.MoveTo(28, 42); lines.QuadTo(64, 52, 100, 42);
        lines.MoveTo(28, 86); lines.QuadTo(64, 76, 100, 86);
        using var shape = Outline(lines, 7f);
        Glyph(c, shape);
    }

    private static void Tap(SKCanvas c)
    {
        var shape = Circle(P(64, 70), 16);
        using var ripples = new SKPath();
        // All three arcs share the dot's centre (64, 70). From 200 a sweep of 140 ends at 340,
        // centred on straight up; from 20 it ends at 160, centred on straight down.
        ripples.AddArc(new SKRect(30, 36, 98, 104), 200, 140);
        ripples.AddArc(new SKRect(14, 20, 114, 120), 205, 130);
        ripples.AddArc(new SKRect(30, 36, 98, 104), 20, 140);
        using var strokes = Outline(ripples, 7f);
        shape.AddPath(strokes);
        using var merged = Union(shape);
        Glyph(c, merged);
    }

    private static void Arrow(SKCanvas c)
    {
        using var path = new SKPath();
        path.MoveTo(30, 98); path.LineTo(94, 34);
        path.MoveTo(48, 32); path.LineTo(96, 32); path.LineTo(96, 80);
        using var arrow = Outline(path, 16f);
        Glyph(c, arrow);
    }

    // The bundled Comfortaa Bold, found from wherever the tool or its tests run inside the repository.
    private static SKFont TitleFont(float size)
    {
        // FromFile gives null for a file it cannot read, so that case throws here instead of
        // letting the art be drawn in some other typeface.
        var typeface = SKTypeface.FromFile(FontFile()) ?? throw new InvalidOperationException("Skia could not read Comfortaa-Bold.ttf.");
        return new SKFont(typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
    }

    private static string FontFile()
    {
        // Tries the program's folder first, then the working directory, climbing from each to the
        // drive's root. The first match wins, and finding none throws.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var file = Path.Combine(dir.FullName, "app", "Resources", "Fonts", "Comfortaa-Bold.ttf");
                if (File.Exists(file)) return file;
            }
        throw new FileNotFoundException("app/Resources/Fonts/Comfortaa-Bold.ttf was not found above the tool's folder.");
    }

    // A word as one path, centred on (cx, baseline) and widened by the given letter spacing.
    private static SKPath Word(SKFont font, string text, float cx, float baseline, float spacing)
    {
        var path = new SKPath();
        // Letters are measured and placed one by one, so there is no kerning. Spacing goes between
        // letters and not after the last: seven letters with spacing 6 add 36 to the width, which
        // keeps the word centred.
        var widths = text.Select(ch => font.MeasureText(ch.ToString())).ToArray();
        var total = widths.Sum() + spacing * (text.Length - 1);
        var x = cx - total / 2f;
        for (int i = 0; i < text.Length; i++)
        {
            using var letter = font.GetTextPath(text[i].ToString(), P(x, baseline));
            path.AddPath(letter);
            x += widths[i] + spacing;
        }
        return path;
    }

    // The logo: the two words over a fading diagonal lattice of blocks, a diamond between them, gold and
    // teal letters on a dark edge with a glow, and speed streaks behind DASH.
    private static void Title(SKCanvas c)
    {
        const float w = 960, h = 400;
        using (var tile = Stroke(Hex(0x3FD0C9, 0.34f), 3f))
        using (var fill = Solid(Hex(0x3FD0C9, 0.09f)))
        {
            const float step = 56f;
            for (float y = -step; y < h + step; y += step / 2f)
            {
                // Rows are half a step, 28 pixels, apart, and odd ones shift sideways by 28 so the
                // diamonds interlock. y = -56 is row -2 and even, y = -28 is row -1 and odd; the
                // bit test works for negative rows too.
                var odd = ((int)MathF.Round(y / (step / 2f)) & 1) == 1;
                for (float x = odd ? step / 2f : 0f; x < w + step; x += step)
                {
                    // Each tip is pulled in by 4 pixels, which leaves gaps between neighbouring
                    // blocks.
                    using var diamond = Polygon(P(x, y - step / 2f + 4), P(x + step / 2f - 4, y), P(x, y + step / 2f - 4), P(x - step / 2f + 4, y));
                    c.DrawPath(diamond, fill);
                    c.DrawPath(diamond, tile);
                }
            }
        }
        // The lattice fades out to nothing well inside the picture, so no edge shows on any backdrop.
        c.Save();
        // Squashes the circular fade of radius 470 about the centre into an ellipse 180 high to
        // each side, so it ends 10 pixels from the left and right borders and 20 from the top and
        // bottom.
        c.Scale(1f, 180f / 470f, w / 2, h / 2);
        // DstIn multiplies what is already on the canvas by the mask's alpha, so this has to run
        // after the lattice and before glows and letters, which would fade as well. The rectangle
        // is oversized because the squash shrinks it too, and pixels it missed would keep their
        // full strength.
        using (var mask = new SKPaint
        {
            IsAntialias = true,
            BlendMode = SKBlendMode.DstIn,
            Shader = SKShader.CreateRadialGradient(P(w / 2, h / 2), 470, [SKColors.White, SKColors.White.WithAlpha(0.75f), SKColors.White.WithAlpha(0f)], [0f, 0.4f, 1f], SKShaderTileMode.Clamp),
        })
            c.DrawRect(-w, -h * 4, w * 3, h * 9, mask);
        c.Restore();

        // Wide, flat glows that fade out well inside the picture, so no edge shows on any backdrop.
        c.Save();
        c.Scale(1f, 0.34f, w / 2, 0);
        // The squash is about y = 0, so the height is divided by 0.34 to cancel it: 150 / 0.34 is
        // about 441, which lands back on 150.
        Glow(c, P(w / 2, 150 / 0.34f), 440, Hex(0xFFC24A, 0.3f));
        Glow(c, P(w / 2, 300 / 0.34f), 380, Hex(0x3FD0C9, 0.26f));
        c.Restore();

        using var big = TitleFont(150);
        using var lattice = Word(big, "LATTICE", w / 2, 180, 6);
        Lettering(c, lattice, Hex(0xFFF0B0), Hex(0xFFC24A), Hex(0xE08A14), Hex(0xFFC24A));

        using var mid = TitleFont(128);
        using var dash = Word(mid, "DASH", w / 2 + 20, 350, 14);
        // The streaks and the gem are placed from these bounds, so they follow the word when its
        // size, spacing or position changes.
        var db = dash.Bounds;
        using (var streak = Stroke(Hex(0x3FD0C9, 0.8f), 10f))
        {
            foreach (var (dy, len) in new[] { (-58f, 150f), (-26f, 210f), (6f, 120f) })
            {
                var y = db.MidY + dy;
                // Gradient points are canvas positions, so each streak needs its own shader. It
                // runs from clear at the far end to bright 24 pixels before the word: with the
                // word's left at 300 and a length of 150, from x = 126 to 276.
                streak.Shader = SKShader.CreateLinearGradient(P(db.Left - 24 - len, y), P(db.Left - 24, y),
                    [Hex(0x3FD0C9, 0f), Hex(0xB8FFF6, 0.9f)], null, SKShaderTileMode.Clamp);
                c.DrawLine(P(db.Left - 24 - len, y), P(db.Left - 24, y), streak);
            }
        }
        Lettering(c, dash, Hex(0xD8FFFA), Hex(0x3FD0C9), Hex(0x168C8A), Hex(0x3FD0C9));

        // A cut diamond after DASH, like the ones the spirit collects.
        var gx = db.Right + 56;
        var gy = db.MidY;
        Glow(c, P(gx, gy), 70, Hex(0xB8FFF6, 0.6f));
        using var gem = Polygon(P(gx, gy - 40), P(gx + 30, gy), P(gx, gy + 40), P(gx - 30, gy));
        Shadow(c, gem, 0, 5, 4, 0.5f);
        using (var face = Linear(P(gx - 30, gy - 40), P(gx + 30, gy + 40), Hex(0xFFFFFF), Hex(0x7FF0E8), Hex(0x2AA8B0))) c.DrawPath(gem, face);
        using (var facet = Solid(Hex(0xFFFFFF, 0.55f)))
        using (var top = Polygon(P(gx, gy - 40), P(gx + 30, gy), P(gx, gy - 6)))
            c.DrawPath(top, facet);
        using (var rim = Stroke(Hex(0x0F2A44, 0.7f), 3f)) c.DrawPath(gem, rim);
    }

    private static void Lettering(SKCanvas c, SKPath text, SKColor top, SKColor middle, SKColor bottom, SKColor glow)
    {
        var b = text.Bounds;
        // The order matters: halo, shadow and edge lie under the face, and the gloss comes last.
        // The 14 pixel edge is centred on the outline, so 7 pixels of it remain outside the
        // letters.
        using (var halo = Solid(glow.WithAlpha(0.55f)).Blurred(18f)) c.DrawPath(text, halo);
        Shadow(c, text, 0, 9, 6, 0.6f);
        using (var edge = Stroke(Hex(0x171C3A), 14f)) c.DrawPath(text, edge);
        using (var face = Linear(P(0, b.Top), P(0, b.Bottom), [top, middle, bottom], [0f, 0.5f, 1f])) c.DrawPath(text, face);
        using var gloss = Linear(P(0, b.Top), P(0, b.MidY), Hex(0xFFFFFF, 0.5f), Hex(0xFFFFFF, 0f));
        c.Save();
        // The gloss is cut 4 pixels before its gradient reaches zero, which leaves a faint line
        // across the letters. With bounds 100 high, it still has 0.5 × 4 / 50 = 0.04 alpha at the
        // cut.
        c.ClipRect(new SKRect(b.Left - 10, b.Top - 10, b.Right + 10, b.MidY - 4));
        c.DrawPath(text, gloss);
        c.Restore();
    }
}
