namespace LatticeDash.Platform;

/// <summary>A world-scene load that completes in a later frame.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    public string SceneName { get; }
    /// <summary>False when the scene could not be read; the world was then left as it was.</summary>
    public bool Succeeded { get; private set; }

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    internal void Complete(bool succeeded)
    {
        Succeeded = succeeded;
        Finish();
    }
}

/// <summary>
/// World scenes: "Scenes/NAME.json" under the Resources folder, a JSON list of root objects in the
/// template format. Loading one replaces every root that is not persistent with the scene's roots. The
/// new roots are built before anything is destroyed, so a scene that cannot be read leaves the world as
/// it was. Lookups among loaded objects are <see cref="Engine.Find"/> and <see cref="Engine.FindObjectsOfType{T}"/>.
/// </summary>
public static class WorldScenes
{
    public const string FOLDER = "Scenes/";

    /// <summary>The name of the last world scene loaded; null before the first.</summary>
    public static string? ActiveSceneName { get; private set; }

    /// <summary>Raised with the scene's name once its roots are in the world and awake.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>Loads the scene at the start of the next frame.</summary>
    public static SceneLoadOperation LoadAsync(string name)
    {
        var operation = new SceneLoadOperation(name);
        Engine.Defer(1, () => operation.Complete(Replace(name, nameof(LoadAsync))));
        return operation;
    }

    /// <summary>Loads the scene now; false (logged) when it could not be read.</summary>
    public static bool Load(string name) => Replace(name, nameof(Load));

    public static bool Exists(string name) => FileOf(name) != null;

    /// <summary>Reads the scene's file as a load would, every problem logged, and leaves the world alone:
    /// false when it could not be read at all.</summary>
    public static bool Check(string name)
    {
        var file = FileOf(name);
        if (file == null)
        {
            Log.Error($"[WorldScenes] Check(): Could not find world scene \"{name}\".");
            return false;
        }
        try { return TemplateReader.LoadScene(file, $"[WorldScenes] Check(): ") != null; }
        catch (Exception e)
        {
            Log.Error($"[WorldScenes] Check(): Could not read \"{Resources.Relative(file)}\": {e.Message}");
            return false;
        }
    }

    private static string? FileOf(string? name)
    {
        if (string.IsNullOrEmpty(name) || !Resources.IsSafePath(FOLDER + name)) return null;
        var file = Path.Combine(Resources.Root, FOLDER + name + ".json");
        return File.Exists(file) ? file : null;
    }

    private static bool Replace(string name, string caller)
    {
        var file = FileOf(name);
        if (file == null)
        {
            Log.Error($"[WorldScenes] {caller}(): Could not find world scene \"{name}\".");
            return false;
        }
        List<SceneObject>? roots;
        // The reader logs every fault it knows; this keeps one it does not from ending the game.
        try { roots = TemplateReader.LoadScene(file, $"[WorldScenes] {caller}(): "); }
        catch (Exception e)
        {
            Log.Error($"[WorldScenes] {caller}(): Could not read \"{Resources.Relative(file)}\": {e.Message}");
            return false;
        }
        if (roots == null) return false;

        foreach (var old in Engine.RootObjects.ToArray())
            if (!old.IsPersistent) old.DestroyImmediate();
        ActiveSceneName = name;
        foreach (var root in roots)
        {
            root.Origin = FOLDER + name;
            root.SetParent(null);
        }
        try { SceneLoaded?.Invoke(name); }
        catch (Exception e) { Log.Error($"[WorldScenes] {caller}(): A listener of \"{name}\" failed: {e}"); }
        return true;
    }

    /// <summary>The world was emptied: no scene is loaded any more.</summary>
    internal static void OnWorldReset() => ActiveSceneName = null;

    internal static void ResetState()
    {
        ActiveSceneName = null;
        SceneLoaded = null;
    }
}
