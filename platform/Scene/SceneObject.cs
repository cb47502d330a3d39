namespace LatticeDash.Platform;

/// <summary>
/// A node of the scene graph: a name, an own active flag, a layer, ordered children and components.
/// A new object is a root of the world unless made detached (loaders build trees detached, set their
/// fields, then attach them, so hooks see finished objects).
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private int _layer;

    public string Name { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued;
    // Set while the destroy hooks of this object's tree run: the object can neither come back nor be destroyed twice.
    private bool _dying;

    /// <summary>True for a root in the world (or under one); false while detached.</summary>
    public bool InWorld { get; private set; }

    /// <summary>Survives world-scene loads. Only meaningful on roots; a child follows its root.</summary>
    public bool IsPersistent { get; set; }

    /// <summary>Tag free for loaders: the world scene or template this object came from.</summary>
    public string? Origin { get; set; }

    public SceneObject(string name = "SceneObject", bool ui = false) : this(name, ui, attach: true) { }

    private SceneObject(string name, bool ui, bool attach)
    {
        Name = name;
        Transform = ui ? new RectTransform(this) : new Transform(this);
        if (attach)
        {
            Engine.AddRoot(this);
            RefreshActivation();
        }
    }

    /// <summary>An object outside the world: inactive in hierarchy until attached.</summary>
    public static SceneObject CreateDetached(string name, bool ui = false) => new(name, ui, attach: false);

    public RectTransform? RectTransform => Transform as RectTransform;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Log.Error($"[SceneObject] Layer: {value} is outside 0 to 31 on \"{Name}\".");
                return;
            }
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed || _dying) return;
        _activeSelf = active;
        RefreshActivation();
    }

    public IReadOnlyList<SceneObject> Children => _children;
    internal List<SceneObject> ChildList => _children;

    internal void AddTransformListener(int delta)
    {
        Transform.Listeners += delta;
        for (var o = this; o != null; o = o.Parent) o.Transform.AddListenersInTree(delta);
    }

    // Moves this subtree's listener count off its parent chain before unlinking, or onto it after linking.
    private void CountListenersInParents(int sign)
    {
        var n = Transform.ListenersInTree;
        if (n == 0) return;
        for (var p = Parent; p != null; p = p.Parent) p.Transform.AddListenersInTree(sign * n);
    }
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null) o = o.Parent;
            return o;
        }
    }

    /// <summary>Position among its siblings (or among the world's roots).</summary>
    public int SiblingIndex
    {
        get
        {
            if (Parent != null) return Parent._children.IndexOf(this);
            return InWorld ? Engine.RootIndex(this) : 0;
        }
        set
        {
            var list = Parent?._children ?? (InWorld ? Engine.RootList : null);
            if (list == null) return;
            var index = Math.Clamp(value, 0, list.Count - 1);
            DrawOrder.Changed();
            list.Remove(this);
            list.Insert(index, this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves the object under a new parent (null: a world root). The local placement is kept.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (IsDestroyed || parent == Parent && (parent != null || InWorld)) return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                Log.Error($"[SceneObject] SetParent(): \"{Name}\" cannot become a child of its own descendant \"{parent!.Name}\".");
                return;
            }
        }
        CountListenersInParents(-1);
        if (Parent != null) Parent._children.Remove(this);
        else if (InWorld) Engine.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Engine.AddRoot(this);
        CountListenersInParents(+1);
        Transform.Reparented();
        DrawOrder.Changed();
        RefreshActivation();
    }

    /// <summary>Takes the object out of the world without destroying it.</summary>
    public void Detach()
    {
        CountListenersInParents(-1);
        if (Parent != null) Parent._children.Remove(this);
        else if (InWorld) Engine.RemoveRoot(this);
        var hadParent = Parent != null;
        Parent = null;
        if (hadParent) Transform.Reparented();
        DrawOrder.Changed();
        SetInWorld(false);
        RefreshActivation();
    }

    internal void SetInWorld(bool inWorld) => InWorld = inWorld;

    private void RefreshActivation() => Cascade(this, Parent?.ActiveInHierarchy ?? InWorld);

    private static void Cascade(SceneObject o, bool parentActive)
    {
        o.InWorld = o.Parent?.InWorld ?? o.InWorld;
        var active = parentActive && o._activeSelf && !o.IsDestroyed && !o._dying;
        var changed = active != o.ActiveInHierarchy;
        o.ActiveInHierarchy = active;
        if (changed)
        {
            if (!active) Engine.StopRoutinesOf(o);
            for (int i = 0; i < o._components.Count; i++) o._components[i].Refresh();
        }
        // A hook above may have switched this object back; the children follow what it is now.
        for (int i = 0; i < o._children.Count; i++) Cascade(o._children[i], o.ActiveInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    private Component AddComponent(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
        component.Refresh();
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].Destroyed) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.Destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth-first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && InWorld) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectComponents(this, includeInactive, result);
        return result;
    }

    internal static void CollectComponents<T>(SceneObject o, bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy) return;
        foreach (var c in o._components) if (c is T t && !c.Destroyed) result.Add(t);
        foreach (var child in o._children) CollectComponents(child, includeInactive, result);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The direct child with this name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>A descendant by a slash-separated path of child names, or null.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => Engine.ScheduleDestroy(this);

    /// <summary>Destroys now: disable and destroy hooks run before this returns.</summary>
    public void DestroyImmediate() => DestroyNow();

    internal void DestroyNow()
    {
        if (IsDestroyed || _dying) return;
        // The whole tree goes inactive first, parents first, so every disable hook still finds the rest of
        // the tree alive; then destroy hooks run, parents first, while parent and child links still hold.
        if (ActiveInHierarchy) Cascade(this, parentActive: false);
        var destroyed = new List<SceneObject>();
        DestroyTree(this, destroyed);
        CountListenersInParents(-1);
        DrawOrder.Changed();
        if (Parent != null) Parent._children.Remove(this);
        else if (InWorld) Engine.RemoveRoot(this);
        foreach (var o in destroyed)
        {
            o.IsDestroyed = true;
            o._dying = false;
            o.Parent = null;
            o.InWorld = false;
            o._children.Clear();
        }
    }

    private static void DestroyTree(SceneObject o, List<SceneObject> destroyed)
    {
        o._dying = true;
        destroyed.Add(o);
        foreach (var c in o._components.ToArray()) Engine.DestroyComponentNow(c);
        foreach (var child in o._children.ToArray())
            if (child.Parent == o && !child.IsDestroyed && !child._dying) DestroyTree(child, destroyed);
    }

    /// <summary>False for null and for a destroyed object.</summary>
    public static bool IsAlive(SceneObject? o) => o != null && !o.IsDestroyed;

    public override string ToString() => Name;
}
