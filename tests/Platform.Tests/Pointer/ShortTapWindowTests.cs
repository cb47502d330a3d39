using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Pointer;

/// <summary>Real X button events, sent through the server the way a touchpad tap arrives: press and release
/// together between two frames. Needs a display; reported as skipped without one.</summary>
public sealed class ShortTapWindowTests
{
    private const int Width = 200, Height = 200;

    /// <summary>Sends a tap every few frames from inside the frame (after this frame's input was read) and
    /// writes down on which frames the pointer went down and up.</summary>
    private sealed class Tapper : Component
    {
        public XTestPointer? Pointer;
        public WindowHost? Window;
        public int TapsToSend;
        public int Sent;
        public readonly List<long> Downs = new();
        public readonly List<long> Ups = new();

        protected internal override void Update()
        {
            if (Input.PointerDown) Downs.Add(Time.FrameCount);
            if (Input.PointerUp) Ups.Add(Time.FrameCount);
            if (Sent < TapsToSend && Time.FrameCount % 4 == 0)
            {
                // Other test runs may open windows on the same display: the tap is for this one.
                Window?.Raise();
                Pointer!.Tap();
                Sent++;
            }
        }
    }

    // The server hands the events on when it gets to them: on a busy machine a frame or more later. Frames run
    // until what was sent has arrived, within a budget far past any ordinary delay.
    private static void RunUntil(WindowHost window, Func<bool> arrived, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !arrived(); i++) window.Run(1);
    }

    // The other suites' windows share the display and may lie over this one for a moment, taking a tap that
    // was meant for it: such a try is made again. Taps the input loses are lost on every try.
    private static void OnASharedDisplay(Action attempt)
    {
        for (int i = 1; ; i++)
        {
            try
            {
                attempt();
                return;
            }
            catch (Xunit.Sdk.XunitException) when (i < 3) { }
        }
    }

    private static XTestPointer PointerOver(WindowHost window, int x, int y)
    {
        var pointer = new XTestPointer();
        var (left, top) = window.Position;
        pointer.MoveTo(left + x, top + y);
        return pointer;
    }

    [WindowFact]
    public void EveryTapBetweenTwoFramesIsOneClickOnConsecutiveFrames() => OnASharedDisplay(() =>
    {
        using var window = new WindowHost(Width, Height);
        window.Run(3);
        Assert.True(window.CountsServerPresses);
        using var pointer = PointerOver(window, Width / 2, Height / 2);
        var tapper = new SceneObject("tapper").AddComponent<Tapper>();
        tapper.Pointer = pointer;
        tapper.Window = window;
        tapper.TapsToSend = 20;
        window.Run(20 * 4 + 10);
        RunUntil(window, () => tapper.Downs.Count >= 20 && tapper.Ups.Count >= 20);

        Assert.Equal(20, tapper.Sent);
        Assert.Equal(20, tapper.Downs.Count);
        Assert.Equal(tapper.Downs.Select(frame => frame + 1), tapper.Ups);
    });

    [WindowFact]
    public void AShortTapClicksAButtonAndALongPressIsHeldUntilReleased() => OnASharedDisplay(() =>
    {
        using var window = new WindowHost(Width, Height);
        var canvas = new SceneObject("canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var face = new SceneObject("button", ui: true);
        face.SetParent(canvas);
        face.RectTransform!.AnchorMin = Vector2.Zero;
        face.RectTransform.AnchorMax = Vector2.One;
        face.AddComponent<Image>();
        var clicks = 0;
        face.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        window.Run(3);
        using var pointer = PointerOver(window, Width / 2, Height / 2);

        window.Raise();
        pointer.Tap();
        RunUntil(window, () => clicks > 0);
        window.Run(4);
        Assert.Equal(1, clicks);

        window.Raise();
        pointer.Button(down: true);
        RunUntil(window, () => Input.PointerHeld);
        window.Run(4);
        Assert.True(Input.PointerHeld);
        Assert.Equal(1, clicks);
        pointer.Button(down: false);
        RunUntil(window, () => !Input.PointerHeld);
        window.Run(4);
        Assert.False(Input.PointerHeld);
        Assert.Equal(2, clicks);
    });

    [WindowFact]
    public void ATapOutsideTheWindowIsNotCounted()
    {
        using var window = new WindowHost(Width, Height);
        window.Run(3);
        using var pointer = PointerOver(window, Width + 40, Height / 2);
        var tapper = new SceneObject("tapper").AddComponent<Tapper>();
        tapper.Pointer = pointer;
        tapper.TapsToSend = 3;
        window.Run(3 * 4 + 6);
        Assert.Equal(3, tapper.Sent);
        Assert.Empty(tapper.Downs);
    }
}
