/*
 * Shows the rating prompt on a ResultPopupStage and answers it by button or back key, with
 * callbacks that append a word to a shared list. Comparing the whole list shows which action ran,
 * how often and in what order. The caller's callbacks either hide the popup or leave it, which
 * separates the popup's own behaviour from the caller's.
 */
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>The rating prompt over the real game: "Later", "Rate" and the back key each run only the caller's
/// matching action, and the popup closes only when the caller closes it.</summary>
public sealed class RatingPopupTests : IDisposable
{
    private const string CONTAINER = "RatingPopup/Container/";

    private readonly ResultPopupStage _stage = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// With callerHides false the callbacks only record, so anything that closes the popup then is
    /// the popup's own doing. Returns once the popup is fully shown and can take input.
    /// </summary>
    private RatingPopup ShowRating(bool callerHides)
    {
        var popup = _stage.Show<RatingPopup>(EPopupID.RatingPopup);
        popup.SetData(
            () => { _calls.Add("cancel"); if (callerHides) popup.Hide(); },
            () => { _calls.Add("open"); if (callerHides) popup.Hide(); });
        _stage.StepUntilShown(popup);
        return popup;
    }

    [Theory]
    [InlineData("ButtonCancel", "cancel")]
    [InlineData("ButtonOpen", "open")]
    [InlineData(null, "cancel")]
    public void EachAnswerRunsOnlyItsActionAndThePopupStaysUntilTheCallerHidesIt(string? button, string expected)
    {
        var popup = ShowRating(callerHides: false);
        if (button == null)
        {
            _stage.Game.PressKey(Key.Escape);
            // The key press has to be delivered before its callback can be checked.
            _stage.Game.DeliverInput();
        }
        else _stage.Game.Click(ResultPopupStage.POPUPS + CONTAINER + button);

        Assert.Equal([expected], _calls);
        // Thirty steps leave time for a closing that the answer might have started by itself.
        _stage.Game.Step(30);
        Assert.Equal(EBaseState.Update, popup.State);
        Assert.Same(popup, ResultPopupStage.Manager.CurrentPopup);
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData("ButtonCancel", "cancel")]
    [InlineData("ButtonOpen", "open")]
    [InlineData(null, "cancel")]
    public void WithTheCallersHidingActionsEachAnswerClosesThePromptOnce(string? button, string expected)
    {
        var popup = ShowRating(callerHides: true);
        if (button == null)
        {
            _stage.Game.PressKey(Key.Escape);
            _stage.Game.DeliverInput();
        }
        else _stage.Game.Click(ResultPopupStage.POPUPS + CONTAINER + button);
        _stage.StepUntilClosed(popup);
        // Checked after the popup has closed, so a callback repeated during the closing would show
        // as a second entry.
        Assert.Equal([expected], _calls);
        Assert.False(_stage.Game.Find(ResultPopupStage.POPUPS + "RatingPopup").ActiveSelf);
    }

    [Fact]
    public void APromptShownWithoutActionsStillClosesByTheBackKey()
    {
        var popup = _stage.Show<RatingPopup>(EPopupID.RatingPopup);
        _stage.StepUntilShown(popup);
        // With no action set, the button must do nothing and must not throw; only the back key
        // closes the prompt.
        _stage.Game.Click(ResultPopupStage.POPUPS + CONTAINER + "ButtonOpen");
        Assert.Equal(EBaseState.Update, popup.State);
        _stage.Game.PressKey(Key.Escape);
        _stage.Game.DeliverInput();
        _stage.StepUntilClosed(popup);
    }

    [Fact]
    public void ThePromptOverAResultTakesTheBackKeyAndTheResultBeneathKeepsItsButtons()
    {
        var result = _stage.Show<EndlessResultPopup>(EPopupID.EndlessResultPopup);
        result.SetData(10, 20, () => _calls.Add("rate"), () => _calls.Add("retry"), () => _calls.Add("menu"));
        _stage.StepUntilShown(result);
        var rating = ShowRating(callerHides: true);
        Assert.Same(rating, ResultPopupStage.Manager.CurrentPopup);

        _stage.Game.PressKey(Key.Escape);
        _stage.Game.DeliverInput();
        _stage.StepUntilClosedOver(rating, result);
        // A lone "cancel" shows that the key press was not passed on to the result beneath.
        Assert.Equal(["cancel"], _calls);
        Assert.Equal(EBaseState.Update, result.State);

        // The result is not shown again first, so this click proves its buttons still work after
        // being covered.
        _stage.Game.Click(ResultPopupStage.POPUPS + "EndlessResultPopup/Container/ButtonRetry");
        Assert.Equal(["cancel", "retry"], _calls);
    }
}
