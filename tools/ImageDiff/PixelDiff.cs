using SkiaSharp;

namespace LatticeDash.Tools.ImageDiff;

/// <summary>How far two pictures of one size are apart, channel by channel (red, green, blue; the alpha of a
/// screenshot is what blending left, not part of the picture).</summary>
public sealed class PixelDiff
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>The largest difference of any channel of any pixel, 0 to 255.</summary>
    public int Max { get; }
    /// <summary>The mean difference over every channel of every pixel.</summary>
    public double Mean { get; }
    // Pixels by the largest difference of their channels.
    private readonly long[] _histogram;

    private PixelDiff(int width, int height, long[] histogram, long sum)
    {
        Width = width;
        Height = height;
        _histogram = histogram;
        Mean = sum / (3.0 * width * height);
        Max = Array.FindLastIndex(histogram, n => n > 0);
        if (Max < 0) Max = 0;
    }

    /// <summary>The share of pixels whose largest channel difference is above <paramref name="threshold"/>.</summary>
    public double ShareOver(int threshold)
    {
        long over = 0;
        for (int i = threshold + 1; i < _histogram.Length; i++) over += _histogram[i];
        return over / (double)(Width * Height);
    }

    /// <summary>Null, with the reason, when a file cannot be read or the sizes differ.</summary>
    public static PixelDiff? Compare(string before, string after, out string problem)
    {
        using var a = Read(before, out problem);
        if (a == null) return null;
        using var b = Read(after, out problem);
        if (b == null) return null;
        if (a.Width != b.Width || a.Height != b.Height)
        {
            problem = $"sizes differ: {a.Width} x {a.Height} and {b.Width} x {b.Height}";
            return null;
        }
        return Compare(a.Width, a.Height, a.GetPixelSpan(), b.GetPixelSpan());
    }

    /// <summary>Compares two RGBA pictures of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static PixelDiff Compare(int width, int height, ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var histogram = new long[256];
        long sum = 0;
        for (int p = 0; p < width * height; p++)
        {
            int worst = 0;
            for (int c = 0; c < 3; c++)
            {
                int d = Math.Abs(a[p * 4 + c] - b[p * 4 + c]);
                sum += d;
                worst = Math.Max(worst, d);
            }
            histogram[worst]++;
        }
        return new PixelDiff(width, height, histogram, sum);
    }

    /// <summary>Writes a picture of where two pictures differ: each pixel the largest channel difference, scaled
    /// up four times so small ones show, in grey. False, with the reason, when it cannot.</summary>
    public static bool PaintMap(string before, string after, string output, out string problem)
    {
        using var a = Read(before, out problem);
        if (a == null) return false;
        using var b = Read(after, out problem);
        if (b == null) return false;
        if (a.Width != b.Width || a.Height != b.Height)
        {
            problem = "sizes differ";
            return false;
        }
        using var map = new SKBitmap(new SKImageInfo(a.Width, a.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var pa = a.GetPixelSpan();
        var pb = b.GetPixelSpan();
        var pm = map.GetPixelSpan();
        unsafe
        {
            var target = new Span<byte>((void*)map.GetPixels(), pm.Length);
            for (int p = 0; p < a.Width * a.Height; p++)
            {
                int worst = 0;
                for (int c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(pa[p * 4 + c] - pb[p * 4 + c]));
                var v = (byte)Math.Min(255, worst * 4);
                target[p * 4] = target[p * 4 + 1] = target[p * 4 + 2] = v;
                target[p * 4 + 3] = 255;
            }
        }
        try
        {
            using var data = map.Encode(SKEncodedImageFormat.Png, 100);
            using var file = File.Create(output);
            data.SaveTo(file);
        }
        catch (IOException e)
        {
            problem = e.Message;
            return false;
        }
        return true;
    }

    private static SKBitmap? Read(string file, out string problem)
    {
        problem = "";
        SKBitmap? decoded;
        try { decoded = SKBitmap.Decode(file); }
        catch (IOException e)
        {
            problem = e.Message;
            return null;
        }
        if (decoded == null)
        {
            problem = $"\"{file}\" is not a picture that can be read";
            return null;
        }
        // One layout for both sides, whatever the files store.
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var converted = new SKBitmap(info);
        bool ok = decoded.CopyTo(converted, SKColorType.Rgba8888);
        decoded.Dispose();
        if (!ok)
        {
            converted.Dispose();
            problem = $"\"{file}\" could not be converted to RGBA";
            return null;
        }
        return converted;
    }
}
