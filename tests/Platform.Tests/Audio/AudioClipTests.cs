/*
 * Covers the way from sound data to 16-bit samples: clips built from arrays, WAV and Ogg decoding,
 * and formats registered by extension. WAV cases start from bytes made by WavWriter or by RawWav,
 * some then damaged at fixed header offsets. Bad data is tried both on AudioDecoder directly,
 * which throws, and through Resources.Load, which logs and returns null. Tests that load by path
 * write their files into a ResourceFixture first.
 */
using System.Buffers.Binary;
using LatticeDash.Platform;

namespace Platform.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void FloatSamplesAreClippedNotWrapped()
    {
        var clip = AudioClip.FromSamples("Sounds/x", [0f, 0.5f, 1f, 2f, -2f, float.NaN], 8000, 2);
        // Values are limited to -1..1 and scaled by 32767: 0.5 gives 16383.5, rounded to 16384,
        // and -2 gives -32767 rather than -32768. NaN becomes silence.
        Assert.Equal([0, 16384, 32767, 32767, -32767, 0], clip.Samples.ToArray());
        // Six samples in two channels are three frames, so the length is 3 / 8000 s; counting
        // samples instead would double it.
        Assert.Equal(3 / 8000f, clip.Length, 6);
        Assert.Equal("x", clip.Name);
    }

    /// <summary>
    /// In row order: a rate of zero, three channels, three samples that do not fill stereo frames,
    /// and no samples. Assert.Throws wants exactly ArgumentException, so a derived type would fail
    /// too.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 4)]
    [InlineData(44100, 3, 6)]
    [InlineData(44100, 2, 3)]
    [InlineData(44100, 1, 0)]
    public void BadShapesAreRefused(int rate, int channels, int count) =>
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("x", new short[count], rate, channels));

    [Fact]
    public void LongClipsAreStreamedAndShortOnesAreNot()
    {
        // 900 samples at 100 Hz last 9 s and are streamed, while 100 samples last 1 s and are not;
        // the limit lies somewhere between.
        Assert.True(AudioClip.FromSamples("m", new short[9 * 100], 100, 1).IsStreamed);
        Assert.False(AudioClip.FromSamples("s", new short[100], 100, 1).IsStreamed);
    }

    [Fact]
    public void ExportedWavDecodesToTheSameSamples()
    {
        // Both ends of the 16-bit range are included, so a scaling step on the way out or back
        // would show up as a changed sample.
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 1234];
        var pcm = AudioDecoder.Decode(AudioClip.FromSamples("s", samples, 22050, 2))!;
        var back = AudioDecoder.DecodeWav(WavWriter.Encode(pcm));
        Assert.Equal(samples, back.Samples);
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(2, back.Channels);
    }

    /// <summary>
    /// 8-bit WAV is unsigned around 128, so 255 becomes 127 * 256 = 32512. Wider integers keep
    /// their top 16 bits: the bytes 0, 0, 0x80 are the lowest 24-bit value and give -32768. Format
    /// 3 is float, where 0x3F800000 is 1.0 and gives 32767.
    /// </summary>
    [Theory]
    [InlineData(8, 1, new byte[] { 0, 128, 255 }, new short[] { -32768, 0, 32512 })]
    [InlineData(24, 1, new byte[] { 0, 0, 0x80, 0xFF, 0xFF, 0x7F }, new short[] { -32768, 32767 })]
    [InlineData(32, 1, new byte[] { 0, 0, 0, 0x40 }, new short[] { 16384 })]
    [InlineData(32, 3, new byte[] { 0, 0, 0x80, 0x3F }, new short[] { 32767 })]
    public void WavSampleFormatsBecome16Bit(int bits, int format, byte[] data, short[] expected)
    {
        var bytes = RawWav(bits, format, data);
        Assert.Equal(expected, AudioDecoder.DecodeWav(bytes).Samples);
    }

    /// <summary>
    /// 400 samples make 200 stereo frames, 844 bytes with the header. The largest value, 399 * 50 =
    /// 19950, fits a short.
    /// </summary>
    private static byte[] Stereo() => WavWriter.Encode(new Pcm(Enumerable.Range(0, 400).Select(i => (short)(i * 50)).ToArray(), 22050, 2));

    /// <summary>
    /// Writes into the given array and returns that same array, so callers pass one they own.
    /// </summary>
    private static byte[] Patched(byte[] wav, int at, ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(at), value);
        return wav;
    }

    // The writer's header: "fmt " at 12 (channels at 22, block align at 32), "data" at 36, samples from 44.
    public static TheoryData<string, string> Refused => new()
    {
        { "65,535 channels", "65535 channels" },
        { "only a header", "holds no samples" },
        { "cut in half", "cut short" },
        { "cut by one sample", "cut short" },
        { "frames of the wrong size", "do not fit" },
        { "a rate of 0 Hz", "sample rate" },
    };

    private static byte[] RefusedWav(string name)
    {
        var wav = Stereo();
        switch (name)
        {
            case "65,535 channels": return Patched(wav, 22, 65535);
            case "only a header":
                // The data size at 40 is zeroed as well as the samples dropped, so header and file
                // agree and the fault is emptiness, not a short file.
                BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(40), 0);
                return wav[..44];
            case "cut in half": return wav[..(wav.Length / 2)];
            // Two bytes are one 16-bit sample, which leaves the last stereo frame with its left
            // channel alone.
            case "cut by one sample": return wav[..^2];
            // Two channels of 16 bits need 4 bytes a frame, so a block align of 3 contradicts the
            // other fields.
            case "frames of the wrong size": return Patched(wav, 32, 3);
            case "a rate of 0 Hz":
                BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 0);
                return wav;
        }
        // Reached when a row of Refused has no case here, so a name changed in one place fails
        // loudly.
        throw new ArgumentException(name);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void AWavNoPlayerCouldMeanIsRefusedWhenLoadedAndWhenDecoded(string name, string said)
    {
        var wav = RefusedWav(name);
        Assert.Contains(said, Assert.Throws<InvalidDataException>(() => AudioDecoder.DecodeWav(wav)).Message);

        // The same bytes go through the loader, where the exception has to become a null result
        // and a single error naming the file.
        using var fixture = new ResourceFixture();
        fixture.WriteBytes("Sounds/bad.wav", wav);
        Assert.Null(Resources.Load<AudioClip>("Sounds/bad"));
        var error = Assert.Single(Log.Errors);
        Assert.Contains("Sounds/bad.wav", error);
        Assert.Contains(said, error);
    }

    [Fact]
    public void AWavWrittenAsAStreamWithoutItsSizePlaysWhatIsThere()
    {
        var wav = Stereo();
        // A writer that cannot seek back leaves both sizes at the maximum. That value is taken as
        // unknown and the data runs to the end of the file, whereas an ordinary size larger than
        // the file is refused as cut short.
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(4), 0xFFFFFFFF);
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(40), 0xFFFFFFFF);
        Assert.Equal(400, AudioDecoder.DecodeWav(wav).Samples.Length);
        using var fixture = new ResourceFixture();
        fixture.WriteBytes("Sounds/stream.wav", wav);
        Assert.Equal(200 / 22050f, Resources.Load<AudioClip>("Sounds/stream")!.Length, 5);
    }

    [Fact]
    public void ABrokenFileIsLoggedAndGivesNothing()
    {
        using var fixture = new ResourceFixture();
        var file = fixture.WriteBytes("Sounds/bad.wav", "RIFF....WAVEjunk"u8.ToArray());
        // The clip is constructed directly, bypassing Resources.Load, so the broken file is first
        // met inside Decode.
        Assert.Null(AudioDecoder.Decode(new AudioClip("Sounds/bad", file, 0)));
        Assert.Single(Log.Errors, e => e.StartsWith("[AudioDecoder] Decode(): Could not decode \"", StringComparison.Ordinal) && e.Contains("bad.wav"));
    }

    [Fact]
    public void AnOggClipDecodesWithoutASoundCard()
    {
        // tone.ogg: 0.25 s of a 440 Hz sine at half scale, 22050 Hz mono (made with sox).
        using var fixture = new ResourceFixture();
        fixture.WriteBytes("Sounds/tone.ogg", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "tone.ogg")));
        var clip = Resources.Load<AudioClip>("Sounds/tone")!;
        Assert.Equal(0.25f, clip.Length, 2);
        var pcm = AudioDecoder.Decode(clip)!;
        Assert.Equal((22050, 1), (pcm.SampleRate, pcm.Channels));
        Assert.Equal(0.25, pcm.Seconds, 2);
        // Half scale is about 16384; the range leaves room for lossy coding. The cast to int
        // matters because Math.Abs on short.MinValue throws.
        Assert.InRange(pcm.Samples.Max(s => Math.Abs((int)s)), 15000, 18000);
    }

    [Fact]
    public void ARegisteredFormatLoadsAsAClipByPath()
    {
        using var fixture = new ResourceFixture();
        fixture.Write("Sounds/song.beep.json", "{}");
        // The handler ignores the file's content and returns 50 samples at 100 Hz, hence 0.5 s.
        // Once registered, the longer extension also keeps the file from loading as a .json text
        // asset.
        AudioFormats.Register(".beep.json", (file, path) => AudioClip.FromSamples(path, new short[50], 100, 1));
        var clip = Resources.Load<AudioClip>("Sounds/song");
        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip.Length);
        Assert.Null(Resources.Load<TextAsset>("Sounds/song.beep"));
    }

    private static byte[] RawWav(int bits, int format, byte[] data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own 8 bytes, so the 44-byte header counts as 36. Below, the
        // casts to short matter: BinaryWriter picks the field width from the argument type.
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)1); w.Write(1000); w.Write(1000 * bits / 8); w.Write((short)(bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        return ms.ToArray();
    }
}
