/*
 * Checks the shape of the track in lattice cells, for tables chosen to make the generator's
 * choices certain or nearly so. Endless and Campaign return a fixture whose first frame has
 * already laid the opening; the autopilot then moves the character, and blocks reached let the
 * generator lay more. Tests look at the pooled blocks, at the branches reported through
 * OnBranchChosen, or at counts taken in OnReachNewBlock. Hooks set after the start miss the
 * opening unless the run is reloaded. Neighbouring branches share a block: the last of one is the
 * first of the next, yet it belongs to the earlier one.
 */
using System.Numerics;
using LatticeDash;
using LatticeDash.Platform;
using EBranchType = LatticeDash.GameBranch.EBranchType;

namespace Game.Tests;

/// <summary>Laying the track with the real templates and a seeded generator.</summary>
public sealed class TrackGenerationTests
{
    /// <summary>
    /// One lattice step in world units. It has to match the controller's block padding, since
    /// positions built from it are compared exactly.
    /// </summary>
    private const float P = 0.1125f;

    private static TrackFixture Endless(Action<Dictionary<string, int[]>>? edit = null, long seed = 1) =>
        new TrackFixture(new() { ["endless"] = TrackFixture.EndlessLines(edit) }).Start(EGameMode.Endless, seed: seed);

    private static TrackFixture Campaign(params string[] tracks) =>
        new TrackFixture(new() { ["campaign_level"] = TrackFixture.LevelLines(tracks) }).Start(EGameMode.Campaign, 1);

    /// <summary>Records every branch the generator starts, with the band it was chosen in.</summary>
    private static List<(GameBranch Branch, int Band)> RecordBranches(TrackFixture t)
    {
        // The list keeps filling while the run goes on. The hook is assigned, not added, so a
        // second call on the same fixture would leave the first list without new entries.
        var list = new List<(GameBranch, int)>();
        t.Controller.OnBranchChosen = (b, band) => list.Add((b, band));
        return list;
    }

    [Fact]
    public void TheEndlessOpeningIsAFourByFourSquareThenASingleBranch()
    {
        // Diamonds are made certain for squares, so their absence from the opening is a rule and
        // not luck.
        using var t = Endless(v => v["square_diamond_rate"] = [100, 100, 100, 100, 100]);
        var blocks = t.Controller.PooledBlocks;

        var first = blocks[0];
        Assert.Null(first.Branch);
        Assert.Equal(EBlockType.R, first.Type);
        Assert.Equal(Vector3.Zero, first.Transform.Position);
        for (int n = 1; n < 16; n++)
        {
            // The index splits into a steps up-left and c steps up-right: block 6 has a = 1 and c
            // = 2, which puts it at column 1, row 3. Block 15 is the top corner at column 0, row
            // 6.
            int a = n / 4, c = n % 4;
            Assert.Equal(new Vector2((c - a) * P, (c + a) * P), new Vector2(blocks[n].Transform.Position.X, blocks[n].Transform.Position.Y));
            Assert.Equal(EBlockType.R, blocks[n].Type); // the opening square never carries diamonds
            Assert.Equal(0, blocks[n].Branch!.Id);
            Assert.Equal(n, blocks[n].Id);
        }
        var single = blocks[16].Branch!;
        Assert.Equal((1, EBranchType.Single, 6), (single.Id, single.Type, single.Size));
        Assert.Same(blocks[15], single.FirstBlock);
        Assert.Equal(6, single.CountBlock);
        // The square has 16 blocks and the single branch counts 6, but its first is the square's
        // last, so 16 + 5 = 21 are shown.
        Assert.Equal(21, t.Shown.Count());
        var generator = t.Controller.GeneratorBranch!;
        // The next branch is already chosen and tied to the end of the single one, though none of
        // its own blocks is laid yet.
        Assert.Equal(2, generator.Id);
        Assert.Same(single.LastBlock, generator.FirstBlock);
        Assert.Same(blocks[0], t.Controller.McCurBlock);
        Assert.Equal(Vector3.Zero, t.Controller.Mc!.Center);
        Assert.True(t.Controller.IsMcLive && !t.Controller.IsMcRunning);
    }

