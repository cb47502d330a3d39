/*
 * Serves stored assets by path, asking storage only when the matching dictionary has no entry. The
 * public methods for templates, materials, textures and single sprites are thin: they hand their
 * kind's dictionary to the generic helpers at the end, where the type argument picks the kind
 * asked of storage. Synchronous calls go through _Load, while staged ones become iterators run by
 * MyRoutiner that answer through a callback. Atlases have their own path, since one read yields
 * many sprites that are then looked up by name. All reads go through mStorage, and a failed one
 * stores nothing, so the next request asks storage again.
 */
using System.Collections;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// The one place assets stored with the application are loaded through: object templates, materials, textures,
/// sprites and sprite atlases, each kind with its own cache keyed by the path exactly as passed. Loads are
/// synchronous or staged over frames on the routine runner. A missing asset is logged and gives null; the
/// caches never hold null and never empty themselves.
/// </summary>
public static class MyResourceManager
{
    public const string MATERIAL_ALPHA_MASK = "Materials/MyAlphaMask";
    public const string MATERIAL_DARKENING = "Materials/MyDarkening";
    public const string MATERIAL_GRAYSCALE = "Materials/MyGrayscale";
    public const string MATERIAL_BLUR = "Materials/MyBlur";

    /// <summary>
    /// Ordinal comparison makes case count: "Materials/MyBlur" and "materials/myblur" would be two
    /// entries, each loaded separately.
    /// </summary>
    private static readonly Dictionary<string, SceneObject> mDictBlueprint = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Material> mDictMaterial = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture> mDictTexture = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> mDictSprite = new(StringComparer.Ordinal);
    /// <summary>
    /// Atlas path first, sprite name second. LoadAtlas adds a table only once it is filled, so a
    /// present key means the atlas was read and had at least one sprite.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, Sprite>> mDictAtlas = new(StringComparer.Ordinal);

    /// <summary>
    /// Replacing the storage leaves the caches alone: paths already cached keep returning assets
    /// from the previous storage until they are unloaded.
    /// </summary>
    internal static IMyResourceStorage mStorage = MyResourceStorage.Stored;

    /// <summary>
    /// Unlike UnloadAll, this also puts the default storage back. Nothing here stops staged loads
    /// that are still waiting, and one of them can fill a cache again when it resumes.
    /// </summary>
    internal static void ResetState()
    {
        mDictBlueprint.Clear();
        mDictMaterial.Clear();
        mDictTexture.Clear();
        mDictSprite.Clear();
        mDictAtlas.Clear();
        mStorage = MyResourceStorage.Stored;
    }

    // Read-only views, for diagnostics and tests.
    public static IReadOnlyDictionary<string, SceneObject> DictBlueprint => mDictBlueprint;
    /// <summary>
    /// These are the live dictionaries, not snapshots, so their contents follow later loads and
    /// unloads.
    /// </summary>
    public static IReadOnlyDictionary<string, Material> DictMaterial => mDictMaterial;
    public static IReadOnlyDictionary<string, Texture> DictTexture => mDictTexture;
    public static IReadOnlyDictionary<string, Sprite> DictSprite => mDictSprite;
    /// <summary>
    /// The inner tables are the cached ones themselves; changing one changes what
    /// LoadSpriteFromAtlas finds.
    /// </summary>
    public static IReadOnlyDictionary<string, Dictionary<string, Sprite>> DictAtlas => mDictAtlas;

    #region Object templates

    /// <summary>
    /// With isCache false a cached template is still returned; the flag only decides whether a
    /// newly loaded one is stored. Callers that hit the same entry share one object, so a change to
    /// it is seen by all of them.
    /// </summary>
    public static SceneObject? LoadBlueprint(string path, bool isCache = true) => _Load(mDictBlueprint, path, isCache, nameof(LoadBlueprint));
    public static List<SceneObject?> LoadBlueprints(List<string> paths, bool isCache = true) => _LoadList(mDictBlueprint, paths, isCache, nameof(LoadBlueprint));
    /// <summary>
    /// The routine is passed as a factory, so it is created only when the cache has no entry.
    /// </summary>
    public static void LoadAsyncBlueprint(string path, Action<SceneObject?>? onLoadComplete, bool isCache = true) =>
        _LoadAsync(mDictBlueprint, path, onLoadComplete, isCache, () => _DoLoadAsyncBlueprint(path, onLoadComplete, isCache));
    /// <summary>
    /// Goes to the routine runner even when every path is cached, because the cache is checked
    /// inside the routine.
    /// </summary>
    public static void LoadAsyncBlueprints(List<string> paths, Action<List<SceneObject>>? onLoadComplete, bool isCache = true) =>
        MyRoutiner.Start(_DoLoadAsyncBlueprints(paths, onLoadComplete, isCache));
    /// <summary>
    /// Drops only the cache's references. Callers keep the templates they hold, and the next load
    /// goes to storage again.
    /// </summary>
    public static void UnloadBlueprints() => mDictBlueprint.Clear();

