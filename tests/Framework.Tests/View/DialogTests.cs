/*
 * Opens the zero-, one- and two-button dialogs through the view manager, fills them with SetData
 * and operates them by clicking object paths or pressing keys. The callbacks write into _calls, so
 * one list shows which action ran, how often and with what attached data. The usual path is Show,
 * SetData, Settle, input, Settle, and then a look at the dialog's state and the manager's current
 * popup. A closed dialog ends in Idle, an open one stays in Update.
 */
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests.View;

/// <summary>The standard dialogs as a player uses them: shown, filled, clicked by path.</summary>
public sealed class DialogTests : IDisposable
{
    private readonly ViewWorld _world = new();
    private readonly List<string> _calls = new();

    public DialogTests() => _world.Boot();

    public void Dispose() => _world.Dispose();

    private MyViewManager Manager => _world.Manager;

    /// <summary>
    /// IsType accepts only the exact class, so an ID that yields null or another dialog class, even
    /// a derived one, fails here.
    /// </summary>
    private T Show<T>(EPopupID id, object? data = null) where T : MyViewPopup
    {
        var popup = Assert.IsType<T>(Manager.ShowPopup(id, data));
        return popup;
    }

    /// <summary>
    /// Gives a show or hide time to finish, so that the next click or assert does not meet a dialog
    /// in mid-animation.
    /// </summary>
    private void Settle() => _world.Host.Step(25);

    private string TextAt(string path) => _world.Host.Find(path).GetComponent<Text>()!.Value;

    [Fact]
    public void TheFullTwoButtonSetterFillsEveryPartAndPassesTheAttachedData()
    {
        var dialog = Show<MyViewPopup2Buttons>(EPopupID.Dialog2ButtonsPopup, "run-7");
        // The callbacks receive the object given to ShowPopup, here "run-7", not anything passed
        // to SetData.
        dialog.SetData("CONTINUE", "One more try?", "No", d => _calls.Add("left " + d), "Yes", d => _calls.Add("right " + d), d => _calls.Add("close " + d));
        Settle();
        const string ROOT = "CanvasOnTop/Popups/Dialog2Buttons/Container/";
        Assert.Equal("CONTINUE", TextAt(ROOT + "Title"));
        Assert.Equal("One more try?", TextAt(ROOT + "Body"));
        Assert.Equal("No", TextAt(ROOT + "ButtonLeft/Text"));
        Assert.Equal("Yes", TextAt(ROOT + "ButtonRight/Text"));
        // Passing a close action is what makes the close button visible in this overload.
        Assert.True(_world.Host.Find(ROOT + "ButtonClose").ActiveSelf);

        _world.Host.Click(ROOT + "ButtonRight");
        Assert.Equal(["right run-7"], _calls);
        // The click itself starts the hiding, before Settle runs; either of the two closing states
        // is accepted.
        Assert.Contains(dialog.State, new[] { EBaseState.Exit, EBaseState.Invisible });
        Settle();
        Assert.Null(Manager.CurrentPopup);
    }

    [Theory]
    [InlineData("ButtonLeft")]
    [InlineData("ButtonRight")]
    public void ATwoButtonDialogNeverFilledClosesOnEitherButton(string button)
    {
        var dialog = Show<MyViewPopup2Buttons>(EPopupID.Dialog2ButtonsPopup);
        Settle();
        _world.Host.Click("CanvasOnTop/Popups/Dialog2Buttons/Container/" + button);
        Settle();
        // Without SetData no action is set, yet both buttons still close this dialog.
        Assert.Equal(EBaseState.Idle, dialog.State);
        Assert.Null(Manager.CurrentPopup);
    }

    [Fact]
    public void AOneButtonDialogNeverFilledStaysOpenOnItsButton()
    {
        var dialog = Show<MyViewPopup1Button>(EPopupID.Dialog1ButtonPopup);
        Settle();
        _world.Host.Click("CanvasOnTop/Popups/Dialog1Button/Container/ButtonMain");
        Settle();
        Assert.Equal(EBaseState.Update, dialog.State);
        // The one-button dialog differs from the two-button one: until it is filled, its auto-hide
        // flag is false and a click leaves it open.
        Assert.False(dialog.IsAutoHideWhenClickButton);
    }

    [Fact]
    public void TheLastOneButtonSetterWithACloseButtonOnlyCloses()
    {
        var dialog = Show<MyViewPopup1Button>(EPopupID.Dialog1ButtonPopup);
        dialog.SetData("Body", "OK", isShowCloseButton: true);
        Settle();
        // This overload takes no title, so the title text must be emptied rather than keep what
        // the template holds.
        Assert.Equal("", TextAt("CanvasOnTop/Popups/Dialog1Button/Container/Title"));
        _world.Host.Click("CanvasOnTop/Popups/Dialog1Button/Container/ButtonClose");
        Settle();
        Assert.Equal(EBaseState.Idle, dialog.State);
    }

