/*
 * Checks how MyViewManager switches scenes: the order and timing of exit, fade-out, init, enter
 * and fade-in, the stack in ListScene, and the effect on the HUD, popups and toast. Each test
 * boots a ViewWorld, which shows the main menu, then asks for scenes and steps the host. ShowScene
 * changes the stack within the call, while the switch itself takes frames. ViewWorld logs calls by
 * name, such as "SettingScene.Enter", with their frame, so tests can compare both order and
 * distance in time.
 */
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests.View;

public sealed class SceneSwitchTests : IDisposable
{
    private readonly ViewWorld _world = new();

    public void Dispose() => _world.Dispose();

    private MyViewManager Manager => _world.Manager;
    private Image FadingImage => Manager.CurrentSceneFading!.Root!.GetComponent<Image>()!;

    [Fact]
    public void TheBooterLoadsTheWorldInOrderAndShowsTheDefaultSceneAfterTheCanvasesExist()
    {
        _world.Boot();
        Assert.Equal(EWorldSceneState.Update, Manager.CurrentWorldScene!.State);
        Assert.Equal(ESceneID.MainMenuScene, Manager.CurrentScene!.ID);
        Assert.Equal("ViewSample", WorldScenes.ActiveSceneName);
        Assert.NotNull(Manager.Canvas);
        // Sibling order is drawing order, so popups cover the HUD, float popups cover those, and
        // the loading indicator covers all three. Only the first four are compared, as other
        // overlays such as the toast share this canvas.
        Assert.Equal(new[] { "HUD", "Popups", "FloatPopups", "LoadingIndicator" }, Manager.CanvasOnTop!.Children.Select(c => c.Name).Take(4));
        Assert.NotNull(Manager.CurrentSceneFading);
        Assert.NotNull(Manager.CurrentPopupOverlay);
        Assert.Equal("UICamera", Manager.Camera!.SceneObject.Name);
        // Marked for advance initialisation, the first scene was initialised while the world loaded, so its
        // scene step went from Init to its preparation and Enter.
        Assert.Equal(new[] { "MainMenuScene.Init", "MainMenuScene.Prepare", "MainMenuScene.Enter", "HUD.Enter", "MainMenuScene.Update" }, _world.Names.Where(n => !n.EndsWith("Destroy", StringComparison.Ordinal)));
        Assert.True(MyViewBooter.IsBooted);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ASwitchFadesOutInitialisesEntersFadesInAndThenUpdates()
    {
        _world.Boot();
        var first = Manager.CurrentScene!;
        var calls = new List<string>();
        // Each callback records the frame it ran in, to be matched against the logged frames of
        // the scene's own calls.
        Manager.ShowScene(ESceneID.SettingScene, onPreEnterCallback: () => calls.Add("pre" + Time.FrameCount),
            onPostEnterCallback: () => calls.Add("post" + Time.FrameCount), onPostVisibleCallback: () => calls.Add("visible" + Time.FrameCount));

        _world.Host.Step();
        // One step after the request the old scene is already Invisible in state, yet its root
        // stays active under the fade until the screen is covered.
        Assert.Equal(EBaseState.Invisible, first.State);
        _world.Host.Step(10);
        Assert.True(FadingImage.Enabled);
        // Roughly 10 of the 30 fade-out frames have passed, which puts the alpha near 0.33.
        Assert.InRange(FadingImage.Color.A, 0.2f, 0.6f);
        Assert.True(first.Root!.ActiveSelf);

        _world.StepUntilShown(ESceneID.SettingScene);
        var exit = _world.FrameOf("MainMenuScene.Exit");
        var init = _world.FrameOf("SettingScene.Init");
        var enter = _world.FrameOf("SettingScene.Enter");
        var update = _world.FrameOf("SettingScene.Update");
        // Half a second of fade-out at 60 frames a second, the init in a frame of its own, half a second of fade-in.
        Assert.InRange(init - exit, 30, 32);
        Assert.Equal(init + 1, enter);
        Assert.InRange(update - enter, 30, 32);
        // The first two callbacks fall in the frame of Enter, and the third about 30 frames later,
        // in the frame of the first Update.
        Assert.Equal(new[] { "pre" + enter, "post" + enter, "visible" + update }, calls);
        // The old scene is only switched off, not discarded: the same object is now PreviousScene.
        Assert.False(first.Root!.ActiveSelf);
        Assert.False(FadingImage.Enabled);
        Assert.Same(first, Manager.PreviousScene);
    }

    [Fact]
    public void ZeroFadesSwitchWithoutColourAndTheSceneUpdatesOnceItIsVisible()
    {
        _world.Boot();
        Manager.ShowScene(ESceneID.GameplayScene);
        _world.StepUntilShown(ESceneID.GameplayScene);
        // Entering ends the frame; with nothing to fade in, the next step is visible and updates at once.
        Assert.Equal(_world.FrameOf("GameplayScene.Enter") + 1, _world.FrameOf("GameplayScene.Update"));

        Manager.ShowScene(ESceneID.CampaignSelectionScene);
        var coloured = false;
        // Stepping one frame at a time and gathering with |= catches even a single coloured frame,
        // which a check at the end would miss.
        while (Manager.CurrentScene is not { ID: ESceneID.CampaignSelectionScene, State: EBaseState.Update })
        {
            _world.Host.Step();
            coloured |= FadingImage.Enabled;
        }
        Assert.False(coloured);
        // With both fades at zero the switch takes a few frames, against about 60 for one with two
        // half-second fades.
        Assert.InRange(_world.FrameOf("CampaignSelectionScene.Update") - _world.FrameOf("GameplayScene.Exit"), 1, 4);
    }

    [Fact]
    public void BackWalksTheStackAndShowingAnEarlierSceneCutsItBack()
    {
        _world.Boot();
        // With a single scene on the stack there is nothing to go back to, so the call returns
        // false.
        Assert.False(Manager.Back());
        Manager.ShowScene(ESceneID.SettingScene);
        _world.StepUntilShown(ESceneID.SettingScene);
        Assert.Equal(2, Manager.ListScene.Count);

        Assert.True(Manager.Back());
        _world.StepUntilShown(ESceneID.MainMenuScene);
        Assert.Equal(new[] { ESceneID.MainMenuScene }, Manager.ListScene.Select(s => s.ID));

        // No step runs between these requests, so the stack must change inside ShowScene. It grows
        // to main menu, setting, gameplay; asking for the setting scene again cuts off what lies
        // above it and leaves two entries.
        Manager.ShowScene(ESceneID.SettingScene);
        Manager.ShowScene(ESceneID.GameplayScene);
        Manager.ShowScene(ESceneID.SettingScene);
        Assert.Equal(new[] { ESceneID.MainMenuScene, ESceneID.SettingScene }, Manager.ListScene.Select(s => s.ID));
    }

    [Fact]
    public void TheBackKeyGoesBackFromASceneOnlyWhileNoPopupIsOpen()
    {
        _world.Boot();
        Manager.ShowScene(ESceneID.SettingScene);
        _world.StepUntilShown(ESceneID.SettingScene);
        Manager.ShowPopup(EPopupID.PausePopup);
        _world.Host.Step(2);
        // This first Escape is used up by the popup, so the scene logs no BackKey and stays
        // current.
        _world.Host.PressKey(Key.Escape);
        _world.Host.DeliverInput();
        _world.Host.Step(2);
        Assert.DoesNotContain("SettingScene.BackKey", _world.Names);
        Assert.Null(Manager.CurrentPopup);
        Assert.Equal(ESceneID.SettingScene, Manager.CurrentScene!.ID);

        _world.Host.PressKey(Key.Escape);
        _world.Host.DeliverInput();
        // The second Escape reaches the scene during input delivery, before any further step.
        Assert.Contains("SettingScene.BackKey", _world.Names);
        _world.StepUntilShown(ESceneID.MainMenuScene);
    }

    [Fact]
    public void ShowingTheSceneThatIsShownChangesNothingAndKeepsTheCallbacksForTheNextEntry()
    {
        _world.Boot();
        var called = 0;
        Manager.ShowScene(ESceneID.MainMenuScene, onPostEnterCallback: () => called++);
        // Forty frames are more than a 30-frame fade-out needs, so a switch started by mistake
        // would show up as a second Enter.
        _world.Host.Step(40);
        Assert.Equal(1, _world.Names.Count(n => n == "MainMenuScene.Enter"));
        Assert.Equal(0, called);
        Assert.False(Manager.CurrentSceneFading!.IsFading);

        Manager.ShowScene(ESceneID.SettingScene);
        _world.StepUntilShown(ESceneID.SettingScene);
        // This switch passed no callback, and the one given earlier does not run on the setting
        // scene's entry either.
        Assert.Equal(0, called);
    }

    [Fact]
    public void ASecondRequestDuringTheFadeOutReplacesTheTargetWhichStaysOnTheStack()
    {
        _world.Boot();
        Manager.ShowScene(ESceneID.SettingScene);
        // Five frames are well inside the 30-frame fade-out, so the setting scene has not been
        // initialised or entered yet.
        _world.Host.Step(5);
        Manager.ShowScene(ESceneID.GameplayScene);
        _world.StepUntilShown(ESceneID.GameplayScene);
        Assert.DoesNotContain("SettingScene.Enter", _world.Names);
        // The stack records what was asked for, not what was entered, so the skipped setting scene
        // keeps its place between the other two.
        Assert.Equal(new[] { ESceneID.MainMenuScene, ESceneID.SettingScene, ESceneID.GameplayScene }, Manager.ListScene.Select(s => s.ID));
    }

    [Fact]
    public void ASceneAskedForAgainDuringItsFadeOutIsEnteredAfresh()
    {
        _world.Boot();
        Manager.ShowScene(ESceneID.SettingScene);
        _world.Host.Step(5);
        Manager.ShowScene(ESceneID.MainMenuScene);
        // Ninety frames cover the rest of the fade-out, the entry and a fade-in of 30 frames, with
        // some to spare.
        _world.Host.Step(90);
        Assert.Equal(ESceneID.MainMenuScene, Manager.CurrentScene!.ID);
        Assert.Equal(EBaseState.Update, Manager.CurrentScene.State);
        Assert.True(Manager.CurrentScene.Root!.ActiveSelf);
        // One Enter comes from booting and one from the return. A scene that has begun to leave
        // counts as a new target, unlike a request for a scene that is fully shown.
        Assert.Equal(2, _world.Names.Count(n => n == "MainMenuScene.Enter"));
        Assert.DoesNotContain("SettingScene.Enter", _world.Names);
    }

    [Fact]
    public void ASceneThatHidesTheHudHidesItAtItsEntryAndTheNextOneShowsItAgain()
    {
        _world.Boot();
        var hud = Manager.CurrentWorldScene!.HUD!;
        Assert.True(hud.Root!.ActiveSelf);
        Manager.ShowScene(ESceneID.SettingScene);
        _world.StepUntilShown(ESceneID.SettingScene);
        Assert.False(hud.Root!.ActiveSelf);
        // A hidden HUD is not told of the switch; its Switch call comes with the next scene that
        // shows it.
        Assert.DoesNotContain("HUD.Switch.SettingScene", _world.Names);

        Manager.ShowScene(ESceneID.GameplayScene);
        _world.StepUntilShown(ESceneID.GameplayScene);
        Assert.True(hud.Root!.ActiveSelf);
        Assert.Contains("HUD.Switch.GameplayScene", _world.Names);
    }

    [Fact]
    public void TheDefaultRequestHidesTheToastOnceTheOldSceneHasFadedOut()
    {
        _world.Boot();
        Manager.ShowToast("hello", EToastDuration.Long);
        _world.Host.Step();
        Manager.ShowScene(ESceneID.SettingScene);
        // Ten steps into the fade-out the toast must still be there, so the request alone does not
        // hide it; it goes later in the switch.
        _world.Host.Step(10);
        Assert.True(Manager.CurrentToast!.IsShowing);
        _world.StepUntilShown(ESceneID.SettingScene);
        Assert.False(Manager.CurrentToast!.IsShowing);
    }

    [Fact]
    public void BackDoesNothingWhileALoadingIndicatorShows()
    {
        _world.Boot();
        Manager.ShowScene(ESceneID.SettingScene);
        _world.StepUntilShown(ESceneID.SettingScene);
        Manager.ShowLoadingIndicator();
        // No step has run since the indicator was requested, so it must block Back() at once. The
        // two stack entries remain.
        Assert.False(Manager.Back());
        Assert.Equal(2, Manager.ListScene.Count);
    }
}
