using System.Buffers.Binary;
using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>
/// Turns any clip into 16-bit samples without a sound card: a clip made from samples as it is, a WAV read here
/// (integer PCM of 8 to 32 bits, 32-bit float, the extensible header), an Ogg through Raylib's decoder, which
/// needs no audio device.
/// </summary>
public static class AudioDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>The clip's samples, or null (logged) when its file cannot be decoded.</summary>
    public static Pcm? Decode(AudioClip clip)
    {
        if (clip.IsFromSamples) return new Pcm(clip.Samples.ToArray(), clip.SampleRate, clip.Channels);
        try
        {
            if (clip.File.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return DecodeWav(File.ReadAllBytes(clip.File));
            if (clip.File.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)) return DecodeWithRaylib(clip.File);
            throw new InvalidDataException("no decoder for this kind of file");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"[AudioDecoder] Decode(): Could not decode \"{clip.File}\": {e.Message}");
            return null;
        }
    }

    public static Pcm DecodeWav(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            pos += 8;
            var available = (int)Math.Min(size, (uint)(bytes.Length - pos));
            var body = bytes.Slice(pos, available);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new InvalidDataException("broken WAV format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == FormatExtensible && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0 || rate <= 0) throw new InvalidDataException("WAV data before its format");
                return new Pcm(ToPcm16(body, format, bits, channels), rate, channels);
            }
            pos += available + (int)(size & 1);
        }
        throw new InvalidDataException("WAV without a data chunk");
    }

    private static short[] ToPcm16(ReadOnlySpan<byte> data, ushort format, ushort bits, int channels)
    {
        int width = bits / 8;
        bool known = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!known) throw new InvalidDataException($"WAV sample format {format} with {bits} bits is not supported");
        int count = data.Length / width / channels * channels;
        var result = new short[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            result[i] = format == FormatFloat
                ? AudioClip.ToPcm16(BinaryPrimitives.ReadSingleLittleEndian(s))
                : bits switch
                {
                    8 => (short)((s[0] - 128) << 8),
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                    24 => (short)(s[1] | (s[2] << 8)),
                    _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                };
        }
        return result;
    }

    private static unsafe Pcm DecodeWithRaylib(string file)
    {
        if (!File.Exists(file)) throw new FileNotFoundException("no such file", file);
        // Without a window Raylib prints its notes on stdout, where a tool's own output goes.
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Wave wave;
        try { wave = Rl.Raylib.LoadWave(file); }
        finally { Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Info); }
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0) throw new InvalidDataException("the stream could not be decoded");
            // Raylib's "sample count" counts frames (one sample per channel).
            var channels = (int)wave.Channels;
            var floats = Rl.Raylib.LoadWaveSamples(wave);
            try
            {
                var count = checked((int)(wave.SampleCount * wave.Channels));
                var samples = new short[count];
                for (int i = 0; i < count; i++) samples[i] = AudioClip.ToPcm16(floats[i]);
                return new Pcm(samples, (int)wave.SampleRate, channels);
            }
            finally { Rl.Raylib.UnloadWaveSamples(floats); }
        }
        finally { Rl.Raylib.UnloadWave(wave); }
    }
}
