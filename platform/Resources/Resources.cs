namespace LatticeDash.Platform;

/// <summary>A resource load that completes in a later frame.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public object? Asset { get; internal set; }

    internal void Complete(object? asset)
    {
        Asset = asset;
        Finish();
    }
}

/// <summary>
/// Stored assets under the Resources folder, addressed by a '/'-separated, case-sensitive path without
/// extension. Each asset kind has a loader that knows its extensions; asking for a kind the file is not
/// counts as not found. Loaded assets are cached by path and kind.
/// </summary>
public static class Resources
{
    private sealed record Loader(string[] Extensions, Func<string, string, object?> Load);

    private static readonly Dictionary<Type, Loader> Loaders = new();
    private static readonly Dictionary<(string, Type), object> Cache = new();
    private static string? _root;

    static Resources()
    {
        Register(new[] { ".csv", ".txt" }, (file, path) => new TextAsset(System.IO.Path.GetFileName(path), File.ReadAllText(file)));
    }

    /// <summary>The Resources folder: beside the executable, else app/Resources of the source tree above it.</summary>
    public static string Root
    {
        get => _root ??= FindRoot();
        set
        {
            _root = System.IO.Path.GetFullPath(value);
            Cache.Clear();
        }
    }

    private static string FindRoot()
    {
        var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "app", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }

    /// <summary>Teaches the store a new asset kind: its file extensions, tried in order, and how to read one.</summary>
    public static void Register<T>(string[] extensions, Func<string, string, T?> load) where T : class =>
        Loaders[typeof(T)] = new Loader(extensions, (file, path) => load(file, path));

    /// <summary>The file of an asset of kind T, or null when none exists or the path leaves the folder.</summary>
    public static string? FileFor<T>(string path) => FileFor(typeof(T), path);

    public static string? FileFor(Type type, string path)
    {
        if (!Loaders.TryGetValue(type, out var loader) || !IsSafePath(path)) return null;
        foreach (var ext in loader.Extensions)
        {
            var file = System.IO.Path.Combine(Root, path + ext);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>Paths are relative and may not climb out of the folder.</summary>
    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || System.IO.Path.IsPathRooted(path) || path.Contains('\\')) return false;
        foreach (var part in path.Split('/'))
            if (part == ".." || part == ".") return false;
        return true;
    }

    /// <summary>The asset, or null (logged as a warning) when there is no such asset of that kind.</summary>
    public static T? Load<T>(string path) where T : class => Load(typeof(T), path) as T;

    public static object? Load(Type type, string path)
    {
        if (path != null && Cache.TryGetValue((path, type), out var cached)) return cached;
        var file = path == null ? null : FileFor(type, path);
        if (file == null || !Loaders.TryGetValue(type, out var loader))
        {
            Log.Warning($"[Resources] Load(): No {type.Name} at \"{path}\".");
            return null;
        }
        try
        {
            var asset = loader.Load(file, path!);
            if (asset != null) Cache[(path!, type)] = asset;
            return asset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            Log.Error($"[Resources] Load(): Could not read \"{file}\": {e.Message}");
            return null;
        }
    }

    /// <summary>Loads in a later frame; the request's asset is null when nothing was found.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class
    {
        var request = new ResourceRequest();
        Engine.Defer(1, () => request.Complete(Load<T>(path)));
        return request;
    }

    public static bool Exists<T>(string path) where T : class => FileFor<T>(path) != null;

    /// <summary>Forgets cached assets; the next load reads the file again.</summary>
    public static void UnloadUnused() => Cache.Clear();
}
