using LatticeDash.Platform;

namespace Platform.Tests;

/// <summary>Needs a display (CI has a virtual one); without one there is nothing to check.</summary>
public sealed class WindowHostTests
{
    [Fact]
    public void FullScreenTogglesOnAndBackToTheWindowSize()
    {
        if (!WindowHost.DisplayAvailable) return;
        Engine.Reset();
        try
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
        finally
        {
            Engine.Reset();
        }
    }
}