    [Fact]
    public void AnEndlessRunAfterALongCampaignRunLaysItsOpeningInTheFirstBand()
    {
        // The single branch of the opening is 6 blocks long in band 0 and 3 in band 1; a campaign level of
        // 60 blocks ends in band 1.
        using var t = new TrackFixture(new()
        {
            ["campaign_level"] = TrackFixture.LevelLines(string.Join(",", Enumerable.Repeat("20", 60))),
            ["endless"] = TrackFixture.EndlessLines(v => v["single_branch_length"] = [6, 3, 3, 3, 3]),
        }).Start(EGameMode.Campaign);
        t.AddAutopilot();
        Assert.True(t.StepUntil(() => t.Controller.IsMcReachTheLastBlock, 6000));
        // Confirms that the count really reached the second band. If it survived the reload, the
        // opening below would be 3 long instead of 6.
        Assert.True(t.Controller.McBlockPassedCount >= 50);

        // Hooked just before the reload so that it catches the whole opening: the square, the
        // single branch and the branch chosen to follow.
        var branches = RecordBranches(t);
        DataManager.Instance.GameMode = EGameMode.Endless;
        t.Play.Reload();

        Assert.Equal(3, branches.Count);
        Assert.All(branches, b => Assert.Equal(0, b.Band));
        Assert.Equal(6, branches[1].Branch.Size);
        Assert.Equal(0, t.Controller.McBlockPassedCount);
    }

    [Fact]
    public void OnlyStraightDiamondFreeSinglesGiveAStraightTrack()
    {
        using var t = Endless(v =>
        {
            v["4x4_rate"] = v["3x3_rate"] = v["single_branch_zigzag_rate"] = v["single_branch_diamond_rate"] = [0, 0, 0, 0, 0];
            v["single_branch_rate"] = [100, 100, 100, 100, 100];
        });
        var branches = RecordBranches(t);
        t.AddAutopilot();
        Assert.True(t.StepUntil(() => t.Play.RunBlocks >= 120));

        Assert.NotEmpty(branches);
        Assert.All(branches, b => Assert.Equal(EBranchType.Single, b.Branch.Type));
        // Past the square every block lies up-right of the one before: one straight diagonal from the top corner.
        Assert.All(t.Shown.Where(b => b.Branch is { Id: >= 1 }), b =>
        {
            Assert.Equal(EBlockType.R, b.Type);
            var (col, row) = t.Cell(b.Transform.Position);
            // The line starts at the square's top corner, column 0 and row 6, and each block adds
            // one to both, so the column is the row less 6: (1, 7), (2, 8) and so on.
            Assert.Equal(row - 6, col);
        });
        Assert.Equal(0, t.Play.Deaths);
    }

    /// <summary>
    /// Dual is what remains when neither square and no single branch can be chosen, so there is no
    /// rate of its own to set.
    /// </summary>
    [Fact]
    public void WithNoSingleBranchesEveryChosenBranchIsDual()
    {
        using var t = Endless(v => v["4x4_rate"] = v["3x3_rate"] = v["single_branch_rate"] = [0, 0, 0, 0, 0]);
        var branches = RecordBranches(t);
        t.AddAutopilot();
        Assert.True(t.StepUntil(() => t.Play.RunBlocks >= 100));
        Assert.True(branches.Count > 5);
        Assert.All(branches, b => Assert.Equal(EBranchType.Dual, b.Branch.Type));
        Assert.Equal(0, t.Play.Deaths);
    }

