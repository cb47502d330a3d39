/*
 * Reflects once over each component type to record which frame hooks it overrides; every Component
 * takes its set from For in its constructor, so instances of one type share it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace LatticeDash.Platform;

internal enum HookKind { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy, OnTransformChanged }

/// <summary>Which per-frame hooks a component type overrides, so the frame loop only calls those.</summary>
internal sealed class HookSet
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public bool FixedUpdate { get; private init; }
    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool TransformChanged { get; private init; }
    /// <summary>A component the render pass draws, or one that groups what it draws.</summary>
    public bool Drawn { get; private init; }

    public static HookSet For(Type type) => Cache.GetOrAdd(type, t => new HookSet
    {
        FixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
        Update = Overrides(t, nameof(Component.Update)),
        LateUpdate = Overrides(t, nameof(Component.LateUpdate)),
        TransformChanged = Overrides(t, nameof(Component.OnTransformChanged)),
        Drawn = typeof(SpriteRenderer).IsAssignableFrom(t) || typeof(WorldDrawable).IsAssignableFrom(t) || typeof(Graphic).IsAssignableFrom(t) || typeof(Canvas).IsAssignableFrom(t),
    });

    private static bool Overrides(Type type, string name)
    {
        // The hooks are protected internal, so NonPublic is needed; the empty parameter list keeps
        // an overload such as Update(int) from matching or making the lookup ambiguous.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate class counts, as its declaring type is not
        // Component. A method that hides the hook with "new" is its own base definition, so it
        // gives false.
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
