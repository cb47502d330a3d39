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
/// counts as not found. Loaded assets are cached by path and kind. Nothing here touches the GPU: the
/// renderer uploads textures and fonts on first draw, so every kind loads headless.
/// Main thread only.
/// </summary>
public static class Resources
{
    private sealed record Loader(string[] Extensions, Func<string, string, object?>? One, Func<string, string, IReadOnlyList<object>?>? All);

    private static readonly Dictionary<Type, Loader> Loaders = new();
    private static readonly Dictionary<(string, Type), object> Cache = new();
    private static readonly Dictionary<(string, Type), object[]> AllCache = new();
    // Files that failed to read, so a broken file used in many places is reported once, not at every use.
    private static readonly HashSet<(string, Type)> Failed = new();
    // Files beside an asset that belong to it, never assets of their own.
    private static readonly string[] CompanionSuffixes = [SpriteLoader.SIDECAR_SUFFIX];
    private static string? _root;

    static Resources()
    {
        Register([".csv", ".txt", ".json"], (file, path) => new TextAsset(System.IO.Path.GetFileName(path), File.ReadAllText(file)));
        Register([".png"], (file, path) =>
        {
            var texture = Texture.FromFile(path, file);
            TextureLoaded?.Invoke(texture);
            return texture;
        });
        RegisterAll<Sprite>([".png"], SpriteLoader.LoadAll);
        Register([MaterialLoader.EXTENSION], MaterialLoader.Load);
        Register([".ttf", ".otf"], (file, path) =>
        {
            var font = FontLoader.Load(file, path);
            FontLoaded?.Invoke(font);
            return font;
        });
        Register(AudioFormats.Extensions, AudioFormats.Load);
        Register([AnimationClipLoader.EXTENSION], AnimationClipLoader.Load);
        Register([".json"], TemplateReader.LoadTemplate);
    }