    [Fact]
    public void SettersWithoutACloseActionHideTheCloseButton()
    {
        Show<MyViewPopup0Button>(EPopupID.Dialog0ButtonPopup).SetData("TITLE", "Body");
        Settle();
        Assert.False(_world.Host.Find("CanvasOnTop/Popups/Dialog0Button/Container/ButtonClose").ActiveSelf);
        Assert.Equal("TITLE", TextAt("CanvasOnTop/Popups/Dialog0Button/Container/Title"));
    }

    [Fact]
    public void ADialogThatDoesNotHideItselfKeepsItsActionsUntilItIsClosed()
    {
        var dialog = Show<MyViewPopup1Button>(EPopupID.Dialog1ButtonPopup);
        dialog.SetData("Pick", "Go", _ => _calls.Add("main"), isAutoHideWhenClickButton: false);
        Settle();
        _world.Host.Click("CanvasOnTop/Popups/Dialog1Button/Container/ButtonMain");
        // The second click shows that running an action does not remove it while the dialog stays
        // open.
        _world.Host.Click("CanvasOnTop/Popups/Dialog1Button/Container/ButtonMain");
        Assert.Equal(["main", "main"], _calls);
        dialog.Hide();
        Settle();
        Assert.Equal(EBaseState.Idle, dialog.State);
    }

    // A dialog shown again while it is open reuses its root and buttons; the first showing's actions must not
    // ride along, or one click would pay a reward twice.
    [Theory]
    [InlineData(EPopupID.Dialog0ButtonPopup, "Dialog0Button/Container/ButtonClose")]
    [InlineData(EPopupID.Dialog1ButtonPopup, "Dialog1Button/Container/ButtonMain")]
    [InlineData(EPopupID.Dialog2ButtonsPopup, "Dialog2Buttons/Container/ButtonRight")]
    public void ADialogShownAgainWhileOpenRunsOnlyTheNewAction(EPopupID id, string button)
    {
        // Nothing is closed between the two rounds, so the second ShowPopup meets the dialog still
        // open from the first.
        for (var showing = 0; showing < 2; showing++)
        {
            var name = showing == 0 ? "A" : "B";
            Action<object?> action = d => _calls.Add(name + " " + d);
            // The action goes to the button the test clicks: close for the zero-button dialog,
            // main for one button, right for two.
            switch (Manager.ShowPopup(id, name.ToLowerInvariant()))
            {
                case MyViewPopup0Button d0: d0.SetData("Body", action); break;
                case MyViewPopup1Button d1: d1.SetData("Body", "Go", action); break;
                case MyViewPopup2Buttons d2: d2.SetData("Body", "No", null, "Yes", action); break;
                default: Assert.Fail("no dialog for " + id); break;
            }
            Settle();
        }
        _world.Host.Click("CanvasOnTop/Popups/" + button);
        Settle();
        // The capital comes from the action and the small letter from the attached data. "A b"
        // would mean a stale action, "B a" stale data, and two entries that both actions ran.
        Assert.Equal(["B b"], _calls);
        Assert.Null(Manager.CurrentPopup);
    }

    [Fact]
    public void EnterPressesTheMainButtonAndEscapeClosesTheDialog()
    {
        Show<MyViewPopup2Buttons>(EPopupID.Dialog2ButtonsPopup).SetData("Sure?", "No", d => _calls.Add("left"), "Yes", d => _calls.Add("right"));
        Settle();
        // Enter must act as the right button, so "right" is recorded and "left" is not.
        _world.Host.PressKey(Key.Enter);
        _world.Host.DeliverInput();
        Settle();
        Assert.Equal(["right"], _calls);
        Assert.Null(Manager.CurrentPopup);

        Show<MyViewPopup2Buttons>(EPopupID.Dialog2ButtonsPopup).SetData("Sure?", "No", d => _calls.Add("left"), "Yes", d => _calls.Add("right"));
        Settle();
        _world.Host.PressKey(Key.Escape);
        _world.Host.DeliverInput();
        Settle();
        // The single entry is left from the Enter press above; Escape closes the dialog without
        // running either button's action.
        Assert.Equal(["right"], _calls);
        Assert.Null(Manager.CurrentPopup);
        // The key stops at the dialog, so the scene behind it does not change.
        Assert.Equal(ESceneID.MainMenuScene, Manager.CurrentScene!.ID);
    }
}
