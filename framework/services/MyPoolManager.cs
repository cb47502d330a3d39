using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// Keeps reusable copies of stored templates, one pool per template path, for objects that appear and
/// disappear often. Each pool is a child of the manager's object named with the template path, holding a
/// "Free" and an "Occupied" child. Main thread only.
/// </summary>
public class MyPoolManager : Component
{
    private static readonly object mSingletonLock = new();
    private static MyPoolManager? mInstance;

    internal static void ResetState() => mInstance = null;

    private readonly Dictionary<string, MyPool> mDictPooler = new(StringComparer.Ordinal);

    public static MyPoolManager Instance => MySceneSingleton.FindOrCreate(ref mInstance, mSingletonLock);

    /// <summary>A copy of the template at <paramref name="path"/>, inactive and under the pool's "Occupied"
    /// object; the caller places and activates it. With <paramref name="isForceCreate"/> a new copy is made
    /// even when a free one waits. Null (logged) when there is no such template.</summary>
    public SceneObject? Use(string path, bool isForceCreate = false)
    {
        if (!mDictPooler.TryGetValue(path, out var pool))
        {
            var root = MyUtilities.FindObjectInFirstLayer(SceneObject, path) ?? _CreateChild(SceneObject, path);
            var free = MyUtilities.FindObjectInFirstLayer(root, "Free") ?? _CreateChild(root, "Free");
            var occupied = MyUtilities.FindObjectInFirstLayer(root, "Occupied") ?? _CreateChild(root, "Occupied");
            pool = new MyPool(path, free, occupied);
            mDictPooler[path] = pool;
        }
        return pool.Use(isForceCreate);
    }

    /// <summary>Gives a copy back to its pool. An object that did not come from a pool of this manager is left
    /// as it is.</summary>
    public void Return(SceneObject? obj)
    {
        if (!SceneObject.IsAlive(obj)) return;
        var pooled = obj!.GetComponent<MyPooledObject>();
        if (pooled?.Pool == null || !mDictPooler.TryGetValue(pooled.Pool, out var pool)) return;
        pool.Return(obj);
    }

    internal MyPool? GetPool(string path) => mDictPooler.GetValueOrDefault(path);

    private static SceneObject _CreateChild(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        return child;
    }
}
