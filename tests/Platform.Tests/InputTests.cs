/*
 * Checks what Input reports after simulated key and pointer events. Tests queue events on a
 * headless host, call Step to run frames and then read Input, which is shared static state; one
 * test instead collects what a component saw in its own Update. The last test sets an InputState
 * directly, without frames. xUnit builds a new instance per test case, so each case starts with
 * its own host and disposes it afterwards.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class KeyWatcher : Component
    {
        public readonly List<string> Seen = new();

        protected internal override void Update()
        {
            if (Input.GetKeyDown(Key.Space)) Seen.Add($"space@{Time.FrameCount}");
            if (Input.BackKeyDown) Seen.Add($"back@{Time.FrameCount}");
            if (Input.PointerDown) Seen.Add($"down{Input.PointerPosition}@{Time.FrameCount}");
            if (Input.PointerUp) Seen.Add($"up{Input.PointerPosition}@{Time.FrameCount}");
        }
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Z)]
    [InlineData(Key.Escape)]
    public void AKeyPressIsDownForExactlyOneFrame(Key key)
    {
        _host.PressKey(key);
        _host.Step();
        Assert.True(Input.GetKeyDown(key));
        Assert.True(Input.GetKey(key));
        Assert.False(Input.GetKeyUp(key));
        // Escape doubles as the back key, so the flag must be set for that row and stay clear for
        // the other two.
        Assert.Equal(key == Key.Escape, Input.BackKeyDown);

        _host.Step();
        Assert.False(Input.GetKeyDown(key));
        Assert.False(Input.GetKey(key));
        Assert.True(Input.GetKeyUp(key));
        Assert.False(Input.BackKeyDown);

        _host.Step();
        Assert.False(Input.GetKeyDown(key) || Input.GetKey(key) || Input.GetKeyUp(key));
    }

    [Fact]
    public void AHeldKeyIsDownOnlyOnTheFrameItWentDown()
    {
        _host.HoldKey(Key.Space, true);
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Space));
        _host.Step(3);
        Assert.True(Input.GetKey(Key.Space));
        Assert.False(Input.GetKeyDown(Key.Space));
    }

    [Fact]
    public void UpdatesSeeEachPressAndClickOnceWithThePointerPosition()
    {
        var watcher = new SceneObject("watcher").AddComponent<KeyWatcher>();
        _host.PressKey(Key.Space);
        _host.PressKey(Key.Escape);
        _host.Click(new Vector2(120, 800));
        _host.Step(8);
        // Queued events are played one per frame: space goes down on 1 and up on 2, Escape down on
        // 3 and up on 4, the click down on 5 and up on 6. Frames 7 and 8 must add nothing.
        Assert.Equal(new[] { "space@1", "back@3", "down<120, 800>@5", "up<120, 800>@6" }, watcher.Seen);
        Assert.False(Input.PointerHeld);
    }

    [Fact]
    public void PointerIsHeldBetweenDownAndUpAndFollowsMoves()
    {
        _host.PointerDown(new Vector2(10, 20));
        _host.PointerMove(new Vector2(30, 40));
        _host.PointerUp();
        _host.Step();
        // Down, move and up were queued together but take a frame each, so this first frame shows
        // only the press.
        Assert.True(Input.PointerDown);
        Assert.True(Input.PointerHeld);
        _host.Step();
        Assert.False(Input.PointerDown);
        Assert.True(Input.PointerHeld);
        Assert.Equal(new Vector2(30, 40), Input.PointerPosition);
        _host.Step();
        Assert.True(Input.PointerUp);
        Assert.False(Input.PointerHeld);
        Assert.Equal(new Vector2(30, 40), Input.PointerPosition);
    }

    [Fact]
    public void APressAndReleaseBetweenTwoFramesStillCountsAsAPress()
    {
        var state = new InputState();
        state.SetKey(Key.Z, true);
        state.SetKey(Key.Z, false);
        state.SetPointer(true);
        state.SetPointer(false);
        // Pressed and Released are kept apart from Held, so a tap shorter than a frame leaves both
        // marks although the key is already up.
        Assert.True(state.Pressed[(int)Key.Z]);
        Assert.True(state.Released[(int)Key.Z]);
        Assert.False(state.Held[(int)Key.Z]);
        Assert.True(state.PointerPressed && state.PointerReleased && !state.PointerHeld);
    }
}
