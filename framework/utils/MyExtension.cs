/*
 * Adds shorthand calls that mostly forward to the scene object API, to MyUtilities or to the
 * platform log. The Transform and Component overloads step over to the owning SceneObject and
 * reuse its overload, so the null checks live in one place. The child, component and logging
 * helpers accept a null receiver, which works because an extension call is a static call; the
 * rotation helpers need a real node.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>Extension helpers on scene objects, placement nodes, components and the collections the game logs.</summary>
public static class MyExtension
{
    #region Child access

    /// <summary>
    /// The count is tested before indexing, so a childless object gives null just as a null one
    /// does.
    /// </summary>
    public static SceneObject? GetFirstChild(this SceneObject? obj) => obj == null || obj.ChildCount == 0 ? null : obj.GetChild(0);

    public static SceneObject? GetLastChild(this SceneObject? obj) => obj == null || obj.ChildCount == 0 ? null : obj.GetChild(obj.ChildCount - 1);

    /// <summary>
    /// Goes from the node to its scene object and back to the child's node; a null at either step
    /// carries through to the result.
    /// </summary>
    public static Transform? GetFirstChild(this Transform? node) => node?.SceneObject.GetFirstChild()?.Transform;

    public static Transform? GetLastChild(this Transform? node) => node?.SceneObject.GetLastChild()?.Transform;

    /// <summary>The object's component of type T, added first when it has none; null for an absent object.</summary>
    public static T? GetOrAddComponent<T>(this SceneObject? obj) where T : Component, new()
    {
        // A destroyed object is treated like a null one, so nothing is attached to it. Callers
        // must therefore expect null even when they hold a reference.
        if (obj == null || obj.IsDestroyed) return null;
        // AddComponent runs only when the lookup gives null, so repeated calls do not stack up
        // components that the lookup can find.
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    /// <summary>As on a scene object, for the object that carries <paramref name="component"/>.</summary>
    public static T? GetOrAddComponent<T>(this Component? component) where T : Component, new()
    {
        return component == null ? null : component.SceneObject.GetOrAddComponent<T>();
    }

    #endregion

    #region Rotation

    /// <summary>Moves the node to its position rotated about <paramref name="pivot"/>; its own orientation stays.</summary>
    public static void RotateAroundPivot(this Transform node, Vector3 pivot, Vector3 euler)
    {
        // Only Position is written. The euler and quaternion overloads differ just in which
        // MyUtilities overload does the turning.
        node.Position = MyUtilities.RotatePointAroundPivot(node.Position, pivot, euler);
    }

    public static void RotateAroundPivot(this Transform node, Vector3 pivot, Quaternion rotation)
    {
        node.Position = MyUtilities.RotatePointAroundPivot(node.Position, pivot, rotation);
    }

    #endregion

    #region Logging of collections

    /// <summary>
    /// The platform class is written with its full name throughout this region because plain Log
    /// would bind to these extension methods here.
    /// </summary>
    public static void Log(this bool[]? array) => LatticeDash.Platform.Log.Info(MyUtilities.ToString(array));
    public static void LogWarning(this bool[]? array) => LatticeDash.Platform.Log.Warning(MyUtilities.ToString(array));
    public static void LogError(this bool[]? array) => LatticeDash.Platform.Log.Error(MyUtilities.ToString(array));

    public static void Log(this int[]? array) => LatticeDash.Platform.Log.Info(MyUtilities.ToString(array));
    public static void LogWarning(this int[]? array) => LatticeDash.Platform.Log.Warning(MyUtilities.ToString(array));
    public static void LogError(this int[]? array) => LatticeDash.Platform.Log.Error(MyUtilities.ToString(array));

    /// <summary>
    /// An int[][] also fits the IReadOnlyList overload below, since arrays implement that
    /// interface; the exact type match makes the compiler prefer this one.
    /// </summary>
    public static void Log(this int[]?[]? array) => LatticeDash.Platform.Log.Info(MyUtilities.ToString(array));
    public static void LogWarning(this int[]?[]? array) => LatticeDash.Platform.Log.Warning(MyUtilities.ToString(array));
    public static void LogError(this int[]?[]? array) => LatticeDash.Platform.Log.Error(MyUtilities.ToString(array));

    public static void Log(this List<bool>? list) => LatticeDash.Platform.Log.Info(MyUtilities.ToString(list));
    public static void LogWarning(this List<bool>? list) => LatticeDash.Platform.Log.Warning(MyUtilities.ToString(list));
    public static void LogError(this List<bool>? list) => LatticeDash.Platform.Log.Error(MyUtilities.ToString(list));

    public static void Log(this List<int>? list) => LatticeDash.Platform.Log.Info(MyUtilities.ToString(list));
    public static void LogWarning(this List<int>? list) => LatticeDash.Platform.Log.Warning(MyUtilities.ToString(list));
    public static void LogError(this List<int>? list) => LatticeDash.Platform.Log.Error(MyUtilities.ToString(list));

    /// <summary>
    /// Takes the interface rather than List, so a List&lt;int[]&gt; and other read-only lists of
    /// rows share one overload.
    /// </summary>
    public static void Log(this IReadOnlyList<int[]?>? list) => LatticeDash.Platform.Log.Info(MyUtilities.ToString(list));
    public static void LogWarning(this IReadOnlyList<int[]?>? list) => LatticeDash.Platform.Log.Warning(MyUtilities.ToString(list));
    public static void LogError(this IReadOnlyList<int[]?>? list) => LatticeDash.Platform.Log.Error(MyUtilities.ToString(list));

    #endregion
}
