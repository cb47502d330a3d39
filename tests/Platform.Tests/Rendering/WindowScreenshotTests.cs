using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

/// <summary>Needs a display: CI runs the tests under a virtual screen. Without one it is reported as skipped.</summary>
public sealed class WindowScreenshotTests
{
    [WindowFact]
    public void AScreenshotHoldsTheWorldAsItStandsWhileTheWindowDrawsStraightToTheScreen()
    {
        var file = Path.Combine(Path.GetTempPath(), $"lattice-shot-{Guid.NewGuid():N}.png");
        try
        {
            using var window = new WindowHost(120, 80);
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.BackgroundColor = Color.FromBytes(200, 40, 10);
            window.Run(3);
            var presented = window.Backend.FramesPresented;

            Assert.True(window.SaveScreenshot(file));
            // The capture is drawn off-screen: the window shows nothing extra.
            Assert.Equal(presented, window.Backend.FramesPresented);
            var png = PngImage.Read(file);
            Assert.Equal(PngImage.RGB, png.ColorType);
            Assert.Equal((120, 80), (png.Width, png.Height));
            Assert.Equal((200, 40, 10), png.At(60, 40));

            // The world changes, then the next screenshot shows the change.
            camera.BackgroundColor = Color.FromBytes(10, 220, 30);
            Assert.True(window.SaveScreenshot(file));
            Assert.Equal((10, 220, 30), PngImage.Read(file).At(5, 5));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
