/*
 * Works out how long a sound file lasts without decoding it, and wraps path, file and length in an
 * AudioClip. Load chooses the reader by extension: WavLength walks the chunks up to the audio
 * data, while OggLength takes the sample rate from the start of the file and the final position
 * from its end. A malformed file throws InvalidDataException to the caller, but an Ogg whose codec
 * or last position is not recognised still loads, with length 0.
 */
using System.Buffers.Binary;

namespace LatticeDash.Platform;

/// <summary>
/// WAV and Ogg clips. Only the headers are read, for the length: a WAV's from its format and data chunks,
/// an Ogg Vorbis or Opus stream's from the last page's sample position. The audio backend decodes on play; a
/// WAV it could not play (see <see cref="AudioDecoder.WavProblem"/>) is refused here.
/// </summary>
internal static class AudioClipLoader
{
    /// <summary>
    /// An Ogg page is at most 27 + 255 + 255 * 255 = 65307 bytes, so a tail of 65536 has room for
    /// the whole last page.
    /// </summary>
    private const int OggTailBytes = 64 * 1024;

    public static AudioClip Load(string file, string path)
    {
        var length = file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? WavLength(file) : OggLength(file);
        return new AudioClip(path, file, length);
    }

    private static float WavLength(string file)
    {
        using var stream = File.OpenRead(file);
        if (stream.Length > AudioDecoder.MAX_WAV_BYTES) throw new InvalidDataException($"it is larger than {AudioDecoder.MAX_WAV_BYTES >> 20} MiB");
        Span<byte> header = stackalloc byte[12];
        if (stream.Read(header) != 12 || !header[..4].SequenceEqual("RIFF"u8) || !header[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        Span<byte> chunk = stackalloc byte[8];
        // Long enough to reach the two bytes at offset 24, where an extensible format keeps its
        // real kind.
        Span<byte> format = stackalloc byte[26];
        var sawFormat = false;
        ushort kind = 0, channels = 0, blockAlign = 0, bits = 0;
        int rate = 0;
        while (stream.Read(chunk) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                // A 40-byte chunk is read up to 26 and a 16-byte one in full, so offset 24 may
                // only be used after checking read.
                var read = (int)Math.Min(size, (uint)format.Length);
                if (size < 16 || stream.Read(format[..read]) != read) throw new InvalidDataException("broken WAV format chunk");
                kind = BinaryPrimitives.ReadUInt16LittleEndian(format);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(format[4..]);
                sawFormat = true;
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(format[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]);
                // 0xFFFE marks the extensible format, whose subformat begins with the actual
                // format code.
                if (kind == 0xFFFE && read >= 26) kind = BinaryPrimitives.ReadUInt16LittleEndian(format[24..]);
                // Skips what was not read, plus the pad byte after an odd-sized chunk; without it
                // the next chunk header would be read one byte off.
                stream.Seek(size - read + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!sawFormat) throw new InvalidDataException("WAV data before its format");
                // The declared size can exceed what the file holds, so the length counts only the
                // bytes present.
                var present = Math.Min(size, stream.Length - stream.Position);
                if (AudioDecoder.WavProblem(kind, channels, rate, bits, blockAlign, size, stream.Length - stream.Position) is { } problem)
                    throw new InvalidDataException(problem);
                // Rate times block size is bytes per second: 44100 * 4 = 176400, so 352800 bytes
                // last 2 seconds.
                return (float)(present / (double)(rate * blockAlign));
            }
            else stream.Seek(size + (size & 1), SeekOrigin.Current);
        }
        throw new InvalidDataException("WAV without a data chunk");
    }

    private static float OggLength(string file)
    {
        using var stream = File.OpenRead(file);
        var head = new byte[Math.Min(stream.Length, 512)];
        stream.ReadExactly(head);
        if (head.Length < 28 || !head.AsSpan(0, 4).SequenceEqual("OggS"u8)) throw new InvalidDataException("not an Ogg file");
        // Byte 26 counts the entries of the segment table after the 27 fixed bytes; the first
        // packet follows it, at offset 28 for one segment.
        if (head.Length < 27 + head[26]) throw new InvalidDataException("broken Ogg page");
        var packet = head.AsSpan(27 + head[26]);
        double rate = 0;
        long preSkip = 0;
        if (packet.Length >= 16 && packet[0] == 1 && packet[1..7].SequenceEqual("vorbis"u8))
            rate = BinaryPrimitives.ReadUInt32LittleEndian(packet[12..16]);
        else if (packet.Length >= 12 && packet[..8].SequenceEqual("OpusHead"u8))
        {
            // Opus positions count at 48 kHz whatever the input rate was, and include the pre-skip
            // samples dropped at the start.
            rate = 48000;
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(packet[10..12]);
        }
        if (rate <= 0) return 0f;

        var tailLength = (int)Math.Min(stream.Length, OggTailBytes);
        var tail = new byte[tailLength];
        stream.Seek(-tailLength, SeekOrigin.End);
        stream.ReadExactly(tail);
        // Searches backwards so the first match is the last page. It starts 14 bytes from the end
        // because the position field ends at i + 13.
        for (int i = tail.Length - 14; i >= 0; i--)
        {
            if (tail[i] != 'O' || !tail.AsSpan(i, 4).SequenceEqual("OggS"u8) || tail[i + 4] != 0) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6, 8));
            // A position of -1 means no packet ends on that page, so the search goes on to an
            // earlier one. For Opus, (96312 - 312) / 48000 gives 2 seconds.
            if (granule >= 0) return (float)(Math.Max(0, granule - preSkip) / rate);
        }
        return 0f;
    }
}