    [Fact]
    public void AFourByFourRateOfHundredInBandZeroMakesSquaresForTheFirstFiftyBlocks()
    {
        using var t = Endless(v => v["4x4_rate"] = [100, 0, 0, 0, 0]);
        var branches = RecordBranches(t);
        t.AddAutopilot();
        // Eighty blocks go well beyond the 50 of the first band, so branches chosen in the second,
        // where the rate is 0, are recorded too.
        Assert.True(t.StepUntil(() => t.Play.RunBlocks >= 80));
        var early = branches.Where(b => b.Band == 0).ToList();
        Assert.NotEmpty(early);
        Assert.All(early, b => Assert.Equal((EBranchType.FourFour, 16), (b.Branch.Type, b.Branch.Size)));
        Assert.Contains(branches, b => b.Band == 1 && b.Branch.Type != EBranchType.FourFour);
    }

    [Fact]
    public void AThreeByThreeSquareIsARhombusOfNineFromItsFirstBlock()
    {
        using var t = Endless(v =>
        {
            v["4x4_rate"] = [0, 0, 0, 0, 0];
            v["3x3_rate"] = [100, 100, 100, 100, 100];
        });
        var branches = RecordBranches(t);
        t.AddAutopilot();
        Assert.True(t.StepUntil(() => t.Play.RunBlocks >= 40));
        Assert.All(branches.Skip(2), b => Assert.Equal((GameBranch.EBranchType.ThreeThree, 9), (b.Branch.Type, b.Branch.Size)));
        var square = branches[2].Branch;
        // The nine include the block shared with the branch before, which is also Blocks[0] and
        // the origin of the offsets below.
        Assert.Equal(9, square.CountBlock);
        var origin = t.Cell(square.FirstBlock!.Transform.Position);
        for (int n = 0; n < 9; n++)
        {
            // Three to a side: block 5 has a = 1 and c = 2, so it lies one column right of the
            // origin and three rows up.
            int a = n / 3, c = n % 3;
            Assert.Equal((origin.Col + c - a, origin.Row + c + a), t.Cell(square.Blocks[n].Transform.Position));
        }
        Assert.Same(square.LastBlock, branches[3].Branch.FirstBlock);
        Assert.Equal(0, t.Play.Deaths);
    }

    [Fact]
    public void ALaterSquareMayCarryDiamondsOnItsSide()
    {
        using var t = Endless(v =>
        {
            v["4x4_rate"] = [100, 100, 100, 100, 100];
            v["square_diamond_rate"] = [100, 100, 100, 100, 100];
        });
        t.AddAutopilot();
        // Waits until branch 2, the first square after the opening, is complete; earlier, only
        // some of its blocks would be there to check.
        Assert.True(t.StepUntil(() => t.Controller.PooledBlocks.Any(b => b.Branch is { Id: 2 } && b.Branch.CountBlock == 16)));
        var square = t.Controller.PooledBlocks.Where(b => b.Branch is { Id: 2 }).ToList();
        // Fifteen and not 16, because the shared first block still names branch 1 as its own.
        Assert.Equal(15, square.Count);
        // The side of the diamonds follows the block the square grows from: a left one gives LDC,
        // otherwise RDC.
        var side = square[0].Branch!.FirstBlock!.IsLeft ? EBlockType.LDC : EBlockType.RDC;
        Assert.All(square, b => Assert.Equal(side, b.Type));
    }

