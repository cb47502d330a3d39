/*
 * Checks the synthesiser's own sine, exponential, tanh and pitch functions at chosen points
 * against System.Math or known frequencies, within set tolerances.
 */
using LatticeDash.Platform.Synth;

namespace Platform.Tests.Audio;

public class SynthMathTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.25)]
    [InlineData(0.49)]
    [InlineData(0.77)]
    [InlineData(-3.3)]
    [InlineData(1234.567)]
    public void SinesMatchTheLibrary(double cycles)
    {
        // The argument counts whole turns, not radians, so 0.25 gives 1.
        var exact = Math.Sin(2 * Math.PI * cycles);
        Assert.InRange(SynthMath.SinCycles(cycles) - exact, -1e-9, 1e-9);
        Assert.InRange(SynthMath.FastSin(cycles) - exact, -5e-7, 5e-7);
    }

    [Theory]
    [InlineData(-20.5)]
    [InlineData(-1.0)]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(7.9)]
    public void ExponentialsMatchTheLibrary(double x)
    {
        // A ratio bounds the relative error: 2^-20.5 is about 7e-7, so twelve decimals of the
        // plain value would check few of its digits.
        Assert.Equal(1, SynthMath.Exp2(x) / Math.Pow(2, x), 12);
        Assert.Equal(1, SynthMath.Exp(x) / Math.Exp(x), 12);
        Assert.Equal(Math.Tanh(x / 4), SynthMath.Tanh(x / 4), 12);
    }

    [Theory]
    [InlineData(69, 440.0)]
    [InlineData(57, 220.0)]
    [InlineData(60, 261.6255653)]
    public void NotesHaveTheirFrequencies(double note, double hertz) => Assert.Equal(hertz, SynthMath.NoteFrequency(note), 5);
}