    /// <summary>
    /// Passes its own name on, so a failed staged load is logged under this routine and not under
    /// the public method.
    /// </summary>
    private static IEnumerator _DoLoadAsyncBlueprint(string path, Action<SceneObject?>? onLoadComplete, bool isCache) =>
        _DoLoadAsync(mDictBlueprint, path, onLoadComplete, isCache, nameof(_DoLoadAsyncBlueprint));
    private static IEnumerator _DoLoadAsyncBlueprints(List<string> paths, Action<List<SceneObject>>? onLoadComplete, bool isCache) =>
        _DoLoadAsyncList(mDictBlueprint, paths, onLoadComplete, isCache, nameof(_DoLoadAsyncBlueprints));

    #endregion

    #region Materials

    public static Material? LoadMaterial(string path, bool isCache = true) => _Load(mDictMaterial, path, isCache, nameof(LoadMaterial));
    public static List<Material?> LoadMaterials(List<string> paths, bool isCache = true) => _LoadList(mDictMaterial, paths, isCache, nameof(LoadMaterial));
    public static void LoadAsyncMaterial(string path, Action<Material?>? onLoadComplete, bool isCache = true) =>
        _LoadAsync(mDictMaterial, path, onLoadComplete, isCache, () => _DoLoadAsyncMaterial(path, onLoadComplete, isCache));
    public static void LoadAsyncMaterials(List<string> paths, Action<List<Material>>? onLoadComplete, bool isCache = true) =>
        MyRoutiner.Start(_DoLoadAsyncMaterials(paths, onLoadComplete, isCache));
    public static void UnloadMaterials() => mDictMaterial.Clear();

    private static IEnumerator _DoLoadAsyncMaterial(string path, Action<Material?>? onLoadComplete, bool isCache) =>
        _DoLoadAsync(mDictMaterial, path, onLoadComplete, isCache, nameof(_DoLoadAsyncMaterial));
    private static IEnumerator _DoLoadAsyncMaterials(List<string> paths, Action<List<Material>>? onLoadComplete, bool isCache) =>
        _DoLoadAsyncList(mDictMaterial, paths, onLoadComplete, isCache, nameof(_DoLoadAsyncMaterials));

    /// <summary>
    /// These four cache on first use and reload after UnloadMaterials. A missing material is looked
    /// up and logged again on every call.
    /// </summary>
    public static Material? GetMaterialAlphaMask() => LoadMaterial(MATERIAL_ALPHA_MASK);
    public static Material? GetMaterialDarkening() => LoadMaterial(MATERIAL_DARKENING);
    public static Material? GetMaterialGrayscale() => LoadMaterial(MATERIAL_GRAYSCALE);
    public static Material? GetMaterialBlur() => LoadMaterial(MATERIAL_BLUR);

    #endregion

    #region Textures

    /// <summary>
    /// Textures and sprites are cached apart, so one path can have an entry in both, each loaded as
    /// its own type.
    /// </summary>
    public static Texture? LoadTexture(string path, bool isCache = true) => _Load(mDictTexture, path, isCache, nameof(LoadTexture));
    public static List<Texture?> LoadTextures(List<string> paths, bool isCache = true) => _LoadList(mDictTexture, paths, isCache, nameof(LoadTexture));
    public static void LoadAsyncTexture(string path, Action<Texture?>? onLoadComplete, bool isCache = true) =>
        _LoadAsync(mDictTexture, path, onLoadComplete, isCache, () => _DoLoadAsyncTexture(path, onLoadComplete, isCache));
    public static void LoadAsyncTextures(List<string> paths, Action<List<Texture>>? onLoadComplete, bool isCache = true) =>
        MyRoutiner.Start(_DoLoadAsyncTextures(paths, onLoadComplete, isCache));
    public static void UnloadTextures() => mDictTexture.Clear();

