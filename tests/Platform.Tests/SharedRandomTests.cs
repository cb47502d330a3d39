/*
 * Draws from the shared generator after seeding it, so each test repeats exactly. The checks cover
 * repeatable sequences, range bounds and rough uniformity; the generator's state is static, so
 * every test seeds first.
 */
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class SharedRandomTests
{
    private static int[] Draw(int count, int min, int max)
    {
        var values = new int[count];
        for (int i = 0; i < count; i++) values[i] = SharedRandom.Range(min, max);
        return values;
    }

    [Fact]
    public void ASeedRepeatsItsSequenceAndAnotherSeedDiffers()
    {
        SharedRandom.Seed(42);
        var first = Draw(50, 0, 10000);
        SharedRandom.Seed(42);
        Assert.Equal(first, Draw(50, 0, 10000));
        SharedRandom.Seed(43);
        Assert.NotEqual(first, Draw(50, 0, 10000));
    }

    [Fact]
    public void RangesStayInsideTheirBoundsAndReachBothEnds()
    {
        SharedRandom.Seed(7);
        var values = Draw(2000, -3, 4);
        // The upper bound is exclusive: a range of -3 to 4 gives seven values, ending at 3.
        Assert.All(values, v => Assert.InRange(v, -3, 3));
        Assert.Contains(-3, values);
        Assert.Contains(3, values);
        // An empty or reversed range returns its lower bound instead of throwing.
        Assert.Equal(5, SharedRandom.Range(5, 5));
        Assert.Equal(5, SharedRandom.Range(5, 2));
        // This span does not fit in an int, so a plain max - min would overflow.
        Assert.InRange(SharedRandom.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void DrawsAreRoughlyUniform()
    {
        SharedRandom.Seed(1);
        var counts = new int[10];
        foreach (var v in Draw(100_000, 0, 10)) counts[v]++;
        // About 10,000 are expected per value, give or take 5 percent.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
        for (int i = 0; i < 1000; i++) Assert.InRange(SharedRandom.Value(), 0f, 0.99999994f);
    }
}
