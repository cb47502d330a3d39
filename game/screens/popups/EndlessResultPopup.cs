using System.Globalization;
using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// The end of an endless run: the run's points count up from 0, then, when they beat the old best, the best
/// counts on from the old best to the new one. The buttons only hand the choice back to the caller, which
/// also hides the popup; the back key closes it through the view manager.
/// </summary>
public sealed class EndlessResultPopup : MyViewPopup
{
    private const int SOUND_PERIOD = 4;

    private MyViewButton? _btnRate;
    private MyViewButton? _btnRetry;
    private MyViewButton? _btnMainMenu;
    private Text? _txtHighestScore;
    private Text? _txtScore;
    private Text? _txtBestCaption;
    private string? _bestCaptionKey;

    private int _highestScore;
    private int _score;
    private readonly ResultReplayButtons _replays = new();
    private Action? _onClickRate;
    private Action? _onClickRetry;
    private Action? _onClickMainMenu;

    private readonly ResultCountUp _countUp = new(SOUND_PERIOD);
    private bool _isCountStarted;

    public EndlessResultPopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }

    /// <summary>Frames the count-ups of this showing have run.</summary>
    internal int CountFrames => _countUp.FrameCount;

    internal bool IsCounting => _countUp.IsRunning;

    /// <summary>Fills the popup: the best score before this run, this run's points and the three choices.</summary>
    public void SetData(int highestScore, int score, Action onClickRate, Action onClickNext, Action onClickMainMenu)
    {
        _highestScore = highestScore;
        _score = score;
        _onClickRate = onClickRate;
        _onClickRetry = onClickNext;
        _onClickMainMenu = onClickMainMenu;
    }

    /// <summary>Offers the run just ended and the best one to watch; a button without a run is hidden.</summary>
    public void SetReplays(Action? onWatch, Action? onWatchBest) => _replays.Set(onWatch, onWatchBest);

    /// <summary>For this showing only, the caption over the best (a key of the localization table): the daily
    /// challenge's result counts up to the day's best, not the endless one.</summary>
    public void SetBestCaption(string key) => _bestCaptionKey = key;

    public override MyViewButton? NavigatorMainButton => _btnRetry;

    public override void OnViewInit()
    {
        base.OnViewInit();
        _replays.Init(Root);
        _btnRate = MyUtilities.FindObject(Root, "Container/ButtonRate")?.GetComponent<MyViewButton>();
        _btnRetry = MyUtilities.FindObject(Root, "Container/ButtonRetry")?.GetComponent<MyViewButton>();
        _btnMainMenu = MyUtilities.FindObject(Root, "Container/ButtonMainMenu")?.GetComponent<MyViewButton>();
        PopupButtonLabel.Localize(_btnRate);
        PopupButtonLabel.Localize(_btnRetry);
        PopupButtonLabel.Localize(_btnMainMenu);
        _txtHighestScore = MyUtilities.FindObject(Root, "Container/HighestScore")?.GetComponent<Text>();
        _txtScore = MyUtilities.FindObject(Root, "Container/Score")?.GetComponent<Text>();
        _txtBestCaption = MyUtilities.FindObject(Root, "Container/BestCaption")?.GetComponent<Text>();
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        _replays.Enter();
        _btnRate?.OnEventPointerClick.AddListener(_OnClickRate);
        _btnRetry?.OnEventPointerClick.AddListener(_OnClickRetry);
        _btnMainMenu?.OnEventPointerClick.AddListener(_OnClickMainMenu);
        // The root is reused from the last showing: its numbers must not flash while the popup pops in.
        _countUp.Restart();
        _isCountStarted = false;
        _ShowStartValues();
        // The label's own key comes back by itself when the card is hidden.
        if (_bestCaptionKey != null && _txtBestCaption != null) _txtBestCaption.Value = GameText.Get(_bestCaptionKey);
        MySoundManager.Instance.PlaySFX(ResultCountUp.SFX_POINT_UP_2, 1f, 0f);
    }

    public override bool OnViewVisible()
    {
        if (!base.OnViewVisible()) return false;
        if (_isCountStarted) return true;
        _isCountStarted = true;
        _countUp.Restart();
        _ShowStartValues();
        int newBest = Math.Max(_highestScore, _score);
        _countUp.Run(_txtScore, 0, _score, ResultCountUp.Duration(0, _score, 0.5), () =>
        {
            if (_highestScore < newBest)
                _countUp.Run(_txtHighestScore, _highestScore, newBest, ResultCountUp.Duration(_highestScore, newBest, 0.25));
        });
        return true;
    }

    public override void OnViewUpdate(float deltaTime)
    {
        base.OnViewUpdate(deltaTime);
        // On the desktop Enter presses the main button, as it does on a dialog: play again without the mouse.
        PressMainButtonOnSubmit();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        _replays.Exit();
        _btnRate?.OnEventPointerClick.RemoveAllListeners();
        _btnRetry?.OnEventPointerClick.RemoveAllListeners();
        _btnMainMenu?.OnEventPointerClick.RemoveAllListeners();
        // A count left running would tick through the next run and write into the next showing's labels.
        _countUp.Stop();
        _bestCaptionKey = null;
    }

    private void _ShowStartValues()
    {
        if (_txtHighestScore != null) _txtHighestScore.Value = _highestScore.ToString(CultureInfo.InvariantCulture);
        if (_txtScore != null) _txtScore.Value = "0";
    }

    private void _OnClickRate(PointerEventData? data) => _onClickRate?.Invoke();

    private void _OnClickRetry(PointerEventData? data) => _onClickRetry?.Invoke();

    private void _OnClickMainMenu(PointerEventData? data) => _onClickMainMenu?.Invoke();
}
