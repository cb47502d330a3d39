using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// The end of a campaign run lost: the gold the run earned counts up from 0. The buttons only hand the
/// choice back to the caller, which also hides the popup; the back key closes it through the view manager.
/// </summary>
public sealed class GameOverPopup : MyViewPopup
{
    private const int SOUND_PERIOD = 4;

    private MyViewButton? _btnRate;
    private MyViewButton? _btnRetry;
    private MyViewButton? _btnMainMenu;
    private Text? _txtGold;

    private int _score;
    private int _gold;
    private readonly ResultReplayButtons _replays = new();
    private Action? _onClickRate;
    private Action? _onClickRetry;
    private Action? _onClickMainMenu;

    private readonly ResultCountUp _countUp = new(SOUND_PERIOD);
    private bool _isCountStarted;

    public GameOverPopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }

    /// <summary>The player's gold before the run's was added; kept for the caller, not shown.</summary>
    public int Gold => _gold;

    internal int CountFrames => _countUp.FrameCount;

    internal bool IsCounting => _countUp.IsRunning;

    /// <summary>Fills the popup: the player's gold before the run, the gold the run earned (what the label
    /// counts up to) and the three choices.</summary>
    public void SetData(int gold, int score, Action onClickRate, Action onClickRetry, Action onClickMainMenu)
    {
        _gold = gold;
        _score = score;
        _onClickRate = onClickRate;
        _onClickRetry = onClickRetry;
        _onClickMainMenu = onClickMainMenu;
    }

    /// <summary>Offers the run just ended and the best one to watch; a button without a run is hidden.</summary>
    public void SetReplays(Action? onWatch, Action? onWatchBest) => _replays.Set(onWatch, onWatchBest);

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
        _txtGold = MyUtilities.FindObject(Root, "Container/Gold")?.GetComponent<Text>();
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        _replays.Enter();
        _btnRate?.OnEventPointerClick.AddListener(_OnClickRate);
        _btnRetry?.OnEventPointerClick.AddListener(_OnClickRetry);
        _btnMainMenu?.OnEventPointerClick.AddListener(_OnClickMainMenu);
        // The root is reused from the last showing: its number must not flash while the popup pops in.
        _countUp.Restart();
        _isCountStarted = false;
        if (_txtGold != null) _txtGold.Value = "0";
        MySoundManager.Instance.PlaySFX(ResultCountUp.SFX_POINT_UP_2, 1f, 0f);
    }

    public override bool OnViewVisible()
    {
        if (!base.OnViewVisible()) return false;
        if (_isCountStarted) return true;
        _isCountStarted = true;
        _countUp.Restart();
        if (_txtGold != null) _txtGold.Value = "0";
        _countUp.Run(_txtGold, 0, _score, ResultCountUp.Duration(0, _score, 0.5));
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
        // A count left running would tick through the next run and write into the next showing's label.
        _countUp.Stop();
    }

    private void _OnClickRate(PointerEventData? data) => _onClickRate?.Invoke();

    private void _OnClickRetry(PointerEventData? data) => _onClickRetry?.Invoke();

    private void _OnClickMainMenu(PointerEventData? data) => _onClickMainMenu?.Invoke();
}
