/*
 * Checks the timing, easing, killing and clean-up of tweens against a host that advances 0.1 s per
 * step. Time moves only when a test steps the host, so a test makes its tweens, steps a known
 * number of frames and reads the trace or the tween itself. A tween's first step is at zero
 * progress, so one lasting n frames ends on its step n + 1.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameRate: 10);

    public void Dispose() => _host.Dispose();
    private readonly List<string> _trace = new();

    /// <summary>
    /// An entry is the name, the value, "@" and the frame, so "a2@2" is tween a giving 2 in frame
    /// 2. The tween is returned so that a test can chain more settings or kill it.
    /// </summary>
    private Tween CountUp(int from, int to, float duration, string name = "") =>
        Tweens.To(from, to, duration, v => _trace.Add($"{name}{v}@{Time.FrameCount}")).OnComplete(() => _trace.Add($"{name}done@{Time.FrameCount}"));

    [Fact]
    public void ACountUpStepsEveryFrameFromTheStartAndCompletesAfterItsLastStep()
    {
        _host.Step();
        // Made in frame 1, so the first step falls in frame 2. Frame 3 is at progress 0.2, where
        // out-quadratic gives 1 - 0.8² = 0.36.
        CountUp(0, 100, 0.5f);
        Assert.Empty(_trace);
        _host.Step(7);
        // Out-quadratic by default: 0.2 s of 0.5 s is 36 % of the way.
        Assert.Equal(new[] { "0@2", "36@3", "64@4", "84@5", "96@6", "100@7", "done@7" }, _trace);
    }

    [Theory]
    [InlineData(Ease.Linear, 50)]
    [InlineData(Ease.InQuad, 25)]
    [InlineData(Ease.OutQuad, 75)]
    [InlineData(Ease.InOutQuad, 50)]
    [InlineData(Ease.OutBack, 109)]
    public void TheEasingShapesTheWay(Ease ease, int atHalf)
    {
        var tween = Tweens.To(0, 100, 1f, _ => { }).SetEase(ease);
        // The first step is at zero, so six steps reach 0.5 s of 1 s. Out-back has overshot by
        // then: about 1.088, which rounds to 109.
        _host.Step(6);
        Assert.Equal(atHalf, tween.IntValue);
    }

    [Fact]
    public void AZeroDurationTweenLandsOnItsEndInTheFrameItWasMade()
    {
        var o = new SceneObject("Star");
        o.Transform.LocalScale = Vector3.Zero;
        var tween = Tweens.Scale(o.Transform, 1f, 0f).OnComplete(() => _trace.Add("done"));
        // One step must do both the landing and the completion; a tween with a duration needs at
        // least two.
        _host.Step();
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Equal(new[] { "done" }, _trace);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void AScaleGrowsFromWhatItFindsWhenItStarts()
    {
        var o = new SceneObject("Star");
        var tween = Tweens.Scale(o.Transform, new Vector3(2, 3, 1), 1f).SetEase(Ease.Linear).SetDelay(0.3f);
        // Changed after the tween is made but before its delay ends, so a start value read at
        // creation would show up as a wrong scale below.
        o.Transform.LocalScale = Vector3.Zero;
        _host.Step(4);
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        // Half of the second has passed since the start in frame 4, so the scale is half of (2, 3,
        // 1).
        _host.Step(5);
        Assert.True(Vector3.Distance(new Vector3(1, 1.5f, 0.5f), o.Transform.LocalScale) < 1e-5f, $"{o.Transform.LocalScale}");
        _host.Step(6);
        Assert.Equal(new Vector3(2, 3, 1), o.Transform.LocalScale);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void AKilledTweenStopsWithoutCompletingUnlessAskedTo()
    {
        var killed = CountUp(0, 10, 1f, "a");
        var finished = CountUp(0, 10, 1f, "b");
        _host.Step(2);
        killed.Kill();
        // Completing by hand runs the setter with the end value and then the callback at once,
        // still in frame 2, without waiting for a step.
        finished.Kill(complete: true);
        _host.Step(3);
        Assert.Equal(new[] { "a0@1", "b0@1", "a2@2", "b2@2", "b10@2", "bdone@2" }, _trace);
        Assert.True(killed.IsKilled);
        Assert.False(killed.IsComplete);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ATweenWhoseObjectIsDestroyedStopsQuietly()
    {
        var o = new SceneObject("Popup");
        var scale = Tweens.Scale(o.Transform, 2f, 1f).OnStep(() => _trace.Add("scale")).OnComplete(() => _trace.Add("done"));
        var count = CountUp(0, 10, 1f).SetTarget(o);
        var other = CountUp(0, 10, 1f, "other");
        _host.Step(2);
        o.DestroyImmediate();
        _trace.Clear();
        _host.Step(20);
        Assert.True(scale.IsKilled && count.IsKilled);
        Assert.DoesNotContain("done", _trace);
        Assert.DoesNotContain("scale", _trace);
        // The tween without a target lives on: steps 1 to 11 cover its full second.
        Assert.Contains("otherdone@11", _trace);
        Assert.Empty(Log.Errors);
        Assert.Equal(0, Tweens.Kill(o));
    }

    [Fact]
    public void APausedGameHoldsTweensUnlessTheyRunOnRealTime()
    {
        var game = Tweens.To(0f, 1f, 1f, _ => { }).SetEase(Ease.Linear);
        var real = Tweens.To(0f, 1f, 1f, _ => { }).SetEase(Ease.Linear).SetUnscaledTime();
        _host.Step(3);
        // Both tweens stand at 0.2 after three steps; the next four add 0.4 to the unscaled one
        // alone.
        Time.TimeScale = 0f;
        _host.Step(4);
        Assert.Equal(0.2f, game.FloatValue, 4);
        Assert.Equal(0.6f, real.FloatValue, 4);
    }

    [Fact]
    public void ACountUpStartedOnCompletionTakesItsFirstStepInTheNextFrame()
    {
        var frames = 0;
        Tweens.To(0, 3, 0.2f, _ => frames++).OnComplete(() => Tweens.To(3, 5, 0.1f, v => _trace.Add($"{++frames}:{v}@{Time.FrameCount}")));
        _host.Step(5);
        Assert.Equal(new[] { "4:3@4", "5:5@5" }, _trace);
    }

    [Fact]
    public void ACallbackThatThrowsEndsOnlyItsOwnTween()
    {
        // The step at zero passes; the next one gives 2 and throws.
        var bad = Tweens.To(0, 10, 1f, v => { if (v > 0) throw new InvalidOperationException("boom"); });
        var good = CountUp(0, 10, 0.3f);
        _host.Step(5);
        Assert.True(bad.IsKilled);
        Assert.True(good.IsComplete);
        Assert.Contains(Log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void ANewWorldStartsWithoutTheOldWorldsTweens()
    {
        CountUp(0, 10, 5f);
        _host.Step();
        Assert.Equal(1, Tweens.ActiveCount);
        // The test class disposes this host again afterwards, so a second Dispose has to be
        // harmless.
        _host.Dispose();
        using var fresh = new HeadlessHost(frameRate: 10);
        // Sixty steps are 6 s, longer than the 5 s tween, so a leftover would have added entries
        // to the trace.
        fresh.Step(60);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(new[] { "0@1" }, _trace);
    }
}