    private static IEnumerator _DoLoadAsyncTexture(string path, Action<Texture?>? onLoadComplete, bool isCache) =>
        _DoLoadAsync(mDictTexture, path, onLoadComplete, isCache, nameof(_DoLoadAsyncTexture));
    private static IEnumerator _DoLoadAsyncTextures(List<string> paths, Action<List<Texture>>? onLoadComplete, bool isCache) =>
        _DoLoadAsyncList(mDictTexture, paths, onLoadComplete, isCache, nameof(_DoLoadAsyncTextures));

    #endregion

    #region Sprites

    /// <summary>
    /// Looks only at single sprites, never inside loaded atlases. UnloadAll and ResetState empty
    /// this cache.
    /// </summary>
    public static Sprite? LoadSprite(string path, bool isCache = true) => _Load(mDictSprite, path, isCache, nameof(LoadSprite));
    public static List<Sprite?> LoadSprites(List<string> paths, bool isCache = true) => _LoadList(mDictSprite, paths, isCache, nameof(LoadSprite));
    public static void LoadAsyncSprite(string path, Action<Sprite?>? onLoadComplete, bool isCache = true) =>
        _LoadAsync(mDictSprite, path, onLoadComplete, isCache, () => _DoLoadAsyncSprite(path, onLoadComplete, isCache));
    public static void LoadAsyncSprites(List<string> paths, Action<List<Sprite>>? onLoadComplete, bool isCache = true) =>
        MyRoutiner.Start(_DoLoadAsyncSprites(paths, onLoadComplete, isCache));

    private static IEnumerator _DoLoadAsyncSprite(string path, Action<Sprite?>? onLoadComplete, bool isCache) =>
        _DoLoadAsync(mDictSprite, path, onLoadComplete, isCache, nameof(_DoLoadAsyncSprite));
    private static IEnumerator _DoLoadAsyncSprites(List<string> paths, Action<List<Sprite>>? onLoadComplete, bool isCache) =>
        _DoLoadAsyncList(mDictSprite, paths, onLoadComplete, isCache, nameof(_DoLoadAsyncSprites));

    #endregion

    #region Atlases

    /// <summary>Loads every sprite of the atlas into the atlas cache, unless it is there already. Always caches.</summary>
    public static void LoadAtlas(string path)
    {
        if (path == null || mDictAtlas.ContainsKey(path)) return;
        var sprites = mStorage.LoadAllSprites(path);
        // An empty answer counts as a missing atlas and is not cached, so a later call tries
        // storage again.
        if (sprites.Length == 0)
        {
            _LogNotFound(nameof(LoadAtlas), "Could not find file", path);
            return;
        }
        var byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        // Assignment instead of Add lets sprites share a name without an exception; the last one
        // read is kept.
        foreach (var sprite in sprites) byName[sprite.Name] = sprite;
        mDictAtlas[path] = byName;
    }

    /// <summary>
    /// An atlas already cached is used whatever isCache says. Otherwise false reads the whole atlas
    /// for this one sprite and keeps nothing.
    /// </summary>
    public static Sprite? LoadSpriteFromAtlas(string atlasPath, string spriteName, bool isCache = true)
    {
        if (atlasPath == null) return null;
        if (!mDictAtlas.ContainsKey(atlasPath))
        {
            if (!isCache) return _LoadSpriteFromUncachedAtlas(atlasPath, spriteName);
            LoadAtlas(atlasPath);
            // LoadAtlas returns nothing, so the key's presence is the sign of success. It has
            // already logged a failure, hence the silent null.
            if (!mDictAtlas.ContainsKey(atlasPath)) return null;
        }
        // A null name would make the dictionary lookup throw; it is reported as a sprite not found
        // instead.
        if (spriteName != null && mDictAtlas[atlasPath].TryGetValue(spriteName, out var found)) return found;
        _LogNotFound(nameof(LoadSpriteFromAtlas), "Could not find sprite", spriteName);
        return null;
    }

    public static void UnloadAtlas(string path)
    {
        // Remove throws on a null key but ignores an unknown one, so only null needs the check.
        if (path != null) mDictAtlas.Remove(path);
    }

    public static void UnloadAllAtlases() => mDictAtlas.Clear();

    private static Sprite? _LoadSpriteFromUncachedAtlas(string atlasPath, string spriteName)
    {
        var sprites = mStorage.LoadAllSprites(atlasPath);
        if (sprites.Length == 0)
        {
            _LogNotFound(nameof(LoadSpriteFromAtlas), "Could not find atlas", atlasPath);
            return null;
        }
        // Searches in storage order and stops at the first sprite with the name.
        foreach (var sprite in sprites)
            if (sprite.Name == spriteName) return sprite;
        _LogNotFound(nameof(LoadSpriteFromAtlas), "Could not find sprite", spriteName);
        return null;
    }

