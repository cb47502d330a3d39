using LatticeDash.Platform;

namespace MyClasses;

/// <summary>One shared instance of a plain class, made on first read. No lock: everything runs on the main thread.</summary>
public class MySingleton<T> where T : class, new()
{
    private static T? mInstance;

    // Each closed form keeps its own instance, so each puts its own reset on the world's list.
    static MySingleton() => WorldState.Register(typeof(MySingleton<T>), () => mInstance = null);

    public static T Instance => mInstance ??= new T();

    /// <summary>Forgets the shared instance; the next read of <see cref="Instance"/> makes a new one.</summary>
    public virtual void DestroyInstance() => mInstance = null;
}
