/*
 * Checks that moving a run back toward the origin changes coordinates and nothing else. `Snapshot`
 * records blocks and camera relative to the character, so pictures taken before and after a shift
 * can be compared directly. One test calls `ShiftOrigin` by hand and plays the same seed with and
 * without it, one looks at how a shift is rounded to the lattice, and the last lets a long endless
 * run trigger shifts by itself. An autopilot plays the long runs, so their outcome depends on the
 * seed and not on timed input.
 */
using System.Numerics;
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>The run moves back toward the origin as it climbs; nothing on the screen or in the run changes.</summary>
public sealed class FloatingOriginTests
{
    /// <summary>
    /// World units for one step of a column or a row: a block at (Col, Row) stands at (Col * P, Row
    /// * P).
    /// </summary>
    private const float P = 0.1125f;

    /// <summary>
    /// The positions are offsets from the character and should survive a shift unchanged, while
    /// `Col` and `Row` are absolute and should drop by the amount shifted.
    /// </summary>
    private sealed record Layout(List<(int Slot, Vector2 FromMc, int Col, int Row)> Blocks, Vector2 CameraFromMc, Vector2 CameraVelocity);

    private static Layout Snapshot(TrackFixture t)
    {
        var mc = t.Controller.Mc!.Center;
        var camera = t.Controller.SceneObject.Find("GameCamera")!;
        // The index is attached before inactive blocks are filtered out, so `Slot` is the place in
        // the pool and identifies the same block in two snapshots.
        var blocks = t.Controller.PooledBlocks.Select((b, i) => (b, i)).Where(x => x.b.IsActive)
            .Select(x => (x.i, new Vector2(x.b.Transform.Position.X - mc.X, x.b.Transform.Position.Y - mc.Y), x.b.Col, x.b.Row)).ToList();
        var c = camera.Transform.Position;
        return new Layout(blocks, new Vector2(c.X - mc.X, c.Y - mc.Y), camera.GetComponent<MyCameraFollow2D>()!.Velocity);
    }

    private static void AssertClose(Vector2 expected, Vector2 actual, float tolerance, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"{what}: {expected} then {actual}");

    [Fact]
    public void AShiftMovesEverythingTogetherAndTheRunGoesOnExactlyAsWithoutIt()
    {
        (int Blocks, int Presses, Vector2 Camera) Play(bool shift)
        {
            using var t = new TrackFixture().Start(EGameMode.Endless, seed: 5);
            var pilot = t.AddAutopilot();
            // Forty blocks of play first, so that the shift meets a run under way and not the
            // starting position.
            Assert.True(t.StepUntil(() => t.Play.RunBlocks >= 40, 6000));
            if (shift)
            {
                var before = Snapshot(t);
                var mc = t.Controller.Mc!.Center;
                var moved = Vector3.Zero;
                t.Controller.OnOriginShifted = d => moved = d;
                t.Controller.ShiftOrigin(40, 300);
                var after = Snapshot(t);

                // 40 + 300 is even, so the shift is taken as asked: -40 * 0.1125 = -4.5 across and
                // -300 * 0.1125 = -33.75 up.
                Assert.Equal(new Vector3(-40 * P, -300 * P, 0), moved);
                AssertClose(new Vector2(mc.X, mc.Y) + new Vector2(moved.X, moved.Y), new Vector2(t.Controller.Mc.Center.X, t.Controller.Mc.Center.Y), 1e-4f, "character");
                // The same slots must be active in the same order: a shift neither recycles nor
                // spawns a block. The pairing by `Zip` below relies on this.
                Assert.Equal(before.Blocks.Select(b => b.Slot), after.Blocks.Select(b => b.Slot));
                foreach (var (b, a) in before.Blocks.Zip(after.Blocks))
                {
                    AssertClose(b.FromMc, a.FromMc, 1e-4f, $"block {b.Slot} from the character");
                    Assert.Equal((b.Col - 40, b.Row - 300), (a.Col, a.Row));
                }
                AssertClose(before.CameraFromMc, after.CameraFromMc, 1e-4f, "camera from the character");
                // Compared exactly: if the jump were taken for movement, the follow velocity would
                // change and the camera would lurch on the next frames.
                Assert.Equal(before.CameraVelocity, after.CameraVelocity);
            }
            // Small differences left by the shift would grow over these 900 steps into other
            // presses, a death or a drifting camera.
            t.Step(900);
            var mcNow = t.Controller.Mc!.Center;
            var camera = t.Controller.SceneObject.Find("GameCamera")!.Transform.Position;
            Assert.Equal(0, t.Play.Deaths);
            return (t.Play.RunBlocks, pilot.Presses, new Vector2(camera.X - mcNow.X, camera.Y - mcNow.Y));
        }

        var plain = Play(shift: false);
        var shifted = Play(shift: true);
        // Blocks and presses must match exactly. The camera gets some tolerance, because floats
        // round differently at different distances from the origin.
        Assert.Equal((plain.Blocks, plain.Presses), (shifted.Blocks, shifted.Presses));
        AssertClose(plain.Camera, shifted.Camera, 1e-3f, "the camera's follow");
    }

    [Fact]
    public void AShiftAlwaysLandsTheTrackOnTheLattice()
    {
        using var t = new TrackFixture().Start(EGameMode.Endless, seed: 2);
        // An odd sum would put blocks between the lattice's places; it is taken one row less.
        t.Controller.ShiftOrigin(3, 6);
        Assert.All(t.Shown, b =>
        {
            // The parity test by `& 1` also holds for the negative columns and rows a shift leaves
            // behind, where `%` could give -1.
            Assert.Equal(0, (b.Col + b.Row) & 1);
            Assert.Equal(new Vector2(b.Col * P, b.Row * P), new Vector2(b.Transform.Position.X, b.Transform.Position.Y));
        });
        // 3 + 6 is odd, so five rows are taken instead of six. The character, which started at the
        // origin, ends at (-0.3375, -0.5625).
        Assert.Equal(new Vector2(-3 * P, -5 * P), new Vector2(t.Controller.Mc!.Center.X, t.Controller.Mc.Center.Y));
    }

    [Fact]
    public void AnEndlessRunIsMovedBackOnceItClimbsFarAndKeepsGoing()
    {
        using var t = new TrackFixture().Start(EGameMode.Endless, seed: 1);
        t.AddAutopilot();
        var shifts = 0;
        var highest = 0f;
        t.Controller.OnOriginShifted = _ => shifts++;
        // The condition doubles as a probe: it notes the greatest distance from the origin
        // whenever it is evaluated, so a peak just before a shift is not lost.
        Assert.True(t.StepUntil(() =>
        {
            highest = MathF.Max(highest, MathF.Abs(t.Controller.Mc!.Center.Y));
            return t.Play.RunBlocks >= 1300;
        }, 60_000));
        // At one row a block, 1,300 blocks are a climb of about 1,300 * 0.1125 = 146 units, which
        // must take exactly two shifts.
        Assert.Equal(2, shifts);
        Assert.True(highest < GameController.ORIGIN_SHIFT_DISTANCE + 1f, $"the character rose to {highest}");
        Assert.Equal(0, t.Play.Deaths);
        // Up the lattice as far as it climbed: one row a block.
        Assert.True(t.Controller.McCurBlock!.Row < GameController.ORIGIN_SHIFT_DISTANCE / P);
    }
}
