using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.UI;

/// <summary>A headless world with a canvas of one unit per screen pixel, and helpers that place interface
/// objects by their screen rectangle (origin bottom-left).</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;

    public UiFixture(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(60, width, height);
        Canvas = MakeCanvas("Canvas", 0);
    }

    public void Dispose() => Host.Dispose();

    public Canvas MakeCanvas(string name, int sortingOrder)
    {
        var o = new SceneObject(name, ui: true);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An object whose rectangle covers <paramref name="screen"/> (pixels, y up) under <paramref name="parent"/>.</summary>
    public SceneObject Box(string name, Rect screen, SceneObject? parent = null)
    {
        var o = new SceneObject(name, ui: true);
        o.SetParent(parent ?? Canvas.SceneObject);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = screen.Size;
        var parentCorner = o.Parent!.RectTransform!.WorldRect.Min;
        rt.AnchoredPosition = screen.Min - parentCorner;
        return o;
    }

    public Image ImageBox(string name, Rect screen, SceneObject? parent = null) => Box(name, screen, parent).AddComponent<Image>();

    public void Click(Vector2 at)
    {
        Host.Click(at);
        Host.Step(3);
    }

    /// <summary>Down at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, then up.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Host.PointerDown(from);
        for (int i = 1; i <= steps; i++) Host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Host.PointerUp();
        Host.Step(steps + 3);
    }
}

/// <summary>Writes down every pointer event it gets, by name.</summary>
internal sealed class EventLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> Events = new();

    public void OnPointerDown(PointerEventData data) => Events.Add("down");
    public void OnPointerUp(PointerEventData data) => Events.Add("up");
    public void OnPointerClick(PointerEventData data) => Events.Add("click");
    public void OnBeginDrag(PointerEventData data) => Events.Add("begin-drag");
    public void OnDrag(PointerEventData data) => Events.Add("drag");
    public void OnEndDrag(PointerEventData data) => Events.Add("end-drag");
    public void OnDrop(PointerEventData data) => Events.Add("drop");
    public void OnPointerEnter(PointerEventData data) => Events.Add("enter");
    public void OnPointerExit(PointerEventData data) => Events.Add("exit");

    public IEnumerable<string> Without(params string[] names) => Events.Where(e => !names.Contains(e));
}
