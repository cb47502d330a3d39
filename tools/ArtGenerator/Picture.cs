using System.IO.Compression;
using System.Numerics;
using LatticeDash.Platform;
using SkiaSharp;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>
/// One image being painted: a Skia canvas over a premultiplied surface, y down, origin top-left. The file
/// gets straight alpha, and the colour of the nearest painted pixels is bled into every transparent one:
/// the renderer filters and builds mipmaps on straight colour, so a transparent pixel left black would
/// darken edges, and small particles drawn from the far mip levels would turn grey.
/// </summary>
public sealed class Picture : IDisposable
{
    private readonly SKSurface _surface;

    public int Width { get; }
    public int Height { get; }
    public SKCanvas Canvas => _surface.Canvas;

    public Picture(int width, int height)
    {
        Width = width;
        Height = height;
        _surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
                   ?? throw new InvalidOperationException($"Skia could not make a {width} x {height} surface.");
        Canvas.Clear(SKColors.Transparent);
    }

    /// <summary>The straight-alpha RGBA bytes, top row first, transparent pixels carrying their neighbours' colour.</summary>
    public byte[] ToRgba(int bleedPasses = int.MaxValue)
    {
        var bytes = new byte[Width * Height * 4];
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = bytes)
                if (!_surface.ReadPixels(info, (IntPtr)p, Width * 4, 0, 0))
                    throw new InvalidOperationException("Skia could not read the picture back.");
        }
        Bleed(bytes, Width, Height, bleedPasses);
        return bytes;
    }

    /// <summary>The PNG file, written by the game's own encoder so the bytes depend only on the pixels.</summary>
    public byte[] ToPng() => PngEncoder.Encode(Width, Height, ToRgba(), CompressionLevel.SmallestSize, filterRows: true);

    public SKImage Snapshot() => _surface.Snapshot();

    public void Dispose() => _surface.Dispose();

    // Each pass gives every transparent pixel next to a known one the average colour of its known
    // neighbours; only the ring just reached is visited, so the cost follows the pixel count, not the passes.
    private static void Bleed(byte[] px, int width, int height, int passes)
    {
        var known = new bool[width * height];
        var queued = new bool[width * height];
        for (int i = 0; i < known.Length; i++)
        {
            known[i] = px[i * 4 + 3] > 0;
            if (!known[i]) px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 0;
        }
        var ring = new List<int>();
        for (int i = 0; i < known.Length; i++)
            if (known[i]) Enqueue(i, known, queued, ring, width, height);
        var next = new List<int>();
        for (int pass = 0; pass < passes && ring.Count > 0; pass++)
        {
            foreach (var i in ring)
            {
                int x = i % width, y = i / width, r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if (nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
                    int j = ny * width + nx;
                    if (!known[j]) continue;
                    r += px[j * 4];
                    g += px[j * 4 + 1];
                    b += px[j * 4 + 2];
                    n++;
                }
                px[i * 4] = (byte)((r + n / 2) / n);
                px[i * 4 + 1] = (byte)((g + n / 2) / n);
                px[i * 4 + 2] = (byte)((b + n / 2) / n);
            }
            foreach (var i in ring) known[i] = true;
            next.Clear();
            foreach (var i in ring) Enqueue(i, known, queued, next, width, height);
            (ring, next) = (next, ring);
        }
    }

    // Queues the unknown neighbours of pixel i that are not queued yet.
    private static void Enqueue(int i, bool[] known, bool[] queued, List<int> ring, int width, int height)
    {
        int x = i % width, y = i / width;
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
        {
            int nx = x + dx, ny = y + dy;
            if (nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
            int j = ny * width + nx;
            if (known[j] || queued[j]) continue;
            queued[j] = true;
            ring.Add(j);
        }
    }
}

/// <summary>How the game cuts a sprite out of its image: written as the image's ".sprite.json" sidecar
/// when any value differs from the loader's defaults (pivot at the centre, 100 pixels per unit).</summary>
public sealed record SpriteMeta(float PixelsPerUnit = 100f, Vector2? Pivot = null, Vector4? Border = null)
{
    public bool IsDefault => PixelsPerUnit == 100f && Pivot is null && Border is null;

    public string ToJson()
    {
        var lines = new List<string>();
        if (Pivot is { } p) lines.Add($"  \"pivot\": [{N(p.X)}, {N(p.Y)}]");
        if (PixelsPerUnit != 100f) lines.Add($"  \"pixelsPerUnit\": {N(PixelsPerUnit)}");
        if (Border is { } b) lines.Add($"  \"border\": [{N(b.X)}, {N(b.Y)}, {N(b.Z)}, {N(b.W)}]");
        return "{\n" + string.Join(",\n", lines) + "\n}\n";
    }

    private static string N(float v) => v.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);
}
