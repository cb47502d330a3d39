using LatticeDash;
using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace Game.Tests;

/// <summary>
/// The whole game played without the pointer, through the booted game and injected keys or controller buttons
/// only: the focus ring's start on each screen's main button, moving it, pressing with it, the run's own keys,
/// the back key over an ad, and a controller plugged in mid-run.
/// </summary>
public sealed class ControlsFlowTests : IDisposable
{
    private const string RESULT = "CanvasOnTop/Popups/EndlessResultPopup/Container/";
    private const string DIALOG2 = "CanvasOnTop/Popups/Dialog2Buttons/Container/";

    public enum EDevice { Keyboard, Gamepad }

    private enum EMove { Press, Control, Left, Right, Down, Back }

    private readonly MainMenuGame _game = new();

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;
    private static MyViewManager Manager => MyViewManager.Instance;
    private static MyViewNavigator Navigator => MyViewNavigator.Current!;
    private GameController Controller => ((GameplayScene)Manager.GetScene(ESceneID.GameplayScene)!).Controller!;

    private void Do(EDevice device, EMove move)
    {
        if (device == EDevice.Keyboard)
        {
            Host.PressKey(move switch
            {
                EMove.Press => Key.Enter,
                EMove.Control => Key.Space,
                EMove.Left => Key.Left,
                EMove.Right => Key.Right,
                EMove.Down => Key.Down,
                _ => Key.Escape,
            });
        }
        else
        {
            Host.PressGamepadButton(move switch
            {
                EMove.Press or EMove.Control => GamepadButton.South,
                EMove.Left => GamepadButton.DPadLeft,
                EMove.Right => GamepadButton.DPadRight,
                EMove.Down => GamepadButton.DPadDown,
                _ => GamepadButton.East,
            });
        }
        Host.DeliverInput();
    }

    // The ring is drawn over the button the focus is on, and that is the button at the path.
    private void AssertFocusOn(string path)
    {
        // The navigator looks at the screens right after input: a view that came up in this frame is its next.
        Host.Step();
        var button = Host.Find(path).GetComponent<MyViewButton>();
        Assert.Same(button, Navigator.Focus);
        Assert.True(Navigator.IsRingShown, "the focus ring is not on the screen");
        Assert.Same(button!.SceneObject, Navigator.Ring!.Parent);
    }

    [Theory]
    [InlineData(EDevice.Keyboard)]
    [InlineData(EDevice.Gamepad)]
    public void APlayerGoesFromTheMenuThroughARunToItsResultAndBackWithoutThePointer(EDevice device)
    {
        if (device == EDevice.Gamepad)
        {
            Host.ConnectGamepad();
            Host.DeliverInput();
        }
        Host.Step();
        // The focus waits on Endless, unseen until a key or button is used; the first move only shows it.
        Assert.Same(Host.Find(MainMenuGame.MENU + "Mid/ButtonEndless").GetComponent<MyViewButton>(), Navigator.Focus);
        Assert.False(Navigator.IsRingShown);
        Do(device, EMove.Down);
        AssertFocusOn(MainMenuGame.MENU + "Mid/ButtonEndless");
        Do(device, EMove.Down);
        AssertFocusOn(MainMenuGame.MENU + "Mid/ButtonArcade");
        Host.PressKey(Key.Up);
        Host.DeliverInput();
        AssertFocusOn(MainMenuGame.MENU + "Mid/ButtonEndless");

        Do(device, EMove.Press);
        _game.StepUntilShown(ESceneID.GameplayScene);
        // The first endless run's exchange card: its one button has the focus, and the press that closes it
        // does not also start the run.
        _game.StepUntilPopup<GoldExchangePopup>();
        AssertFocusOn("CanvasOnTop/Popups/GoldExchangePopup/Container/ButtonNext");
        Do(device, EMove.Press);
        _game.StepUntilNoPopup();
        Assert.False(Controller.IsMcRunning);
        Assert.Null(Navigator.Focus);

        Do(device, EMove.Control);
        Assert.True(Controller.IsMcRunning);
        // Never turned, the spirit runs off the track; the second chance is offered on its main button.
        _game.StepUntilPopup<MyViewPopup2Buttons>();
        AssertFocusOn(DIALOG2 + "ButtonRight");
        Do(device, EMove.Left);
        AssertFocusOn(DIALOG2 + "ButtonLeft");
        Do(device, EMove.Press);

        // The result comes with an interstitial over it; the back key closes the ad once it may be closed.
        for (int i = 0; i < 300 && !AdNetwork.IsShowingFullScreenAd; i++) _game.Run(1.0 / 60);
        Assert.True(AdNetwork.IsShowingFullScreenAd, "no interstitial came");
        Assert.Null(Navigator.Focus);
        _game.Run(1.5);
        Do(device, EMove.Back);
        _game.Run(0.1);
        Assert.False(AdNetwork.IsShowingFullScreenAd);

        _game.StepUntilPopup<EndlessResultPopup>();
        Host.Step();
        Assert.Same(Host.Find(RESULT + "ButtonRetry").GetComponent<MyViewButton>(), Navigator.Focus);
        Do(device, EMove.Down);
        AssertFocusOn(RESULT + "ButtonRate");
        // Nothing lies below the lowest row: the focus stays.
        Do(device, EMove.Down);
        AssertFocusOn(RESULT + "ButtonRate");
        Do(device, EMove.Right);
        AssertFocusOn(RESULT + "ButtonMainMenu");
        Do(device, EMove.Press);
        _game.StepUntilShown(ESceneID.MainMenuScene);
        Host.Step();
        // Back on the menu the focus starts again on its main button.
        Assert.Same(Host.Find(MainMenuGame.MENU + "Mid/ButtonEndless").GetComponent<MyViewButton>(), Navigator.Focus);
    }

