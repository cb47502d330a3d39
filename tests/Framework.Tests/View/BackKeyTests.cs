/*
 * Boots a ViewWorld with its own popup list, moves on to the settings scene and presses Escape
 * through the host's input. The tests put popups or a full-screen ad on top, press the key, and
 * tell who took it from the popup states, the scene list and the number of recorded
 * SettingScene.BackKey entries. StubbornPopup supplies the case of a popup that does not react.
 * Its blueprint and factory are set up before the world boots, ahead of any request for it.
 */
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests.View;

/// <summary>Where Escape goes: the newest popup, else the current scene, and nothing behind a full-screen ad.</summary>
public sealed class BackKeyTests : IDisposable
{
    /// <summary>
    /// The ScriptName of RatingPopup must equal the name given to RegisterPopup, as that is what
    /// makes this ID produce a StubbornPopup.
    /// </summary>
    private const string POPUPS = """
        {"ListPopup": [
          {"ID": "PausePopup", "ScriptName": "MyViewPopup", "BlueprintName": "Plain"},
          {"ID": "Dialog1ButtonPopup", "ScriptName": "MyViewPopup1Button", "BlueprintName": "Dialog1Button"},
          {"ID": "RatingPopup", "ScriptName": "StubbornPopup", "BlueprintName": "Stubborn"}]}
        """;

    private readonly ViewWorld _world = new(popups: POPUPS);

    public BackKeyTests()
    {
        _world.Write("Blueprints/View/Popups/Stubborn.json", """{"name": "Stubborn", "rect": {"sizeDelta": [300, 200]}, "components": [{"type": "Image"}]}""");
        MyViewFactories.RegisterPopup("StubbornPopup", (id, bp, isFloat, isRepeatable) => new StubbornPopup(id, bp, isFloat, isRepeatable));
        _world.Boot();
        // Settings is opened on top of the main menu, so a back key that leaks through to the
        // scene has somewhere to go and can be noticed.
        Manager.ShowScene(ESceneID.SettingScene);
        _world.StepUntilShown(ESceneID.SettingScene);
    }

    public void Dispose() => _world.Dispose();

    private MyViewManager Manager => _world.Manager;

    /// <summary>
    /// The press takes effect through DeliverInput; the frames after it give a closing popup time
    /// to finish. With settle at 0 the caller sees the state straight after delivery.
    /// </summary>
    private void Escape(int settle = 20)
    {
        _world.Host.PressKey(Key.Escape);
        _world.Host.DeliverInput();
        _world.Host.Step(settle);
    }

    /// <summary>
    /// Counts over the whole test, not since the last press.
    /// </summary>
    private int SceneBackKeys => _world.Names.Count(n => n == "SettingScene.BackKey");

    [Fact]
    public void EscapeClosesTheNewestPopupFirstThenTheOlderOneThenGoesBack()
    {
        var pause = Manager.ShowPopup(EPopupID.PausePopup)!;
        _world.Host.Step(3);
        var dialog = Manager.ShowPopup(EPopupID.Dialog1ButtonPopup)!;
        _world.Host.Step(30);
        Assert.Same(dialog, Manager.CurrentPopup);

        Escape();
        // Only the newest popup has gone back to Idle; the older one is still running and becomes
        // current.
        Assert.Equal(EBaseState.Idle, dialog.State);
        Assert.Equal(EBaseState.Update, pause.State);
        Assert.Same(pause, Manager.CurrentPopup);

        Escape();
        Assert.Equal(EBaseState.Idle, pause.State);
        Assert.Equal(0, SceneBackKeys);
        Assert.Equal(ESceneID.SettingScene, Manager.CurrentScene!.ID);

        // No frames are stepped, so the scene must receive the key on delivery; the change of
        // scene is awaited separately below.
        Escape(settle: 0);
        Assert.Equal(1, SceneBackKeys);
        _world.StepUntilShown(ESceneID.MainMenuScene);
    }

    [Fact]
    public void APopupThatIgnoresTheBackKeyKeepsItFromThePopupsAndTheSceneBeneath()
    {
        var pause = Manager.ShowPopup(EPopupID.PausePopup)!;
        _world.Host.Step(3);
        var stubborn = Manager.ShowPopup(EPopupID.RatingPopup)!;
        _world.Host.Step(3);

        // Separate roots prove that the pause popup really lies beneath, rather than both sharing
        // one object.
        Assert.NotSame(pause.Root, stubborn.Root);
        Escape();
        Assert.Equal(EBaseState.Update, stubborn.State);
        Assert.Equal(EBaseState.Update, pause.State);
        Assert.Equal(0, SceneBackKeys);
        Assert.Equal(2, Manager.ListScene.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BehindAFullScreenAdEscapeReachesNoScreenAndAfterItTheScreensHaveItAgain(bool withPopup)
    {
        // Ad time moves only through Advance, so stepping 0.2 passes the 0.1 load delay. The close
        // delay of 0 lets the first Escape close the ad at once.
        var clock = new ManualAdScheduler();
        AdNetwork.Scheduler = clock;
        AdNetwork.Settings = new AdNetworkSettings { LoadDelaySeconds = 0.1, FillRate = 1, InterstitialCloseDelaySeconds = 0 };
        AdNetwork.Initialize("app");
        var ad = new AdInterstitial("unit");
        ad.LoadAd(new AdRequest());
        clock.Advance(0.2);
        // Opened before the ad is shown, so that the ad covers it.
        var popup = withPopup ? Manager.ShowPopup(EPopupID.PausePopup) : null;
        _world.Host.Step(3);
        ad.Show();
        _world.Host.Step();
        Assert.True(AdNetwork.IsShowingFullScreenAd);

        // This press closes the ad and nothing else, even though the ad is gone by the time the
        // frames after it run.
        Escape();
        Assert.False(AdNetwork.IsShowingFullScreenAd);
        Assert.Equal(0, SceneBackKeys);
        Assert.Equal(ESceneID.SettingScene, Manager.CurrentScene!.ID);
        Assert.Equal(2, Manager.ListScene.Count);
        if (popup != null) Assert.Equal(EBaseState.Update, popup.State);

        // With the ad gone, the next press reaches the popup if there is one, otherwise the scene.
        Escape();
        if (popup != null) Assert.Equal(EBaseState.Idle, popup.State);
        else Assert.Equal(1, SceneBackKeys);
    }
}

/// <summary>A popup that must be answered: the back key does nothing on it.</summary>
public sealed class StubbornPopup(EPopupID id, string blueprintName, bool isFloat, bool isRepeatable) : MyViewPopup(id, blueprintName, isFloat, isRepeatable)
{
    /// <summary>
    /// Leaves out the base call, so the popup stays open; the key still counts as taken and is not
    /// passed on.
    /// </summary>
    public override void OnViewBackKey() { }
}
