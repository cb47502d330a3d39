using System.Buffers.Binary;
using System.IO.Compression;

namespace LatticeDash.Platform;

/// <summary>
/// Writes 8-bit RGBA images as PNG: one IHDR, one IDAT holding every row unfiltered, one IEND. Small on
/// purpose: screenshots need a valid file, not the smallest one.
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>The PNG file of an image given as rows of RGBA bytes, top row first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.Fastest, bool filterRows = false)
    {
        using var stream = new MemoryStream();
        Write(stream, width, height, rgba, level, filterRows);
        return stream.ToArray();
    }

    /// <summary>Writes the PNG file of an image given as rows of RGBA bytes, top row first. Screenshots take
    /// the fastest compression; committed art takes the smallest, with <paramref name="filterRows"/>: each row
    /// then stores the PNG filter (none, sub, up, average or Paeth) that leaves the smallest residues, which
    /// makes smooth gradients a fraction of their unfiltered size. The choice depends only on the pixels.</summary>
    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.Fastest, bool filterRows = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"The image size {width} x {height} is empty.");
        long rowBytes = (long)width * 4;
        if (rgba.Length != rowBytes * height)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width} x {height} RGBA image.", nameof(rgba));

        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering, each row names its filter
        header[12] = 0; // not interlaced
        WriteChunk(output, "IHDR"u8, header);

        using (var compressed = new MemoryStream())
        {
            using (var zlib = new ZLibStream(compressed, level, leaveOpen: true))
            {
                var filtered = filterRows ? new byte[5 * (rowBytes + 1)] : null;
                for (int y = 0; y < height; y++)
                {
                    var row = rgba.Slice((int)(y * rowBytes), (int)rowBytes);
                    if (filtered == null)
                    {
                        zlib.WriteByte(0); // filter: none
                        zlib.Write(row);
                        continue;
                    }
                    var above = y == 0 ? ReadOnlySpan<byte>.Empty : rgba.Slice((int)((y - 1) * rowBytes), (int)rowBytes);
                    zlib.Write(FilterRow(row, above, filtered, (int)rowBytes));
                }
            }
            WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }

        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    // Fills one candidate per filter type into the scratch buffer and returns the one whose bytes, read as
    // signed residues, sum smallest (the usual heuristic); ties keep the lower filter number.
    private static ReadOnlySpan<byte> FilterRow(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, byte[] scratch, int rowBytes)
    {
        const int bpp = 4;
        int best = 0;
        long bestCost = long.MaxValue;
        for (int f = 0; f < 5; f++)
        {
            var line = scratch.AsSpan(f * (rowBytes + 1), rowBytes + 1);
            line[0] = (byte)f;
            long cost = 0;
            for (int i = 0; i < rowBytes; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = above.IsEmpty ? 0 : above[i];
                int c = i >= bpp && !above.IsEmpty ? above[i - bpp] : 0;
                int predicted = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                var residue = (byte)(row[i] - predicted);
                line[i + 1] = residue;
                cost += Math.Abs((int)(sbyte)residue);
            }
            if (cost < bestCost) (best, bestCost) = (f, cost);
        }
        return scratch.AsSpan(best * (rowBytes + 1), rowBytes + 1);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The CRC-32 of PNG chunks (the ISO-HDLC polynomial, reflected).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data) => UpdateCrc(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers the type and the data, not the length.
        var crc = UpdateCrc(UpdateCrc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
