/*
 * Runs the game's track, character and controller step by step through a TrackFixture and checks
 * speed, death, turning, boosting, pausing, reviving and finishing. A test sets tables or data
 * first, starts an endless run or a hand-written campaign track, then moves it on with presses or
 * an autopilot and reads the controller and the play counters. In the track strings used here, 20
 * places the next block up-right and 10 up-left. Nothing moves until the first press, and each
 * test disposes its fixture when it ends.
 */
using System.Numerics;
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>The physics step of a run, with the real scene and templates.</summary>
public sealed class RunSimulationTests
{
    private const float P = 0.1125f;

    /// <summary>
    /// Rewrites just the mc_boost_block row of the standard campaign table and keeps the other
    /// rows, so a test can choose the boost length without touching the boost cost. The given track
    /// becomes the level data, and level 1 is started.
    /// </summary>
    private static TrackFixture Campaign(string track, int boostBlock = 10)
    {
        var campaign = GameTableFixture.CampaignLines().Select(l => l.StartsWith("mc_boost_block,") ? $"mc_boost_block,{boostBlock}" : l).ToArray();
        return new TrackFixture(new() { ["campaign_level"] = TrackFixture.LevelLines(track), ["campaign"] = campaign }).Start(EGameMode.Campaign, 1);
    }

    /// <summary>
    /// Straight(3) gives "20,20,20", a track without bends on which a running character needs no
    /// turns.
    /// </summary>
    private static string Straight(int blocks) => string.Join(",", Enumerable.Repeat("20", blocks));

    [Fact]
    public void ARunOnlyMapAndCharacterArePlayedWithoutTouchingTheStoredChoice()
    {
        using var t = new TrackFixture();
        var data = DataManager.Instance;
        // The run-only ids must be set before Start, which picks the map and character from them.
        // Ids count from 1 while the lists count from 0, so map 3 is Maps[2] and character 2 is
        // Mcs[1].
        data.RunMapId = 3;
        data.RunMcId = 2;
        t.Start(EGameMode.Endless);

        Assert.StartsWith(data.Maps[2].Blueprint, t.Controller.MapFx!.Name);
        Assert.StartsWith(data.Mcs[1].Blueprint, t.Controller.McFx!.Name);
        Assert.Equal((1, 1), (data.MapId, data.McId));
        Assert.False(StoredSettings.HasKey("map"));
        Assert.False(data.IsMapBought(3));
    }

    [Fact]
    public void EndlessSpeedGrowsWithTheBlocksReachedUpToTheCap()
    {
        using var t = new TrackFixture().Start(EGameMode.Endless);
        t.AddAutopilot();
        var speeds = new Dictionary<int, float>();
        // The condition doubles as a probe: it overwrites the entry for the current block count,
        // leaving the last speed seen at that count. It goes on to 230 so that the entry for 225
        // exists when it is read below.
        Assert.True(t.StepUntil(() =>
        {
            speeds[t.Controller.McBlockPassedCount] = t.Controller.McSpeed;
            return t.Controller.McBlockPassedCount >= 230;
        }, 60_000));
        Assert.Equal(0.3f, speeds[0], 4);
        Assert.Equal(0.35f, speeds[50], 4);
        Assert.Equal(0.4f, speeds[100], 4);
        Assert.Equal(0.5f, speeds[200], 4);
        // The samples fit a rise of 0.001 a block from 0.3. Without the cap, 225 blocks would give
        // 0.525 instead of 0.5.
        Assert.Equal(0.5f, speeds[225], 4);
        Assert.Equal(0, t.Play.Deaths);
    }

