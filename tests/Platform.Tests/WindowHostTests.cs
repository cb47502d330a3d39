/*
 * Runs the real window host: full-screen switching, ownership of the world, first frame, close
 * requests, and scenes built before the window opens. Most tests open a small window, run a fixed
 * number of frames and then read static state such as Screen, Engine and WorldState. A window owns
 * that state until it is disposed, so each test must dispose its window before the next can open
 * one.
 */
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
        // Frames are run after each toggle, before Screen is read, so that the change has time to
        // take effect.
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
            // The world has one owner at a time, so a second host is refused while the window is
            // open.
            Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
            Assert.NotSame(FontMetrics.Approximate.Instance, FontMetrics.Current);
        }
        // Dispose must undo everything the window set up: owner, scene objects, font metrics and
        // renderer. Anything left would leak into the next host.
        Assert.Null(WorldState.Owner);
        Assert.Empty(Engine.RootObjects);
        Assert.Same(FontMetrics.Approximate.Instance, FontMetrics.Current);
        Assert.Null(Engine.Renderer);
    }

    [WindowFact]
    public void TheWindowShowsItselfOnlyWithItsFirstFrameAndReportsItsFocus()
    {
        using var window = new WindowHost(200, 200);
        // Starts at -1 so that an event that is not raised cannot be mistaken for one raised
        // before the first frame.
        var shownAfterFrames = -1L;
        var frames = 0L;
        new SceneObject("counter").AddComponent<FrameCounter>().OnFrame = () => frames++;
        window.FirstFrameShown += () => shownAfterFrames = frames;
        Assert.False(window.IsShown);
        window.Run(3);
        Assert.True(window.IsShown);
        // The counter has run once when the event comes, so the window appears after the first
        // frame's Update and not before it.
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
            // Waiting for the task makes sure the request has arrived before frame 5 goes on. The
            // loop then ends with that frame, far short of the 1000 allowed.
            if (++frames == 5) Task.Run(window.RequestClose).Wait();
        };
        Assert.Equal(5, window.Run(1000));
        Assert.True(window.IsCloseRequested);
    }

    [WindowFact]
    public void ASceneMadeBeforeTheWindowOpensIsDrawnWithItsTexturesInTheFirstFrame()
    {
        var root = Directory.CreateTempSubdirectory("lattice-before-window-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Images"));
            var red = new byte[8 * 8 * 4];
            // Four bytes per pixel: the first (red) and the fourth (alpha) are set to 255, green
            // and blue stay 0.
            for (int i = 0; i < red.Length; i += 4) (red[i], red[i + 3]) = (255, 255);
            File.WriteAllBytes(Path.Combine(root, "Images", "Red.png"), PngEncoder.Encode(8, 8, red));
            var shot = Path.Combine(root, "shot.png");
            (int, int) sizeBefore = default;
            // Starts as a real object, so the null found later proves that the callback ran and
            // saw no renderer.
            var rendererBefore = new object();
            using (var window = new WindowHost(200, 200, options: new HostOptions { ResourcesRoot = root }, beforeWindow: () =>
                   {
                       sizeBefore = (Screen.Width, Screen.Height);
                       rendererBefore = Engine.Renderer;
                       new SceneObject("camera").AddComponent<Camera>().BackgroundColor = new Color(0, 0, 1);
                       var canvas = new SceneObject("canvas", ui: true);
                       canvas.AddComponent<Canvas>();
                       var box = new SceneObject("box", ui: true);
                       box.SetParent(canvas);
                       var rt = box.RectTransform!;
                       rt.AnchorMin = rt.AnchorMax = rt.Pivot = System.Numerics.Vector2.Zero;
                       rt.SizeDelta = new System.Numerics.Vector2(100, 100);
                       box.AddComponent<Image>().Sprite = Resources.Load<Sprite>("Images/Red");
                   }))
            {
                // Opening the window does not show it; that waits for the first frame, run next.
                Assert.False(window.IsShown);
                window.Run(1);
                Assert.True(window.SaveScreenshot(shot));
            }
            // The scene saw the screen at the size asked for, and no renderer yet: the window was not open.
            Assert.Equal((200, 200), sizeBefore);
            Assert.Null(rendererBefore);
            var png = Rendering.PngImage.Read(shot);
            // The box covers 0 to 100 from the lower-left corner. In the picture, with y from the
            // top, (50, 150) falls inside it and (150, 50) on the blue background.
            Assert.Equal((255, 0, 0), png.At(50, 150));
            Assert.Equal((0, 0, 255), png.At(150, 50));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [WindowFact]
    public void AFailureBeforeTheWindowOpensGivesTheWorldBackAndOpensNoWindow()
    {
        // The constructor throws, so the caller gets no window to dispose; the constructor itself
        // has to release the world and drop the half-made object. The exception arrives with its
        // own type and message.
        var error = Assert.Throws<FormatException>(() => new WindowHost(200, 200, beforeWindow: () =>
        {
            new SceneObject("half made");
            throw new FormatException("bad scene");
        }));
        Assert.Equal("bad scene", error.Message);
        Assert.Null(WorldState.Owner);
        // The next window finds a free, empty world and opens as usual.
        using var next = new WindowHost(100, 100);
        Assert.Empty(Engine.RootObjects);
        next.Run(1);
        Assert.True(next.IsShown);
    }

    [WindowFact]
    public void TheDriverHeadStartEndsOnceTheWindowIsOpen()
    {
        GlDriverHeadStart.Start();
        Assert.True(GlDriverHeadStart.IsRunning);
        using (var window = new WindowHost(200, 200)) window.Run(1);
        // The head start need not have ended at the moment the window closes, so the test polls
        // for up to ten seconds.
        Assert.True(SpinWait.SpinUntil(() => !GlDriverHeadStart.IsRunning, TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Calls back once per Update, which lets a test count frames or act within one. With no
    /// callback set it does nothing.
    /// </summary>
    private sealed class FrameCounter : Component
    {
        public Action? OnFrame;
        protected internal override void Update() => OnFrame?.Invoke();
    }
}
