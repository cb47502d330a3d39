namespace LatticeDash.Platform.Synth;

/// <summary>
/// A piece of music or a sound effect as the synthesiser plays it: instruments, the notes they play, and the
/// shared effects. Made by <see cref="ScoreReader"/> from a ".score.json" file.
/// </summary>
public sealed record Score
{
    public const int SAMPLE_RATE = 44100;
    /// <summary>The file ending of a stored score.</summary>
    public const string FILE_EXTENSION = ".score.json";
    /// <summary>Longest sound a score may describe, so that a typo cannot ask for gigabytes.</summary>
    public const double MAX_SECONDS = 180;

    public required double Tempo { get; init; }
    public required int BeatsPerBar { get; init; }
    public required int Bars { get; init; }
    /// <summary>A loop wraps the notes that ring past its end into its start, so that it repeats without a seam.</summary>
    public required bool Loop { get; init; }
    /// <summary>The length of a one-shot in seconds; a loop's length comes from its bars.</summary>
    public double Seconds { get; init; }
    public double Gain { get; init; } = 1;
    public DelaySettings? Delay { get; init; }
    public ReverbSettings? Reverb { get; init; }
    public required IReadOnlyList<ScoreInstrument> Instruments { get; init; }
    public required IReadOnlyList<ScoreNote> Notes { get; init; }

    public double SamplesPerBeat => 60.0 / Tempo * SAMPLE_RATE;

    public int LengthSamples => Loop
        ? (int)Math.Round(Bars * BeatsPerBar * SamplesPerBeat)
        : (int)Math.Round(Seconds * SAMPLE_RATE);

    public double LengthSeconds => LengthSamples / (double)SAMPLE_RATE;
}

/// <summary>An echo: the send of every instrument comes back after <see cref="Beats"/>, darker each time.</summary>
public sealed record DelaySettings(double Beats, double Feedback, double Tone, double Mix);

/// <summary>A small room: <see cref="Size"/> 0..1 sets how long it rings, <see cref="Damp"/> how fast highs die.</summary>
public sealed record ReverbSettings(double Size, double Damp, double Mix);

/// <summary>One note of one instrument, in samples from the start of the sound.</summary>
public readonly record struct ScoreNote(int Instrument, long Start, long Gate, double Pitch, double Velocity, uint Seed);
