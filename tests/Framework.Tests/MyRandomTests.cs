using MyClasses;

namespace Framework.Tests;

public class MyRandomTests : IDisposable
{
    // A fresh world starts the generator from its start-up state.
    private readonly LatticeDash.Platform.HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Expected values worked out by hand and in a separate script from the recurrence
    // cur = (even + odd * cur + count) mod (2^31 - 1), not read back from this implementation.
    [Fact]
    public void SeedZeroFromStartGivesTheKnownSequence()
    {
        MyRandom.SetSeed(0);
        int[] expected = { 13, 32, 71, 150, 309, 628, 1267, 2546 };
        foreach (int value in expected) Assert.Equal(value, MyRandom.Range(0, int.MaxValue));
    }

    [Fact]
    public void LargerSeedWrapsThroughTheModulus()
    {
        MyRandom.SetSeed(12345);
        int[] expected = { 457357575, 586809928, 1452637437, 1317711969, 21526071, 1378384925 };
        foreach (int value in expected) Assert.Equal(value, MyRandom.Range(0, int.MaxValue));
    }

    [Fact]
    public void LandingOnTheFirstValuePushesTheSequenceOff()
    {
        // |seed| + 1 = 2^31 - 1 makes the even factor wrap to 0, so the seeding step lands on the start value 0.
        MyRandom.SetSeed(2147483646);
        int[] expected = { 1073741823, 536870913, 805306369, 671088642 };
        foreach (int value in expected) Assert.Equal(value, MyRandom.Range(0, int.MaxValue));
    }

    [Fact]
    public void SeedingKeepsTheRunningState()
    {
        MyRandom.SetSeed(0);
        MyRandom.SetSeed(0);
        Assert.Equal(32, MyRandom.Range(0, int.MaxValue));
        Assert.Equal(71, MyRandom.Range(0, int.MaxValue));
    }

    [Fact]
    public void IntegerRangeMapsTheDraws()
    {
        MyRandom.SetSeed(0);
        Assert.Equal(3, MyRandom.Range(0, 10));        // 13
        Assert.Equal(132, MyRandom.Range(100, 200));   // 32
        Assert.Equal(-9, MyRandom.Range(-10, 0));      // 71 mod 10 = 1
        Assert.Equal(5, MyRandom.Range(5, 5));         // 150, span 1
        Assert.Equal(1, MyRandom.Range(10, 0));        // 309 mod 10 = 9, reversed bounds count down from 10
    }

    [Fact]
    public void FullIntegerSpanDoesNotOverflow()
    {
        MyRandom.SetSeed(0);
        Assert.Equal(int.MinValue + 13, MyRandom.Range(int.MinValue, int.MaxValue));
    }

    [Fact]
    public void Value01TakesTenThousandths()
    {
        MyRandom.SetSeed(0);
        Assert.Equal(0.0013f, MyRandom.Value01());
        for (int i = 0; i < 5; i++) MyRandom.Value01();   // 32 .. 628
        Assert.Equal(0.1267f, MyRandom.Value01());
        Assert.Equal(0.2546f, MyRandom.Value01());
    }

    [Fact]
    public void FloatRangeBranches()
    {
        MyRandom.SetSeed(0);
        Assert.Equal(0.25f + 0.0013f, MyRandom.Range(0.25f, 0.75f), 5);       // span below 1: remainder of Value01
        Assert.Equal(0.0032f, MyRandom.Range(0f, 0.5f), 5);
        Assert.Equal(71 % 10 + 0.015f, MyRandom.Range(0f, 10f), 5);           // whole part from Range(0, 10), then 150
        Assert.Equal(2.5f + 0.0309f * 2.5f, MyRandom.Range(2.5f, 5f), 5);      // fractional bounds scale Value01
        Assert.Equal(3f, MyRandom.Range(3f, 3f));                               // still draws (628)
        Assert.Equal(1f - 0.1267f, MyRandom.Range(1f, 0.5f), 5);              // reversed: counts down from begin
        Assert.Equal(10f - 2546 % 10 - 0.5105f, MyRandom.Range(10f, 0f), 4);    // reversed whole: mirror of Range(0, 10), then 5105
        Assert.Equal(5f - 0.0224f * 2.5f, MyRandom.Range(5f, 2.5f), 4);         // reversed fractional (10224)
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(-3f, 4f)]
    [InlineData(10f, 0f)]
    [InlineData(5f, 2.5f)]
    [InlineData(0.75f, 0.25f)]
    public void FloatRangeCoversTheWholeSpanAndNothingElse(float begin, float end)
    {
        // Forward bounds give [begin, end), reversed ones (end, begin]; both halves of the span are reached.
        MyRandom.SetSeed(3);
        float low = Math.Min(begin, end), high = Math.Max(begin, end), middle = (low + high) / 2;
        bool below = false, above = false;
        for (int i = 0; i < 2000; i++)
        {
            float value = MyRandom.Range(begin, end);
            Assert.InRange(value, low, high);
            Assert.NotEqual(end, value);
            below |= value < middle;
            above |= value > middle;
        }
        Assert.True(below && above);
    }

    [Fact]
    public void FloatRangeStaysInsideFractionalBounds()
    {
        MyRandom.SetSeed(7);
        for (int i = 0; i < 2000; i++)
        {
            float value = MyRandom.Range(2.5f, 3.75f);
            Assert.InRange(value, 2.5f, 3.75f);
            Assert.NotEqual(3.75f, value);
        }
    }

    [Fact]
    public void WrappedFactorsStillDrawInsideTheRange()
    {
        // Seed 10^9 wraps the odd factor negative in 32 bits, so the raw state goes negative.
        MyRandom.SetSeed(1000000000);
        Assert.Equal(0.977f, MyRandom.Value01());    // -1800290230
        Assert.Equal(0.8593f, MyRandom.Value01());   // 1342368593
        Assert.Equal(0.3995f, MyRandom.Value01());   // -1707446005
        for (int i = 0; i < 1000; i++) Assert.InRange(MyRandom.Range(0, 10), 0, 9);
    }

    [Fact]
    public void MinimumSeedDoesNotThrow()
    {
        MyRandom.SetSeed(int.MinValue);
        Assert.Equal(0.6368f, MyRandom.Value01());   // -2147483632
    }

    [Fact]
    public void ChooseReturnsAnElementOrNothing()
    {
        Assert.Null(MyRandom.Choose<string>(null));
        Assert.Null(MyRandom.Choose(new List<string>()));
        var list = new List<string> { "a", "b", "c" };
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++) seen.Add(MyRandom.Choose(list)!);
        Assert.Equal(list.ToHashSet(), seen);
    }

    [Fact]
    public void ShuffleKeepsTheElementsAndMovesThem()
    {
        MyRandom.Shuffle<int>(null);
        var original = Enumerable.Range(0, 50).ToList();
        var list = original.ToList();
        MyRandom.Shuffle(list);
        Assert.Equal(original, list.OrderBy(x => x));
        Assert.NotEqual(original, list);   // one chance in 50! of a false failure
    }
}
