using LatticeDash.Platform;
using System.Numerics;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>A straight-alpha colour with float channels 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);
    public static Rgba Lerp(Rgba a, Rgba b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public Rgba WithAlpha(float a) => this with { A = a };
}

/// <summary>
/// A picture painted with signed-distance shapes: each pixel's coverage comes from its distance to the
/// shape's edge, which gives smooth anti-aliased edges at any size. Pixels are kept premultiplied while
/// painting; the file gets straight alpha with the colour of the nearest painted pixel bled into the
/// transparent ones, so filtering at the edges never pulls in black.
/// </summary>
public sealed class Raster(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    private readonly Vector4[] _pixels = new Vector4[width * height]; // premultiplied

    /// <summary>Paints a shape. Coordinates are pixels from the top-left corner, y down; the distance
    /// function is negative inside. The paint gives the colour at a point.</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Rgba> paint, float softness = 1f)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var coverage = Math.Clamp(0.5f - distance(p) / Math.Max(1e-3f, softness), 0f, 1f);
            if (coverage <= 0f) continue;
            var c = paint(p);
            var a = c.A * coverage;
            var src = new Vector4(c.R * a, c.G * a, c.B * a, a);
            ref var dst = ref _pixels[y * Width + x];
            dst = src + dst * (1f - a);
        }
    }

    public void Fill(Func<Vector2, float> distance, Rgba color, float softness = 1f) => Fill(distance, _ => color, softness);

    /// <summary>Adds a soft radial light: alpha falls from <paramref name="color"/>'s at the centre to 0 at the radius.</summary>
    public void Glow(Vector2 centre, float radius, Rgba color, float falloff = 2f)
    {
        Fill(p => Vector2.Distance(p, centre) - radius, p =>
        {
            var t = Math.Clamp(1f - Vector2.Distance(p, centre) / radius, 0f, 1f);
            return color.WithAlpha(color.A * MathF.Pow(t, falloff));
        });
    }

    public byte[] ToRgba(int bleedPasses = 8)
    {
        var straight = new Vector4[_pixels.Length];
        for (int i = 0; i < _pixels.Length; i++)
        {
            var p = _pixels[i];
            straight[i] = p.W > 1e-5f ? new Vector4(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W) : Vector4.Zero;
        }
        Bleed(straight, bleedPasses);
        var bytes = new byte[_pixels.Length * 4];
        for (int i = 0; i < straight.Length; i++)
        {
            bytes[i * 4] = ToByte(straight[i].X);
            bytes[i * 4 + 1] = ToByte(straight[i].Y);
            bytes[i * 4 + 2] = ToByte(straight[i].Z);
            bytes[i * 4 + 3] = ToByte(straight[i].W);
        }
        return bytes;
    }

    public void Save(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        using var output = File.Create(file);
        PngEncoder.Write(output, Width, Height, ToRgba(), System.IO.Compression.CompressionLevel.SmallestSize);
    }

    // Transparent pixels take the average colour of their painted neighbours, a ring at a time.
    private void Bleed(Vector4[] px, int passes)
    {
        var known = new bool[px.Length];
        for (int i = 0; i < px.Length; i++) known[i] = px[i].W > 0f;
        for (int pass = 0; pass < passes; pass++)
        {
            var next = (bool[])known.Clone();
            for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                if (known[i]) continue;
                var sum = Vector3.Zero;
                int n = 0;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if (nx < 0 || ny < 0 || nx >= Width || ny >= Height || !known[ny * Width + nx]) continue;
                    var q = px[ny * Width + nx];
                    sum += new Vector3(q.X, q.Y, q.Z);
                    n++;
                }
                if (n == 0) continue;
                var c = sum / n;
                px[i] = new Vector4(c, 0f);
                next[i] = true;
            }
            known = next;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Signed distances to basic shapes, in pixels, negative inside.</summary>
public static class Shapes
{
    public static Func<Vector2, float> Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    public static Func<Vector2, float> RoundedBox(Vector2 centre, Vector2 halfSize, float radius) => p =>
    {
        var q = Vector2.Abs(p - centre) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A closed polygon (any winding); exact distance to its edges, sign from an even-odd test.</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] points) => p =>
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            var e = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, e) / Vector2.Dot(e, e), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + e * t));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    };

    public static Func<Vector2, float> Ring(Vector2 centre, float radius, float thickness) => p => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness / 2f;

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Func<Vector2, float> Star(Vector2 centre, float outer, float inner, int points)
    {
        var corners = new Vector2[points * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            var angle = -MathF.PI / 2f + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            corners[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return Polygon(corners);
    }

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));
}
