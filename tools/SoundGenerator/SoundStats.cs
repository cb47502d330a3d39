namespace LatticeDash.Tools.SoundGenerator;

/// <summary>What a maintainer checks on a rendered sound: length, peak, DC and the jump across the loop point.</summary>
public readonly record struct SoundStats(double Seconds, double Peak, double Mean, double LoopJump, double LargestStep)
{
    public static SoundStats Of(ReadOnlySpan<float> samples, int sampleRate)
    {
        double peak = 0, sum = 0, largest = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(samples[i]));
            sum += samples[i];
            if (i > 0) largest = Math.Max(largest, Math.Abs(samples[i] - samples[i - 1]));
        }
        var jump = samples.Length > 1 ? Math.Abs(samples[^1] - samples[0]) : 0;
        return new SoundStats(samples.Length / (double)sampleRate, peak, samples.Length > 0 ? sum / samples.Length : 0, jump, largest);
    }
}
