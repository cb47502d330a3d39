/*
 * Checks how a GameBranch counts its blocks, fills its two lanes and keeps a straightness flag for
 * each lane. The tests make blocks with one helper, hand the first to the constructor, feed the
 * rest through AddBlock or AddBlock2, and then read the branch's properties. Blocks are components
 * on scene objects, so a headless host must exist before one is made.
 */
using LatticeDash;
using LatticeDash.Platform;
using EBranchType = LatticeDash.GameBranch.EBranchType;

namespace Game.Tests;

public sealed class GameBranchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no scene object is carried
    /// from one case to the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static GameBlock Block(EBlockType type)
    {
        var block = new SceneObject("b").AddComponent<GameBlock>();
        block.Type = type;
        return block;
    }

    [Fact]
    public void ADualBranchWithAFirstBlockSharesItBetweenItsLanes()
    {
        var first = Block(EBlockType.R);
        var branch = new GameBranch(4, EBranchType.Dual, 5, first);

        // One shared object is counted once per lane, which gives 2.
        Assert.Equal(2, branch.CountBlock);
        Assert.Same(first, branch.CurBlock);
        Assert.Same(first, branch.CurBlock2);
        Assert.Same(first, branch.FirstBlock);
        Assert.True(branch.IsStraight && branch.IsStraight2);
    }

    [Theory]
    [InlineData(EBranchType.Single, 1)]
    [InlineData(EBranchType.FourFour, 1)]
    [InlineData(EBranchType.Campaign, 1)]
    public void OtherBranchesPutTheFirstBlockInLaneOneOnly(EBranchType type, int count)
    {
        var branch = new GameBranch(0, type, 9, Block(EBlockType.L));
        Assert.Equal(count, branch.CountBlock);
        Assert.Null(branch.CurBlock2);
        Assert.Equal(0, new GameBranch(0, type, 9, null).CountBlock);
        Assert.Null(new GameBranch(0, type, 9, null).LastBlock);
    }

    [Theory]
    // The step from the first block to the second never counts; a change at the third clears the flag for good.
    [InlineData(new[] { EBlockType.R, EBlockType.L, EBlockType.L, EBlockType.LDC }, true)]
    [InlineData(new[] { EBlockType.R, EBlockType.L, EBlockType.R }, false)]
    [InlineData(new[] { EBlockType.R, EBlockType.R, EBlockType.L, EBlockType.R, EBlockType.R }, false)]
    [InlineData(new[] { EBlockType.L, EBlockType.LG, EBlockType.LDL, EBlockType.L }, true)]
    public void ALaneStaysStraightUntilItsThirdBlockOnChangesDirection(EBlockType[] types, bool straight)
    {
        var first = Block(types[0]);
        // Later blocks go only into lane two here, so lane one keeps just the shared block and
        // must stay straight in each data row. The single branch gets the same blocks through
        // AddBlock and must reach the same verdict.
        var branch = new GameBranch(0, EBranchType.Dual, 20, first);
        var single = new GameBranch(0, EBranchType.Single, 20, first);
        foreach (var type in types.Skip(1))
        {
            var block = Block(type);
            branch.AddBlock2(block);
            single.AddBlock(block);
        }
        Assert.Equal(straight, branch.IsStraight2);
        Assert.True(branch.IsStraight);
        Assert.Equal(straight, single.IsStraight);
        Assert.Equal(types.Length, single.CountBlock);
        Assert.Same(single.LastBlock, single.CurBlock);
    }
}
