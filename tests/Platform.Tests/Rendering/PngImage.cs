/*
 * Decodes a screenshot into plain RGB bytes so that tests can compare single pixels. Read walks
 * the chunks, takes size and colour type from the header, inflates the joined image data, undoes
 * each row's filter and drops alpha if present. At then looks pixels up in the result. Unsupported
 * bit depths or colour types fail the calling test through an assertion.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Platform.Tests.Rendering;

/// <summary>An 8-bit PNG the window saved, read back as RGB: header, joined data chunks, row filters undone,
/// alpha dropped.</summary>
internal sealed record PngImage(int Width, int Height, int ColorType, byte[] Rgb)
{
    public const int RGB = 2;
    public const int RGBA = 6;

    public (int R, int G, int B) At(int x, int yFromTop)
    {
        // Rows are packed without padding: at width 500, pixel (30, 50) starts at (50 * 500 + 30)
        // * 3 = 75090. An x past the width would land in a following row, so callers must stay
        // within the image.
        int i = (yFromTop * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    public static PngImage Read(string file)
    {
        var bytes = File.ReadAllBytes(file);
        int width = 0, height = 0, colorType = RGB;
        using var idat = new MemoryStream();
        // Starts after the 8-byte signature. A chunk is a 4-byte length, a 4-byte type, the body
        // and a 4-byte checksum, hence the step of 12 + length.
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var body = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);
                colorType = body[9];
                Assert.True(colorType is RGB or RGBA, $"colour type {colorType}");
            }
            else if (type == "IDAT") idat.Write(body);
            at += 12 + length;
        }
        // The data chunks form one compressed stream, so they are joined first and the stream
        // rewound before inflating.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();
        int channels = colorType == RGBA ? 4 : 3, stride = width * channels;
        var image = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            // Each inflated row is one filter byte followed by stride bytes of data, which is why
            // raw is indexed by stride + 1 and image by stride.
            var filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // Neighbours come from bytes already restored, so rows and bytes must be processed
                // in order. Those outside the image count as 0.
                int a = x >= channels ? image[y * stride + x - channels] : 0;
                int b = y > 0 ? image[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? image[(y - 1) * stride + x - channels] : 0;
                int predictor = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 };
                // The cast wraps modulo 256 as the filters require: 200 + 100 becomes 44.
                image[y * stride + x] = (byte)(raw[y * (stride + 1) + 1 + x] + predictor);
            }
        }
        if (channels == 3) return new PngImage(width, height, colorType, image);
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < width * height; i++) Array.Copy(image, i * 4, rgb, i * 3, 3);
        return new PngImage(width, height, colorType, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, and the order matters for exact decoding. With a = 10, b = 20, c =
        // 15, p is 15 and the distances are 5, 5 and 0, so c is returned.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
