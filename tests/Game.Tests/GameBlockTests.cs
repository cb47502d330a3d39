/*
 * Builds a real block from its blueprint inside a headless host and checks how it reacts when its
 * type, flags, position or active state is set. The test framework makes a new instance of the
 * class for each case, so every test starts with its own host and one active block at the origin,
 * and disposing drops the host. Most tests set a state and read it back at once; only the falling
 * test steps frames, because its subject is movement over time.
 */
using System.Numerics;
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>The shipped block template: its type setter, pick-ups, anchors, showing and falling away.</summary>
public sealed class GameBlockTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameBlock _block;

    public GameBlockTests()
    {
        // Done before the blueprint is loaded, so that the game's own components are registered by
        // the time the block is built and GetComponent looks for GameBlock.
        ComponentRegistry.RegisterAssembly(typeof(DataManager).Assembly);
        var prototype = MyResourceManager.LoadBlueprint("Blueprints/Track/Block");
        Assert.NotNull(prototype);
        var parent = new SceneObject("Blocks");
        _block = Templates.Instantiate(prototype!, parent).GetComponent<GameBlock>()!;
        _block.SetActive(true, Vector3.Zero);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheTemplateCarriesALayerNineColliderCoveringTheWholeSquare()
    {
        var collider = _block.GetComponent<Collider2D>();
        Assert.NotNull(collider);
        Assert.Equal(GameController.LAYER_BLOCK, _block.SceneObject.Layer);
        // The square is centred on the block's origin: it starts at -0.1125 and is 0.225 wide, so
        // it ends at +0.1125 on both axes.
        Assert.Equal(new Rect(-0.1125f, -0.1125f, 0.225f, 0.225f), collider!.Bounds);
        Assert.NotEqual(GameController.LAYER_BLOCK, _block.ColliderDiamond!.Layer);
        Assert.NotEqual(GameController.LAYER_TRACK_BACK, _block.ColliderDiamond.Layer);
    }

    [Fact]
    public void GasOnABlockThatHadADiamondShowsTheGasAndPutsTheDiamondToDefault()
    {
        // The diamond is shown first so that the change to gas has something to undo; on a fresh
        // block the diamond checks below could pass without any reset.
        _block.Type = EBlockType.LDC;
        Assert.True(_block.IsHasDiamond);
        Assert.Equal(GameBlock.STATE_IDLE, _block.DiamondAnimator!.CurrentStateName);

        _block.Type = EBlockType.LG;

        Assert.True(_block.IsHasGas);
        Assert.True(_block.Gas!.ActiveSelf);
        Assert.Equal(GameBlock.STATE_IDLE, _block.GasAnimator!.CurrentStateName);
        Assert.False(_block.IsHasDiamond);
        Assert.Equal(GameBlock.STATE_DEFAULT, _block.DiamondAnimator.CurrentStateName);
    }

    [Theory]
    [InlineData(EBlockType.LDL, -1, 1)]
    [InlineData(EBlockType.LDR, 1, 1)]
    [InlineData(EBlockType.RDL, -1, 1)]
    [InlineData(EBlockType.RDR, 1, 1)]
    [InlineData(EBlockType.LDC, 0, 0)]
    [InlineData(EBlockType.RDC, 0, 0)]
    public void DiamondsSitOnTheAnchorOfTheirTypeOnTheWayOut(EBlockType type, int side, int up)
    {
        // Starting from an off-centre anchor makes the centred types prove that they move the
        // diamond back, rather than finding it there already.
        _block.Type = EBlockType.LDR;
        _block.Type = type;
        var p = _block.Diamond!.Transform.LocalPosition;
        // On the diagonal of the way out, well inside the block and within a diamond's reach of the path.
        Assert.Equal(side * p.Y, p.X * up * (side == 0 ? 0 : 1), 5);
        Assert.InRange(new Vector2(p.X, p.Y).Length(), 0f, GameBlock.DIAMOND_REACH);
        // For the centred types the diagonal check reduces to 0 = 0, so this line is what holds
        // them to the exact centre. For the other types it demands that the diamond has left it.
        Assert.Equal(up == 0, p == Vector3.Zero);
    }

    [Fact]
    public void SettingLDRThenRDLMovesTheDiamondAcrossTheBlock()
    {
        _block.Type = EBlockType.LDR;
        var before = _block.Diamond!.Transform.LocalPosition;
        _block.Type = EBlockType.RDL;
        var after = _block.Diamond.Transform.LocalPosition;
        Assert.True(before.X > 0 && after.X < 0, $"{before} then {after}");
        Assert.True(_block.IsHasDiamond);
    }

    [Fact]
    public void CollectingAPickUpPlaysItsHideAndClearsTheFlag()
    {
        _block.Type = EBlockType.RDC;
        // Clearing the flag by hand plays the hide animation, whereas the change to a plain type
        // below goes through the setter and must leave both flags clear.
        _block.IsHasDiamond = false;
        Assert.Equal(GameBlock.STATE_HIDE, _block.DiamondAnimator!.CurrentStateName);
        _block.Type = EBlockType.R;
        Assert.False(_block.IsHasDiamond || _block.IsHasGas);
        Assert.Equal(GameBlock.STATE_DEFAULT, _block.GasAnimator!.CurrentStateName);
    }

    [Theory]
    [InlineData(-0.2f)]
    [InlineData(0.2f)]
    [InlineData(-0.02f)]
    public void HidingFallsAwayFromTheCharacterAndDropsThePickUps(float mcX)
    {
        _block.SetPosition(new Vector3(0.3f, 0.5f, 0f));
        _block.Type = EBlockType.LDC;
        _block.SetActive(false, new Vector3(0.3f + mcX, 0.5f, 0));

        Assert.False(_block.IsActive);
        // The block counts as inactive at once, yet its object stays on, since the fall still has
        // to play on it.
        Assert.True(_block.SceneObject.ActiveSelf);
        Assert.False(_block.IsHasDiamond);
        Assert.False(_block.Diamond!.ActiveSelf);
        Assert.False(_block.Gas!.ActiveSelf);
        // Over the whole fall the picture only ever moves away from the character's side.
        var picture = _block.BlockAnimator!.Transform;
        var away = new List<float>();
        for (int frame = 0; frame < 50; frame++)
        {
            _host.Step();
            // The sign turns both directions into one measure. With the character at -0.2 the
            // factor is +1 and a move right counts as positive; at +0.2 it is -1 and a move left
            // does.
            away.Add((picture.Position.X - 0.3f) * -MathF.Sign(mcX));
        }
        // Each frame is paired with the next, and the small tolerance absorbs float rounding.
        Assert.All(away.Zip(away.Skip(1)), p => Assert.True(p.Second >= p.First - 1e-6f, $"{p.First} then {p.Second}"));
        // A picture that never moved would pass the check above, so a minimum distance is required
        // too.
        Assert.True(away[^1] > 0.1f, $"the picture ended {away[^1]} away from where it stood");
        // The fall moves the picture, never the collider.
        Assert.Equal(new Vector3(0.3f, 0.5f, 0f), _block.Transform.Position);
    }

    [Fact]
    public void HidingAnInactiveBlockPlaysNothingButRecordsIt()
    {
        // With the object already off there is nothing to show falling, so the animator must stay
        // idle while the flag still changes.
        _block.SceneObject.SetActive(false);
        _block.SetActive(false, Vector3.Zero);
        Assert.False(_block.IsActive);
        Assert.Equal(GameBlock.STATE_IDLE, _block.BlockAnimator!.CurrentStateName);
    }

    [Theory]
    [InlineData(0.044f, true)]
    [InlineData(0.046f, false)]
    public void ADiamondIsReachedWithinItsReach(float distance, bool reached)
    {
        _block.Type = EBlockType.LDC;
        // The depth of 5 shows that reach is measured in the plane only: 0.044 is still within it
        // and 0.046 is not.
        Assert.Equal(reached, _block.IsDiamondContains(new Vector3(distance, 0, 5)));
        // Both distances lie beyond 0.01, so this expects false each time; the next line covers
        // the inside with 0.009.
        Assert.Equal(distance < 0.01f, _block.IsContains(new Vector3(distance, 0, 0)));
        Assert.True(_block.IsContains(new Vector3(0.009f, 0, 0)));
    }

    [Fact]
    public void SetColorTintsTheBlockButNotItsPickUps()
    {
        var red = new Color(1, 0, 0);
        _block.Type = EBlockType.LDC;
        _block.SetColor(red);
        Assert.Equal(red, _block.BlockAnimator!.GetComponent<SpriteRenderer>()!.Color);
        Assert.NotEqual(red, _block.DiamondAnimator!.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void LowerBlocksAreDrawnOverHigherOnesAndPickUpsOverTheirBlock()
    {
        // Copies the live block rather than the prototype, then places the copy half a block
        // lower.
        var second = Templates.Instantiate(_block.SceneObject).GetComponent<GameBlock>()!;
        _block.SetPosition(new Vector3(0, 0.1125f, 0));
        second.SetPosition(Vector3.Zero);
        var order = (GameBlock b) => b.BlockAnimator!.GetComponent<SpriteRenderer>()!.SortingOrder;
        Assert.True(order(second) > order(_block));
        Assert.True(_block.DiamondAnimator!.GetComponent<SpriteRenderer>()!.SortingOrder > order(_block));
        // Being merely in front is not enough: half a block of height must part the two sorting
        // orders by more than five.
        Assert.True(order(_block) + 5 < order(second));
    }

    [Theory]
    [InlineData(EBlockType.N, true)]
    [InlineData(EBlockType.LG, true)]
    [InlineData(EBlockType.R, false)]
    [InlineData((EBlockType)55, false)]
    public void CodesBelowTwentyAreLeftBlocks(EBlockType type, bool left) => Assert.Equal(left, GameBlock.IsLeftType(type));
}