    [Fact]
    public void TheCharacterMovesDiagonallyAtItsSpeedFromThePressOn()
    {
        using var t = Campaign(Straight(40));
        t.Step(30);
        Assert.Equal(Vector3.Zero, t.Controller.Mc!.Center);
        t.Press();
        Assert.True(t.Controller.IsMcRunning);
        Assert.False(t.Controller.Mc.IsMoveLeft);
        var before = t.Controller.Mc.Center;
        t.Step(10);
        var moved = t.Controller.Mc.Center - before;
        // The speed applies to each axis, not along the diagonal. With one fixed step a frame this
        // is 0.3 * 0.0167 * 10, about 0.05; a speed along the diagonal would give about 0.035 on
        // each axis and fall below the 20 % margin.
        var expected = 0.3f * Time.FixedDeltaTime * Engine.FixedStepsLastFrame * 10;
        Assert.Equal(0.0167f, Time.FixedDeltaTime);
        Assert.Equal(moved.X, moved.Y, 5);
        Assert.InRange(moved.Y, expected * 0.8f, expected * 1.2f);
    }

    [Fact]
    public void ACharacterStandingStillNeverDies()
    {
        using var t = Campaign("20,10");
        t.Step(600);
        Assert.True(t.Controller.IsMcLive);
        Assert.Equal(Vector3.Zero, t.Controller.Mc!.Center);
    }

    [Fact]
    public void RunningOffTheTrackKillsEvenWithABlockFurtherUpTheColumn()
    {
        // Blocks 0 to 2 run up-right; block 3 turns left, then the track comes back: block 5 stands two rows
        // above the place the character runs into when it does not turn at block 2.
        using var t = Campaign("20,20,20,10,20,20,20,20");
        var died = 0;
        t.Controller.OnDie = () => died++;
        // Guards the setup: without a block at this cell the test would pass without proving that
        // a block further up the column does not save the character.
        Assert.NotNull(t.BlockAt(3, 5));
        t.Press();
        Assert.True(t.StepUntil(() => !t.Controller.IsMcLive, 600));

        Assert.Equal(1, died);
        var block2 = t.Controller.McCurBlock!;
        Assert.Equal((2, 2), t.Cell(block2.Transform.Position));
        var centre = t.Controller.Mc!.Center;
        // The distance is taken in X and Y only, so a difference in depth between character and
        // block does not count.
        Assert.True(Vector2.Distance(new(centre.X, centre.Y), new(block2.Transform.Position.X, block2.Transform.Position.Y)) >= GameController.DEATH_DISTANCE);
        Assert.Equal(GameController.LAYER_TRACK_BACK, t.Controller.LastRaycastHit.Collider!.Layer);
        Assert.False(t.Controller.IsMcRunning);
        Assert.False(t.Controller.McFx!.ActiveSelf);
        Assert.True(t.Controller.McFxHit!.ActiveSelf);
        // Dying sets this count back to zero, while the total in Play.RunBlocks survives a death,
        // as later tests rely on.
        Assert.Equal(0, t.Controller.McBlockPassedCount);
        // Dead, the character no longer moves.
        t.Step(20);
        Assert.Equal(centre, t.Controller.Mc.Center);
    }

    [Fact]
    public void RunningOffTheOpeningSquareKillsThoughTheTrackGoesOnUpThatColumn()
    {
        using var t = new TrackFixture(new()
        {
            ["endless"] = TrackFixture.EndlessLines(v => v["single_branch_zigzag_rate"] = v["single_branch_diamond_rate"] = [0, 0, 0, 0, 0]),
        }).Start(EGameMode.Endless);
        // The straight single branch from the square's top corner crosses column 4 six rows above the
        // place past the square's right corner.
        Assert.NotNull(t.BlockAt(4, 10));
        t.Press();
        Assert.True(t.StepUntil(() => !t.Controller.IsMcLive, 600));
        Assert.Equal((3, 3), t.Cell(t.Controller.McCurBlock!.Transform.Position));
        // From the start at (0, 0) to the corner at (3, 3) the character reaches three new blocks.
        Assert.Equal(3, t.Play.RunBlocks);
    }

