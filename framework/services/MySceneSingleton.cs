using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// The lookup-or-create steps the framework's scene-object managers share: a live stored instance is returned
/// without a lock; otherwise, under the class's lock, the first active one in the world is taken, or one is made
/// on a new persistent object named after the class.
/// </summary>
internal static class MySceneSingleton
{
    /// <param name="onFound">runs under the lock when an existing instance was found rather than made</param>
    public static T FindOrCreate<T>(ref T? instance, object gate, Action<T>? onFound = null) where T : Component, new()
    {
        if (Component.IsAlive(instance)) return instance!;
        lock (gate)
        {
            instance = Engine.FindObjectOfType<T>();
            if (instance == null)
            {
                var holder = new SceneObject(typeof(T).Name) { IsPersistent = true };
                instance = holder.AddComponent<T>();
            }
            else
            {
                onFound?.Invoke(instance);
            }
            return instance;
        }
    }
}
