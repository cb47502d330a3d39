using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// Turns the frame's pointer into interface events. Right after input is read it finds the top graphic
/// under the pointer (canvases by sorting order, the last drawn first) and sends enter and exit, down, press,
/// up and click, and, once the pointer has moved <see cref="DragThreshold"/> pixels from where it went down,
/// begin-drag, drag, drop and end-drag. A drag that starts on another object than the one pressed cancels
/// the press, so a button inside a scroll view is not clicked when the list is dragged. Each world has its
/// own, made the first time a canvas starts.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private const float DOUBLE_CLICK_SECONDS = 0.3f;

    private readonly PointerEventData _data = new();
    private readonly List<Graphic> _targets = new();
    private readonly List<(Canvas Canvas, int First, int Count, int Sequence)> _canvases = new();
    private readonly List<Graphic> _hits = new();
    private int _collectedVersion = -1;
    private SceneObject? _entered;
    private SceneObject? _lastClicked;

    /// <summary>Screen pixels the pointer must move from where it went down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>False stops all pointer events (while an ad covers the screen, for instance).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The world's event system, made on first use.</summary>
    public static EventSystem Current
    {
        get
        {
            var system = Engine.GetSystem<EventSystem>();
            if (system == null)
            {
                system = new EventSystem();
                Engine.AddSystem(system);
            }
            return system;
        }
    }

    /// <summary>The pointer as the last frame's events saw it.</summary>
    public PointerEventData Pointer => _data;

    /// <summary>Whether the pointer is over a graphic that takes hits.</summary>
    public static bool IsPointerOverUI() => Current.TopHit(Input.PointerPosition) != null;

    /// <summary>The top graphic that takes hits at <paramref name="screen"/>, or null.</summary>
    public Graphic? TopHit(Vector2 screen)
    {
        // Not cached: what is under the pointer may change within a frame (a popup opened in an update).
        Raycast(screen, _hits, firstOnly: true);
        return _hits.Count > 0 ? _hits[0] : null;
    }

    /// <summary>Every graphic that takes hits at <paramref name="screen"/>, the top one first.</summary>
    public void RaycastAll(Vector2 screen, List<Graphic> results) => Raycast(screen, results, firstOnly: false);

    void IFrameSystem.OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.AfterInput) return;
        Process();
    }

    private void Process()
    {
        var position = Input.PointerPosition;
        var hit = Enabled ? TopHit(position) : null;
        _data.Delta = _data.IsPressed || Input.PointerDown ? position - _data.Position : Vector2.Zero;
        _data.Position = position;
        _data.CurrentGraphic = hit;
        _data.ScrollDelta = Input.ScrollDelta;
        var hitObject = hit?.SceneObject;

        UpdateEnterExit(hitObject);

        if (Input.PointerDown && Enabled) PressDown(hit);
        else if (_data.IsPressed) Moved();

        if (_data.IsPressed && _data.PointerPress is { } pressed && Alive(pressed))
            Send<IPointerPressHandler>(pressed, _data, static (h, d) => h.OnPointerPress(d));

        if (Input.PointerUp && _data.IsPressed) Release(hitObject);

        if (Enabled && _data.ScrollDelta != 0f && hitObject != null)
            Send<IScrollHandler>(hitObject, _data, static (h, d) => h.OnScroll(d));
    }

    private void UpdateEnterExit(SceneObject? hitObject)
    {
        var target = hitObject == null ? null : HandlerObject<IPointerEnterHandler>(hitObject);
        if (target == _entered) return;
        if (_entered != null && Alive(_entered)) Send<IPointerExitHandler>(_entered, _data, static (h, d) => h.OnPointerExit(d));
        _entered = target;
        _data.PointerEnter = hitObject;
        if (target != null) Send<IPointerEnterHandler>(target, _data, static (h, d) => h.OnPointerEnter(d));
    }

    private void PressDown(Graphic? hit)
    {
        _data.IsPressed = true;
        _data.Dragging = false;
        _data.EligibleForClick = true;
        _data.PressPosition = _data.Position;
        _data.PressGraphic = hit;
        _data.Delta = Vector2.Zero;
        var now = (float)Time.RealTime;
        var hitObject = hit?.SceneObject;
        SceneObject? press = null;
        if (hitObject != null)
        {
            press = Send<IPointerDownHandler>(hitObject, _data, static (h, d) => h.OnPointerDown(d))
                    ?? HandlerObject<IPointerClickHandler>(hitObject);
        }
        _data.ClickCount = press != null && press == _lastClicked && now - _data.PressTime < DOUBLE_CLICK_SECONDS ? _data.ClickCount + 1 : 1;
        _data.PressTime = now;
        _data.PointerPress = press;
        _data.PointerDrag = hitObject == null ? null : HandlerObject<IDragHandler>(hitObject);
        if (_data.PointerDrag != null) Send<IInitializePotentialDragHandler>(_data.PointerDrag, _data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Moved()
    {
        if (_data.PointerDrag is not { } drag || !Alive(drag)) return;
        if (!_data.Dragging && Vector2.Distance(_data.Position, _data.PressPosition) >= DragThreshold)
        {
            _data.Dragging = true;
            // A drag is never also a click, even of the object being dragged.
            _data.EligibleForClick = false;
            Send<IBeginDragHandler>(drag, _data, static (h, d) => h.OnBeginDrag(d));
            if (_data.PointerPress is { } press && press != drag)
            {
                if (Alive(press)) Send<IPointerUpHandler>(press, _data, static (h, d) => h.OnPointerUp(d));
                _data.PointerPress = null;
            }
        }
        if (_data.Dragging && _data.Delta != Vector2.Zero) Send<IDragHandler>(drag, _data, static (h, d) => h.OnDrag(d));
    }

    private void Release(SceneObject? hitObject)
    {
        var press = _data.PointerPress;
        if (press != null && Alive(press))
        {
            Send<IPointerUpHandler>(press, _data, static (h, d) => h.OnPointerUp(d));
            var clickTarget = hitObject == null ? null : HandlerObject<IPointerClickHandler>(hitObject);
            if (_data.EligibleForClick && clickTarget == press && Enabled)
            {
                _lastClicked = press;
                Send<IPointerClickHandler>(press, _data, static (h, d) => h.OnPointerClick(d));
            }
        }
        if (_data.Dragging)
        {
            if (hitObject != null && Enabled) Send<IDropHandler>(hitObject, _data, static (h, d) => h.OnDrop(d));
            if (_data.PointerDrag is { } drag && Alive(drag)) Send<IEndDragHandler>(drag, _data, static (h, d) => h.OnEndDrag(d));
        }
        _data.IsPressed = false;
        _data.Dragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _data.PressGraphic = null;
    }

    private static bool Alive(SceneObject o) => !o.IsDestroyed && o.ActiveInHierarchy;

    /// <summary>The first running component implementing <typeparamref name="T"/> on <paramref name="start"/>
    /// or above it.</summary>
    public static T? FindHandler<T>(SceneObject start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T handler && components[i].IsActiveAndEnabled) return handler;
        }
        return null;
    }

    /// <summary>The object of the handler <see cref="FindHandler{T}"/> finds, or null.</summary>
    public static SceneObject? HandlerObject<T>(SceneObject start) where T : class => (FindHandler<T>(start) as Component)?.SceneObject;

    // Sends to every running component that takes it on the first object, from start upwards, that has one
    // (a scroll view and a pager on one object both follow a drag); that object, or null.
    // The handler's call takes the event's data as an argument, so that it is one static delegate, made once,
    // rather than a closure made at every event of a held or dragged pointer.
    private static SceneObject? Send<T>(SceneObject start, PointerEventData data, Action<T, PointerEventData> send) where T : class
    {
        var target = HandlerObject<T>(start);
        if (target == null) return null;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i].IsActiveAndEnabled) continue;
            try { send(handler, data); }
            catch (Exception e) { Log.Error($"[EventSystem] Send(): {typeof(T).Name} on \"{target.Name}\" failed: {e}"); }
        }
        return target;
    }

    private void Raycast(Vector2 screen, List<Graphic> results, bool firstOnly)
    {
        results.Clear();
        Collect();
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var (canvas, first, count, _) = _canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            for (int i = first + count - 1; i >= first; i--)
            {
                var g = _targets[i];
                if (!g.IsActiveAndEnabled || !g.RaycastTarget || !g.HitTest(screen)) continue;
                if (!PassesMasks(g, screen) || CanvasGroup.BlocksHitsAbove(g.SceneObject)) continue;
                results.Add(g);
                if (firstOnly) return;
            }
        }
    }

    private static bool PassesMasks(Graphic g, Vector2 screen)
    {
        for (var o = g.SceneObject; o != null; o = o.Parent)
            if (o.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask && !mask.ScreenRect.Contains(screen)) return false;
        return true;
    }

    // The graphics of every root canvas in draw order, kept until something that changes the order changes.
    private void Collect()
    {
        if (_collectedVersion == DrawOrder.Version) return;
        _collectedVersion = DrawOrder.Version;
        _targets.Clear();
        _canvases.Clear();
        var roots = Engine.RootObjects;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        _canvases.Sort((a, b) => a.Canvas.SortingOrder != b.Canvas.SortingOrder ? a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
    }

    private void Walk(SceneObject o)
    {
        if (o.GetComponent<Canvas>() is { } canvas)
        {
            int first = _targets.Count;
            CollectGraphics(o);
            _canvases.Add((canvas, first, _targets.Count - first, _canvases.Count));
            return;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    // Inactive objects are kept too: activating one does not change the draw order's version.
    private void CollectGraphics(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g) _targets.Add(g);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectGraphics(children[i]);
    }
}
