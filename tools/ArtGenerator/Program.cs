using System.Numerics;
using LatticeDash.Tools.ArtGenerator;

// Paints the engine demo's sprites into app/Resources/Images/Demo. The PNGs are committed; run this
// again after changing a drawing: dotnet run --project tools/ArtGenerator [-- OUTPUT_FOLDER]
var output = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "app", "Resources", "Images", "Demo");
Directory.CreateDirectory(output);

Save(DemoArt.Block(), "Block");
Save(DemoArt.Diamond(), "Diamond");
Save(DemoArt.Glow(), "Glow");
Save(DemoArt.Panel(), "Panel");
Save(DemoArt.Badge(), "Badge");
return 0;

void Save(Raster raster, string name)
{
    var file = Path.Combine(output, name + ".png");
    raster.Save(file);
    Console.WriteLine($"{file} ({raster.Width} x {raster.Height})");
}

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "LatticeDash.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run inside the repository or pass the output folder.");
}

internal static class DemoArt
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A lattice block seen from above at an angle: a light rhombus top on two shaded sides, in greys
    /// so a renderer tint gives it its colour.</summary>
    public static Raster Block()
    {
        var r = new Raster(128, 100);
        var top = Shapes.Polygon(V(64, 2), V(126, 38), V(64, 74), V(2, 38));
        var left = Shapes.Polygon(V(2, 38), V(64, 74), V(64, 98), V(2, 62));
        var right = Shapes.Polygon(V(64, 74), V(126, 38), V(126, 62), V(64, 98));
        r.Fill(Shapes.Polygon(V(64, 2), V(126, 38), V(126, 62), V(64, 98), V(2, 62), V(2, 38)), new Rgba(0.55f, 0.55f, 0.55f));
        r.Fill(left, p => Rgba.Lerp(new Rgba(0.72f, 0.72f, 0.72f), new Rgba(0.58f, 0.58f, 0.58f), (p.Y - 38) / 60f));
        r.Fill(right, p => Rgba.Lerp(new Rgba(0.56f, 0.56f, 0.56f), new Rgba(0.44f, 0.44f, 0.44f), (p.Y - 38) / 60f));
        r.Fill(top, p => Rgba.Lerp(new Rgba(1f, 1f, 1f), new Rgba(0.86f, 0.86f, 0.86f), (p.Y - 2) / 72f));
        // A thin rim light along the two far edges of the top face.
        var rim = Shapes.Intersect(top, p => -(Math.Min(DistanceToLine(p, V(2, 38), V(64, 2)), DistanceToLine(p, V(64, 2), V(126, 38))) - 3f));
        r.Fill(rim, new Rgba(1f, 1f, 1f, 0.9f));
        return r;
    }

    /// <summary>A cut gem in blues: table, crown and pavilion facets over a mid-tone silhouette.</summary>
    public static Raster Diamond()
    {
        var r = new Raster(64, 64);
        r.Fill(Shapes.Polygon(V(18, 10), V(46, 10), V(60, 25), V(32, 58), V(4, 25)), Rgba.Hex(0x2A9BE0));
        r.Fill(Shapes.Polygon(V(18, 10), V(46, 10), V(40, 25), V(24, 25)), Rgba.Hex(0xB8F4FF));
        r.Fill(Shapes.Polygon(V(4, 25), V(18, 10), V(24, 25)), Rgba.Hex(0x6FD8FF));
        r.Fill(Shapes.Polygon(V(46, 10), V(60, 25), V(40, 25)), Rgba.Hex(0x45BDF2));
        r.Fill(Shapes.Polygon(V(4, 25), V(24, 25), V(32, 58)), Rgba.Hex(0x3AAEEB));
        r.Fill(Shapes.Polygon(V(24, 25), V(40, 25), V(32, 58)), Rgba.Hex(0x7ADFFF));
        r.Fill(Shapes.Polygon(V(40, 25), V(60, 25), V(32, 58)), Rgba.Hex(0x1C74C4));
        r.Fill(Shapes.Circle(V(24, 16), 3f), new Rgba(1, 1, 1, 0.95f), 1.5f);
        return r;
    }

    /// <summary>A soft white light that fades to nothing at its edge.</summary>
    public static Raster Glow()
    {
        var r = new Raster(128, 128);
        r.Glow(V(64, 64), 63f, new Rgba(1, 1, 1, 1f), 1.8f);
        return r;
    }

    /// <summary>A rounded panel for nine-slice drawing: a 40-pixel border holds the whole corner.</summary>
    public static Raster Panel()
    {
        var r = new Raster(96, 96);
        var outer = Shapes.RoundedBox(V(48, 48), V(47, 47), 30f);
        r.Fill(outer, new Rgba(0.72f, 0.72f, 0.76f));
        r.Fill(Shapes.RoundedBox(V(48, 48), V(42, 42), 25f), p => Rgba.Lerp(new Rgba(1f, 1f, 1f), new Rgba(0.9f, 0.9f, 0.93f), p.Y / 96f));
        return r;
    }

    /// <summary>A gold medal with a white star.</summary>
    public static Raster Badge()
    {
        var r = new Raster(160, 160);
        var c = V(80, 80);
        r.Glow(c, 80f, Rgba.Hex(0xFFB43C, 0.55f), 2.5f);
        r.Fill(Shapes.Circle(c, 70f), Rgba.Hex(0xB8570F));
        r.Fill(Shapes.Circle(c, 63f), p => Rgba.Lerp(Rgba.Hex(0xFFD84A), Rgba.Hex(0xF28322), (p.Y - 17) / 126f));
        r.Fill(Shapes.Ring(c, 54f, 2.5f), Rgba.Hex(0xFFF0A8, 0.8f));
        r.Fill(Shapes.Star(c + V(0, 4), 42f, 18f, 5), Rgba.Hex(0x9A4408, 0.45f), 3f);
        r.Fill(Shapes.Star(c, 42f, 18f, 5), p => Rgba.Lerp(new Rgba(1, 1, 1), Rgba.Hex(0xFFF3D0), (p.Y - 38) / 84f));
        return r;
    }

    private static float DistanceToLine(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, e) / Vector2.Dot(e, e), 0f, 1f);
        return Vector2.Distance(p, a + e * t);
    }
}
