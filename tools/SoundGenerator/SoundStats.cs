namespace LatticeDash.Tools.SoundGenerator;

/// <summary>What a maintainer checks on a rendered sound: length, peak, loudness, DC, the jump across the loop point,
/// and the share of samples the limiter bent (past its knee at 0.6).</summary>
public readonly record struct SoundStats(double Seconds, double Peak, double Rms, double Mean, double LoopJump, double LargestStep, double Limited)
{
    public static SoundStats Of(ReadOnlySpan<float> samples, int sampleRate)
    {
        double peak = 0, sum = 0, squares = 0, largest = 0;
        var limited = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(samples[i]));
            sum += samples[i];
            squares += samples[i] * (double)samples[i];
            if (Math.Abs(samples[i]) > 0.6f) limited++;
            if (i > 0) largest = Math.Max(largest, Math.Abs(samples[i] - samples[i - 1]));
        }
        var jump = samples.Length > 1 ? Math.Abs(samples[^1] - samples[0]) : 0;
        var count = Math.Max(1, samples.Length);
        return new SoundStats(samples.Length / (double)sampleRate, peak, Math.Sqrt(squares / count), sum / count, jump, largest, limited / (double)count);
    }
}
