namespace LatticeDash.Platform.Synth;

/// <summary>
/// The shared echo and room. On a loop each effect runs over the sound several times and keeps the last pass, so
/// its state at the start is the state it reaches at the end: the echoes of the last bars sound over the first.
/// </summary>
internal static class EffectBus
{
    // Comb and all-pass lengths at 44.1 kHz, mutually prime so their echoes do not line up.
    private static readonly int[] CombLengths = [1327, 1451, 1559, 1693, 1801, 1931];
    private static readonly int[] AllPassLengths = [499, 367];
    // However short the loop, the effects run this long before the pass that is kept, so their tails have settled.
    private const double WarmUpSeconds = 16;

    private static int Passes(int length, bool loop, int sampleRate) =>
        loop ? 1 + Math.Max(1, (int)Math.Ceiling(WarmUpSeconds * sampleRate / length)) : 1;

    /// <summary>Replaces <paramref name="send"/> with its echoes: the last pass writes each answer where it read
    /// the sample it no longer needs, so the effect needs no buffer of the sound's length.</summary>
    public static void Delay(DelaySettings settings, float[] send, double samplesPerBeat, bool loop, int sampleRate)
    {
        var length = Math.Max(1, (int)Math.Round(settings.Beats * samplesPerBeat));
        var line = new float[length];
        var toneCoefficient = 1 - SynthMath.Exp(-SynthMath.TWO_PI * Math.Max(settings.Tone, 20) / sampleRate);
        var feedback = Math.Clamp(settings.Feedback, 0, 0.95);
        var index = 0;
        var dark = 0.0;
        var passes = Passes(send.Length, loop, sampleRate);
        for (int pass = 1; pass <= passes; pass++)
        {
            for (int i = 0; i < send.Length; i++)
            {
                double echo = line[index];
                double input = send[i];
                if (pass == passes) send[i] = (float)(echo * settings.Mix);
                dark += toneCoefficient * (echo - dark);
                line[index] = (float)(input + feedback * dark);
                if (++index == length) index = 0;
            }
        }
    }

    /// <summary>Replaces <paramref name="send"/> with the room's answer to it, in place as <see cref="Delay"/> does:
    /// parallel damped combs, then two all-passes.</summary>
    public static void Reverb(ReverbSettings settings, float[] send, bool loop, int sampleRate)
    {
        var feedback = 0.7 + 0.27 * Math.Clamp(settings.Size, 0, 1);
        var damp = Math.Clamp(settings.Damp, 0, 0.95);
        var combs = new float[CombLengths.Length][];
        var combIndex = new int[CombLengths.Length];
        var combState = new double[CombLengths.Length];
        for (int c = 0; c < combs.Length; c++) combs[c] = new float[CombLengths[c]];
        var allPasses = new float[AllPassLengths.Length][];
        var allPassIndex = new int[AllPassLengths.Length];
        for (int a = 0; a < allPasses.Length; a++) allPasses[a] = new float[AllPassLengths[a]];
        var scale = settings.Mix / CombLengths.Length;

        var passes = Passes(send.Length, loop, sampleRate);
        for (int pass = 1; pass <= passes; pass++)
        {
            for (int i = 0; i < send.Length; i++)
            {
                double input = send[i];
                var sum = 0.0;
                for (int c = 0; c < combs.Length; c++)
                {
                    var buffer = combs[c];
                    double output = buffer[combIndex[c]];
                    combState[c] = output * (1 - damp) + combState[c] * damp;
                    buffer[combIndex[c]] = (float)(input + combState[c] * feedback);
                    if (++combIndex[c] == buffer.Length) combIndex[c] = 0;
                    sum += output;
                }
                for (int a = 0; a < allPasses.Length; a++)
                {
                    var buffer = allPasses[a];
                    double stored = buffer[allPassIndex[a]];
                    buffer[allPassIndex[a]] = (float)(sum + stored * 0.5);
                    sum = stored - sum * 0.5;
                    if (++allPassIndex[a] == buffer.Length) allPassIndex[a] = 0;
                }
                if (pass == passes) send[i] = (float)(sum * scale);
            }
        }
    }
}
