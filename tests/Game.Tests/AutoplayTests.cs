/*
 * Lets the autopilot play whole runs and judges them by their results. Play runs the endless mode
 * for a seed up to a block count and returns the JSON report, which the repeatability test
 * compares as text. The campaign tests go through LevelVerifier or drive a run themselves. All of
 * them read the resources root made for the test, which Dispose deletes.
 */
using System.Text.RegularExpressions;
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;

namespace Game.Tests;

/// <summary>The autopilot headless: it clears shipped levels, survives endless runs and repeats a seed exactly.</summary>
public sealed class AutoplayTests : IDisposable
{
    // The shipped tables and art, with the music swapped for a short effect (see TrackFixture).
    private readonly string _root = TrackFixture.MakeRoot();

    public void Dispose() => TrackFixture.DeleteRoot(_root);

    private string Play(long seed, int blocks)
    {
        using var run = Autoplay.Create(RunTarget.Parse("endless"), seed, out var problem, resourcesRoot: _root);
        Assert.True(run != null, problem);
        var (wall, bytes) = run!.RunUntil(() => run.Play.TotalBlocks >= blocks, 100_000);
        return run.Report(RunTarget.Parse("endless"), seed, wall, bytes);
    }

    [Fact]
    public void TheSameSeedGivesTheSameReportApartFromTheWallClock()
    {
        // The elapsed time differs between identical runs, so it is cut out along with its comma
        // before the texts are compared.
        static string WithoutClock(string json) => Regex.Replace(json, "\"wall_seconds\":[0-9.]+,", "");
        var first = Play(5, 400);
        Assert.Equal(WithoutClock(first), WithoutClock(Play(5, 400)));
        // Another seed must change the report, or the equality above would prove nothing.
        Assert.NotEqual(WithoutClock(first), WithoutClock(Play(6, 400)));
        Assert.Contains("\"blocks\":400,", first);
        Assert.Contains("\"deaths\":0,", first);
        Assert.Contains("\"errors\":0", first);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(37)]
    [InlineData(100)]
    public void ShippedLevelsAreClearedWithEveryDiamond(int level)
    {
        var result = LevelVerifier.Verify(level, resourcesRoot: _root);
        Assert.True(result.IsCleared, $"level {level}: {result}");
        Assert.Equal(result.DiamondsInLevel, result.Diamonds);
        // A cleared level counts one block fewer than it holds.
        Assert.Equal(result.BlocksInLevel - 1, result.Blocks);
    }

    [Fact]
    public void OnALevelWithGasTheAutopilotTapsForItAndStillClears()
    {
        using var run = Autoplay.Create(RunTarget.Parse("campaign:3"), 1, out _, resourcesRoot: _root)!;
        // Stopping on a death too ends a failed run at once, and the next check then shows it as
        // (0, 1).
        run.RunUntil(() => run.Play.Finishes > 0 || run.Play.Deaths > 0, 20_000);
        Assert.Equal((1, 0), (run.Play.Finishes, run.Play.Deaths));
        Assert.Equal(3, run.Play.TotalGas);
        Assert.True(run.Pilot.Presses > run.Play.TotalGas);
    }
}
