using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

/// <summary>Needs a display: CI runs the tests under a virtual screen. Without one it is reported as skipped.</summary>
public sealed class WindowResourceTests
{
    [WindowFact]
    public void ReleasedAndLeftoverTexturesGiveBackTheirGpuCopies()
    {
        Sprite sprite, kept;
        using (var window = new WindowHost(200, 200))
        {
            sprite = Resources.Load<Sprite>("Images/Demo/Block")!;
            kept = Resources.Load<Sprite>("Images/Demo/Diamond")!;
            new SceneObject("camera").AddComponent<Camera>();
            var drawn = new SceneObject("drawn").AddComponent<SpriteRenderer>();
            drawn.Sprite = sprite;
            new SceneObject("kept").AddComponent<SpriteRenderer>().Sprite = kept;
            window.Run(3);
            Assert.NotNull(sprite.Texture.Handle);
            Assert.NotNull(kept.Texture.Handle);

            drawn.SceneObject.DestroyImmediate();
            var release = Resources.UnloadUnusedAssetsAsync();
            window.Run(3);
            Assert.True(release.IsDone);
            Assert.Null(sprite.Texture.Handle);
            Assert.NotNull(kept.Texture.Handle);
        }
        // Closing the window leaves no handle into the closed context.
        Assert.Null(kept.Texture.Handle);
    }

    [WindowFact]
    public void AnImageThatWaitsTooLongForItsFirstDrawIsFreedAndReadAgainWhenDrawn()
    {
        using var window = new WindowHost(200, 200);
        window.Backend.PreparedWait = TimeSpan.Zero;
        new SceneObject("camera").AddComponent<Camera>();
        var sprite = Resources.Load<Sprite>("Images/Demo/Block")!;
        // Loaded and not drawn: read ahead on a worker, then freed once it has waited its time.
        Assert.True(window.Backend.PreparedImagesWaiting > 0);
        for (int i = 0; i < 600 && window.Backend.PreparedImagesWaiting > 0; i++) window.Run(1);
        Assert.Equal(0, window.Backend.PreparedImagesWaiting);
        Assert.Null(sprite.Texture.Handle);

        // Its first draw reads the file itself.
        new SceneObject("drawn").AddComponent<SpriteRenderer>().Sprite = sprite;
        window.Run(2);
        Assert.NotNull(sprite.Texture.Handle);
        Assert.IsNotType<bool>(sprite.Texture.Handle);
        Assert.NotNull(sprite.Texture.Content);
    }
}
