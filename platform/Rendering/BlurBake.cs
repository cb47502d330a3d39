namespace LatticeDash.Platform;

/// <summary>
/// What the "Blur" shader draws from a texture, worked out once on the processor: each texel the 9 x 9
/// Gaussian-weighted sum of smooth samples taken <c>_Radius</c> texels apart around its centre, the texture
/// clamped at its edges, as the shader samples it where the texture is drawn at its size. Drawn as a plain
/// texture, the result looks as the shader's does while costing one sample a pixel instead of 81.
/// </summary>
internal static class BlurBake
{
    private const int TAPS = 4;

    /// <summary>The blurred copy of 8-bit RGBA pixels (rows top-down); a radius at or below 0 copies them.</summary>
    public static byte[] Blur(ReadOnlySpan<byte> rgba, int width, int height, float radius)
    {
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4) throw new ArgumentException("the pixels do not fill the size");
        radius = float.IsFinite(radius) ? Math.Max(radius, 0f) : 0f;
        var weights = new float[2 * TAPS + 1, 2 * TAPS + 1];
        float total = 0;
        for (int y = -TAPS; y <= TAPS; y++)
            for (int x = -TAPS; x <= TAPS; x++)
                total += weights[y + TAPS, x + TAPS] = MathF.Exp(-(x * x + y * y) / 8f);
        var result = new byte[width * height * 4];
        Span<float> sum = stackalloc float[4];
        for (int ty = 0; ty < height; ty++)
        {
            for (int tx = 0; tx < width; tx++)
            {
                sum.Clear();
                for (int y = -TAPS; y <= TAPS; y++)
                {
                    // A sample at the texel's centre moved by the tap: smooth sampling weighs from half a texel back.
                    float fy = ty + y * radius;
                    int y0 = (int)MathF.Floor(fy);
                    float wy = fy - y0;
                    int r0 = Math.Clamp(y0, 0, height - 1) * width, r1 = Math.Clamp(y0 + 1, 0, height - 1) * width;
                    for (int x = -TAPS; x <= TAPS; x++)
                    {
                        float fx = tx + x * radius;
                        int x0 = (int)MathF.Floor(fx);
                        float wx = fx - x0;
                        int c0 = Math.Clamp(x0, 0, width - 1), c1 = Math.Clamp(x0 + 1, 0, width - 1);
                        float w = weights[y + TAPS, x + TAPS];
                        float w00 = (1 - wx) * (1 - wy) * w, w10 = wx * (1 - wy) * w, w01 = (1 - wx) * wy * w, w11 = wx * wy * w;
                        int a = (r0 + c0) * 4, b = (r0 + c1) * 4, c = (r1 + c0) * 4, d = (r1 + c1) * 4;
                        for (int k = 0; k < 4; k++)
                            sum[k] += rgba[a + k] * w00 + rgba[b + k] * w10 + rgba[c + k] * w01 + rgba[d + k] * w11;
                    }
                }
                int at = (ty * width + tx) * 4;
                for (int k = 0; k < 4; k++) result[at + k] = (byte)Math.Clamp(MathF.Round(sum[k] / total), 0, 255);
            }
        }
        return result;
    }
}
