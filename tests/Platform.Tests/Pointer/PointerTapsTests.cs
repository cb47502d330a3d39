using LatticeDash.Platform;

namespace Platform.Tests.Pointer;

public sealed class PointerTapsTests
{
    /// <summary>One frame as the window saw it: the library's held state and press edge, and the presses the
    /// display server counted with whether it last saw the button held.</summary>
    public readonly record struct Frame(bool LibraryHeld, bool LibraryPressed, int Counted, bool CountedHeld);

    private static readonly Frame Idle = new(false, false, 0, false);
    private static readonly Frame TapBetweenFrames = new(false, false, 1, false);

    /// <summary>Plays <paramref name="frames"/> through the merger and writes each frame's edges: "d" down,
    /// "u" up, "." neither, "h" held with no edge.</summary>
    private static string Play(params Frame[] frames)
    {
        var state = new InputState();
        var taps = new PointerTaps();
        var seen = "";
        foreach (var frame in frames)
        {
            state.BeginFrame();
            taps.Apply(state, frame.LibraryHeld, frame.LibraryPressed, frame.Counted, frame.CountedHeld);
            seen += state.PointerPressed ? "d" : state.PointerReleased ? "u" : state.PointerHeld ? "h" : ".";
        }
        return seen;
    }

    [Fact]
    public void ATapBetweenFramesIsDownThenUpOnTheNextFrame() => Assert.Equal("du.", Play(TapBetweenFrames, Idle, Idle));

    [Fact]
    public void TwoTapsInOneFrameAreTwoClicks() => Assert.Equal("dudu.", Play(TapBetweenFrames with { Counted = 2 }, Idle, Idle, Idle, Idle));

    [Fact]
    public void TheLibrarysLateEdgeOfACountedPressIsTheSamePress() =>
        Assert.Equal("dhhu.", Play(new Frame(false, false, 1, true), new Frame(true, true, 0, true), new Frame(true, false, 0, true), Idle, Idle));

    [Fact]
    public void AReleaseAndPressBetweenFramesWhileHeldLetsGoFirst() =>
        Assert.Equal("dhudhu", Play(new Frame(true, true, 1, true), new Frame(true, false, 0, true), new Frame(true, false, 1, true),
            new Frame(true, false, 0, true), new Frame(true, false, 0, true), Idle));

    [Theory]
    [InlineData(false)] // the window library alone, as on a display without the server's count
    [InlineData(true)]  // a synthetic press sent to the window: the server's raw count never sees it
    public void APressOnlyTheLibrarySawStillCounts(bool afterACountedTap)
    {
        var frames = new List<Frame>();
        if (afterACountedTap) frames.AddRange([TapBetweenFrames, Idle, Idle]);
        frames.AddRange([new Frame(true, true, 0, false), new Frame(true, false, 0, false), Idle]);
        Assert.EndsWith("dhu", Play([.. frames]));
    }

    [Fact]
    public void ABurstIsPaidOutUpToTheCap()
    {
        var frames = new[] { TapBetweenFrames with { Counted = 50 } }.Concat(Enumerable.Repeat(Idle, 20)).ToArray();
        Assert.Equal(PointerTaps.MAX_OWED, Play(frames).Count(c => c == 'd'));
    }
}
