using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// One shared instance of a component: the first active one found in the world, else one made on a new
/// persistent object named after the class. Duplicates found by the lookup are reported, never removed.
/// </summary>
public class MyMonoSingleton<T> : Component where T : Component, new()
{
    private static readonly object mSingletonLock = new();
    protected static T? mInstance;

    public static T Instance
    {
        get
        {
            if (Component.IsAlive(mInstance)) return mInstance!;
            lock (mSingletonLock)
            {
                mInstance = Engine.FindObjectOfType<T>();
                if (mInstance == null)
                {
                    var holder = new SceneObject(typeof(T).Name) { IsPersistent = true };
                    mInstance = holder.AddComponent<T>();
                }
                else if (Engine.FindObjectsOfType<T>().Count > 1)
                {
                    Log.Error("[" + typeof(T).Name + "] There is more than one instance of this class.");
                }
            }
            return mInstance;
        }
    }
}
