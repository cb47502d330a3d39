/*
 * Exercises MyAssetBundleManager against real zip files written to a temporary folder and served
 * through file URLs. A HeadlessHost with its data directory under that folder is built before a
 * test and disposed after it. Bundle makes the zip and returns its URL, and LoadAndWait starts a
 * load and steps the host until the callback reports. The tests then look at the manager's static
 * state, DictBundle and Get, to see which version and cache mode is held, what the unload calls
 * drop, and what a failed load leaves behind.
 */
using System.IO.Compression;
using LatticeDash.Platform;
using MyClasses;
using static MyClasses.MyAssetBundleManager;

namespace Framework.Tests;

public sealed class MyAssetBundleManagerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lattice-abm-").FullName;
    private readonly HeadlessHost _host;

    public MyAssetBundleManagerTests() =>
        _host = new HeadlessHost(options: new HostOptions { DataDirectory = Path.Combine(_root, "data") });

    public void Dispose()
    {
        // The host goes first because its data directory lies inside the folder deleted next.
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string Bundle(string name)
    {
        var file = Path.Combine(_root, name + ".zip");
        // The block closes the entry and then the archive before the URL is returned, so a loader
        // finds a finished zip.
        using (var archive = ZipFile.Open(file, ZipArchiveMode.Create))
        {
            using var s = archive.CreateEntry("Blueprints/View/Popups/" + name + ".json").Open();
            s.Write(System.Text.Encoding.UTF8.GetBytes($$"""{ "name": "{{name}}" }"""));
        }
        return new Uri(file).AbsoluteUri;
    }

    /// <summary>Loads and steps until the callback has run; returns what it was given.</summary>
    private AssetBundle? LoadAndWait(string url, int version, ECacheMode mode = ECacheMode.Cache)
    {
        // Kept apart from the result because a failed load also calls back, with null.
        var done = false;
        AssetBundle? result = null;
        Load(url, version, b => { done = true; result = b; }, mode);
        // A real-time limit makes a callback that does not come fail at the assertion below
        // instead of hanging the run.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done && DateTime.UtcNow < until)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.True(done);
        return result;
    }

    [Fact]
    public void ALoadedBundleIsHeldAndItsTemplatesLoad()
    {
        var url = Bundle("Shop");
        var bundle = LoadAndWait(url, 2);
        Assert.Equal("Shop", bundle!.LoadAsset<SceneObject>("Blueprints/View/Popups/Shop")!.Name);
        Assert.Same(bundle, Get(url, 2));
        // A held version 2 satisfies a request for version 1 but not one for version 3.
        Assert.Same(bundle, Get(url, 1));
        Assert.Null(Get(url, 3));
        Assert.Null(Get("file:///nothing.zip", 0));
        Assert.Equal((2, ECacheMode.Cache), (DictBundle[url].Version, DictBundle[url].CacheMode));
    }

    [Fact]
    public void AHeldBundleAnswersAtOnceForALowerOrEqualVersionAndLoadsAgainForAHigherOne()
    {
        var url = Bundle("Shop");
        var first = LoadAndWait(url, 2);
        AssetBundle? now = null;
        Load(url, 1, b => now = b);
        // No step lies between the load and this check, so the callback must have run inside Load
        // itself.
        Assert.Same(first, now);

        var higher = LoadAndWait(url, 3);
        Assert.NotSame(first, higher);
        Assert.Equal(3, DictBundle[url].Version);
    }

    [Fact]
    public void CacheModeNoneWithoutACallbackLeavesNothingHeldOrLoaded()
    {
        var url = Bundle("Shop");
        Load(url, 1, null, ECacheMode.None);
        var until = DateTime.UtcNow.AddSeconds(10);
        // With no callback to wait for, the loader's cache state is polled to learn that the
        // download is done.
        while (!AssetBundleLoader.IsCached(url, 1) && DateTime.UtcNow < until) { _host.Step(); Thread.Sleep(1); }
        _host.Step(3);
        Assert.Empty(DictBundle);
        Assert.DoesNotContain(AssetBundle.AllLoaded, b => b.Url == url);
        Assert.True(AssetBundleLoader.IsCached(url, 1));
    }

    [Fact]
    public void AskingAgainWithAnotherModeChangesTheHeldMode()
    {
        var url = Bundle("Shop");
        LoadAndWait(url, 1, ECacheMode.Cache);
        Load(url, 1, null, ECacheMode.UnremovableCache);
        UnloadAll(false);
        // Had the mode stayed Cache, UnloadAll(false) would have dropped the bundle and Get would
        // return null.
        Assert.NotNull(Get(url, 1));
    }

    [Fact]
    public void UnloadAllOfRemovableOnesLeavesExactlyTheUnremovableOnes()
    {
        var none = LoadAndWait(Bundle("A"), 1, ECacheMode.None);
        LoadAndWait(Bundle("B"), 1, ECacheMode.Cache);
        var kept = LoadAndWait(Bundle("C"), 1, ECacheMode.UnremovableCache);
        Assert.NotNull(none);
        // Three bundles were loaded, but the one with mode None was only handed to its callback.
        Assert.Equal(2, DictBundle.Count);
        UnloadAll(false);
        Assert.Same(kept, Assert.Single(DictBundle).Value.Bundle);
        UnloadAll(true);
        Assert.Empty(DictBundle);
        // UnloadAll(true) empties the table while this bundle still reports itself loaded, whereas
        // Unload on a single URL leaves its bundle unloaded.
        Assert.True(kept!.IsLoaded);
    }

    [Fact]
    public void UnloadForgetsAndUnloadsOneBundle()
    {
        var url = Bundle("Shop");
        var bundle = LoadAndWait(url, 1);
        Unload(url);
        Unload("never loaded");
        Assert.False(bundle!.IsLoaded);
        Assert.Null(Get(url, 1));
    }

    [Fact]
    public void AFailingUrlLogsOneErrorPerLoadAndCallsBackWithNull()
    {
        const string url = "file:///no/such/bundle.zip";
        Assert.Null(LoadAndWait(url, 4));
        Assert.Null(LoadAndWait(url, 4));
        var expected = "[MyAssetBundleManager] _DoLoadAssetBundle(): Could not load asset bundle url=\"file:///no/such/bundle.zip\" - version=\"4\"";
        // The exact list shows that the second request tried again and that nothing else was
        // logged as an error.
        Assert.Equal([expected, expected], Log.Errors);
        Assert.Empty(DictBundle);
    }
}
