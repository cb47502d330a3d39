using System.Numerics;
using LatticeDash.Platform;

namespace Framework.Tests.Widgets;

/// <summary>A headless world with the app's resources and a canvas of one unit per screen pixel, and helpers
/// that place interface objects by their screen rectangle (pixels, origin bottom-left).</summary>
internal sealed class WidgetWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Canvas;

    public WidgetWorld(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(60, width, height, new HostOptions { InMemorySettings = true });
        Canvas = new SceneObject("Canvas", ui: true);
        Canvas.AddComponent<Canvas>();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>An object whose rectangle covers <paramref name="screen"/> under <paramref name="parent"/>
    /// (the canvas by default), with its pivot at the rectangle's centre.</summary>
    public SceneObject Box(string name, Rect screen, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(name, ui: true);
        if (!active) o.SetActive(false);
        o.SetParent(parent ?? Canvas);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = screen.Size;
        rt.Position = new Vector3(screen.Center, 0f);
        return o;
    }

    public Image ImageBox(string name, Rect screen, SceneObject? parent = null) => Box(name, screen, parent).AddComponent<Image>();

    /// <summary>Down at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>,
    /// then (unless told not to) up; the frames that deliver it all are stepped.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6, bool release = true)
    {
        Host.PointerDown(from);
        for (int i = 1; i <= steps; i++) Host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Host.PointerUp();
        Host.DeliverInput();
    }

    public static Vector2 ScreenPosition(SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);
}
