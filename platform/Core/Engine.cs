using System.Collections;

namespace LatticeDash.Platform;

/// <summary>
/// The world and its frame loop. One frame: input, deferred work, pending starts, zero or more fixed steps
/// from an accumulator, updates, routines, late updates, rendering, then the frame's destroys.
/// Everything here runs on the main thread.
/// </summary>
public static class Engine
{
    private static readonly List<SceneObject> Roots = new();
    private static readonly ComponentList FixedUpdaters = new();
    private static readonly ComponentList Updaters = new();
    private static readonly ComponentList LateUpdaters = new();
    private static List<Component> _pendingStarts = new();
    private static List<Component> _startsInProgress = new();
    private static readonly List<Routine> Routines = new();
    private static readonly List<SceneObject> ObjectsToDestroy = new();
    private static readonly List<Component> ComponentsToDestroy = new();
    private static readonly List<(long Frame, Action Work)> Deferred = new();
    private static readonly List<IFrameSystem> Systems = new();
    private static readonly List<Transform> ChangedTransforms = new();
    private static int _registrations;
    private static double _accumulator;
    private static int _walking;

    public static IFrameRenderer? Renderer { get; set; }
    public static IInputSource? InputSource { get; set; }

    /// <summary>Fixed steps run in the last frame; for tests and diagnostics.</summary>
    public static int FixedStepsLastFrame { get; private set; }

    internal static List<SceneObject> RootList => Roots;
    public static IReadOnlyList<SceneObject> RootObjects => Roots;

    public static void AddSystem(IFrameSystem system)
    {
        if (!Systems.Contains(system)) Systems.Add(system);
    }

    public static void RemoveSystem(IFrameSystem system) => Systems.Remove(system);

    public static T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in Systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Runs one frame that lasted <paramref name="realDelta"/> seconds of real time.</summary>
    public static void Step(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        Time.FrameCount++;
        Time.RealTime += realDelta;
        var unscaled = Math.Min(realDelta, Time.MaximumDeltaTime);
        var delta = unscaled * Math.Max(0f, Time.TimeScale);
        Time.UnscaledDeltaTime = (float)unscaled;
        Time.DeltaTime = (float)delta;
        Time.GameTime += delta;

        Input.State.BeginFrame();
        InputSource?.Poll(Input.State);
        RunDeferred();
        Sync();
        RunSystems(FramePhase.AfterInput);
        RunStarts();

        var fixedStep = (double)Time.FixedDeltaTime;
        // While fixed steps are switched off no time is owed to them, or turning them back on would burst.
        _accumulator = fixedStep > 0 ? _accumulator + delta : 0;
        int steps = 0;
        if (fixedStep > 0)
        {
            Time.InFixedStep = true;
            Time.DeltaTime = Time.FixedDeltaTime;
            // The tolerance keeps float rounding of the step from dropping a step that is due.
            while (_accumulator + 1e-7 >= fixedStep)
            {
                _accumulator -= fixedStep;
                steps++;
                Walk<FixedUpdateCall>(FixedUpdaters.Sorted());
                Sync();
                RunSystems(FramePhase.FixedStep);
            }
            Time.InFixedStep = false;
            Time.DeltaTime = (float)delta;
        }
        FixedStepsLastFrame = steps;

        RunStarts();
        Walk<UpdateCall>(Updaters.Sorted());
        RunRoutines();
        Sync();
        RunSystems(FramePhase.AfterUpdate);
        Walk<LateUpdateCall>(LateUpdaters.Sorted());
        Sync();
        RunSystems(FramePhase.BeforeRender);
        Sync();
        try { Renderer?.RenderFrame(); }
        catch (Exception e) { Log.Error($"[Engine] Step(): Rendering failed: {e}"); }
        ProcessDestroys();
        FixedUpdaters.Compact();
        Updaters.Compact();
        LateUpdaters.Compact();
    }

    /// <summary>Runs <paramref name="work"/> at the start of a frame <paramref name="frames"/> frames from now.</summary>
    public static void Defer(int frames, Action work) => Deferred.Add((Time.FrameCount + Math.Max(1, frames), work));

    private static void RunDeferred()
    {
        for (int i = 0; i < Deferred.Count; i++)
        {
            var (frame, work) = Deferred[i];
            if (frame > Time.FrameCount) continue;
            Deferred.RemoveAt(i--);
            try { work(); }
            catch (Exception e) { Log.Error($"[Engine] RunDeferred(): {e}"); }
        }
    }

    private static void RunSystems(FramePhase phase)
    {
        for (int i = 0; i < Systems.Count; i++)
        {
            try { Systems[i].OnFrame(phase); }
            catch (Exception e) { Log.Error($"[Engine] {phase}: {Systems[i].GetType().Name} failed: {e}"); }
        }
    }

    private interface IHookCall
    {
        HookKind Kind { get; }
        void Call(Component c);
    }

    private readonly struct FixedUpdateCall : IHookCall
    {
        public HookKind Kind => HookKind.FixedUpdate;
        public void Call(Component c) => c.FixedUpdate();
    }