    /// <summary>The Resources folder: beside the executable, else app/Resources of the source tree above it.
    /// Setting it forgets every cached asset.</summary>
    public static string Root
    {
        get => _root ??= FindRoot();
        set
        {
            _root = System.IO.Path.GetFullPath(value);
            ClearCache();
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

    /// <summary>Assets handed to the renderer's hook by <see cref="UnloadUnusedAssetsAsync"/>: dropped from the
    /// cache and referenced by nothing in the world. Something outside the world (a framework cache) may
    /// still hold one and draw it later, so a listener frees the GPU object and clears the handle, so that a
    /// later draw uploads it again.</summary>
    public static event Action<IReadOnlyList<object>>? AssetsReleased;

    /// <summary>Raised as each texture is read (its size, from the file's header): the window starts reading
    /// its pixels on a worker then, long before its first draw.</summary>
    public static event Action<Texture>? TextureLoaded;

    /// <summary>Raised as each font is read and checked: the window starts rasterising its usual sizes then.</summary>
    public static event Action<FontAsset>? FontLoaded;

    /// <summary>Teaches the store a new asset kind: its file extensions, tried in order, and how to read one
    /// file (full file name, resource path). A loader that returns null has logged why.</summary>
    public static void Register<T>(string[] extensions, Func<string, string, T?> load) where T : class
    {
        Loaders[typeof(T)] = new Loader(extensions, (file, path) => load(file, path), null);
        KindsVersion++;
    }

    /// <summary>Teaches a kind whose file holds several assets (an atlas's sprites). A single load yields the first.</summary>
    public static void RegisterAll<T>(string[] extensions, Func<string, string, IReadOnlyList<T>?> loadAll) where T : class
    {
        Loaders[typeof(T)] = new Loader(extensions, null, (file, path) => loadAll(file, path) is { } list ? list.Cast<object>().ToArray() : null);
        KindsVersion++;
    }

    /// <summary>Changes whenever a kind is registered, so what depends on the set of kinds is worked out again.</summary>
    internal static int KindsVersion { get; private set; }

    /// <summary>Whether values of this type are stored assets that templates name by path.</summary>
    public static bool IsAssetKind(Type type) => Loaders.ContainsKey(type);

    /// <summary>The file of an asset of kind T, or null when none exists or the path leaves the folder.</summary>
    public static string? FileFor<T>(string path) => FileFor(typeof(T), path);

    public static string? FileFor(Type type, string path)
    {
        var file = FileIn(Root, type, path);
        for (int i = 0; file == null && i < MountedFolders.Count; i++) file = FileIn(MountedFolders[i], type, path);
        return file;
    }

    /// <summary>The file of an asset of this kind under <paramref name="folder"/> alone, or null.</summary>
    public static string? FileIn(string folder, Type type, string path)
    {
        if (!Loaders.TryGetValue(type, out var loader) || !IsSafePath(path)) return null;
        foreach (var ext in loader.Extensions)
        {
            var relative = path + ext;
            if (ClaimedByLongerSuffix(relative, ext)) continue;
            var file = System.IO.Path.Combine(folder, relative);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    // Folders of loaded asset bundles, searched after the Resources folder, in the order they were mounted.
    private static readonly List<string> MountedFolders = new();

    /// <summary>Makes the assets under a folder (an extracted bundle) load by path as if they were stored with
    /// the game; what the Resources folder holds wins over them.</summary>
    public static void Mount(string folder)
    {
        var full = System.IO.Path.GetFullPath(folder);
        if (!MountedFolders.Contains(full)) MountedFolders.Add(full);
    }

    public static void Unmount(string folder) => MountedFolders.Remove(System.IO.Path.GetFullPath(folder));

    /// <summary>Reads the asset at the path under <paramref name="folder"/> alone, bypassing the cache; null
    /// (logged) when it is not there or cannot be read.</summary>
    public static object? LoadFrom(string folder, Type type, string path)
    {
        if (!Loaders.TryGetValue(type, out var loader)) return null;
        var file = FileIn(folder, type, path);
        if (file == null) return null;
        try
        {
            if (loader.One != null) return loader.One(file, path);
            var all = loader.All!(file, path);
            return all is { Count: > 0 } ? all[0] : null;
        }
        catch (Exception e)
        {
            Log.Error($"[Resources] LoadFrom(): Could not read \"{file}\": {e.Message}");
            return null;
        }
    }

    // "X.material.json" is a material, not a template or text named "X.material".
    private static bool ClaimedByLongerSuffix(string relative, string ext)
    {
        foreach (var other in Loaders.Values)
            foreach (var suffix in other.Extensions)
                if (suffix.Length > ext.Length && suffix.EndsWith(ext, StringComparison.Ordinal) && relative.EndsWith(suffix, StringComparison.Ordinal))
                    return true;
        foreach (var suffix in CompanionSuffixes)
            if (suffix.Length > ext.Length && suffix.EndsWith(ext, StringComparison.Ordinal) && relative.EndsWith(suffix, StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>A resource path is relative, '/'-separated, and may not climb out of the folder.</summary>
    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || System.IO.Path.IsPathRooted(path) || path.Contains('\\') || path.Contains(':') || path.Contains('\0'))
            return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == ".." || part == ".") return false;
        return true;
    }

    /// <summary>Whether the file at the path failed to read as that kind of asset (and was reported) since the
    /// cache was last cleared.</summary>
    internal static bool HasFailed(Type type, string path) => Failed.Contains((path, type));

    /// <summary>The file's path relative to the Resources folder, for messages.</summary>
    internal static string Relative(string file) => System.IO.Path.GetRelativePath(Root, file).Replace('\\', '/');

    /// <summary>The asset, or null (logged as a warning) when there is no such asset of that kind.</summary>
    public static T? Load<T>(string path) where T : class => Load(typeof(T), path) as T;

    public static object? Load(Type type, string path)
    {
        if (path != null && Cache.TryGetValue((path, type), out var cached)) return cached;
        if (path != null && Failed.Contains((path, type))) return null;
        if (Loaders.TryGetValue(type, out var loader) && loader.All != null)
        {
            var all = LoadAllOf(type, path, nameof(Load));
            return all.Length > 0 ? all[0] : null;
        }
        var file = Locate(type, path, nameof(Load));
        if (file == null) return null;
        try
        {
            var asset = Loaders[type].One!(file, path!);
            if (asset != null) Cache[(path!, type)] = asset;
            else Failed.Add((path!, type));
            return asset;
        }
        catch (Exception e)
        {
            Log.Error($"[Resources] Load(): Could not read \"{Relative(file)}\": {e.Message}");
            Failed.Add((path!, type));
            return null;
        }
    }

    /// <summary>Every asset of kind T in the file at the path: an atlas's sprites in the order it lists them, or
    /// the one asset of a single-asset file. Empty (logged) when there is none.</summary>
    public static T[] LoadAll<T>(string path) where T : class
    {
        var all = LoadAllOf(typeof(T), path, nameof(LoadAll));
        var result = new T[all.Length];
        for (int i = 0; i < all.Length; i++) result[i] = (T)all[i];
        return result;
    }

    private static object[] LoadAllOf(Type type, string? path, string caller)
    {
        if (path != null && AllCache.TryGetValue((path, type), out var cached)) return cached;
        if (path != null && Failed.Contains((path, type))) return [];
        if (!Loaders.TryGetValue(type, out var loader) || loader.All == null)
        {
            var one = caller == nameof(LoadAll) ? Load(type, path!) : null;
            return one == null ? [] : [one];
        }
        var file = Locate(type, path, caller);
        if (file == null) return [];
        try
        {
            var assets = loader.All(file, path!)?.ToArray() ?? [];
            if (assets.Length > 0) AllCache[(path!, type)] = assets;
            else Failed.Add((path!, type));
            return assets;
        }
        catch (Exception e)
        {
            Log.Error($"[Resources] {caller}(): Could not read \"{Relative(file)}\": {e.Message}");
            Failed.Add((path!, type));
            return [];
        }
    }

    private static string? Locate(Type type, string? path, string caller)
    {
        if (!IsSafePath(path))
        {
            Log.Warning($"[Resources] {caller}(): \"{path}\" is not a resource path.");
            return null;
        }
        if (!Loaders.ContainsKey(type))
        {
            Log.Warning($"[Resources] {caller}(): No loader knows {type.Name} (asked for \"{path}\").");
            return null;
        }
        var file = FileFor(type, path!);
        if (file == null) Log.Warning($"[Resources] {caller}(): No {type.Name} at \"{path}\".");
        return file;
    }

    /// <summary>Loads at the start of a later frame, also when the asset is cached; the request's asset is null
    /// when nothing was found.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class => LoadAsync(typeof(T), path);

    public static ResourceRequest LoadAsync(Type type, string path)
    {
        var request = new ResourceRequest();
        Engine.Defer(1, () => request.Complete(Load(type, path)));
        return request;
    }

    public static bool Exists<T>(string path) where T : class => FileFor<T>(path) != null;

    /// <summary>Forgets every cached asset at once; the next load reads the file again.</summary>
    public static void ClearCache()
    {
        Cache.Clear();
        AllCache.Clear();
        Failed.Clear();
    }

    // A fresh world looks for the Resources folder again, has nothing mounted and has no listeners.
    internal static void ResetState()
    {
        _root = null;
        MountedFolders.Clear();
        ClearCache();
        AssetsReleased = null;
        TextureLoaded = null;
        FontLoaded = null;
    }

    /// <summary>The same as <see cref="ClearCache"/>, under the name older callers use.</summary>
    public static void UnloadUnused() => ClearCache();

    /// <summary>
    /// In a later frame, drops from the cache every asset that nothing in the world references (through
    /// component fields, lists of them, templates they hold, a sprite's texture, a material's mask) and hands
    /// those to <see cref="AssetsReleased"/>. A full memory collection is <see cref="Engine.CollectMemory"/>.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssetsAsync() => new DeferredOperation(UnloadUnusedAssets);

    private static void UnloadUnusedAssets()
    {
        var used = AssetReachability.FromWorld();
        var released = new List<object>();
        var releasedSet = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var (key, asset) in Cache.ToArray())
        {
            if (used.Contains(asset)) continue;
            Cache.Remove(key);
            if (releasedSet.Add(asset)) released.Add(asset);
        }
        foreach (var (key, assets) in AllCache.ToArray())
        {
            if (assets.Any(used.Contains)) continue;
            AllCache.Remove(key);
            foreach (var asset in assets)
                if (releasedSet.Add(asset)) released.Add(asset);
        }
        if (released.Count == 0) return;
        try { AssetsReleased?.Invoke(released); }
        catch (Exception e) { Log.Error($"[Resources] UnloadUnusedAssetsAsync(): A listener failed: {e}"); }
    }
}
