namespace LatticeDash.Platform.Synth;

public enum Waveform { Sine, Triangle, Saw, Square, Pulse, Noise }

public enum DrumKind { None, Kick, Snare, Hat, OpenHat, Clap, Tom, Shaker, Rim }

/// <summary>
/// How one part of a score sounds. A melodic instrument is an oscillator (optionally several detuned, or
/// frequency-modulated) through an envelope and a resonant low-pass; a drum is one of the fixed
/// <see cref="DrumKind"/> voices, tuned and stretched.
/// </summary>
public sealed class ScoreInstrument
{
    public required string Name { get; init; }
    public DrumKind Drum { get; init; }
    public Waveform Wave { get; init; } = Waveform.Sine;
    /// <summary>Duty cycle of a pulse wave, 0.05..0.95.</summary>
    public double Width { get; init; } = 0.5;
    public int Unison { get; init; } = 1;
    /// <summary>Cents between the outermost unison voices and the note.</summary>
    public double Detune { get; init; }
    public int Octave { get; init; }
    public double Attack { get; init; } = 0.005;
    public double Decay { get; init; } = 0.3;
    public double Sustain { get; init; } = 0.7;
    public double Release { get; init; } = 0.2;
    /// <summary>Low-pass cut-off in Hz, moving with the note's bend and vibrato; 0 leaves the oscillator unfiltered.</summary>
    public double Cutoff { get; init; }
    /// <summary>Hz added to the cut-off at the start of a note, fading over the decay time.</summary>
    public double CutoffEnv { get; init; }
    public double Resonance { get; init; }
    public double Gain { get; init; } = 0.5;
    public double DelaySend { get; init; }
    public double ReverbSend { get; init; }
    public double VibratoRate { get; init; } = 5;
    /// <summary>Cents.</summary>
    public double VibratoDepth { get; init; }
    public double VibratoDelay { get; init; } = 0.2;
    /// <summary>Modulator frequency over carrier frequency of a sine with frequency modulation.</summary>
    public double FmRatio { get; init; } = 1;
    /// <summary>Modulation index at the start of a note; 0 is a plain sine.</summary>
    public double FmIndex { get; init; }
    public double FmDecay { get; init; } = 0.5;
    /// <summary>White noise mixed into the oscillator before the filter, 0..1.</summary>
    public double Noise { get; init; }
    /// <summary>Semitones the pitch glides from the start of a note over <see cref="BendTime"/>.</summary>
    public double Bend { get; init; }
    public double BendTime { get; init; } = 0.1;
    /// <summary>Drums: frequency factor.</summary>
    public double Tune { get; init; } = 1;
    /// <summary>Drums: length factor.</summary>
    public double Length { get; init; } = 1;
}
