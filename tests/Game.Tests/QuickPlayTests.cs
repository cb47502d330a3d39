/*
 * Drives quick play through the host's keys and mouse and reads the outcome from the controller
 * and the QuickPlay object. Each input is followed by a few steps, or by a wait with a step limit,
 * before its effect is checked.
 */
using System.Numerics;
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;

namespace Game.Tests;

/// <summary>Playing straight away: the keys and the mouse through the host's input, restarts and the on-screen line.</summary>
public sealed class QuickPlayTests
{
    [Fact]
    public void SpaceRunsAndTurnsZBoostsWithoutGasAndEscapeQuits()
    {
        using var t = new TrackFixture().Start(EGameMode.Endless);
        var quit = 0;
        t.Play.OnQuit = () => quit++;

        t.Host.PressKey(Key.Space);
        t.Step(2);
        Assert.True(t.Controller.IsMcRunning);
        // The direction is remembered rather than assumed, so the test holds whichever way the run
        // starts.
        var left = t.Controller.Mc!.IsMoveLeft;
        t.Host.PressKey(Key.Space);
        t.Step(2);
        Assert.NotEqual(left, t.Controller.Mc.IsMoveLeft);

        t.Host.PressKey(Key.Z);
        t.Step(2);
        Assert.Equal(10, t.Controller.McBlockBoostCount);

        t.Host.PressKey(Key.Escape);
        t.Step(2);
        Assert.Equal(1, quit);
    }

    [Fact]
    public void ZBoostsOnlyARunningCharacter()
    {
        using var t = new TrackFixture().Start(EGameMode.Endless);
        t.Host.PressKey(Key.Z);
        t.Step(2);
        // The same key gives a count of 10 in a running game; before the first press it must leave
        // 0 and not start the run.
        Assert.Equal(0, t.Controller.McBlockBoostCount);
        Assert.True(t.Controller.IsMcLive && !t.Controller.IsMcRunning);
    }

    [Fact]
    public void TheLeftMouseButtonIsTheControlButtonToo()
    {
        using var t = new TrackFixture().Start(EGameMode.Campaign);
        t.Host.Click(new Vector2(270, 300));
        t.Step(3);
        Assert.True(t.Controller.IsMcRunning);
    }

    [Fact]
    public void AfterADeathAPressStartsANewRunOnceTheHitHasBeenSeen()
    {
        using var t = new TrackFixture(new() { ["campaign_level"] = TrackFixture.LevelLines("20,20,20,10,10,10,10") }).Start(EGameMode.Campaign);
        t.Press();
        // One press starts the run and no turn follows, so the character dies on its own within
        // 600 steps.
        Assert.True(t.StepUntil(() => !t.Controller.IsMcLive, 600));
        Assert.Equal(1, t.Play.Deaths);
        // This press falls inside the restart delay and must be ignored.
        t.Press();
        Assert.False(t.Controller.IsMcLive);
        t.Host.StepSeconds(QuickPlay.RESTART_DELAY);
        t.Press();
        Assert.True(t.Controller.IsMcLive && t.Controller.IsMcRunning);
        // Runs counts the first run too, so one restart makes 2, while the block count begins
        // again at 0.
        Assert.Equal(2, t.Play.Runs);
        Assert.Equal(0, t.Play.RunBlocks);
        Assert.Equal(Vector3.Zero, t.Controller.McCurBlock!.Transform.Position);
    }

    [Fact]
    public void TheOnScreenLineCountsBlocksDiamondsAndGas()
    {
        using var t = new TrackFixture(new() { ["campaign_level"] = TrackFixture.LevelLines("20,22,22,29,20,20,20,20,20,20,20") });
        // The fixture's Start is not used here, so the mode has to be set before the boot call
        // that builds the game with its on-screen line.
        DataManager.Instance.GameMode = EGameMode.Campaign;
        var play = GameWorld.BootQuickPlay(withHud: true)!;
        t.Step();
        Assert.Contains("Space or click", play.StatusText!.Value);
        t.Press();
        // The turn is timed by block index instead of step count, so the press comes on the
        // intended block.
        Assert.True(t.StepUntil(() => play.Controller!.McCurBlock!.Index == 3, 600));
        t.Press();
        t.Step(60);
        Assert.StartsWith($"Blocks {play.RunBlocks}   Diamonds 2   Gas 1", play.StatusText.Value);
        Assert.Equal(play.StatusText.Value, play.StatusShadow!.Value);
    }
}
