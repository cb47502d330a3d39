using System.Buffers.Binary;
using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>
/// Turns any clip into 16-bit samples without a sound card: a clip made from samples as it is, a WAV read here
/// (integer PCM of 8 to 32 bits, 32-bit float, the extensible header), an Ogg through Raylib's decoder, which
/// needs no audio device. A WAV whose header no player could mean (thousands of channels, a rate of a few
/// hertz, frames of the wrong size), one without samples, or one cut short is refused, here and when the clip
/// is loaded (<see cref="WavProblem"/>), so the window library's own reader never sees it.
/// </summary>
public static class AudioDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;
    /// <summary>More channels than any speaker layout a player has.</summary>
    public const int MAX_CHANNELS = 8;
    public const int MIN_SAMPLE_RATE = 1000;
    public const int MAX_SAMPLE_RATE = 384000;
    /// <summary>Far above any sound the game ships; a larger WAV is not one of its own.</summary>
    public const long MAX_WAV_BYTES = 256L << 20;
    // What writers that stream a WAV put in its size fields until (unless) they come back to fix them.
    private const uint StreamingSize = 0xFFFFFFFF;

    /// <summary>What is wrong with a WAV's format chunk and data chunk size, or null when it can be played.
    /// <paramref name="declared"/> is the data chunk's size as written, <paramref name="present"/> the bytes
    /// of it the file holds.</summary>
    public static string? WavProblem(ushort format, int channels, int rate, int bits, int blockAlign, uint declared, long present)
    {
        if (format == FormatExtensible) return "its extensible header names no sample format";
        bool known = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!known) return $"WAV sample format {format} with {bits} bits is not supported";
        if (channels is < 1 or > MAX_CHANNELS) return $"it has {channels} channels (1 to {MAX_CHANNELS} play)";
        if (rate is < MIN_SAMPLE_RATE or > MAX_SAMPLE_RATE) return $"its sample rate of {rate} Hz is outside {MIN_SAMPLE_RATE} to {MAX_SAMPLE_RATE}";
        if (blockAlign != channels * (bits / 8)) return $"its frames of {blockAlign} bytes do not fit {channels} channels of {bits} bits";
        if (declared != StreamingSize && declared > present) return $"it is cut short: its samples take {declared} bytes, of which {present} are there";
        if (Math.Min(declared, present) < blockAlign) return "it holds no samples";
        return null;
    }

    /// <summary>The clip's samples, or null (logged) when its file cannot be decoded.</summary>
    public static Pcm? Decode(AudioClip clip)
    {
        if (clip.IsFromSamples) return new Pcm(clip.Samples.ToArray(), clip.SampleRate, clip.Channels);
        try
        {
            if (clip.File.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            {
                if (new FileInfo(clip.File).Length > MAX_WAV_BYTES) throw new InvalidDataException($"it is larger than {MAX_WAV_BYTES >> 20} MiB");
                return DecodeWav(File.ReadAllBytes(clip.File));
            }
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
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        int rate = 0;
        var sawFormat = false;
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
                sawFormat = true;
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == FormatExtensible && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!sawFormat) throw new InvalidDataException("WAV data before its format");
                if (WavProblem(format, channels, rate, bits, blockAlign, size, available) is { } problem) throw new InvalidDataException(problem);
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
