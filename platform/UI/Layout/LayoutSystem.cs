namespace LatticeDash.Platform;

/// <summary>
/// Runs the layout controllers of the world, parents first (a fitter before the group on its own object),
/// after the updates and again before drawing, so a size that depends on a child laid out in the first pass
/// is right by the time the frame is drawn. A controller that sets what is already there changes nothing,
/// so a still interface raises no transform changes.
/// </summary>
public sealed class LayoutSystem : IFrameSystem
{
    private readonly List<(Component Controller, int Depth, int Sequence)> _items = new();
    private readonly List<Component> _controllers = new();

    public static LayoutSystem Current
    {
        get
        {
            var system = Engine.GetSystem<LayoutSystem>();
            if (system == null)
            {
                system = new LayoutSystem();
                Engine.AddSystem(system);
            }
            return system;
        }
    }

    internal void Add(Component controller)
    {
        if (_controllers.Contains(controller)) return;
        _controllers.Add(controller);
    }

    internal void Remove(Component controller)
    {
        _controllers.Remove(controller);
    }

    /// <summary>Lays out everything now (tests and code that reads rectangles right after a change).</summary>
    public static void ForceRebuild() => Current.Run();

    void IFrameSystem.OnFrame(FramePhase phase)
    {
        if (phase is FramePhase.AfterUpdate or FramePhase.BeforeRender) Run();
    }

    private void Run()
    {
        // Depths change when objects are moved between parents; sorting a few dozen controllers is cheap.
        _items.Clear();
        for (int i = 0; i < _controllers.Count; i++)
        {
            var c = _controllers[i];
            int depth = 0;
            for (var p = c.SceneObject.Parent; p != null; p = p.Parent) depth++;
            _items.Add((c, depth * 2 + (c is ContentSizeFitter ? 0 : 1), i));
        }
        _items.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence));
        foreach (var (controller, _, _) in _items)
        {
            if (!controller.IsActiveAndEnabled) continue;
            try { ((ILayoutController)controller).SetLayout(); }
            catch (Exception e) { Log.Error($"[LayoutSystem] Run(): layout of \"{controller.SceneObject.Name}\" failed: {e}"); }
        }
    }
}
