namespace LatticeDash.Platform;

/// <summary>
/// The smaller copies of an 8-bit RGBA image a mipmapped texture samples, made on the processor the way a GPU
/// makes them (each level half the last, rounded down, down to 1 x 1; each texel a bilinear sample of the
/// level above at its centre, which halving exactly makes the mean of four), so art looks the same whichever
/// made them. Levels follow each other in one buffer, level 0 first, as the GPU takes them.
/// </summary>
internal static class MipmapChain
{
    /// <summary>Levels in the chain, level 0 included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>Bytes of the whole chain.</summary>
    public static long Bytes(int width, int height)
    {
        long total = (long)width * height * 4;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            total += (long)width * height * 4;
        }
        return total;
    }

    /// <summary>Fills every level after the first, which <paramref name="chain"/> holds on entry.</summary>
    public static void Fill(Span<byte> chain, int width, int height)
    {
        int at = 0;
        while (width > 1 || height > 1)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            int next = at + width * height * 4;
            Halve(chain.Slice(at, width * height * 4), width, height, chain.Slice(next, w * h * 4), w, h);
            at = next;
            width = w;
            height = h;
        }
    }

    private static void Halve(ReadOnlySpan<byte> source, int sw, int sh, Span<byte> target, int tw, int th)
    {
        float kx = sw / (float)tw, ky = sh / (float)th;
        for (int y = 0; y < th; y++)
        {
            // The target texel's centre in the source, less half a texel: where bilinear weights start.
            float fy = (y + 0.5f) * ky - 0.5f;
            int y0 = Math.Clamp((int)MathF.Floor(fy), 0, sh - 1), y1 = Math.Min(y0 + 1, sh - 1);
            float wy = Math.Clamp(fy - y0, 0f, 1f);
            for (int x = 0; x < tw; x++)
            {
                float fx = (x + 0.5f) * kx - 0.5f;
                int x0 = Math.Clamp((int)MathF.Floor(fx), 0, sw - 1), x1 = Math.Min(x0 + 1, sw - 1);
                float wx = Math.Clamp(fx - x0, 0f, 1f);
                int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                int t = (y * tw + x) * 4;
                for (int ch = 0; ch < 4; ch++)
                {
                    float top = source[a + ch] + (source[b + ch] - source[a + ch]) * wx;
                    float bottom = source[c + ch] + (source[d + ch] - source[c + ch]) * wx;
                    target[t + ch] = (byte)MathF.Round(top + (bottom - top) * wy);
                }
            }
        }
    }
}