    /// <summary>
    /// A table length of 3 gives size 5 and 2 laid blocks, one per lane; a length of 5 gives size 9
    /// and 6 laid blocks, three per lane.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 2)]
    [InlineData(5, 9, 6)]
    public void ADualBranchLaysAllButItsLastPlannedBlockOnePerLaneInTurn(int dualLength, int size, int laid)
    {
        using var t = Endless(v =>
        {
            v["4x4_rate"] = v["3x3_rate"] = v["single_branch_rate"] = [0, 0, 0, 0, 0];
            v["dual_branch_length"] = [dualLength, dualLength, dualLength, dualLength, dualLength];
        });
        t.AddAutopilot();
        // Once the generator has moved on to branch 3, branch 2 will get no more blocks and its
        // counts are final.
        Assert.True(t.StepUntil(() => t.Controller.GeneratorBranch!.Id >= 3));
        var dual = t.Controller.PooledBlocks.First(b => b.Branch is { Id: 2 }).Branch!;
        Assert.Equal((EBranchType.Dual, size), (dual.Type, dual.Size));
        Assert.Equal(laid, dual.CountBlock - 2);
        // Each lane's list holds one entry besides the blocks laid in turn, hence the 1 taken off
        // here and for the second lane.
        Assert.Equal(laid / 2, dual.Blocks.Count - 1);
        Assert.Equal(laid / 2, dual.Block2s.Count - 1);
        // Both lanes are on the track: a ray from each of their blocks finds the block there.
        foreach (var block in dual.Blocks.Concat(dual.Block2s))
            Assert.True(t.Controller._IsOccupied(block.Transform.Position));
    }

    [Fact]
    public void ACampaignLevelLaysTwentyBlocksAtOnceThenOnePerBlockReached()
    {
        var track = "20,20,20,20,10,10,10,10,20,20,20,20,10,10,10,10,20,20,20,20,10,10,10,10,10";
        using var t = Campaign(track);
        Assert.Equal(20, t.Shown.Count());
        Assert.Equal(20, t.Controller.GeneratorBranch!.CountBlock);
        var laidAtEachBlock = new List<int>();
        t.Controller.OnReachNewBlock += () => laidAtEachBlock.Add(t.Controller.GeneratorBranch!.CountBlock);
        var finished = false;
        t.Controller.OnReachTheLastBlock = () => finished = true;
        t.AddAutopilot();

        Assert.True(t.StepUntil(() => finished));
        // The track has 25 blocks, 20 of them laid at the start. The character reaches 24 new
        // ones: the first five bring the count to 21 through 25, and the other 19 find nothing
        // left to lay.
        Assert.Equal(Enumerable.Range(21, 5).Concat(Enumerable.Repeat(25, 19)), laidAtEachBlock);
        var last = t.Controller.McCurBlock!;
        Assert.True(last.IsTheFinal);
        Assert.Equal(24, last.Index);
        Assert.Single(t.Controller.PooledBlocks, b => b.IsTheFinal);
        Assert.True(t.Controller.IsMcReachTheLastBlock && !t.Controller.IsMcRunning && t.Controller.IsMcLive);
    }

    [Fact]
    public void ACampaignLevelLongerThanThePoolReusesTheEarliestSlots()
    {
        using var t = Campaign(string.Join(",", Enumerable.Repeat("20", 120)));
        t.AddAutopilot();
        Assert.True(t.StepUntil(() => t.Play.RunBlocks >= 80));
        var slot0 = t.Controller.PooledBlocks[0];
        // With 80 blocks passed and 20 laid ahead, block 90 exists and has taken slot 0, the pool
        // having come round after ids 0 to 89. Each 20 in this track is one step up-right, so
        // block n lies at cell (n, n).
        Assert.Equal(90, slot0.Id);
        Assert.Equal((90, 90), t.Cell(slot0.Transform.Position));
    }

    [Fact]
    public void InEarlyCampaignLevelsNoBlockFallsAway()
    {
        // The shipped campaign table keeps blocks for the first levels.
        using var t = Campaign("20,20,20,10,10,10,20,20,20,10,10,10,20,20,20,10,10,10,20,20,20,10,10,10,20,20,20,20,20,20");
        t.AddAutopilot();
        Assert.True(t.StepUntil(() => t.Controller.IsMcReachTheLastBlock));
        // The track has 30 blocks, so all of them are still shown at the end.
        Assert.Equal(30, t.Shown.Count());
    }