    private readonly struct UpdateCall : IHookCall
    {
        public HookKind Kind => HookKind.Update;
        public void Call(Component c) => c.Update();
    }

    private readonly struct LateUpdateCall : IHookCall
    {
        public HookKind Kind => HookKind.LateUpdate;
        public void Call(Component c) => c.LateUpdate();
    }

    // One loop per hook, made for it by the compiler, calling the hook directly: this is the hottest code of
    // a frame. Only what was registered when the pass began runs in it: an object switched off and on again
    // mid-pass (a pool handing it back out) is appended anew and must not run the same hook twice in one frame.
    private static void Walk<THook>(ComponentList list) where THook : struct, IHookCall
    {
        _walking++;
        var entries = list.Entries;
        var passStart = _registrations;
        for (int i = 0; i < entries.Length; i++)
        {
            var c = entries[i];
            // Registered again since the pass began (switched off and on mid-pass): its turn is next pass.
            if (c == null || !c.Ticking || unchecked(c.RegistrationSequence - passStart) > 0) continue;
            try { default(THook).Call(c); }
            catch (Exception e)
            {
                Log.Error($"[{c.GetType().Name}] {default(THook).Kind}(): on \"{c.SceneObject.Name}\": {e}");
            }
        }
        _walking--;
    }

    private static void RunStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            (_pendingStarts, _startsInProgress) = (_startsInProgress, _pendingStarts);
            for (int i = 0; i < _startsInProgress.Count; i++)
            {
                var c = _startsInProgress[i];
                c.StartQueued = false;
                if (c.Destroyed || c.Started) continue;
                if (!c.Running) continue; // it queues again when it is next enabled
                c.Started = true;
                Invoke(c, HookKind.Start);
            }
            _startsInProgress.Clear();
        }
    }

    private static void RunRoutines()
    {
        int count = Routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = Routines[i];
            if (r.IsDone) continue;
            bool ready;
            try { ready = r.Ready(); }
            catch (Exception e)
            {
                Log.Error($"[Routine] Ready(): A wait of {r.Owner.GetType().Name} on \"{r.Owner.SceneObject.Name}\" failed: {e}");
                r.Stop();
                continue;
            }
            if (ready) r.Advance();
        }
        Routines.RemoveAll(IsDoneRoutine);
    }

    private static readonly Predicate<Routine> IsDoneRoutine = r => r.IsDone;

    internal static void Invoke(Component c, HookKind hook)
    {
        try
        {
            switch (hook)
            {
                case HookKind.Awake: c.Awake(); break;
                case HookKind.OnEnable: c.OnEnable(); break;
                case HookKind.Start: c.Start(); break;
                case HookKind.FixedUpdate: c.FixedUpdate(); break;
                case HookKind.Update: c.Update(); break;
                case HookKind.LateUpdate: c.LateUpdate(); break;
                case HookKind.OnDisable: c.OnDisable(); break;
                case HookKind.OnDestroy: c.OnDestroy(); break;
                case HookKind.OnTransformChanged: c.OnTransformChanged(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"[{c.GetType().Name}] {hook}(): on \"{c.SceneObject.Name}\": {e}");
        }
    }

    internal static void Register(Component c)
    {
        c.RegistrationSequence = unchecked(++_registrations);
        if (c.Hooks.TransformChanged) c.SceneObject.AddTransformListener(1);
        if (c.Hooks.Drawn) DrawOrder.Changed();
        if (c.Hooks.FixedUpdate) FixedUpdaters.Add(c);
        if (c.Hooks.Update) Updaters.Add(c);
        if (c.Hooks.LateUpdate) LateUpdaters.Add(c);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStarts.Add(c);
        }
    }

    internal static void Unregister(Component c)
    {
        if (c.Hooks.TransformChanged) c.SceneObject.AddTransformListener(-1);
        if (c.Hooks.Drawn) DrawOrder.Changed();
        if (c.Hooks.FixedUpdate) FixedUpdaters.Remove(c);
        if (c.Hooks.Update) Updaters.Remove(c);
        if (c.Hooks.LateUpdate) LateUpdaters.Remove(c);
        if (_walking == 0)
        {
            FixedUpdaters.Compact();
            Updaters.Compact();
            LateUpdaters.Compact();
        }
    }

    internal static void UpdateOrderChanged(Component c)
    {
        if (c.Hooks.FixedUpdate) FixedUpdaters.OrderChanged();
        if (c.Hooks.Update) Updaters.OrderChanged();
        if (c.Hooks.LateUpdate) LateUpdaters.OrderChanged();
    }

    private static void Sync()
    {
        if (ChangedTransforms.Count > 0) SyncTransforms();
    }

    internal static void QueueTransformChanged(Transform t)
    {
        t.ChangeQueued = true;
        ChangedTransforms.Add(t);
    }

    /// <summary>Tells the components whose objects moved since the last sync point (see
    /// <see cref="Component.OnTransformChanged"/>). The frame loop does this on its own; call it when code in
    /// the middle of a pass must see listeners up to date.</summary>
    public static void SyncTransforms()
    {
        int count = ChangedTransforms.Count;
        if (count == 0) return;
        // Moves made by the listeners themselves wait for the next sync point, so two listeners that move
        // each other cannot loop.
        for (int i = 0; i < count; i++)
        {
            var t = ChangedTransforms[i];
            t.ChangeQueued = false;
            var components = t.SceneObject.Components;
            for (int j = 0; j < components.Count; j++)
            {
                var c = components[j];
                if (c.Running && c.Hooks.TransformChanged) Invoke(c, HookKind.OnTransformChanged);
            }
        }
        ChangedTransforms.RemoveRange(0, count);
    }

    internal static Routine? StartRoutine(Component owner, IEnumerator? body)
    {
        if (body == null)
        {
            Log.Error($"[{owner.GetType().Name}] StartRoutine(): The routine is null.");
            return null;
        }
        if (owner.Destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"[{owner.GetType().Name}] StartRoutine(): The routine could not be started because \"{owner.SceneObject.Name}\" is inactive.");
            return null;
        }
        var routine = new Routine(owner, body);
        Routines.Add(routine);
        routine.Advance();
        return routine;
    }

    internal static void StopRoutine(Routine routine) => routine.Stop();

    internal static void StopRoutines(Component owner)
    {
        foreach (var r in Routines) if (r.Owner == owner) r.Stop();
    }

    internal static void StopRoutinesOf(SceneObject o)
    {
        foreach (var r in Routines) if (r.Owner.SceneObject == o) r.Stop();
    }

    /// <summary>Routines still running, for diagnostics.</summary>
    public static int RunningRoutines
    {
        get
        {
            int n = 0;
            foreach (var r in Routines) if (!r.IsDone) n++;
            return n;
        }
    }

    internal static void ScheduleDestroy(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyQueued) return;
        o.DestroyQueued = true;
        ObjectsToDestroy.Add(o);
    }

    internal static void ScheduleDestroy(Component c)
    {
        if (c.Destroyed || ComponentsToDestroy.Contains(c)) return;
        ComponentsToDestroy.Add(c);
    }

    private static void ProcessDestroys()
    {
        // Destroy hooks may destroy more; those go in the same pass.
        for (int i = 0; i < ComponentsToDestroy.Count; i++) DestroyComponentNow(ComponentsToDestroy[i]);
        ComponentsToDestroy.Clear();
        for (int i = 0; i < ObjectsToDestroy.Count; i++) ObjectsToDestroy[i].DestroyNow();
        ObjectsToDestroy.Clear();
    }

    internal static void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c.Running)
        {
            c.Running = false;
            Unregister(c);
            Invoke(c, HookKind.OnDisable);
        }
        if (c.Awoken) Invoke(c, HookKind.OnDestroy);
        c.Destroyed = true;
        StopRoutines(c);
        c.SceneObject.RemoveComponent(c);
    }

    internal static void AddRoot(SceneObject o)
    {
        DrawOrder.Changed();
        Roots.Add(o);
        o.SetInWorld(true);
    }

    internal static void RemoveRoot(SceneObject o)
    {
        DrawOrder.Changed();
        Roots.Remove(o);
    }

    internal static int RootIndex(SceneObject o) => Roots.IndexOf(o);

    /// <summary>Every component of type T among the objects in the world, depth-first in root order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in Roots) SceneObject.CollectComponents(root, includeInactive, result);
        return result;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in Roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first active object with this name, depth-first in root order; a path with slashes
    /// starts at a root.</summary>
    public static SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var root in Roots)
                if (root.Name == parts[0] && root.ActiveInHierarchy)
                {
                    var o = parts.Length == 1 ? root : root.Find(parts[1]);
                    if (o != null && o.ActiveInHierarchy) return o;
                }
            return null;
        }
        foreach (var root in Roots)
        {
            var found = FindActive(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children)
        {
            var found = FindActive(c, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A full, blocking memory collection.</summary>
    public static void CollectMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Empties the world and the clock: destroy hooks run, routines, systems and queues are dropped.</summary>
    public static void Reset()
    {
        foreach (var root in Roots.ToArray()) root.DestroyNow();
        Roots.Clear();
        FixedUpdaters.Clear();
        Updaters.Clear();
        LateUpdaters.Clear();
        _pendingStarts.Clear();
        _startsInProgress.Clear();
        Routines.Clear();
        ObjectsToDestroy.Clear();
        ComponentsToDestroy.Clear();
        Deferred.Clear();
        Systems.Clear();
        foreach (var t in ChangedTransforms) t.ChangeQueued = false;
        ChangedTransforms.Clear();
        Renderer = null;
        InputSource = null;
        _accumulator = 0;
        _walking = 0;
        FixedStepsLastFrame = 0;
        Time.Reset();
        Vibration.Reset();
        AssetBundle.UnloadAll();
        Input.State.Clear();
        Screen.SetSize(540, 960);
        WorldScenes.OnWorldReset();
    }
}
