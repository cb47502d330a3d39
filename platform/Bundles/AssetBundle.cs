namespace LatticeDash.Platform;

/// <summary>
/// A loaded bundle: a zip of resources (templates, sprites, materials, audio) extracted into its cache folder.
/// Its assets load by resource path like those stored with the game, through <see cref="LoadAsset{T}"/> or,
/// while it is loaded, through <see cref="Resources.Load{T}"/> as well (the game's own files win). Unloading
/// forgets it; objects already taken from it stay usable.
/// </summary>
public sealed class AssetBundle
{
    private static readonly List<AssetBundle> Loaded = new();
    private readonly Dictionary<(string, Type), object> _assets = new();

    public string Url { get; }
    public int Version { get; }
    /// <summary>The extracted files.</summary>
    public string Folder { get; }
    public bool IsLoaded { get; private set; }

    /// <summary>Bundles currently loaded in memory, oldest first.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded => Loaded;

    internal AssetBundle(string url, int version, string folder)
    {
        Url = url;
        Version = version;
        Folder = folder;
        IsLoaded = true;
        Loaded.Add(this);
        Resources.Mount(folder);
    }

    public T? LoadAsset<T>(string path) where T : class => LoadAsset(typeof(T), path) as T;

    /// <summary>The asset of this bundle at the path, or null when the bundle holds none of that kind there
    /// (or was unloaded).</summary>
    public object? LoadAsset(Type type, string path)
    {
        if (!IsLoaded || path == null) return null;
        if (_assets.TryGetValue((path, type), out var cached)) return cached;
        var asset = Resources.LoadFrom(Folder, type, path);
        if (asset != null) _assets[(path, type)] = asset;
        return asset;
    }

    public bool Contains<T>(string path) where T : class => IsLoaded && Resources.FileIn(Folder, typeof(T), path) != null;

    /// <summary>Forgets the bundle; its files stay in the disk cache for the next load of this version.</summary>
    public void Unload()
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        _assets.Clear();
        Loaded.Remove(this);
        if (!Loaded.Any(b => b.Folder == Folder)) Resources.Unmount(Folder);
    }

    /// <summary>Unloads every bundle; the world's reset calls it.</summary>
    public static void UnloadAll()
    {
        foreach (var bundle in Loaded.ToArray()) bundle.Unload();
    }

    public override string ToString() => $"{Url} v{Version}";
}