    [Fact]
    public void InEndlessModeBlocksFarBehindFallAwayFromTheCharacter()
    {
        using var t = Endless();
        t.AddAutopilot();
        Assert.True(t.StepUntil(() => t.Play.RunBlocks >= 40));
        var current = t.Controller.McCurBlock!.Transform.Position;
        // The height limit leaves out inactive slots parked far below the track, which have not
        // fallen from it.
        var hidden = t.Controller.PooledBlocks.Where(b => !b.IsActive && b.Transform.Position.Y > -100).ToList();
        Assert.NotEmpty(hidden);
        Assert.All(hidden, b => Assert.True(b.Transform.Position.Y < current.Y));
        // The limit is 0.3 + 16 × 0.1125 = 2.1 units below the current block.
        Assert.All(hidden, b => Assert.StartsWith("Hide_", b.BlockAnimator!.CurrentStateName));
        // Shown blocks below the character lie within reach of the blocks it passed, never far behind.
        Assert.All(t.Shown, b => Assert.True(b.Transform.Position.Y > current.Y - 0.3f - 16 * P));
    }

    [Fact]
    public void WhileOnBranchKTheGeneratorFillsBranchKPlusTwoAndEachBlockAllowsAFewNewOnes()
    {
        using var t = Endless();
        var laid = new List<int>();
        var last = 0;
        // Counts blocks on the track together with those fallen from it, so a block falling away
        // does not lower the total and make a later difference negative.
        int Count() => t.Controller.PooledBlocks.Count(b => b.IsActive) + t.Controller.PooledBlocks.Count(b => !b.IsActive && b.Transform.Position.Y > -100);
        t.Controller.OnReachNewBlock += () =>
        {
            laid.Add(Count() - last);
            last = Count();
            var current = t.Controller.McCurBlock!.Branch;
            // The block the run starts on has no branch, so there is nothing to compare while it
            // is current.
            if (current != null) Assert.InRange(t.Controller.GeneratorBranch!.Id - current.Id, 1, 2);
        };
        t.AddAutopilot();
        // Set again after the opening is laid and before the run moves, or the first difference
        // would include the whole opening.
        last = Count();
        Assert.True(t.StepUntil(() => t.Play.RunBlocks >= 60));
        Assert.All(laid, n => Assert.InRange(n, 0, 5));
    }

    [Fact]
    public void PlacesOffTheTrackAreFreeEvenWithABlockFurtherUpTheirColumn()
    {
        // Without zigzags or diamonds the opening's single branch runs straight from (0, 6), which
        // makes the cells used below certain, (4, 10) among them.
        using var t = Endless(v => v["single_branch_zigzag_rate"] = v["single_branch_diamond_rate"] = [0, 0, 0, 0, 0]);
        var c = t.Controller;
        // Inside the opening square, and on both sides of its bottom corner.
        Assert.True(c._IsOccupied(new Vector3(0, 2 * P, 0)));
        Assert.True(c._IsLeftBlockOccupied(Vector3.Zero));
        Assert.True(c._IsRightBlockOccupied(Vector3.Zero));
        // Column 4 holds a block of the straight single branch at row 10; the place at row 4 is still free,
        // and so is one off to the side of the square.
        Assert.NotNull(t.BlockAt(4, 10));
        Assert.False(c._IsOccupied(new Vector3(4 * P, 4 * P, 0)));
        // Cell (3, 3) is the square's right corner, and the place to its right is (4, 4), the same
        // free cell as above, now asked for from its neighbour.
        Assert.False(c._IsRightBlockOccupied(new Vector3(3 * P, 3 * P, 0)));
        // A block that has fallen away no longer takes its place.
        t.Controller.PooledBlocks[5].SetActive(false, Vector3.Zero);
        // Slot 5 is the square's block at cell (0, 2), the very place found occupied at the start
        // of this test.
        Assert.False(c._IsOccupied(t.Controller.PooledBlocks[5].Transform.Position));
    }
}