    [Fact]
    public void AControllerPluggedInMidRunPlaysAtOnceAndPullingItOutPausesTheRunWithNothingHeld()
    {
        DataManager.Instance.IsEndlessGoldExchangeShowed = true;
        DataManager.Instance.IsRunHintShowed = true;
        Host.PressKey(Key.Enter);
        Host.DeliverInput();
        _game.StepUntilShown(ESceneID.GameplayScene);
        Host.PressKey(Key.Space);
        Host.DeliverInput();
        Assert.True(Controller.IsMcRunning);

        // Before it is plugged in, its buttons are nothing.
        Host.PressGamepadButton(GamepadButton.Start);
        Host.DeliverInput();
        Assert.Null(Manager.CurrentPopup);

        Host.ConnectGamepad("Pad plugged in late");
        Host.HoldGamepadButton(GamepadButton.West, true);
        Host.DeliverInput();
        Assert.True(Input.GetGamepadButton(GamepadButton.West));
        Host.DisconnectGamepad();
        Host.DeliverInput();
        Assert.False(Input.GetGamepadButton(GamepadButton.West));
        var absence = _game.StepUntilPopup<PausePopup>();
        Assert.True(Controller.IsMcPaused);

        // Plugged in again: its south button resumes from the card's focused button.
        Host.ConnectGamepad();
        Host.DeliverInput();
        AssertFocusOn("CanvasOnTop/Popups/PausePopup/Container/ButtonResume");
        Host.PressGamepadButton(GamepadButton.South);
        Host.DeliverInput();
        _game.StepUntilNoPopup();
        Assert.False(Controller.IsMcPaused);
        Assert.Equal(EBaseState.Idle, absence.State);

        Host.PressGamepadButton(GamepadButton.Start);
        Host.DeliverInput();
        var pause = _game.StepUntilPopup<PausePopup>();
        Assert.True(Controller.IsMcPaused);
        // Start again resumes, as it paused.
        Host.PressGamepadButton(GamepadButton.Start);
        Host.DeliverInput();
        _game.StepUntilNoPopup();
        Assert.False(Controller.IsMcPaused);
        Assert.Equal(EBaseState.Idle, pause.State);
    }

    [Fact]
    public void AHeldDirectionStepsAgainTheStickStepsOncePerPushAndTheMouseHidesTheRing()
    {
        const string S = MainMenuGame.SETTINGS;
        Host.ConnectGamepad();
        Host.DeliverInput();
        Host.Click(MainMenuGame.MENU + "Bot/ButtonSetting");
        _game.StepUntilShown(ESceneID.SettingScene);
        Host.PressKey(Key.Tab);
        Host.DeliverInput();
        AssertFocusOn(S + "Mid/ButtonBGM");

        // Held: one step at once, another after a pause, then steadily.
        Host.HoldKey(Key.Down, true);
        Host.DeliverInput();
        AssertFocusOn(S + "Mid/ButtonSFX");
        Host.StepSeconds(0.3);
        AssertFocusOn(S + "Mid/ButtonSFX");
        Host.StepSeconds(0.3);
        AssertFocusOn(S + "Mid/ButtonLanguage");
        Host.HoldKey(Key.Down, false);
        Host.DeliverInput();
        Host.StepSeconds(1);
        AssertFocusOn(S + "Mid/ButtonLanguage");

        // The stick steps once per push: easing off part way is still the same push.
        Host.MoveGamepadStick(new System.Numerics.Vector2(0.1f, -0.8f));
        Host.DeliverInput();
        AssertFocusOn(S + "ControlsRow/ButtonControls");
        Host.MoveGamepadStick(new System.Numerics.Vector2(0f, -0.45f));
        Host.MoveGamepadStick(new System.Numerics.Vector2(0f, -0.9f));
        Host.DeliverInput();
        Host.StepSeconds(0.2);
        AssertFocusOn(S + "ControlsRow/ButtonControls");
        Host.MoveGamepadStick(System.Numerics.Vector2.Zero);
        Host.MoveGamepadStick(new System.Numerics.Vector2(0f, 0.9f));
        Host.DeliverInput();
        AssertFocusOn(S + "Mid/ButtonLanguage");

        // The mouse in use takes the ring away; the focus stays for the next key.
        Host.PointerMove(new System.Numerics.Vector2(100, 100));
        Host.DeliverInput();
        Host.Step();
        Assert.False(Navigator.IsRingShown);
        Assert.Same(Host.Find(S + "Mid/ButtonLanguage").GetComponent<MyViewButton>(), Navigator.Focus);
    }
}
