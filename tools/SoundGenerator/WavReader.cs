/*
 * Turns WAV bytes into floats by walking the chunks after the 12-byte RIFF header up to the first
 * data chunk, which is accepted only if an earlier fmt chunk has set 16 bits and one channel.
 */
using System.Buffers.Binary;

namespace LatticeDash.Tools.SoundGenerator;

/// <summary>Reads back the 16-bit mono WAVs this tool writes (for export and measuring).</summary>
public static class WavReader
{
    public static float[] Read(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        var at = 12;
        var bits = 0;
        var channels = 0;
        while (at + 8 <= span.Length)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 4)..]);
            // A size running past the end is cut to the bytes left, so a truncated data chunk
            // still yields the samples it holds.
            var body = span.Slice(at + 8, Math.Min(size, span.Length - at - 8));
            if (span.Slice(at, 4).SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (span.Slice(at, 4).SequenceEqual("data"u8))
            {
                if (bits != 16 || channels != 1) throw new InvalidDataException("only 16-bit mono WAVs are read");
                var samples = new float[body.Length / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / 32767f;
                return samples;
            }
            // Chunks are padded to even length: a size of 5 moves on 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAV without a data chunk");
    }
}