    [Fact]
    public void ABlockOfTheNextBranchWithTheSameIdIsStillANewBlock()
    {
        // Single branches of two blocks: each lays one block, numbered 1 in its branch, so every block reached
        // after the square carries the id of the block before it.
        using var t = new TrackFixture(new()
        {
            ["endless"] = TrackFixture.EndlessLines(v =>
            {
                // With these four rates at zero and the single branch at 100, the track after the
                // opening square is built from two-block branches alone.
                v["4x4_rate"] = v["3x3_rate"] = v["single_branch_zigzag_rate"] = v["single_branch_diamond_rate"] = [0, 0, 0, 0, 0];
                v["single_branch_rate"] = [100, 100, 100, 100, 100];
                v["single_branch_length"] = [2, 2, 2, 2, 2];
            }),
        }).Start(EGameMode.Endless);
        t.AddAutopilot();
        // P turns rows into world height, so this waits until the character is above 30 * 0.1125 =
        // 3.375.
        Assert.True(t.StepUntil(() => t.Controller.McCurBlock!.Transform.Position.Y > 30 * P, 6000));

        var (_, row) = t.Cell(t.Controller.McCurBlock!.Transform.Position);
        // One row up per block: every block reached was counted, and generation kept going.
        Assert.Equal(row, t.Play.RunBlocks);
        Assert.Equal(1, t.Controller.McCurBlock.Id);
        Assert.Equal(0, t.Play.Deaths);
    }

    [Fact]
    public void ATurnRightAfterReachingABlockDoesNotCountTheBlockBeforeAgain()
    {
        using var t = Campaign(Straight(20));
        t.Press();
        Assert.True(t.StepUntil(() => t.Controller.McCurBlock!.Index == 2, 600));
        // The head has just crossed into block 2; turning now puts it back over block 1.
        t.Controller.Action();
        Assert.True(t.StepUntil(() => !t.Controller.IsMcLive, 600));
        // Blocks 1 and 2 were reached. Counting block 1 again when the character passes back over
        // it would give 3.
        Assert.Equal(2, t.Play.RunBlocks);
        Assert.Equal(2, t.Controller.McCurBlock!.Index);
    }

    [Fact]
    public void APausedRunStandsStillUntilResumed()
    {
        using var t = Campaign(Straight(20));
        t.Press();
        t.Step(5);
        t.Controller.Pause();
        var centre = t.Controller.Mc!.Center;
        t.Step(30);
        Assert.Equal(centre, t.Controller.Mc.Center);
        // Pausing is a flag of its own beside the running state, which stays set so that Resume
        // continues the run without another press.
        Assert.True(t.Controller.IsMcRunning && t.Controller.IsMcPaused);
        t.Controller.Resume();
        t.Step(2);
        Assert.NotEqual(centre, t.Controller.Mc.Center);
    }

    [Fact]
    public void ATapOnAGasBlockCollectsTheGasAndDoesNotTurn()
    {
        using var t = Campaign("20,20,20,29,20,20,20,20,20");
        var gas = 0;
        t.Controller.OnEarnGas = () => gas++;
        t.Press();
        // Waits for the character to be on block 3 with its gas still there; a press any earlier
        // would be an ordinary turn.
        Assert.True(t.StepUntil(() => t.Controller.McCurBlock!.IsHasGas && t.Controller.McCurBlock.Index == 3, 600));
        t.Press();
        Assert.Equal(1, gas);
        Assert.False(t.Controller.Mc!.IsMoveLeft);
        Assert.False(t.Controller.McCurBlock!.IsHasGas);
        Assert.Equal(GameBlock.STATE_HIDE, t.Controller.McCurBlock.GasAnimator!.CurrentStateName);
        // The next tap on the same block turns.
        t.Step();
        t.Press();
        Assert.True(t.Controller.Mc.IsMoveLeft);
    }

