using System.Collections;

namespace LatticeDash.Platform;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in order of life: <see cref="Awake"/> when the object
/// is first active, <see cref="OnEnable"/> each time the component starts running, <see cref="Start"/> once
/// before its first fixed step or update, then <see cref="FixedUpdate"/>, <see cref="Update"/> and
/// <see cref="LateUpdate"/> each frame, <see cref="OnDisable"/> when it stops running and <see cref="OnDestroy"/>
/// when its object is destroyed (only if it was awoken). <see cref="OnTransformChanged"/> tells it that its
/// object moved. Within each pass of fixed updates, updates and late updates, components run by
/// <see cref="UpdateOrder"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private int _updateOrder;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public RectTransform? RectTransform => SceneObject.Transform as RectTransform;
    public string Name => SceneObject.Name;

    internal bool Awoken;
    private bool _started, _running;
    // Started and running: the one flag the per-frame passes test.
    internal bool Ticking;

    internal bool Started
    {
        get => _started;
        set
        {
            _started = value;
            Ticking = value && _running;
        }
    }

    internal bool Running
    {
        get => _running;
        set
        {
            _running = value;
            Ticking = value && _started;
        }
    }
    internal bool StartQueued;
    internal bool Destroyed;
    internal readonly HookSet Hooks;
    internal int RegistrationSequence;

    protected Component() => Hooks = HookSet.For(GetType());

    /// <summary>Whether the component wants to run; it runs only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>Lower runs first in each pass of fixed updates, updates and late updates; equal orders run in
    /// the order the components started running. A change takes effect from the next pass.</summary>
    public int UpdateOrder
    {
        get => _updateOrder;
        set
        {
            if (_updateOrder == value) return;
            _updateOrder = value;
            if (Running) Engine.UpdateOrderChanged(this);
        }
    }

    public bool IsActiveAndEnabled => Running;
    public bool IsDestroyed => Destroyed;

    /// <summary>False for null and for a component that was destroyed (removed or with its object).</summary>
    public static bool IsAlive(Component? c) => c != null && !c.Destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// The object's place in the world changed: its own transform, one above it, its parent, or, for an
    /// interface object, its rectangle or one it is laid out in. Changes are gathered and each running
    /// listener is told once at the next sync point, however often the object moved before it: at the start
    /// of every frame-system phase (after input, after each fixed step's updates, after the updates and
    /// routines, after the late updates, before rendering) and on <see cref="Engine.SyncTransforms"/>.
    /// Moving objects here is allowed; those changes are told at the next sync point.
    /// </summary>
    protected internal virtual void OnTransformChanged() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a routine; it runs to its first yield now. Refused (null, logged) on an inactive object.</summary>
    public Routine? StartRoutine(IEnumerator routine) => Engine.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) Engine.StopRoutine(routine);
    }

    public void StopAllRoutines() => Engine.StopRoutines(this);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => Engine.ScheduleDestroy(this);

    /// <summary>Brings the component's running state in line with its object and its enabled flag.</summary>
    internal void Refresh()
    {
        if (Destroyed) return;
        var active = SceneObject.ActiveInHierarchy;
        if (active && !Awoken)
        {
            Awoken = true;
            Engine.Invoke(this, HookKind.Awake);
            if (Destroyed) return;
            active = SceneObject.ActiveInHierarchy;
        }
        var shouldRun = active && _enabled;
        if (shouldRun && !Running)
        {
            Running = true;
            Engine.Register(this);
            Engine.Invoke(this, HookKind.OnEnable);
        }
        else if (!shouldRun && Running)
        {
            Running = false;
            Engine.Unregister(this);
            Engine.Invoke(this, HookKind.OnDisable);
        }
    }
}
