/*
 * Drives the real controls card in a booted game, from the main menu through the settings screen,
 * almost wholly by key presses. OpenCard leaves the focus on the key button of the Control row,
 * and the tests move on from there. A press on a binding button starts a capture, shown by the
 * card's Capturing, and the next suitable key or button ends it. Games in one test share a data
 * folder, so a later game reads what an earlier one stored.
 */
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace Game.Tests;

/// <summary>The settings' controls card driven by the keyboard alone: binding keys, cancelling, resetting, and
/// the bindings kept with the progress across a restart.</summary>
public sealed class ControlsRemapTests : IDisposable
{
    private const string CARD = "CanvasOnTop/Popups/ControlsPopup/Container/";

    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own folder and bindings
    /// cannot leak between tests through it.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("lattice-dash-controls-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using blocks have already disposed every
    /// game that worked in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static MyViewNavigator Navigator => MyViewNavigator.Current!;

    /// <summary>
    /// The step after the input lets the navigator and the card catch up, so callers can check
    /// focus and text straight away.
    /// </summary>
    private static void Press(MainMenuGame game, Key key)
    {
        game.Host.PressKey(key);
        game.Host.DeliverInput();
        game.Host.Step();
    }

    // Moves the focus with one key until it reaches the button at the path, as a player would look and press.
    private static void FocusWith(MainMenuGame game, Key key, string path)
    {
        var target = game.Host.Find(path).GetComponent<MyViewButton>();
        // Twelve presses is the limit: a button that cannot be reached fails the assertion below
        // instead of looping forever. No key is pressed if the focus is already there.
        for (int i = 0; i < 12 && Navigator.Focus != target; i++) Press(game, key);
        Assert.Same(target, Navigator.Focus);
    }

    /// <summary>
    /// Expects the main menu in front. Tab finds the settings button and Down the controls button,
    /// and the last assertion fixes the starting focus the callers count their moves from.
    /// </summary>
    private static ControlsPopup OpenCard(MainMenuGame game)
    {
        game.Host.Step();
        FocusWith(game, Key.Tab, MainMenuGame.MENU + "Bot/ButtonSetting");
        Press(game, Key.Enter);
        game.StepUntilShown(ESceneID.SettingScene);
        game.Host.Step();
        FocusWith(game, Key.Down, MainMenuGame.SETTINGS + "ControlsRow/ButtonControls");
        Press(game, Key.Enter);
        var card = game.StepUntilPopup<ControlsPopup>();
        game.Host.Step();
        Assert.Same(game.Host.Find(CARD + "ButtonKeyControl").GetComponent<MyViewButton>(), Navigator.Focus);
        return card;
    }

    [Fact]
    public void KeysBoundOnTheControlsCardAreKeptAcrossARestartAndPlayTheRun()
    {
        // Each game sits in its own using block so that it is shut down before the next one boots
        // on the same folder, which is what makes this a restart.
        using (var game = new MainMenuGame(_data))
        {
            var card = OpenCard(game);
            Press(game, Key.Enter);
            Assert.Equal(EControlAction.Control, card.Capturing);
            Assert.Equal("Press a key", game.TextAt(CARD + "ButtonKeyControl/Text"));
            // Waiting for a key, the arrows and Enter are keys to bind, not moves of the focus.
            Press(game, Key.K);
            Assert.Null(card.Capturing);
            Assert.Equal("K", game.TextAt(CARD + "ButtonKeyControl/Text"));

            // No capture is running now, so this Down moves the focus to the Boost row. The Down
            // pressed after Enter is captured instead and becomes Boost's key.
            Press(game, Key.Down);
            Press(game, Key.Enter);
            Assert.Equal(EControlAction.Boost, card.Capturing);
            Press(game, Key.Down);
            Assert.Equal("Down", game.TextAt(CARD + "ButtonKeyBoost/Text"));

            // The back key cancels a wait and leaves the card up; the next one closes it.
            Press(game, Key.Down);
            // Down has just moved the focus to the Pause row although it is now bound to Boost:
            // run bindings do not take the arrows away from menu navigation.
            Press(game, Key.Enter);
            Assert.Equal(EControlAction.Pause, card.Capturing);
            Press(game, Key.Escape);
            Assert.Null(card.Capturing);
            Assert.Same(card, MyViewManager.Instance.CurrentPopup);
            // P is the key Pause had before the wait, so cancelling left the binding as it was.
            Assert.Equal("P", game.TextAt(CARD + "ButtonKeyPause/Text"));
            Press(game, Key.Escape);
            game.StepUntilNoPopup();
        }

        using (var game = new MainMenuGame(_data))
        {
            Assert.Equal((Key.K, Key.Down), (ControlBindings.GetKey(EControlAction.Control), ControlBindings.GetKey(EControlAction.Boost)));
            // With both flags set, neither the exchange card nor the run hint comes up to take the
            // key presses meant for the run.
            DataManager.Instance.IsEndlessGoldExchangeShowed = true;
            DataManager.Instance.IsRunHintShowed = true;
            game.Host.Step();
            // Enter presses the Endless button, where the menu's focus starts.
            Press(game, Key.Enter);
            game.StepUntilShown(ESceneID.GameplayScene);
            var controller = ((GameplayScene)MyViewManager.Instance.GetScene(ESceneID.GameplayScene)!).Controller!;
            // Space no longer starts a run; the key the player chose does.
            Press(game, Key.Space);
            Assert.False(controller.IsMcRunning);
            Press(game, Key.K);
            Assert.True(controller.IsMcRunning);
            // Pause was never rebound, so its default P must still work beside the changed keys.
            Press(game, Key.P);
            Assert.True(controller.IsMcPaused);
        }

        using (var game = new MainMenuGame(_data))
        {
            // This third start still holds K and Down from the first game, so the reset has real
            // changes to undo.
            OpenCard(game);
            FocusWith(game, Key.Down, CARD + "ButtonReset");
            Press(game, Key.Enter);
            Assert.True(ControlBindings.IsDefault());
            Assert.Equal("Space", game.TextAt(CARD + "ButtonKeyControl/Text"));
        }
    }

