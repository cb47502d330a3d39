/*
 * Runs routines on a headless host whose clock moves only when a test calls Step, and checks the
 * exact frame or time at which each one resumes. The iterator helpers append labelled entries to
 * the shared trace list, so one comparison of that list covers both timing and the order between
 * routines. Routines belong to an Owner component on a scene object, and the later tests end them
 * through the routine, the component or the object. Dispose closes the host after each test, and
 * the tests expect frame counts to begin at 0.
 */
using System.Collections;
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class RoutineTests : IDisposable
{
    private sealed class Owner : Component { }

    private readonly HeadlessHost _host;
    private readonly Owner _owner;
    private readonly List<string> _trace = new();

    public RoutineTests()
    {
        // Ten frames a second makes each Step 0.1 s of real time, which is what the expected times
        // such as 0.5 rest on.
        _host = new HeadlessHost(frameRate: 10);
        _owner = new SceneObject("owner").AddComponent<Owner>();
    }

    public void Dispose() => _host.Dispose();

    private IEnumerator Steps(string name, int count)
    {
        // With count 2 this logs at the start and after one yield, then logs the end entry after
        // the second: a0@0, a1@1, a-end@2.
        for (int i = 0; i < count; i++)
        {
            _trace.Add($"{name}{i}@{Time.FrameCount}");
            yield return null;
        }
        _trace.Add($"{name}-end@{Time.FrameCount}");
    }

    [Fact]
    public void RunsAtOnceToTheFirstYieldThenOncePerFrame()
    {
        var r = _owner.StartRoutine(Steps("a", 2));
        // The entry is there before any Step, so StartRoutine itself runs the body up to its first
        // yield.
        Assert.Equal(new[] { "a0@0" }, _trace);
        _host.Step(3);
        Assert.Equal(new[] { "a0@0", "a1@1", "a-end@2" }, _trace);
        Assert.True(r!.IsDone);
    }

    private IEnumerator WaitGame(float s)
    {
        yield return new WaitForSeconds(s);
        _trace.Add($"game@{Time.GameTime:0.0}");
    }

    private IEnumerator WaitReal(float s)
    {
        yield return new WaitForSecondsRealtime(s);
        _trace.Add($"real@{Time.RealTime:0.0}");
    }

    [Fact]
    public void GameSecondsStopWithTheClockButRealSecondsDoNot()
    {
        _owner.StartRoutine(WaitGame(0.5f));
        _owner.StartRoutine(WaitReal(0.5f));
        // Both waits have already begun when the scale drops to 0, so this also covers a change in
        // the middle of a wait.
        Time.TimeScale = 0;
        _host.Step(5);
        Assert.Equal(new[] { "real@0.5" }, _trace);
        Time.TimeScale = 1;
        _host.Step(4);
        // Four frames give 0.4 s of game time, one short of the 0.5 s wait; the fifth frame below
        // completes it.
        Assert.Single(_trace);
        _host.Step(1);
        Assert.Equal(new[] { "real@0.5", "game@0.5" }, _trace);
    }

    [Theory]
    [InlineData(60, 0.5f, 30)]
    [InlineData(60, 0.3f, 18)]
    [InlineData(60, 2f, 120)]
    [InlineData(10, 0.1f, 1)]
    [InlineData(30, 0.2f, 6)]
    public void TimedWaitsOnAnEvenClockEndOnTheFrameTheTimeIsReached(int frameRate, float seconds, long frame)
    {
        var host = _host;
        host.FrameDuration = 1.0 / frameRate;
        var owner = new SceneObject("timer").AddComponent<Owner>();
        long game = -1, real = -1;
        IEnumerator Game() { yield return new WaitForSeconds(seconds); game = Time.FrameCount; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(seconds); real = Time.FrameCount; }
        owner.StartRoutine(Game());
        owner.StartRoutine(Real());
        // Three seconds of frames outlast the longest wait in the data, 2 s. A wait that never
        // ended would leave its -1 and fail the comparison.
        host.Step(frameRate * 3);
        Assert.Equal((frame, frame), (game, real));
    }

    [Fact]
    public void WaitsForConditionsOperationsAndOtherRoutines()
    {
        bool flag = false;
        var op = new DeferredOperation(frames: 3);
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            _trace.Add($"until@{Time.FrameCount}");
            yield return op;
            _trace.Add($"op@{Time.FrameCount}");
            yield return _owner.StartRoutine(Steps("n", 2));
            _trace.Add($"after@{Time.FrameCount}");
            yield return Steps("m", 1); // nested enumerator
            _trace.Add($"nested@{Time.FrameCount}");
        }
        _owner.StartRoutine(Body());
        _host.Step(2);
        Assert.Empty(_trace);
        flag = true;
        _host.Step();
        Assert.Equal(new[] { "until@3" }, _trace);
        _host.Step(5);
        // The operation was created at frame 0, so its three frames are over soon after the body
        // yields it at frame 3; counting from the yield would give a later frame than 4. A started
        // routine resumes its waiter one frame after its end (6, then 7), while a nested
        // enumerator continues in the same frame (both at 8).
        Assert.Equal(new[] { "until@3", "op@4", "n0@4", "n1@5", "n-end@6", "after@7", "m0@7", "m-end@8", "nested@8" }, _trace);
    }

    [Fact]
    public void StoppingOneLeavesTheOthers()
    {
        var a = _owner.StartRoutine(Steps("a", 5));
        _owner.StartRoutine(Steps("b", 5));
        _owner.StopRoutine(a);
        _host.Step();
        Assert.Equal(new[] { "a0@0", "b0@0", "b1@1" }, _trace);
        _owner.StopAllRoutines();
        _host.Step();
        // Still three entries: b made no further step after StopAllRoutines.
        Assert.Equal(3, _trace.Count);
        Assert.Equal(0, Engine.RunningRoutines);
    }

    [Fact]
    public void RoutinesEndWithTheirOwnersObject()
    {
        _owner.StartRoutine(Steps("a", 5));
        _owner.SceneObject.Destroy();
        _host.Step(3);
        Assert.Equal(new[] { "a0@0", "a1@1" }, _trace); // the destroy lands at the end of frame 1
        Assert.Equal(0, Engine.RunningRoutines);
    }

    [Fact]
    public void DeactivatingTheOwnerStopsItsRoutinesAndInactiveOwnersCannotStartOne()
    {
        _owner.StartRoutine(Steps("a", 5));
        _owner.SceneObject.SetActive(false);
        _host.Step();
        Assert.Equal(new[] { "a0@0" }, _trace);
        // A refused start returns null and logs one error instead of throwing, so callers must
        // expect null.
        Assert.Null(_owner.StartRoutine(Steps("b", 1)));
        Assert.Single(Log.Errors);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEnds()
    {
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }
        var r = _owner.StartRoutine(Bad());
        // The exception thrown on resuming does not escape Step; it ends up in the log and the
        // routine counts as done.
        _host.Step();
        Assert.True(r!.IsDone);
        Assert.Contains(Log.Errors, e => e.Contains("broken"));
    }
}
