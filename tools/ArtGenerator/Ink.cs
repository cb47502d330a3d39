/*
 * Wraps SkiaSharp's colours, paints, paths and draw calls in short helpers that the drawings
 * combine. The paint and path makers hand back a new object that the caller must dispose, while
 * the helpers that take a canvas draw at once and dispose the paints they make. Only Dice keeps
 * state between calls, so a picture depends on its seed and on the order in which numbers are
 * drawn. Lengths are in canvas units with y growing downwards, and opacity is a float from 0 to 1.
 */
using SkiaSharp;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>The painting vocabulary every drawing shares: colours, fills, gradients, blurred shadows and glows.</summary>
public static class Ink
{
    /// <summary>
    /// The byte casts keep the low eight bits of each shift, so 0x1B1E3C gives 27, 30, 60. Alpha is
    /// scaled, rounded and clamped: 0.55 becomes 140.
    /// </summary>
    public static SKColor Hex(uint rgb, float alpha = 1f) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255));

    public static SKColor Grey(float level, float alpha = 1f)
    {
        var v = (byte)Math.Clamp(MathF.Round(level * 255f), 0, 255);
        return new SKColor(v, v, v, (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255));
    }

    /// <summary>
    /// Pass a float: a plain constant 1 converts to byte, so SkiaSharp's own WithAlpha would win
    /// over this extension and give an opacity of 1 in 255.
    /// </summary>
    public static SKColor WithAlpha(this SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255));

    /// <summary>
    /// Keep t within 0 to 1: nothing clamps it, and a channel pushed outside 0 to 255 does not fit
    /// the byte.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t), (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t), (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKPaint Solid(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Linear(SKPoint from, SKPoint to, params SKColor[] colors) => Linear(from, to, colors, null);

    /// <summary>Null <paramref name="stops"/> spread the colours evenly.</summary>
    public static SKPaint Linear(SKPoint from, SKPoint to, SKColor[] colors, float[]? stops) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(from, to, colors, stops, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint centre, float radius, params SKColor[] colors) => Radial(centre, radius, colors, null);

    /// <summary>Null <paramref name="stops"/> spread the colours evenly.</summary>
    public static SKPaint Radial(SKPoint centre, float radius, SKColor[] colors, float[]? stops) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateRadialGradient(centre, radius, colors, stops, SKShaderTileMode.Clamp),
    };

    /// <summary>The same paint with its shape blurred by <paramref name="sigma"/> pixels: soft shadows and haze.</summary>
    public static SKPaint Blurred(this SKPaint paint, float sigma)
    {
        // Changes the paint it is given and returns that same object, so a maker and this call
        // chain inside one using.
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return paint;
    }

    /// <summary>A light that fades from <paramref name="color"/> at the centre to nothing at the radius, with a
    /// smooth falloff (no hard rim).</summary>
    public static void Glow(SKCanvas canvas, SKPoint centre, float radius, SKColor color, float falloff = 2f)
    {
        const int steps = 12;
        var colors = new SKColor[steps + 1];
        var stops = new float[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            stops[i] = t;
            // Opacity falls as (1 - t) to the power of falloff: with falloff 2, halfway out keeps
            // a quarter. The last stop reaches zero only while falloff is above 0.
            colors[i] = color.WithAlpha(color.Alpha / 255f * MathF.Pow(1f - t, falloff));
        }
        using var paint = Radial(centre, radius, colors, stops);
        canvas.DrawCircle(centre, radius, paint);
    }

    public static void Fill(SKCanvas canvas, SKPath path, SKColor color)
    {
        using var paint = Solid(color);
        canvas.DrawPath(path, paint);
    }

    /// <summary>A soft dark shape beneath <paramref name="path"/>, moved by (dx, dy).</summary>
    public static void Shadow(SKCanvas canvas, SKPath path, float dx, float dy, float sigma, float alpha)
    {
        using var paint = Solid(SKColors.Black.WithAlpha(alpha)).Blurred(sigma);
        canvas.Save();
        canvas.Translate(dx, dy);
        canvas.DrawPath(path, paint);
        canvas.Restore();
    }

    public static SKPath Polygon(params SKPoint[] points)
    {
        var path = new SKPath();
        path.AddPoly(points, close: true);
        return path;
    }

    /// <summary>A star with <paramref name="tips"/> points, the first pointing up; <paramref name="round"/> rounds its corners.</summary>
    public static SKPath Star(SKPoint centre, float outer, float inner, int tips, float round = 0f, float turn = 0f)
    {
        var corners = new SKPoint[tips * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            // Minus a quarter turn points up because y grows downwards. Corners alternate outer
            // and inner, half a tip apart: four tips give eight corners at 45 degree steps.
            var angle = -MathF.PI / 2f + turn + i * MathF.PI / tips;
            var r = i % 2 == 0 ? outer : inner;
            corners[i] = new SKPoint(centre.X + MathF.Cos(angle) * r, centre.Y + MathF.Sin(angle) * r);
        }
        var path = Polygon(corners);
        if (round <= 0f) return path;
        // The corner effect belongs to a paint, so GetFillPath bakes it into a second path. The
        // sharp one is then disposed, and the caller owns whichever path comes back.
        using var effect = SKPathEffect.CreateCorner(round);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var rounded = new SKPath();
        paint.GetFillPath(path, rounded);
        path.Dispose();
        return rounded;
    }

    public static SKPath Circle(SKPoint centre, float radius)
    {
        var path = new SKPath();
        path.AddCircle(centre.X, centre.Y, radius);
        return path;
    }

    /// <summary>Two friendly eyes: dark ovals with a white catch-light, looking slightly up.</summary>
    public static void Eyes(SKCanvas canvas, SKPoint centre, float spacing, float size, SKColor? ink = null)
    {
        var dark = ink ?? Hex(0x1B1E3C);
        using var eye = Solid(dark);
        using var light = Solid(SKColors.White.WithAlpha(0.95f));
        foreach (var side in new[] { -1f, 1f })
        {
            var c = new SKPoint(centre.X + side * spacing / 2f, centre.Y);
            canvas.DrawOval(c, new SKSize(size * 0.42f, size * 0.56f), eye);
            canvas.DrawCircle(c.X - size * 0.12f, c.Y - size * 0.2f, size * 0.17f, light);
        }
    }

    /// <summary>A seeded sequence of numbers in [0, 1): the same drawing on every run.</summary>
    public sealed class Dice(uint seed)
    {
        /// <summary>
        /// A xorshift state of zero would stay zero for good, so seed 0 is swapped for another
        /// value.
        /// </summary>
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // The top 24 bits divided by 2^24 fit a float exactly, so the largest result is
            // 16777215 / 16777216, just under 1.
            return (_state >> 8) / 16777216f;
        }

        public float Range(float min, float max) => min + (max - min) * Next();
    }
}
