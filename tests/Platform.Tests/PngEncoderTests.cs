/*
 * Checks the PNG encoder by decoding its output with independent code, and checks how screenshots
 * are written to disk. ReadChunks splits a file into chunks, ReferenceCrc recomputes their
 * checksums and Unfilter reverses the row filters, so an encoder mistake is not hidden by sharing
 * its code. The second class calls ScreenCapture.Capture on a tiny headless screen or with a
 * substitute backend. It looks at the resulting image and at the files left in a temporary folder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class PngEncoderTests
{
    private sealed record Chunk(string Type, byte[] Data, uint Crc);

    private static List<Chunk> ReadChunks(byte[] png)
    {
        // The fixed eight-byte signature that starts every PNG file.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<Chunk>();
        int at = 8;
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length).ToArray();
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            chunks.Add(new Chunk(type, data, crc));
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, and the
            // length counts the data alone. An IEND chunk with no data therefore takes 12 bytes.
            at += 12 + length;
        }
        // The last chunk must end exactly at the end of the file, with no stray bytes after it.
        Assert.Equal(png.Length, at);
        return chunks;
    }

    // Bit by bit, independent of the encoder's table.
    private static uint ReferenceCrc(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            // Negating the lowest bit gives a mask of all ones or all zeros, so the polynomial is
            // applied only when a 1 is shifted out.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)] // the standard check value of CRC-32
    [InlineData("IEND", 0xAE426082u)]      // every PNG ends with these four bytes
    public void Crc32MatchesKnownValues(string text, uint expected)
    {
        Assert.Equal(expected, PngEncoder.Crc32(Encoding.ASCII.GetBytes(text)));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(17, 5)]
    public void EncodedImageDecodesToTheSamePixelsWithValidChecksums(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        // The seed follows from the size, so each row gets its own pixels and a failure can be
        // repeated.
        new Random(width * 31 + height).NextBytes(pixels);
        var chunks = ReadChunks(PngEncoder.Encode(width, height, pixels));

        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks.Select(c => c.Type));
        // The checksum covers the type and the data but not the length, hence the joined bytes.
        foreach (var chunk in chunks)
            Assert.Equal(ReferenceCrc(Encoding.ASCII.GetBytes(chunk.Type).Concat(chunk.Data).ToArray()), chunk.Crc);

        var header = chunks[0].Data;
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // After width and height come 8 bits per channel, colour type 6 (RGB with alpha), and
        // zeros for the standard compression, the standard filtering and no interlacing.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, header[8..]);

        using var inflater = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        var raw = new MemoryStream();
        inflater.CopyTo(raw);
        var rows = raw.ToArray();
        // Every row has one filter byte in front of its pixels: 3 by 2 pixels make 2 * (1 + 12) =
        // 26 bytes.
        Assert.Equal(height * (1 + width * 4), rows.Length);
        for (int y = 0; y < height; y++)
        {
            var row = rows.AsSpan(y * (1 + width * 4), 1 + width * 4);
            // Without filterRows each row is stored as it is, which is filter type 0.
            Assert.Equal(0, row[0]);
            Assert.True(row[1..].SequenceEqual(pixels.AsSpan(y * width * 4, width * 4)), $"row {y} differs");
        }
        Assert.Empty(chunks[2].Data);
    }

    [Fact]
    public void FilteredRowsDecodeToTheSamePixels_AndShrinkAGradient()
    {
        const int width = 40, height = 24;
        var pixels = new byte[width * height * 4];
        var noise = new Random(7);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int i = (y * width + x) * 4;
            // A gradient with a noisy band, so every filter type wins somewhere.
            pixels[i] = (byte)(x * 6);
            pixels[i + 1] = (byte)(y * 10);
            // Rows 9 to 13 are noise. None of the formulas exceeds 255 at this size (x * 3 + y * 2
            // reaches 163), so the gradients never wrap round.
            pixels[i + 2] = (byte)(y is > 8 and < 14 ? noise.Next(256) : x * 3 + y * 2);
            pixels[i + 3] = (byte)(255 - x);
        }
        var png = PngEncoder.Encode(width, height, pixels, CompressionLevel.SmallestSize, filterRows: true);
        var chunks = ReadChunks(png);
        using var inflater = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        var raw = new MemoryStream();
        inflater.CopyTo(raw);

        Assert.Equal(pixels, Unfilter(raw.ToArray(), width, height));
        // Both sides use the same compression level, so the difference in size comes from
        // filtering alone.
        Assert.True(png.Length < PngEncoder.Encode(width, height, pixels, CompressionLevel.SmallestSize).Length);
    }

    // The decoder's side of the five row filters, written from the format's definition.
    private static byte[] Unfilter(byte[] rows, int width, int height)
    {
        int stride = width * 4;
        var output = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = rows[y * (stride + 1)];
            Assert.InRange(filter, 0, 4);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are read from the output already decoded: a is the same channel one
                // pixel to the left, b the byte above, c the one above and to the left. Outside
                // the image they count as 0.
                int a = i >= 4 ? output[y * stride + i - 4] : 0;
                int b = y > 0 ? output[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? output[(y - 1) * stride + i - 4] : 0;
                int p = a + b - c;
                // Picks the neighbour nearest to a + b - c, and on a tie prefers a, then b. With a
                // = 10, b = 20, c = 10 the estimate is 20, so b is taken.
                int paeth = Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c;
                int predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => paeth };
                // The sum wraps at 256, as the format requires: a stored 250 with a prediction of
                // 10 gives 4.
                output[y * stride + i] = (byte)(rows[y * (stride + 1) + 1 + i] + predicted);
            }
        }
        return output;
    }

    [Fact]
    public void WrongSizesAreRefused()
    {
        // A 2 by 2 image needs 16 bytes, so this buffer is one short.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(0, 2, Array.Empty<byte>()));
    }
}

/// <summary>
/// Each test writes into a temporary folder of its own, so listing that folder shows every file a
/// capture left behind.
/// </summary>
public sealed class ScreenCaptureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ld-capture-").FullName;
    private readonly HeadlessHost _host = new(width: 8, height: 4);

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void HeadlessCaptureWritesAnOpaqueBlackImageOfTheScreenSize()
    {
        // The folder "nested" does not exist yet, so the capture has to create it.
        var file = Path.Combine(_folder, "nested", "shot.png");
        File.WriteAllText(Path.Combine(_folder, "placeholder"), "");
        Assert.True(ScreenCapture.Capture(file));
        var png = File.ReadAllBytes(file);
        // The width sits at byte 16, after the signature (8), the chunk's length (4) and its type
        // (4). The height follows at byte 20.
        Assert.Equal(8, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(4, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

        var expected = new byte[8 * 4 * 4];
        // Every fourth byte is alpha; the rest stay 0, which makes opaque black.
        for (int i = 3; i < expected.Length; i += 4) expected[i] = 255;
        Assert.Equal(png, PngEncoder.Encode(8, 4, expected));

        // The second capture must take the new screen size and replace the existing file, leaving
        // no temporary file beside it.
        Screen.SetSize(2, 3);
        Assert.True(ScreenCapture.Capture(file));
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(File.ReadAllBytes(file).AsSpan(20)));
        Assert.Equal(new[] { "shot.png" }, Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("shot.png")]
    [InlineData("shot")]      // the window would refuse a name without an extension
    [InlineData("shot.jpg")]  // and write another format for another extension
    public void TheBackendIsAlwaysAskedForAPngFileThatThenTakesTheGivenName(string name)
    {
        var asked = new List<string>();
        ScreenCapture.Backend = path =>
        {
            asked.Add(path);
            File.WriteAllBytes(path, PngEncoder.Encode(1, 1, new byte[4]));
            return true;
        };
        var file = Path.Combine(_folder, name);
        File.WriteAllText(file, "an older screenshot");
        Assert.True(ScreenCapture.Capture(file));
        // Whatever the requested name, the backend is called once with a path ending in .png, and
        // the result is then moved to the requested name.
        Assert.EndsWith(".png", Assert.Single(asked));
        Assert.Equal(PngEncoder.Encode(1, 1, new byte[4]), File.ReadAllBytes(file));
        Assert.Equal(new[] { name }, Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void AFailingBackendLeavesNoFileBehind()
    {
        // Writes part of a file before reporting failure, so there is something for Capture to
        // clean up.
        ScreenCapture.Backend = path => { File.WriteAllText(path, "half a frame"); return false; };
        var file = Path.Combine(_folder, "shot.png");
        Assert.False(ScreenCapture.Capture(file));
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void AnUnwritablePlaceIsLoggedAndReportedAsFailure()
    {
        // A file where the folder should be.
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "");
        Assert.False(ScreenCapture.Capture(Path.Combine(blocker, "shot.png")));
        Assert.Single(Log.Errors, e => e.StartsWith("[ScreenCapture] Capture(): Could not write \""));
    }

    [Fact]
    public void ATargetThatCannotBeReplacedLeavesNoTemporaryFile()
    {
        // A folder already holds the target's name, so the image can be written but not moved into
        // place.
        var folderInTheWay = Directory.CreateDirectory(Path.Combine(_folder, "shot.png")).FullName;
        Assert.False(ScreenCapture.Capture(folderInTheWay));
        Assert.Single(Log.Errors, e => e.StartsWith("[ScreenCapture] Capture(): Could not write \""));
        // GetFiles does not list folders, so the one in the way is not counted and only a leftover
        // temporary file would fail this.
        Assert.Empty(Directory.GetFiles(_folder));
    }
}