    #endregion

    /// <summary>Clears every cache, in the order templates, materials, textures, sprites, atlases.</summary>
    public static void UnloadAll()
    {
        // The storage in use stays as it is; only the cached references go.
        mDictBlueprint.Clear();
        mDictMaterial.Clear();
        mDictTexture.Clear();
        mDictSprite.Clear();
        mDictAtlas.Clear();
    }

    #region The steps every kind shares

    private static T? _Load<T>(Dictionary<string, T> cache, string path, bool isCache, string caller) where T : class
    {
        if (path != null && cache.TryGetValue(path, out var cached)) return cached;
        // The cast turns an asset of another type into null, so it is logged as not found and
        // never reaches the cache.
        var asset = path == null ? null : mStorage.Load(typeof(T), path) as T;
        if (asset == null)
        {
            _LogNotFound(caller, "Could not find file", path);
            return null;
        }
        // The path cannot be null here, since a null path gives a null asset and has returned
        // above.
        if (isCache) cache[path!] = asset;
        return asset;
    }

    /// <summary>
    /// Result i belongs to paths[i], with null for a failure: if the second of three paths is
    /// missing, the list is first, null, third. A null list of paths gives an empty result.
    /// </summary>
    private static List<T?> _LoadList<T>(Dictionary<string, T> cache, List<string> paths, bool isCache, string caller) where T : class
    {
        var result = new List<T?>();
        if (paths == null) return result;
        foreach (var path in paths) result.Add(_Load(cache, path, isCache, caller));
        return result;
    }

    private static void _LoadAsync<T>(Dictionary<string, T> cache, string path, Action<T?>? onLoadComplete, bool isCache, Func<IEnumerator> routine) where T : class
    {
        if (path != null && cache.TryGetValue(path, out var cached))
        {
            // On a hit the callback runs before this method returns, so callers must have their
            // state ready before the call.
            onLoadComplete?.Invoke(cached);
            return;
        }
        MyRoutiner.Start(routine());
    }

    // The cache is not looked at again after the wait: two staged loads of one path both go to storage.
    private static IEnumerator _DoLoadAsync<T>(Dictionary<string, T> cache, string path, Action<T?>? onLoadComplete, bool isCache, string caller) where T : class
    {
        object? loaded = null;
        if (path != null)
        {
            // Storage gives back something to wait on and a function that reads the result; the
            // function is called only after the wait.
            var (operation, result) = mStorage.LoadAsync(typeof(T), path);
            yield return operation;
            loaded = result();
        }
        else yield return null;
        var asset = loaded as T;
        if (asset == null)
        {
            _LogNotFound(caller, "Could not find file", path);
            onLoadComplete?.Invoke(null);
            yield break;
        }
        // Stores whatever the cache holds by now: an entry added during the wait is replaced, and
        // one unloaded meanwhile comes back.
        if (isCache) cache[path!] = asset;
        onLoadComplete?.Invoke(asset);
    }

    // One uncached path at a time; paths not found are left out, so positions need not match the paths.
    private static IEnumerator _DoLoadAsyncList<T>(Dictionary<string, T> cache, List<string> paths, Action<List<T>>? onLoadComplete, bool isCache, string caller) where T : class
    {
        var result = new List<T>();
        foreach (var path in paths ?? [])
        {
            // Checked when the path's turn comes, so a path repeated in the list is found here the
            // second time if the first was cached. A hit adds no wait: with two of three paths
            // cached, the routine yields once.
            if (path != null && cache.TryGetValue(path, out var cached))
            {
                result.Add(cached);
                continue;
            }
            object? loaded = null;
            if (path != null)
            {
                var (operation, read) = mStorage.LoadAsync(typeof(T), path);
                yield return operation;
                loaded = read();
            }
            else yield return null;
            // The pattern fails for null and for another type alike, so neither enters the list.
            if (loaded is T asset)
            {
                if (isCache) cache[path!] = asset;
                result.Add(asset);
            }
            else _LogNotFound(caller, "Could not find file", path);
        }
        // Runs once, after the last path, with an empty list when nothing was found or paths was
        // null.
        onLoadComplete?.Invoke(result);
    }

    /// <summary>
    /// A null value prints as empty quotes, so a null path is logged as "".
    /// </summary>
    private static void _LogNotFound(string caller, string text, string? value) =>
        Log.Error("[" + nameof(MyResourceManager) + "] " + caller + "(): " + text + " \"" + value + "\".");

    #endregion
}
