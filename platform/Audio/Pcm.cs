namespace LatticeDash.Platform;

/// <summary>Interleaved 16-bit samples with their rate and channel count.</summary>
public sealed record Pcm(short[] Samples, int SampleRate, int Channels)
{
    public int Frames => Samples.Length / Math.Max(1, Channels);
    public double Seconds => Frames / (double)Math.Max(1, SampleRate);
}
