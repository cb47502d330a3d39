using System.Collections;
using System.Globalization;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// Loads asset bundles by URL and version through the platform's loader and disk cache, and holds the loaded
/// ones in memory by URL according to their cache mode, so screens and overlays can take templates from them.
/// </summary>
public static class MyAssetBundleManager
{
    public enum ECacheMode
    {
        /// <summary>Not held; with no one to hand it to, unloaded right after loading (the disk copy stays).</summary>
        None = 0,
        /// <summary>Held until <see cref="UnloadAll"/>(false) or <see cref="Unload"/> of its URL.</summary>
        Cache = 1,
        /// <summary>Held until <see cref="UnloadAll"/>(true) or <see cref="Unload"/> of its URL.</summary>
        UnremovableCache = 2,
    }

    public sealed record MyAssetBundle(AssetBundle Bundle, int Version, ECacheMode CacheMode)
    {
        public ECacheMode CacheMode { get; set; } = CacheMode;
    }

    private static readonly Dictionary<string, MyAssetBundle> mDictBundle = new(StringComparer.Ordinal);

    /// <summary>The held bundles by URL, for diagnostics and tests.</summary>
    public static IReadOnlyDictionary<string, MyAssetBundle> DictBundle => mDictBundle;

    /// <summary>The held bundle of the URL when its version is at least <paramref name="version"/> and it is still
    /// loaded; null otherwise. Never loads.</summary>
    public static AssetBundle? Get(string url, int version) => _GetHeld(url, version)?.Bundle;

    public static void Load(string url, int version, Action<AssetBundle?>? onLoadComplete, ECacheMode cacheMode = ECacheMode.Cache)
    {
        var held = _GetHeld(url, version);
        if (held != null)
        {
            held.CacheMode = cacheMode;
            onLoadComplete?.Invoke(held.Bundle);
            return;
        }
        MyRoutiner.Start(_DoLoadAssetBundle(url, version, onLoadComplete, cacheMode));
    }

    public static void Unload(string url)
    {
        if (url == null || !mDictBundle.Remove(url, out var held)) return;
        held.Bundle.Unload();
    }

    /// <summary>Forgets held bundles (all of them, or all but the unremovable ones) without unloading them.</summary>
    public static void UnloadAll(bool isIncludeUnremovableCache = false)
    {
        if (isIncludeUnremovableCache)
        {
            mDictBundle.Clear();
            return;
        }
        foreach (var (url, held) in mDictBundle.ToArray())
            if (held.CacheMode != ECacheMode.UnremovableCache) mDictBundle.Remove(url);
    }

    private static MyAssetBundle? _GetHeld(string url, int version) =>
        url != null && mDictBundle.TryGetValue(url, out var held) && held.Version >= version && held.Bundle.IsLoaded ? held : null;

    private static IEnumerator _DoLoadAssetBundle(string url, int version, Action<AssetBundle?>? onLoadComplete, ECacheMode cacheMode)
    {
        var request = AssetBundleLoader.LoadAsync(url, version);
        try
        {
            yield return request;
            var bundle = request.Bundle;
            if (bundle == null)
            {
                Log.Error("[" + nameof(MyAssetBundleManager) + "] " + nameof(_DoLoadAssetBundle) + "(): Could not load asset bundle url=\"" + url +
                          "\" - version=\"" + version.ToString(CultureInfo.InvariantCulture) + "\"");
            }
            else if (cacheMode != ECacheMode.None)
            {
                mDictBundle[url] = new MyAssetBundle(bundle, version, cacheMode);
            }
            if (onLoadComplete != null) onLoadComplete(bundle);
            else if (cacheMode == ECacheMode.None) bundle?.Unload();
        }
        finally
        {
            request.Dispose();
        }
    }
}
