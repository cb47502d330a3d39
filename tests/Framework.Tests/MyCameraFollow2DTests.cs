/*
 * Drives MyCameraFollow2D frame by frame on a HeadlessHost and checks where the camera ends up
 * relative to a target. The constructor puts the follower on a camera at z -10 and points it at
 * the target. A test then sets smooth times, bounds or target motion, steps the host and reads the
 * position. Between them the tests cover smoothing on each axis, clamping, the order within a
 * frame and the camera's unchanged depth.
 */
using System.Numerics;
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests;

public sealed class MyCameraFollow2DTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();
    /// <summary>
    /// Field initialisers run in text order, so the host above exists before this object is
    /// created.
    /// </summary>
    private readonly SceneObject _target = new("target");
    private readonly MyCameraFollow2D _follow;

    public MyCameraFollow2DTests()
    {
        var camera = new SceneObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        _follow = camera.AddComponent<MyCameraFollow2D>();
        _follow.mTarget = _target.Transform;
    }

    [Fact]
    public void ItApproachesAStillTargetWithoutOvershootAndComesToRestOnIt()
    {
        _target.Transform.Position = new Vector3(1, -2, 0);
        float lastX = 0, lastY = 0;
        for (int i = 0; i < 120; i++)
        {
            _host.Step();
            var p = _follow.Transform.Position;
            // The previous position is the near limit and the target the far one, so a step
            // backwards or an overshoot fails. Y moves downwards, which is why its limits are the
            // other way round.
            Assert.InRange(p.X, lastX, 1f);
            Assert.InRange(p.Y, -2f, lastY);
            lastX = p.X;
            lastY = p.Y;
        }
        Assert.Equal(1f, _follow.Transform.Position.X, 5);
        Assert.Equal(-2f, _follow.Transform.Position.Y, 5);
        Assert.Equal(-10f, _follow.Transform.Position.Z);
        Assert.True(_follow.Velocity.Length() < 1e-4f);
    }

    [Fact]
    public void EachAxisHasItsOwnSmoothTime()
    {
        _follow.mSmoothTimeX = 0.05f;
        _follow.mSmoothTimeY = 0.5f;
        _target.Transform.Position = new Vector3(1, 1, 0);
        _host.Step(6);
        var p = _follow.Transform.Position;
        // After the same six frames the axis with a tenth of the smooth time must be well ahead.
        Assert.True(p.X > 0.7f, $"x {p.X}");
        Assert.True(p.Y < 0.3f, $"y {p.Y}");
    }

    [Fact]
    public void ABoundStopsOneAxisAtTheEdgeWhileTheOtherFollows()
    {
        _follow.mIsBound = true;
        _follow.mMinPosition = new Vector2(-1, -1);
        _follow.mMaxPosition = new Vector2(1, 1);
        _target.Transform.Position = new Vector3(5, 0.5f, 0);
        _host.Step(120);
        // The target's x of 5 lies beyond the maximum of 1, so x rests on the edge, while 0.5 is
        // inside the bounds and is reached.
        Assert.Equal(1f, _follow.Transform.Position.X, 5);
        Assert.Equal(0.5f, _follow.Transform.Position.Y, 4);
    }

    [Fact]
    public void ASmoothTimeOfZeroReachesTheTargetWithinTwoFrames()
    {
        _follow.mSmoothTimeX = _follow.mSmoothTimeY = 0f;
        _target.Transform.Position = new Vector3(3, 4, 0);
        _host.Step(2);
        Assert.Equal(new Vector3(3, 4, -10), _follow.Transform.Position);
    }

    [Fact]
    public void AMovingTargetIsTrailedAndTheFollowerCatchesUpWhenItStops()
    {
        for (int i = 1; i <= 60; i++)
        {
            // The target gains 0.01 a frame and stops at 0.6, and the camera must be strictly
            // behind it on each of those frames.
            _target.Transform.Position = new Vector3(i * 0.01f, i * 0.01f, 0);
            _host.Step();
            Assert.True(_follow.Transform.Position.X < _target.Transform.Position.X);
        }
        _host.Step(60);
        Assert.Equal(0.6f, _follow.Transform.Position.X, 4);
    }

    /// <summary>
    /// Moves its object during LateUpdate, so a follower reading the target earlier in the frame
    /// would see an old position.
    /// </summary>
    private sealed class LateMover : Component
    {
        protected override void LateUpdate() => Transform.Position += new Vector3(0.01f, 0, 0);
    }

    [Fact]
    public void ItFollowsAfterTheOtherLateUpdatesOfTheFrame()
    {
        _follow.mSmoothTimeX = _follow.mSmoothTimeY = 0f;
        _target.AddComponent<LateMover>();
        _host.Step(10);
        // A follower that ran before the mover would be 0.01 behind, far more than five decimals
        // allow.
        Assert.Equal(_target.Transform.Position.X, _follow.Transform.Position.X, 5);
    }

    [Fact]
    public void WithoutATargetNothingMoves()
    {
        _follow.mTarget = null;
        _host.Step(5);
        Assert.Equal(new Vector3(0, 0, -10), _follow.Transform.Position);
    }
}
