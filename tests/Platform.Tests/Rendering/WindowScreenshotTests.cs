using System.Buffers.Binary;
using System.IO.Compression;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

/// <summary>Needs a display: CI runs the tests under a virtual screen. Without one it is reported as skipped.</summary>
public sealed class WindowScreenshotTests
{
    [WindowFact]
    public void AScreenshotHoldsTheWorldAsItStandsWhileTheWindowDrawsStraightToTheScreen()
    {
        var file = Path.Combine(Path.GetTempPath(), $"lattice-shot-{Guid.NewGuid():N}.png");
        try
        {
            using var window = new WindowHost(120, 80);
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.BackgroundColor = Color.FromBytes(200, 40, 10);
            window.Run(3);
            var presented = window.Backend.FramesPresented;

            Assert.True(window.SaveScreenshot(file));
            // The capture is drawn off-screen: the window shows nothing extra.
            Assert.Equal(presented, window.Backend.FramesPresented);
            var (width, height, rgb) = ReadPng(file);
            Assert.Equal((120, 80), (width, height));
            Assert.Equal((200, 40, 10), Pixel(rgb, width, 60, 40));

            // The world changes, then the next screenshot shows the change.
            camera.BackgroundColor = Color.FromBytes(10, 220, 30);
            Assert.True(window.SaveScreenshot(file));
            Assert.Equal((10, 220, 30), Pixel(ReadPng(file).Rgb, width, 5, 5));
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static (int R, int G, int B) Pixel(byte[] rgb, int width, int x, int y)
    {
        int i = (y * width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    // An 8-bit RGB PNG, as screenshots are saved: header, joined data chunks, row filters undone.
    private static (int Width, int Height, byte[] Rgb) ReadPng(string file)
    {
        var bytes = File.ReadAllBytes(file);
        int width = 0, height = 0;
        var data = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var body = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal((8, 2), (body[8], body[9]));
            }
            else if (type == "IDAT") data.Write(body);
            at += 12 + length;
        }
        data.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();
        int stride = width * 3;
        var rgb = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int a = x >= 3 ? rgb[y * stride + x - 3] : 0;
                int b = y > 0 ? rgb[(y - 1) * stride + x] : 0;
                int c = x >= 3 && y > 0 ? rgb[(y - 1) * stride + x - 3] : 0;
                int value = raw[y * (stride + 1) + 1 + x];
                value += filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 };
                rgb[y * stride + x] = (byte)value;
            }
        }
        return (width, height, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
