/*
 * Plays endless runs in windows of different shapes and measures what the game camera shows. Most
 * tests add the autopilot to keep the character alive and do their measuring inside the StepUntil
 * condition, which also decides when the run ends. World positions are compared with the camera's
 * VisibleWorldRect, so the checks hold for any window size.
 */
using LatticeDash;
using LatticeDash.Platform;
using EBranchType = LatticeDash.GameBranch.EBranchType;

namespace Game.Tests;

/// <summary>What the game camera shows: the whole width of the track on any window, the character in view.</summary>
public sealed class CameraFramingTests
{
    /// <summary>
    /// Half a block's width and height in world units: a block reaches this far from its centre
    /// each way, 0.225 across.
    /// </summary>
    private const float P = 0.1125f;

    private static Camera GameCamera(TrackFixture t) => t.Controller.SceneObject.Find("GameCamera")!.GetComponent<Camera>()!;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 960)]
    [InlineData(240, 1000)]
    [InlineData(800, 800)]
    [InlineData(1280, 720)]
    public void EveryBlockOfAFourByFourSquareIsInViewOnAnyWindow(int width, int height)
    {
        using var t = new TrackFixture(new()
        {
            ["endless"] = TrackFixture.EndlessLines(v => v["4x4_rate"] = [100, 100, 100, 100, 100]),
        }, width, height).Start(EGameMode.Endless, seed: 2);
        t.AddAutopilot();
        var camera = GameCamera(t);
        GameBranch? branch = null;
        var enteredFrame = 0L;
        var checkedFrames = 0;
        var squares = 0;
        Assert.True(t.StepUntil(() =>
        {
            var current = t.Controller.McCurBlock!.Branch;
            if (current != branch)
            {
                (branch, enteredFrame) = (current, Time.FrameCount);
                // Counted on entry, so the run stops as the twelfth square is entered, before that
                // square's blocks are checked.
                if (current?.Type == EBranchType.FourFour) squares++;
            }
            // The camera glides to a new branch in about a second.
            if (branch?.Type == EBranchType.FourFour && Time.FrameCount - enteredFrame > 60)
            {
                checkedFrames++;
                var view = camera.VisibleWorldRect;
                // Blocks that are inactive or now belong to another branch are passed over, though
                // the list still holds them.
                foreach (var b in branch.Blocks.Where(b => b.IsActive && b.Branch == branch))
                {
                    var p = b.Transform.Position;
                    Assert.True(p.X - P >= view.X && p.X + P <= view.X + view.Width && p.Y - P >= view.Y && p.Y + P <= view.Y + view.Height,
                        $"block {b.Id} of square {branch.Id} at ({p.X:F3}, {p.Y:F3}) is cut by the view {view}");
                }
            }
            return squares >= 12;
        }, 40_000));
        // The view is checked only after 60 frames in a square, so this makes sure the checks
        // really ran.
        Assert.True(checkedFrames > 300);
        Assert.Equal(0, t.Play.Deaths);
    }

    [Theory]
    [InlineData(540, 960, 0.9f)]
    [InlineData(270, 960, 1.76f)]
    [InlineData(960, 960, 0.9f)]
    [InlineData(1280, 720, 0.9f)]
    public void TheCameraGrowsOnlyWhenTheWindowIsTooNarrowForTheTrack(int width, int height, float size)
    {
        using var t = new TrackFixture(width: width, height: height).Start(EGameMode.Endless);
        // Below some width the size grows to keep the track in view: size times width over height
        // is 0.506 at 540 by 960 and 0.495 at 270 by 960. Wider windows stay at 0.9.
        Assert.Equal(size, GameCamera(t).OrthographicSize, 3);
        // The background grows with the view, so it still fills the window.
        Assert.Equal(size / 0.9f, t.Controller.SceneObject.Find("GameCamera")!.Find("Map")!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void AResizedWindowIsFramedAtOnceAndTheCharacterKeepsItsPlaceOnTheScreen()
    {
        using var t = new TrackFixture().Start(EGameMode.Endless, seed: 3);
        t.AddAutopilot();
        var camera = GameCamera(t);
        Assert.True(t.StepUntil(() => t.Play.RunBlocks >= 30, 6000));
        // The character's height in the view as a fraction, 0 at the lower edge and 1 at the
        // upper, which can be compared across window sizes.
        float Place() => (t.Controller.Mc!.Center.Y - camera.VisibleWorldRect.Y) / camera.VisibleWorldRect.Height;
        var portrait = Place();
        t.Host.Resize(240, 960);
        t.Step(90);
        // This window is narrower than the 270 by 960 one, which already needs 1.76.
        Assert.True(camera.OrthographicSize > 1.5f);
        Assert.Equal(portrait, Place(), 1);
        Assert.Equal(0, t.Play.Deaths);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 960)]
    [InlineData(1280, 720)]
    public void TheCameraFollowsTheCharacterWhichStaysWellInsideTheView(int width, int height)
    {
        using var t = new TrackFixture(width: width, height: height).Start(EGameMode.Endless, seed: 3);
        t.AddAutopilot();
        var camera = GameCamera(t);
        var lowest = float.MaxValue;
        Assert.True(t.StepUntil(() =>
        {
            var view = camera.VisibleWorldRect;
            var mc = t.Controller.Mc!.Center;
            // Keeps the smallest distance to either side seen during the whole run, not just at
            // its end.
            lowest = MathF.Min(lowest, MathF.Min(mc.X - view.X, view.X + view.Width - mc.X));
            return t.Play.RunBlocks >= 150;
        }, 30_000));
        // A block's width from the side at the least, all along a run that climbed far.
        Assert.True(lowest > P, $"the character came {lowest} from the side of the view");
        var mcY = t.Controller.Mc!.Center.Y;
        // 140 * P is 15.75 units, many times the height of the view, so the camera must have
        // climbed along.
        Assert.True(mcY > 140 * P);
        // The camera sits above the character by 0.1 to 0.45 units at size 0.9, and both bounds
        // grow in step with the size.
        Assert.InRange(camera.Transform.Position.Y - mcY, 0.1f * camera.OrthographicSize / 0.9f, 0.45f * camera.OrthographicSize / 0.9f);
    }
}
