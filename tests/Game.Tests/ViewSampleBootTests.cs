/*
 * Boots the game headless on the sample's first scene and plays through it with clicks and keys
 * given by object path. Each test gets its own instance of the class, so its own host, which
 * Dispose closes. A test must wait until a scene reaches its Update state before clicking in it,
 * and the error log has to be empty at the end.
 */
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>The screen framework's sample as the game boots it: the booter starts the ads and the first
/// screen, and a player clicks through it by path.</summary>
public sealed class ViewSampleBootTests : IDisposable
{
    private readonly HeadlessHost _game = HeadlessHost.BootGame(firstScene: GameBoot.VIEW_SAMPLE_SCENE);

    public void Dispose() => _game.Dispose();

    private MyViewManager Manager => MyViewManager.Instance;

    /// <summary>
    /// HasInstance is asked first because the manager may not exist in the first steps after boot.
    /// A scene counts as shown only in Update, and after 300 the wait fails the test.
    /// </summary>
    private void StepUntilShown(ESceneID id) =>
        Assert.True(_game.StepUntil(() => MyViewManager.HasInstance && Manager.CurrentScene is { State: EBaseState.Update } s && s.ID == id, 300), $"{id} was never shown");

    [Fact]
    public void TheBooterShowsTheFirstSceneAndAClickOnNextEntersTheSecond()
    {
        StepUntilShown(ESceneID.MainMenuScene);
        Assert.True(MyViewBooter.IsBooted);
        Assert.NotNull(AdvertisingManager.rewardBasedVideo);

        _game.Click("Canvas/SampleScene1/Buttons/ButtonNext");
        StepUntilShown(ESceneID.SettingScene);
        Assert.True(_game.Find("Canvas/SampleScene2").ActiveSelf);
        // The scene left behind stays in the tree, switched off, so its path still finds it.
        Assert.False(_game.Find("Canvas/SampleScene1").ActiveSelf);
        Assert.Equal("SampleScene2", _game.Find("CanvasOnTop/HUD/SampleHUD/Bar/TextScene").GetComponent<Text>()!.Value);

        _game.Click("Canvas/SampleScene2/ButtonBack");
        StepUntilShown(ESceneID.MainMenuScene);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void TheDialogsYesButtonFoundByPathSwitchesScenesAndEnterPressesIt()
    {
        StepUntilShown(ESceneID.MainMenuScene);
        _game.Click("Canvas/SampleScene1/Buttons/ButtonDialog");
        _game.Step(30);
        Assert.IsType<MyViewPopup2Buttons>(Manager.CurrentPopup);
        Assert.Equal("NEXT SCREEN?", _game.Find("CanvasOnTop/Popups/Dialog2Buttons/Container/Title").GetComponent<Text>()!.Value);
        _game.Click("CanvasOnTop/Popups/Dialog2Buttons/Container/ButtonRight");
        StepUntilShown(ESceneID.SettingScene);
        Assert.Null(Manager.CurrentPopup);

        _game.Click("Canvas/SampleScene2/Buttons/ButtonDialog1");
        _game.Step(30);
        // The reference is kept because CurrentPopup is null once Enter has closed the dialog, and
        // its final Idle state is checked after that.
        var dialog = Assert.IsType<MyViewPopup1Button>(Manager.CurrentPopup);
        _game.PressKey(Key.Enter);
        _game.DeliverInput();
        _game.Step(30);
        Assert.Equal(EBaseState.Idle, dialog.State);
        Assert.Null(Manager.CurrentPopup);
        Assert.Empty(Log.Errors);
    }
}
