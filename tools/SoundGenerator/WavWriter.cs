/*
 * Builds a fixed 44-byte header, then two little-endian bytes per sample, scaled in Quantise by
 * the same 32767 that WavReader divides by.
 */
using System.Buffers.Binary;

namespace LatticeDash.Tools.SoundGenerator;

/// <summary>16-bit PCM mono WAV bytes: the same samples always give the same file.</summary>
public static class WavWriter
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // Counts the bytes after this field, so 100 samples give 36 + 200 = 236.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], Quantise(samples[i]));
        return bytes;
    }

    /// <summary>
    /// Clamping before the cast makes loud samples saturate instead of wrapping: 1.5 gives 32767.
    /// Ties go to the even value, so 0.5 (16383.5) becomes 16384, and stopping at -32767 keeps the
    /// range symmetric.
    /// </summary>
    public static short Quantise(float sample) => (short)Math.Clamp(Math.Round(sample * 32767.0, MidpointRounding.ToEven), -32767, 32767);
}
