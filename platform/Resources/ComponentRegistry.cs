using System.Reflection;

namespace LatticeDash.Platform;

/// <summary>
/// Component types by the names templates use: the simple class name ("SpriteRenderer") or the full name
/// with '.' for nesting ("LatticeDash.GameController"). Each assembly with components registers itself
/// once, typically from a module initializer:
/// <code>[ModuleInitializer] internal static void RegisterComponents() => ComponentRegistry.RegisterAssembly(typeof(X).Assembly);</code>
/// The platform's own components are registered on first use. Lookups never scan assemblies.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Registered = new();

    static ComponentRegistry() => RegisterAssembly(typeof(ComponentRegistry).Assembly);

    /// <summary>Registers every concrete component class of the assembly; a second call does nothing.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        Type?[] types;
        lock (Gate)
        {
            if (!Registered.Add(assembly)) return;
        }
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var type in types)
            if (type != null && IsRegistrable(type)) Add(type);
    }

    public static void Register<T>() where T : Component => Register(typeof(T));

    public static void Register(Type type)
    {
        if (!IsRegistrable(type))
        {
            Log.Error($"[ComponentRegistry] Register(): {type.FullName} is not a concrete component class.");
            return;
        }
        Add(type);
    }

    private static bool IsRegistrable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters;

    private static void Add(Type type)
    {
        lock (Gate)
        {
            AddName(type.Name, type);
            if (type.FullName is { } full) AddName(full.Replace('+', '.'), type);
        }
    }

    private static void AddName(string name, Type type)
    {
        if (!ByName.TryGetValue(name, out var list)) ByName[name] = list = new List<Type>(1);
        if (!list.Contains(type)) list.Add(type);
    }

    /// <summary>The type registered under the name; null with the reason when it is unknown or ambiguous.</summary>
    public static Type? Find(string name, out string? problem)
    {
        lock (Gate)
        {
            problem = null;
            if (ByName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                problem = $"component type \"{name}\" is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); use the full name";
                return null;
            }
        }
        problem = $"unknown component type \"{name}\" (is its assembly registered with ComponentRegistry.RegisterAssembly?)";
        return null;
    }

    public static Type? Find(string name) => Find(name, out _);
}
