using LatticeDash.Platform;

namespace Platform.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void FloatSamplesAreClippedNotWrapped()
    {
        var clip = AudioClip.FromSamples("Sounds/x", [0f, 0.5f, 1f, 2f, -2f, float.NaN], 8000, 2);
        Assert.Equal([0, 16384, 32767, 32767, -32767, 0], clip.Samples.ToArray());
        Assert.Equal(3 / 8000f, clip.Length, 6);
        Assert.Equal("x", clip.Name);
    }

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
        Assert.True(AudioClip.FromSamples("m", new short[9 * 100], 100, 1).IsStreamed);
        Assert.False(AudioClip.FromSamples("s", new short[100], 100, 1).IsStreamed);
    }

    [Fact]
    public void ExportedWavDecodesToTheSameSamples()
    {
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 1234];
        var pcm = AudioDecoder.Decode(AudioClip.FromSamples("s", samples, 22050, 2))!;
        var back = AudioDecoder.DecodeWav(WavWriter.Encode(pcm));
        Assert.Equal(samples, back.Samples);
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(2, back.Channels);
    }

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

    [Fact]
    public void AWavClipCutShortDecodesWhatIsThere()
    {
        var whole = WavWriter.Encode(new Pcm([1, 2, 3, 4], 1000, 1));
        Assert.Equal([1, 2, 3], AudioDecoder.DecodeWav(whole.AsSpan(0, whole.Length - 2)).Samples);
    }

    [Fact]
    public void ABrokenFileIsLoggedAndGivesNothing()
    {
        using var fixture = new ResourceFixture();
        var file = fixture.WriteBytes("Sounds/bad.wav", "RIFF....WAVEjunk"u8.ToArray());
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
        Assert.InRange(pcm.Samples.Max(s => Math.Abs((int)s)), 15000, 18000);
    }

    [Fact]
    public void ARegisteredFormatLoadsAsAClipByPath()
    {
        using var fixture = new ResourceFixture();
        fixture.Write("Sounds/song.beep.json", "{}");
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
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)1); w.Write(1000); w.Write(1000 * bits / 8); w.Write((short)(bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        return ms.ToArray();
    }
}
