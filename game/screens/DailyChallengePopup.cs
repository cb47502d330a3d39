using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// The daily challenge's card, opened by the main menu's Daily button: today's date (UTC), what the day's
/// track is, the day's best and the current streak, with Play and a close cross. Play hands the choice back to
/// the caller once the card has gone; the cross and the back key only close it.
/// </summary>
public sealed class DailyChallengePopup : MyViewPopup
{
    private Text? _txtDate;
    private Text? _txtBest;
    private Text? _txtStreak;
    private MyViewButton? _btnPlay;
    private MyViewButton? _btnClose;
    private Action? _onClickPlay;
    // Only Play starts the day's run: a card put away any other way (closed, the back key, a screen switch that
    // hides every card) starts nothing.
    private bool _isPlayPressed;

    public DailyChallengePopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }

    public override MyViewButton? NavigatorMainButton => _btnPlay;

    /// <summary>The action Play starts, run once the card has hidden.</summary>
    public void SetData(Action onClickPlay)
    {
        _onClickPlay = onClickPlay;
        _isPlayPressed = false;
    }

    public override void OnViewInit()
    {
        base.OnViewInit();
        var root = Root;
        _txtDate = MyUtilities.FindObject(root, "Container/Date")?.GetComponent<Text>();
        _txtBest = MyUtilities.FindObject(root, "Container/Best/Value")?.GetComponent<Text>();
        _txtStreak = MyUtilities.FindObject(root, "Container/Streak/Value")?.GetComponent<Text>();
        _btnPlay = MyUtilities.FindObject(root, "Container/ButtonPlay")?.GetComponent<MyViewButton>();
        _btnClose = MyUtilities.FindObject(root, "Container/ButtonClose")?.GetComponent<MyViewButton>();
        if (_btnPlay == null) Log.Error("[DailyChallengePopup] OnViewInit(): No button at \"Container/ButtonPlay\".");
        PopupButtonLabel.Localize(_btnPlay);
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        _btnPlay?.OnEventPointerClick.AddListener(_OnClickPlay);
        _btnClose?.OnEventPointerClick.AddListener(_OnClickClose);
        var today = DailyChallenge.Today;
        var daily = DailyChallenge.Instance;
        if (_txtDate != null) _txtDate.Value = DailyChallenge.DateText(today);
        if (_txtBest != null) _txtBest.Value = MyUtilities.AddThousandSeparator(daily.BestOf(today));
        if (_txtStreak != null) _txtStreak.Value = StatisticsScene.DaysText(daily.CurrentStreak(today));
    }

    public override void OnViewUpdate(float deltaTime)
    {
        base.OnViewUpdate(deltaTime);
        // On the desktop Enter presses the main button, as it does on every card.
        PressMainButtonOnSubmit();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        _btnPlay?.OnEventPointerClick.RemoveAllListeners();
        _btnClose?.OnEventPointerClick.RemoveAllListeners();
    }

    public override bool OnViewInvisible()
    {
        if (!base.OnViewInvisible()) return false;
        // Taken before it runs, so it can never run twice.
        var action = _isPlayPressed ? _onClickPlay : null;
        _onClickPlay = null;
        _isPlayPressed = false;
        action?.Invoke();
        return true;
    }

    private void _OnClickPlay(PointerEventData? data)
    {
        _isPlayPressed = true;
        Hide();
    }

    private void _OnClickClose(PointerEventData? data) => Hide();
}