    [Fact]
    public void DiamondsOnThePathAreCollectedOnce()
    {
        using var t = Campaign("20,22,23,20,21,10,13,20,20,20,20,20");
        var diamonds = 0;
        t.Controller.OnEarnDiamond = () => diamonds++;
        t.AddAutopilot();
        Assert.True(t.StepUntil(() => t.Controller.IsMcReachTheLastBlock, 3000));
        // Four entries of the track end in 1, 2 or 3, one for each diamond expected. A diamond
        // collected again on a later step would push the count above 4.
        Assert.Equal(4, diamonds);
        Assert.DoesNotContain(t.Controller.PooledBlocks, b => b.IsHasDiamond);
    }

    [Fact]
    public void ABoostRunsFastSlowsForItsLastBlocksAndBlocksTurnsUntilItsLastBlock()
    {
        using var t = Campaign(Straight(60), boostBlock: 10);
        t.Press();
        t.Step(5);
        t.Controller.Boost();
        t.Step();
        var trace = new List<(int Count, float Speed)>();
        Assert.True(t.StepUntil(() =>
        {
            trace.Add((t.Controller.McBlockBoostCount, t.Controller.McSpeed));
            // Tries to turn on each step while two or more boost blocks are left. It stops there
            // because a turn accepted on the last block would take the character off the straight
            // track.
            if (t.Controller.McBlockBoostCount >= 2) t.Controller.Action();
            // The minimum trace length keeps a zero count in the first few steps from ending the
            // wait too early.
            return t.Controller.McBlockBoostCount == 0 && trace.Count > 10;
        }, 3000));

        Assert.False(t.Controller.Mc!.IsMoveLeft); // no turn while two or more boost blocks were left
        Assert.Equal(0.6f, trace.First(x => x.Count == 10).Speed, 4);
        Assert.All(trace.Where(x => x.Count >= 4), x => Assert.Equal(0.6f, x.Speed, 4));
        // From the fourth-last block the boost slows: 1 % at first, then 1.5 points more a step.
        var slowing = trace.Where(x => x.Count == 3).Select(x => x.Speed).ToList();
        Assert.Equal(0.6f, slowing[0], 4);
        // The percentage is taken from the full boost speed and does not compound: 0.6, then
        // 0.594, then 0.585.
        Assert.Equal(0.6f * 0.99f, slowing[1], 4);
        Assert.Equal(0.6f * 0.975f, slowing[2], 4);
        Assert.True(slowing.Zip(slowing.Skip(1)).All(p => p.Second <= p.First));
        // After it the normal speed comes back as the slow-down falls by 2 points a step.
        t.Step(120);
        // At 2 points a step even a slow-down of 100 % would be gone after 50 steps, so 120 leaves
        // ample room.
        Assert.Equal(0.3f, t.Controller.McSpeed, 4);
        // On its last block taps turn again.
        Assert.Contains(trace, x => x.Count == 1);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void AShortBoostHasNoSlowDown(int boostBlock)
    {
        // A boost of 3 starts at the very count where a boost of 10 begins to slow. The full speed
        // expected here shows that the slow-down depends on the boost's length as well as on the
        // blocks left.
        using var t = Campaign(Straight(40), boostBlock);
        t.Press();
        t.Step(3);
        t.Controller.Boost();
        t.Step();
        var speeds = new List<float>();
        Assert.True(t.StepUntil(() =>
        {
            if (t.Controller.McBlockBoostCount > 0) speeds.Add(t.Controller.McSpeed);
            return t.Controller.McBlockBoostCount == 0;
        }, 2000));
        // Assert.All passes on an empty list, so this makes sure that some boosted steps were
        // recorded.
        Assert.NotEmpty(speeds);
        Assert.All(speeds, s => Assert.Equal(0.6f, s, 4));
    }

    [Fact]
    public void AnEndlessRunAfterACampaignRunBoostsWithTheScenesValuesNotTheLevelTables()
    {
        using var t = Campaign(Straight(40), boostBlock: 3);
        Assert.Equal(4, t.Controller.McBoostCost);
        // The mode must change before Reload, which takes the boost values for the mode it finds.
        // The cost then goes from 4 to 5 and the length from the table's 3 to 10.
        DataManager.Instance.GameMode = EGameMode.Endless;
        t.Play.Reload();
        Assert.Equal(5, t.Controller.McBoostCost);
        t.Press();
        t.Step(3);
        t.Controller.Boost();
        // Read straight after Boost with no step between, so no block has been used up yet.
        Assert.Equal(10, t.Controller.McBlockBoostCount);
    }

    [Fact]
    public void WhileBoostingTheCharacterSteersItselfAlongASingleLane()
    {
        using var t = Campaign("20,20,20,10,10,10,20,20,10,10,10,10,20,20,20,20,20,20,20,20,20,20,20");
        t.Press();
        t.Step(2);
        t.Controller.Boost();
        // No press is made after Boost, so the turns come from the controller itself. Ten blocks
        // lead past the bends at blocks 3, 6 and 8, and a missed one would end the wait with a
        // death.
        Assert.True(t.StepUntil(() => t.Controller.McBlockBoostCount == 0 || !t.Controller.IsMcLive, 3000));
        Assert.True(t.Controller.IsMcLive);
        Assert.True(t.Play.RunBlocks >= 10);
    }

    [Fact]
    public void AReviveWaitsOnTheCurrentBlockAndTheResumingTapAlsoTurns()
    {
        using var t = Campaign("20,20,20,10,10,10,10,10,10,10,10");
        t.Press();
        Assert.True(t.StepUntil(() => !t.Controller.IsMcLive, 600));
        var block = t.Controller.McCurBlock!;
        t.Controller.Revive();

        Assert.True(t.Controller.IsMcLive && !t.Controller.IsMcRunning && !t.Controller.IsMcFirstLive);
        // Revive puts the character back on the centre of the last block it reached, away from the
        // spot where it died.
        Assert.Equal(block.Transform.Position, t.Controller.Mc!.Center);
        Assert.True(t.Controller.McFx!.ActiveSelf);
        t.Step(60);
        Assert.Equal(block.Transform.Position, t.Controller.Mc.Center);

        // The character was heading right when it ran off block 2, and the track goes on to the
        // left. Without the turn built into this call, it would run off the same edge again.
        t.Controller.Run();
        Assert.True(t.Controller.IsMcRunning);
        Assert.True(t.Controller.Mc.IsMoveLeft);
        Assert.True(t.StepUntil(() => t.Controller.McCurBlock != block, 120));
        // Dying reset the count, so the speed starts again from the base.
        Assert.Equal(1, t.Controller.McBlockPassedCount);
        Assert.Equal(0.3f, t.Controller.McSpeed, 4);
    }

    [Fact]
    public void TheRunStateFollowsALifeDeathReviveAndSecondDeath()
    {
        using var t = Campaign("20,20,20,10,10,10,20,20,20,20,20");
        var c = t.Controller;
        Assert.Equal((ERunState.Ready, true, true, false), (c.RunState, c.IsMcFirstLive, c.IsMcLive, c.IsMcRunning));
        t.Press();
        Assert.Equal(ERunState.Running, c.RunState);
        c.Pause();
        // The run state has no paused value: a paused run still reads Running, and IsMcPaused
        // tells the two apart.
        Assert.Equal((ERunState.Running, true), (c.RunState, c.IsMcPaused));
        c.Resume();
        Assert.True(t.StepUntil(() => c.RunState == ERunState.Dead, 600));
        // The first death leaves IsMcFirstLive set; only the revive below clears it, and Reload
        // sets it again.
        Assert.Equal((false, false, true), (c.IsMcLive, c.IsMcRunning, c.IsMcFirstLive));

        c.Revive();
        Assert.Equal((ERunState.Revived, true, false, false), (c.RunState, c.IsMcLive, c.IsMcRunning, c.IsMcFirstLive));
        // The resuming press turns left, onto the track, and the run goes on to the next bend, where it dies again.
        c.Run();
        Assert.Equal(ERunState.Running, c.RunState);
        Assert.True(t.StepUntil(() => c.RunState == ERunState.Dead, 1200));
        Assert.False(c.IsMcFirstLive);
        // A dead character does not run again without a revive or a new run.
        var centre = c.Mc!.Center;
        c.Run();
        t.Step(10);
        Assert.Equal((ERunState.Dead, false), (c.RunState, c.IsMcRunning));
        Assert.Equal(centre, c.Mc.Center);

        t.Play.Reload();
        Assert.Equal((ERunState.Ready, true, false), (c.RunState, c.IsMcFirstLive, c.IsMcPaused));
    }

    [Fact]
    public void TheLastBlockFinishesTheRunAndTheAutopilotStartsAnother()
    {
        using var t = Campaign("20,20,20,20,20");
        var pilot = t.AddAutopilot();
        Assert.True(t.StepUntil(() => t.Controller.RunState == ERunState.Finished, 600));
        // Finishing stops the character as death does but leaves it alive, so IsMcRunning alone
        // cannot tell the two endings apart.
        Assert.True(t.Controller.IsMcLive && !t.Controller.IsMcRunning && t.Controller.IsMcReachTheLastBlock);
        // Taken at the finish, so that the comparison below shows the autopilot itself pressed to
        // begin the second run.
        var presses = pilot.Presses;
        Assert.True(t.StepUntil(() => t.Controller.RunState == ERunState.Running && t.Play.Runs == 2, 600));
        Assert.True(pilot.Presses > presses);
    }

    [Fact]
    public void TheAutopilotPressesNothingWhileTheRunIsPaused()
    {
        using var t = new TrackFixture().Start(EGameMode.Endless, seed: 4);
        var pilot = t.AddAutopilot();
        // Twenty blocks first make sure the autopilot is in the middle of steering when the pause
        // comes.
        Assert.True(t.StepUntil(() => t.Play.RunBlocks >= 20, 6000));
        t.Controller.Pause();
        var (presses, left) = (pilot.Presses, t.Controller.Mc!.IsMoveLeft);
        t.Step(300);
        Assert.Equal((presses, left), (pilot.Presses, t.Controller.Mc.IsMoveLeft));
        t.Controller.Resume();
        // Forty more blocks without a death show that the pause did not leave the autopilot out of
        // step with the track.
        Assert.True(t.StepUntil(() => t.Play.RunBlocks >= 60, 6000));
        Assert.Equal(0, t.Play.Deaths);
    }

    [Fact]
    public void TheLastBlockEndsTheRunAndLaterStepsDoNothing()
    {
        using var t = Campaign("20,20,20,20,20");
        var finished = 0;
        t.Controller.OnReachTheLastBlock = () => finished++;
        t.Press();
        Assert.True(t.StepUntil(() => finished > 0, 600));
        var centre = t.Controller.Mc!.Center;
        Assert.True(t.Controller.McCurBlock!.IsTheFinal);
        Assert.True(t.Controller.McFxHit!.ActiveSelf);
        // A tap and further steps after the finish must neither move the character nor raise the
        // callback again, so the counter stays at 1.
        t.Controller.Action();
        t.Step(30);
        Assert.Equal(1, finished);
        Assert.Equal(centre, t.Controller.Mc.Center);
    }

    [Fact]
    public void SameSeedSameRun()
    {
        // Each call builds and disposes its own fixture, so the second run starts afresh with the
        // same seed. The fixed 1500 steps make both snapshots fall at the same moment.
        string Run()
        {
            using var t = new TrackFixture().Start(EGameMode.Endless, seed: 11);
            t.AddAutopilot();
            t.Step(1500);
            // The snapshot joins cell, type and active flag of the pooled blocks in pool order,
            // then the block count and colour, so a difference in generation, steering or reuse of
            // blocks shows up as a different string.
            return string.Join(";", t.Controller.PooledBlocks.Select(b => $"{t.Cell(b.Transform.Position)}{b.Type}{b.IsActive}")) + t.Play.RunBlocks + t.Controller.BlockColor;
        }
        Assert.Equal(Run(), Run());
    }
}
