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
}
