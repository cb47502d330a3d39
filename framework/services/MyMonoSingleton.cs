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

    // Each closed form keeps its own instance, so each puts its own reset on the world's list.
    static MyMonoSingleton() => WorldState.Register(typeof(MyMonoSingleton<T>), () => mInstance = null);

    public static T Instance => MySceneSingleton.FindOrCreate(ref mInstance, mSingletonLock, _ReportDuplicates);

    private static void _ReportDuplicates(T found)
    {
        if (Engine.FindObjectsOfType<T>().Count > 1)
            Log.Error("[" + typeof(T).Name + "] There is more than one instance of this class.");
    }
}
