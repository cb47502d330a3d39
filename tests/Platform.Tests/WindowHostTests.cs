using LatticeDash.Platform;

namespace Platform.Tests;

/// <summary>Needs a display (CI has a virtual one); without one these are reported as skipped.</summary>
public sealed class WindowHostTests
{
    [WindowFact]
    public void FullScreenTogglesOnAndBackToTheWindowSize()
    {
        using var window = new WindowHost(300, 400);
        window.Run(2);
        Assert.Equal((300, 400, false), (Screen.Width, Screen.Height, Screen.FullScreen));

        window.ToggleFullScreen();
        window.Run(2);
        Assert.True(Screen.FullScreen);

        window.ToggleFullScreen();
        window.Run(2);
        Assert.Equal((300, 400, false), (Screen.Width, Screen.Height, Screen.FullScreen));
    }

    [WindowFact]
    public void TheWindowOwnsTheWorldAndGivesItBackOnDispose()
    {
        using (var window = new WindowHost(200, 200))
        {
            new SceneObject("left behind");
            Assert.Same(window, WorldState.Owner);
            Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
            Assert.NotSame(FontMetrics.Approximate.Instance, FontMetrics.Current);
        }
        Assert.Null(WorldState.Owner);
        Assert.Empty(Engine.RootObjects);
        Assert.Same(FontMetrics.Approximate.Instance, FontMetrics.Current);
        Assert.Null(Engine.Renderer);
    }

    [WindowFact]
    public void TheWindowShowsItselfOnlyWithItsFirstFrameAndReportsItsFocus()
    {
        using var window = new WindowHost(200, 200);
        var shownAfterFrames = -1L;
        var frames = 0L;
        new SceneObject("counter").AddComponent<FrameCounter>().OnFrame = () => frames++;
        window.FirstFrameShown += () => shownAfterFrames = frames;
        Assert.False(window.IsShown);
        window.Run(3);
        Assert.True(window.IsShown);
        Assert.Equal(1, shownAfterFrames);
        // The only window of the display has its focus.
        Assert.True(Screen.IsFocused);
        Assert.False(Screen.IsMinimized);
    }

    [WindowFact]
    public void ACloseRequestFromAnotherThreadEndsTheLoopAfterTheFrameUnderWay()
    {
        using var window = new WindowHost(200, 200);
        var frames = 0L;
        new SceneObject("counter").AddComponent<FrameCounter>().OnFrame = () =>
        {
            if (++frames == 5) Task.Run(window.RequestClose).Wait();
        };
        Assert.Equal(5, window.Run(1000));
        Assert.True(window.IsCloseRequested);
    }

    [WindowFact]
    public void TheDriverHeadStartEndsOnceTheWindowIsOpen()
    {
        GlDriverHeadStart.Start();
        Assert.True(GlDriverHeadStart.IsRunning);
        using (var window = new WindowHost(200, 200)) window.Run(1);
        Assert.True(SpinWait.SpinUntil(() => !GlDriverHeadStart.IsRunning, TimeSpan.FromSeconds(10)));
    }

    private sealed class FrameCounter : Component
    {
        public Action? OnFrame;
        protected internal override void Update() => OnFrame?.Invoke();
    }
}