    [Fact]
    public void AControllerButtonIsBoundOnlyFromTheController()
    {
        using var game = new MainMenuGame(_data);
        game.Host.ConnectGamepad();
        var card = OpenCard(game);
        // Right goes from the keyboard column to the controller column of the same row, so the
        // capture that follows is for Control's button.
        Press(game, Key.Right);
        Assert.Same(game.Host.Find(CARD + "ButtonPadControl").GetComponent<MyViewButton>(), Navigator.Focus);
        Press(game, Key.Enter);
        Assert.Equal("Press a button", game.TextAt(CARD + "ButtonPadControl/Text"));
        // A key is no controller button; the controller's east button is its back key and cancels.
        Press(game, Key.X);
        Assert.Equal(EControlAction.Control, card.Capturing);
        // The right trigger belongs to no action by default, so it is bound without a swap.
        // Delivering the input is enough to end the capture, with no step in between.
        game.Host.PressGamepadButton(GamepadButton.RightTrigger);
        game.Host.DeliverInput();
        Assert.Null(card.Capturing);
        Assert.Equal(GamepadButton.RightTrigger, ControlBindings.GetButton(EControlAction.Control));
        Assert.Equal("Right trigger", game.TextAt(CARD + "ButtonPadControl/Text"));
    }

    [Fact]
    public void TheControlsCardSpeaksThePlayersLanguage()
    {
        using var game = new MainMenuGame(_data, deviceCulture: "vi-VN");
        var card = OpenCard(game);
        Assert.Equal(("ĐIỀU KHIỂN", "Rẽ", "Bàn phím"), (game.TextAt(CARD + "Title"), game.TextAt(CARD + "LabelControl"), game.TextAt(CARD + "HeaderKeyboard")));
        // Key and button names are translated too, not only the card's captions; these are the
        // defaults Space, South and Start.
        Assert.Equal(("Phím cách", "Nút dưới", "Nút Start"),
            (game.TextAt(CARD + "ButtonKeyControl/Text"), game.TextAt(CARD + "ButtonPadControl/Text"), game.TextAt(CARD + "ButtonPadPause/Text")));
        Assert.Equal("Khôi phục mặc định", game.TextAt(CARD + "ButtonReset/Text"));
        Press(game, Key.Enter);
        Assert.Equal(("Nhấn một phím", "Nhấn Escape hoặc nút phải để hủy."), (game.TextAt(CARD + "ButtonKeyControl/Text"), game.TextAt(CARD + "Hint")));
        // The settings screen stays loaded beneath the card, so its text can be read while the
        // capture is still waiting.
        Assert.Equal("Thay đổi", game.TextAt(MainMenuGame.SETTINGS + "ControlsRow/ButtonControls/Text"));
        Assert.NotNull(card.Capturing);
    }
}
