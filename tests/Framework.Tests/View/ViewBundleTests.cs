/*
 * Checks that popups and scenes can take their templates from a zip given by a file address, and
 * what is left when that zip is missing. The constructor boots the default world first, so each
 * test assigns its bundle to a running manager, before the screen is shown. Loading spans several
 * frames, so the tests step the host until the screen reaches the expected state.
 */
using System.IO.Compression;
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests.View;

/// <summary>Screens whose templates come from an asset bundle (a local file, as the bundle manager takes it).</summary>
public sealed class ViewBundleTests : IDisposable
{
    private readonly ViewWorld _world = new();
    private readonly string _bundles = Directory.CreateTempSubdirectory("lattice-view-bundle-").FullName;

    public ViewBundleTests() => _world.Boot();

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_bundles, recursive: true);
    }

    /// <summary>
    /// Can be called once per test: the file name is fixed, and opening an archive to create it
    /// fails if the file exists. The inner block closes the archive, which completes the zip,
    /// before the address is returned.
    /// </summary>
    private string Bundle(params (string Path, string Json)[] entries)
    {
        var file = Path.Combine(_bundles, "view.zip");
        using (var archive = ZipFile.Open(file, ZipArchiveMode.Create))
        {
            foreach (var (path, json) in entries)
            {
                // Closed at the end of each round, because an archive being created allows only
                // one open entry at a time.
                using var s = archive.CreateEntry(path + ".json").Open();
                s.Write(System.Text.Encoding.UTF8.GetBytes(json));
            }
        }
        return new Uri(file).AbsoluteUri;
    }

    [Fact]
    public void APopupWaitsForItsBundleAndTakesItsTemplateFromIt()
    {
        var url = Bundle(("Blueprints/View/Popups/Plain", """{"name": "Shop", "rect": {"sizeDelta": [400, 300]}, "components": [{"type": "Image"}]}"""));
        _world.Manager.SetAssetBundleForPopup(EPopupID.PausePopup, url, 3);
        var popup = _world.Manager.ShowPopup(EPopupID.PausePopup)!;
        Assert.Equal(EBaseState.LoadAssetBundle, popup.State);
        // The short sleep gives the loading real time, as headless frames pass much faster than
        // shown ones.
        Assert.True(_world.Host.StepUntil(() => { Thread.Sleep(1); return popup.State == EBaseState.Update; }, 2000));
        // A template from a bundle keeps the name the bundle gave it.
        Assert.Equal("Shop", popup.Root!.Name);
        Assert.Same(_world.Manager.CanvasOnTopPopup, popup.Root.Parent);
        Assert.NotNull(popup.Bundle);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ABundleThatCannotBeHadIsReportedAndThePopupIsDropped()
    {
        _world.Manager.SetAssetBundleForPopup(EPopupID.PausePopup, new Uri(Path.Combine(_bundles, "missing.zip")).AbsoluteUri, 1);
        // The popup object is returned before the failure is known, so its state has to be
        // followed until it falls to Idle.
        var popup = _world.Manager.ShowPopup(EPopupID.PausePopup)!;
        Assert.True(_world.Host.StepUntil(() => { Thread.Sleep(1); return popup.State == EBaseState.Idle; }, 2000));
        Assert.Contains("[MyViewPopup] OnViewInit(): Asset bundle null.", Log.Errors);
        Assert.Null(_world.Manager.CurrentPopup);
        // The list may keep an empty place, so its entries are checked for null instead of its
        // length.
        Assert.All(_world.Manager.ListPopup, p => Assert.Null(p));
    }

    [Fact]
    public void ASceneFromABundleIsShownOnceTheBundleHasLoaded()
    {
        var url = Bundle(("Blueprints/View/Scenes/SampleScene2", """{"name": "FromBundle", "rect": {}, "components": [{"type": "Text", "fields": {"value": "from the bundle"}}]}"""));
        var scene = _world.Manager.GetScene(ESceneID.CampaignSelectionScene)!;
        _world.Manager.SetAssetBundleForScene(ESceneID.CampaignSelectionScene, url, 1);
        Assert.True(scene.IsUseAssetBundle);
        _world.Manager.ShowScene(ESceneID.CampaignSelectionScene);
        Assert.True(_world.Host.StepUntil(() => { Thread.Sleep(1); return _world.Manager.CurrentScene is { ID: ESceneID.CampaignSelectionScene, State: EBaseState.Update }; }, 2000));
        // A scene's root is named after its blueprint, not "FromBundle" as in the zip, unlike the
        // popup above.
        Assert.Equal("SampleScene2", scene.Root!.Name);
        Assert.Equal("from the bundle", scene.Root.GetComponent<Text>()!.Value);
        Assert.Same(_world.Manager.Canvas, scene.Root.Parent);
    }
}
