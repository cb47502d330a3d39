using LatticeDash;
using LatticeDash.Platform;
using EBranchType = LatticeDash.GameBranch.EBranchType;

namespace Game.Tests;

/// <summary>A paid boost steers by itself: it must follow the track through every kind of branch and band.</summary>
public sealed class BoostSteeringTests
{
    /// <summary>Keeps the character boosting from the first press on, with no other press, until it has passed
    /// <paramref name="blocks"/> blocks in one life or died; returns the deaths, where they happened, and the
    /// (branch kind, band) pairs it boosted through.</summary>
    private static (int Deaths, string Where, HashSet<(EBranchType, int)> Seen) BoostAlong(TrackFixture t, int blocks)
    {
        var c = t.Controller;
        var seen = new HashSet<(EBranchType, int)>();
        var deaths = 0;
        var where = "";
        c.OnDie = () =>
        {
            deaths++;
            var b = c.McCurBlock!;
            where += $" {b.Branch?.Type} branch, block {b.Id}, cell {t.Cell(b.Transform.Position)};";
        };
        t.Press();
        t.StepUntil(() =>
        {
            if (c.RunState == ERunState.Running && c.McBlockBoostCount == 0) c.Boost();
            if (c.McCurBlock?.Branch is { } branch)
                seen.Add((branch.Type, c.McBlockPassedCount switch { < 50 => 0, < 100 => 1, < 200 => 2, < 400 => 3, _ => 4 }));
            return c.McBlockPassedCount >= blocks || c.RunState == ERunState.Dead;
        }, 60_000);
        return (deaths, where, seen);
    }

    [Theory]
    [InlineData(EBranchType.FourFour)]
    [InlineData(EBranchType.ThreeThree)]
    [InlineData(EBranchType.Single)]
    [InlineData(EBranchType.Dual)]
    public void ABoostFollowsEveryBranchOfAKindThroughEveryBand(EBranchType kind)
    {
        using var t = new TrackFixture(new()
        {
            ["endless"] = TrackFixture.EndlessLines(v =>
            {
                v["4x4_rate"] = Band(kind == EBranchType.FourFour ? 100 : 0);
                v["3x3_rate"] = Band(kind == EBranchType.ThreeThree ? 100 : 0);
                v["single_branch_rate"] = Band(kind == EBranchType.Single ? 100 : 0);
            }),
        }).Start(EGameMode.Endless, seed: 7);

        var (deaths, where, seen) = BoostAlong(t, 450);

        Assert.True(deaths == 0, $"died:{where}");
        Assert.All(Enumerable.Range(0, 5), band => Assert.Contains((kind, band), seen));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ABoostFollowsTheShippedTrackForAThousandBlocks(long seed)
    {
        using var t = new TrackFixture().Start(EGameMode.Endless, seed: seed);
        var (deaths, where, seen) = BoostAlong(t, 1000);
        Assert.True(deaths == 0, $"died:{where}");
        Assert.Equal(1000, t.Controller.McBlockPassedCount);
        Assert.Contains(seen, s => s.Item1 == EBranchType.Dual);
    }

    [Fact]
    public void ABoostTurnsBackOntoTheCentresOfALaneItEnteredOffCentre()
    {
        // A zig-zag level run by boosts only; the character starts a little off the lane's centre line, as a
        // late tap leaves it. Each turn brings it back, so it never walks off the side.
        var zigzag = string.Join(",", Enumerable.Range(0, 80).Select(i => i % 2 == 0 ? "10" : "20"));
        using var t = new TrackFixture(new() { ["campaign_level"] = TrackFixture.LevelLines("20," + zigzag) }).Start(EGameMode.Campaign);
        var c = t.Controller;
        t.Press();
        c.Mc!.Center += new System.Numerics.Vector3(0.03f, -0.03f, 0f);
        var offsets = new List<float>();
        Assert.True(t.StepUntil(() =>
        {
            if (c.RunState == ERunState.Running && c.McBlockBoostCount == 0) c.Boost();
            var d = c.Mc.Center - c.McCurBlock!.Transform.Position;
            // Distance from the centre line of the diagonal the character is on.
            offsets.Add(MathF.Abs(c.Mc.IsMoveLeft ? d.X + d.Y : d.X - d.Y) / MathF.Sqrt(2f));
            return c.RunState != ERunState.Running;
        }, 20_000));
        Assert.Equal(ERunState.Finished, c.RunState);
        Assert.All(offsets.Skip(offsets.Count / 4), o => Assert.True(o < 0.015f, $"{o} off the centre line"));
    }

    private static int[] Band(int value) => [value, value, value, value, value];
}
