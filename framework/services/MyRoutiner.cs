using System.Collections;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// Runs routines for code that is not a component, or that wants them to outlive the world scene, on one
/// hidden persistent holder object. A keyed start replaces the routine last started under that key.
/// </summary>
public static class MyRoutiner
{
    /// <summary>The component that owns every routine of the runner.</summary>
    public sealed class RoutineInstance : Component { }

    private static SceneObject? mRoutineObject;
    private static RoutineInstance? mRoutineInstance;
    private static Dictionary<string, Routine?> mDictionaryRoutine = new();

    internal static void ResetState()
    {
        mRoutineObject = null;
        mRoutineInstance = null;
        mDictionaryRoutine = new();
    }

    public static void Start(IEnumerator routine)
    {
        SetUp();
        mRoutineInstance!.StartRoutine(routine);
    }

    public static void Start(string key, IEnumerator routine)
    {
        SetUp();
        if (mDictionaryRoutine.TryGetValue(key, out var old))
        {
            if (old != null) mRoutineInstance!.StopRoutine(old);
            mDictionaryRoutine.Remove(key);
        }
        mDictionaryRoutine[key] = mRoutineInstance!.StartRoutine(routine);
    }

    public static void Stop(string key)
    {
        SetUp();
        if (!mDictionaryRoutine.TryGetValue(key, out var routine)) return;
        if (routine != null) mRoutineInstance!.StopRoutine(routine);
        mDictionaryRoutine.Remove(key);
    }

    public static void StopAll()
    {
        SetUp();
        mRoutineInstance!.StopAllRoutines();
    }

    private static void SetUp()
    {
        if (!SceneObject.IsAlive(mRoutineObject))
        {
            mRoutineObject = null;
            foreach (var root in Engine.RootObjects)
            {
                if (root.Name == "MyRoutiner")
                {
                    mRoutineObject = root;
                    break;
                }
            }
            mRoutineObject ??= new SceneObject("MyRoutiner");
            mRoutineObject.IsPersistent = true;
            mDictionaryRoutine = new Dictionary<string, Routine?>();
            mRoutineInstance = null;
        }
        if (!Component.IsAlive(mRoutineInstance))
            mRoutineInstance = mRoutineObject!.GetComponent<RoutineInstance>() ?? mRoutineObject.AddComponent<RoutineInstance>();
    }
}
