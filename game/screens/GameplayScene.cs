using System.Numerics;
using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// The screen a run is played on: it connects the control button (a press anywhere in the run), the boost and
/// pause buttons and the desktop keys to the world's <see cref="GameController"/>, shows the counter, the level
/// and the gas, and settles the end of a run (the other half of the class, GameplayScene.RunEnd.cs).
/// </summary>
public sealed partial class GameplayScene : MyViewScene
{
    public const string SFX_COLLECT_DIAMOND = "Sounds/sfx_collect_diamond";
    public const string SFX_COLLECT_SPEED = "Sounds/sfx_collect_speed";

    /// <summary>The boost button's key on the desktop until the player binds another (the settings' controls).</summary>
    public const Key KEY_BOOST = ControlBindings.DEFAULT_BOOST_KEY;

    /// <summary>A boost at once without gas, for practice, unless the player has bound the key to an action.</summary>
    public const Key KEY_PRACTICE_BOOST = Key.Z;

    private const string HINT_PATH = "Hint";
    private const string HINT_ARROW_PATH = "Hint/Arrow";

    // How far along the first diagonal the hint's arrow sits from the spirit, in reference units.
    private const float HINT_ARROW_DISTANCE = 170f;

    private GameController? _gameController;
    private MyViewButton? _btnControl;
    private MyViewButton? _btnGas;
    private MyViewButton? _btnGasOff;
    private MyViewButton? _btnPause;
    private Text? _txtPointTitle;
    private Text? _txtPoint;
    private Text? _txtGas;
    private Text? _txtLevel;
    private int _diamond;
    private int _point;
    private bool _isRewarded;

    private SceneObject? _goGas;
    private SceneObject? _goLevelBack;
    private SceneObject? _goHint;
    private SceneObject? _goHintArrow;
    private HighContrastHud? _hud;
    // The second-chance or "sorry" dialog still waiting for its answer, and whether the run's result has been
    // shown: a dialog or result closed with the back key instead of a button must not leave the player
    // before a dead run with nothing to press.
    private MyViewPopup? _popupAwaitingChoice;
    private bool _isRunOver;
    // Counts the runs laid on this screen, so a follow-up delayed past a retry or a new run does nothing.
    private int _runNumber;
    // What the run now played adds to the player's statistics, and the day whose track it is when it is the
    // daily challenge (-1 otherwise).
    private readonly RunRecord _record = new();
    private int _dailyDay = -1;

    public GameplayScene(ESceneID id, string blueprintName, bool isInitWhenLoadWorldScene, bool isHideHUD = false, float fadeInDuration = 0.5f, float fadeOutDuration = 0.5f)
        : base(id, blueprintName, isInitWhenLoadWorldScene, isHideHUD, fadeInDuration, fadeOutDuration) { }

    /// <summary>For tests and the command line: the run this screen drives.</summary>
    public GameController? Controller => _gameController;
    public int Point => _point;
    public int Diamond => _diamond;
    public bool IsHintShown => _goHint is { ActiveSelf: true };
    /// <summary>Whether the run laid is the daily challenge's track.</summary>
    public bool IsDailyRun => _record.IsDaily;

    // A run is played with the keys and the controller: the focus ring stays off this screen (its cards have theirs).
    public override bool IsNavigable => false;

    public override void OnViewInit()
    {
        base.OnViewInit();
        var root = Root;
        _gameController = MyUtilities.FindObjectInRoot("GameController")?.GetComponent<GameController>();
        if (_gameController == null) Log.Error("[GameplayScene] OnViewInit(): There is no GameController in the world scene; no run can be played.");
        _txtLevel = MyUtilities.FindObject(root, "Level")?.GetComponent<Text>();
        _txtPointTitle = MyUtilities.FindObject(root, "Point/Text")?.GetComponent<Text>();
        _txtPoint = MyUtilities.FindObject(root, "Point/Point")?.GetComponent<Text>();
        _txtGas = MyUtilities.FindObject(root, "Gas/Gas")?.GetComponent<Text>();
        _goGas = _txtGas?.SceneObject.Parent;
        _goLevelBack = MyUtilities.FindObjectInFirstLayer(root, "LevelBack");
        _btnControl = MyUtilities.FindObjectInFirstLayer(root, "ButtonControl")?.GetComponent<MyViewButton>();
        _btnGas = MyUtilities.FindObjectInFirstLayer(root, "ButtonBoost_On")?.GetComponent<MyViewButton>();
        _btnGasOff = MyUtilities.FindObjectInFirstLayer(root, "ButtonBoost_Off")?.GetComponent<MyViewButton>();
        _btnPause = MyUtilities.FindObjectInFirstLayer(root, "ButtonPause")?.GetComponent<MyViewButton>();
        _goHint = MyUtilities.FindObject(root, HINT_PATH);
        _goHintArrow = MyUtilities.FindObject(root, HINT_ARROW_PATH);
        // The greyed boost button reads as not yet available on every map.
        _btnGasOff?.GrayOut();
        _InitReplay();
        if (root != null) _hud = new HighContrastHud(root);
    }

    // A run's first screen makes its pool of blocks in the frame before it is entered: together with laying the
    // opening and its first draw it made the run's slowest first frame.
    public override bool OnViewPrepare()
    {
        var c = _gameController ?? MyUtilities.FindObjectInRoot("GameController")?.GetComponent<GameController>();
        // The card of the first run comes up as the window first shows: its pictures are read now.
        bool isCardRead = _IsGoldExchangeDue() && MyViewManager.Instance.PreparePopup(EPopupID.GoldExchangePopup);
        return (c?.PreparePool() ?? false) || isCardRead;
    }

    private static bool _IsGoldExchangeDue()
    {
        var data = DataManager.Instance;
        return data.GameMode == EGameMode.Endless ? !data.IsEndlessGoldExchangeShowed : !data.IsCampaignGoldExchangeShowed;
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        AdvertisingManager.OnVideoAdsReward = _OnVideoAdsReward;
        AdvertisingManager.OnVideoAdsClose = _OnVideoAdsClose;

        _btnControl?.OnEventPointerDown.AddListener(_OnClickControl);
        _btnSkip?.OnEventPointerClick.AddListener(_OnClickSkip);
        _btnGas?.OnEventPointerClick.AddListener(_OnClickGas);
        _btnGasOff?.OnEventPointerClick.AddListener(_OnClickGasOff);
        _btnPause?.OnEventPointerClick.AddListener(_OnClickPause);

        var c = _gameController;
        if (c != null)
        {
            c.OnReachNewBlock = _OnReachNewBlock;
            c.OnReachTheLastBlock = _OnReachTheLastBlock;
            c.OnEarnGas = _OnEarnGas;
            c.OnEarnDiamond = _OnEarnDiamond;
            c.OnDie = _OnDie;
            c.SceneObject.SetActive(true);
        }
        // Never twice, whatever the order the screen is entered in.
        Screen.FocusChanged -= _OnFocusChanged;
        Screen.FocusChanged += _OnFocusChanged;
        Screen.MinimizedChanged -= _OnMinimizedChanged;
        Screen.MinimizedChanged += _OnMinimizedChanged;
        if (_hud != null)
        {
            AccessibilitySettings.Changed -= _hud.Apply;
            AccessibilitySettings.Changed += _hud.Apply;
            _hud.Apply();
        }
        _Reload();
    }

    public override bool OnViewVisible()
    {
        if (!base.OnViewVisible()) return false;
        _ShowGoldExchangeOnce();
        return true;
    }

    public override void OnViewUpdate(float deltaTime)
    {
        base.OnViewUpdate(deltaTime);
        _PlaceHint();
        _UpdateWatching();
        if (_gameController is { IsMcRunning: true, IsMcPaused: false }) _record.Seconds += deltaTime;
        if (_popupAwaitingChoice is { State: EBaseState.Idle })
        {
            _popupAwaitingChoice = null;
            _EndRun();
        }
        // The keys belong to the run only while nothing covers it: a dialog or the pause card is answered with
        // its own buttons, and a full-screen ad takes the keys itself. A press the focus ring spent on a card's
        // button (the south button on Retry) is not the run's too.
        // A controller pulled out mid-run leaves its player without buttons: the run waits for them, paused.
        if (Input.GamepadDisconnectedThisFrame) _PauseForAbsence();
        if (AdNetwork.TakesKeys || MyViewNavigator.HasPressed) return;
        if (ControlBindings.IsDown(EControlAction.Pause) && MyViewManager.Instance.CurrentPopup is PausePopup { State: EBaseState.Update } pause)
        {
            // The pause key (Start) on the pause card resumes, as it paused.
            pause.OnViewBackKey();
            return;
        }
        if (_IsAnyPopupOpen() || _gameController is { IsMcPaused: true }) return;
        if (ControlBindings.IsDown(EControlAction.Control)) _OnClickControl(null);
        else if (ControlBindings.IsDown(EControlAction.Boost)) _PressBoostButton();
        else if (ControlBindings.IsDown(EControlAction.Pause)) _OnClickPause(null);
        else if (Input.GetKeyDown(KEY_PRACTICE_BOOST) && !ControlBindings.IsBound(KEY_PRACTICE_BOOST)) _BoostForPractice();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        AdvertisingManager.OnVideoAdsReward = null;
        AdvertisingManager.OnVideoAdsClose = null;
        _btnControl?.OnEventPointerDown.RemoveAllListeners();
        _btnGas?.OnEventPointerClick.RemoveAllListeners();
        _btnGasOff?.OnEventPointerClick.RemoveAllListeners();
        _btnPause?.OnEventPointerClick.RemoveAllListeners();
        Screen.FocusChanged -= _OnFocusChanged;
        Screen.MinimizedChanged -= _OnMinimizedChanged;
        if (_hud != null) AccessibilitySettings.Changed -= _hud.Apply;
        _gameController?.SceneObject.SetActive(false);
        _recorder?.Cancel();
        _ghost?.End();
        _btnSkip?.OnEventPointerClick.RemoveAllListeners();
        _EndWatching(isCardShown: false);
        // A run left for the menu is over: nothing delayed may still act on it.
        _runNumber++;
        _RecordRun();
        DailyChallenge.Instance.IsPlaying = false;
        _popupAwaitingChoice = null;
    }

    public override void OnViewBackKey()
    {
        // The back key skips a replay, as its Skip button does.
        if (IsWatching)
        {
            _EndWatching(isCardShown: true);
            return;
        }
        // A result put away with the back key leaves the run behind it; back again goes to the menu.
        if (_isRunOver) _BackToMainMenu();
        else _OnClickPause(null);
    }

    /// <summary>Lays a new run: also the retry and the next level.</summary>
    private void _Reload()
    {
        _runNumber++;
        // A run is counted with its result; one left without a result (a press after the back key put the
        // result away never gets here without one) is counted as it is left.
        _RecordRun();
        var isDaily = DailyChallenge.Instance.IsPlaying && DataManager.Instance.GameMode == EGameMode.Endless;
        _dailyDay = isDaily ? DailyChallenge.Today : -1;
        // The day's track is the same for every player and every try: the draws start from the day's seed.
        if (isDaily) SharedRandom.Seed(DailyChallenge.SeedOf(_dailyDay));
        _record.Reset(DataManager.Instance.GameMode, isDaily);
        var c = _gameController;
        var seed = _SeedRun(isDaily);
        if (c != null)
        {
            c.LoadConfig();
            c.Initialize();
        }
        _BeginRecording(seed);
        _diamond = 0;
        _point = 0;
        _isRewarded = false;
        _isRunOver = false;
        _popupAwaitingChoice = null;
        var data = DataManager.Instance;
        if (data.GameMode == EGameMode.Endless)
        {
            _SetText(_txtPointTitle, GameText.Get("Point"));
            _SetText(_txtLevel, isDaily ? GameText.Get("Daily") : string.Empty);
        }
        else
        {
            _SetText(_txtPointTitle, GameText.Get("Diamond"));
            _SetText(_txtLevel, GameText.Get("Level ") + data.CampaignLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        _goLevelBack?.SetActive(data.GameMode == EGameMode.Campaign || isDaily);
        _SetText(_txtPoint, "0");
        _UpdateGas(IsWatching ? 0 : data.Gas);
        _goHint?.SetActive(!data.IsRunHintShowed && c != null && !IsWatching);
        _PlaceHint();
    }

    /// <summary>Stores and shows the gas, never more than one boost's worth (Campaign mode only).</summary>
    private void _UpdateGas(int gas)
    {
        var cost = _gameController?.McBoostCost ?? 0;
        var g = Math.Clamp(gas, 0, Math.Max(0, cost));
        var data = DataManager.Instance;
        if (data.GameMode == EGameMode.Endless)
        {
            _goGas?.SetActive(false);
            _btnGas?.SetActive(false);
            _btnGasOff?.SetActive(false);
            return;
        }
        // A replay shows its own gas; the player's stays as it is.
        if (!IsWatching) data.Gas = g;
        _SetText(_txtGas, g.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var isEnough = g >= cost;
        _btnGas?.SetActive(isEnough);
        _btnGasOff?.SetActive(!isEnough);
        _goGas?.SetActive(true);
    }

    private void _OnClickControl(PointerEventData? data)
    {
        var c = _gameController;
        // A replay plays its own presses.
        if (c == null || IsWatching) return;
        if (_isRunOver)
        {
            // Only reached once the result was put away with the back key: a press runs again.
            _Reload();
            return;
        }
        // A paused run waits for its card's resume, also while the card is going away.
        if (!c.IsMcLive || c.IsMcReachTheLastBlock || c.IsMcPaused) return;
        if (c.IsMcRunning)
        {
            c.Action();
            _recorder?.Record(EReplayInput.Action);
            return;
        }
        _HideHintForGood();
        c.Run();
        _recorder?.Record(EReplayInput.Run);
    }

    private void _OnClickGas(PointerEventData? data)
    {
        if (IsWatching) return;
        var c = _gameController;
        if (c == null || !c.IsMcLive || !c.IsMcRunning || c.IsMcReachTheLastBlock)
        {
            Log.Error("[GameplayScene] _OnClickGas(): fail");
            return;
        }
        _UpdateGas(0);
        c.Boost();
        _record.Boosts++;
        _recorder?.Record(EReplayInput.Boost);
    }

    private void _BoostForPractice()
    {
        if (_gameController == null || IsWatching) return;
        _gameController.Boost();
        _recorder?.Record(EReplayInput.PracticeBoost);
        if (_gameController.IsMcRunning) _record.Boosts++;
    }

    private void _OnClickGasOff(PointerEventData? data)
    {
        var c = _gameController;
        if (c == null || IsWatching || !c.IsMcLive || !c.IsMcRunning || c.IsMcReachTheLastBlock) return;
        var missing = c.McBoostCost - DataManager.Instance.Gas;
        MyViewManager.Instance.ShowToast(GameText.Get("You need ") + missing.ToString(System.Globalization.CultureInfo.InvariantCulture) + GameText.Get(" more speed to boost up"), EToastDuration.Medium);
    }

    // The boost key is the visible boost button, so it pays and answers exactly as a click on it does.
    private void _PressBoostButton()
    {
        if (_btnGas is { IsActiveAndEnabled: true } on) on.Click();
        else if (_btnGasOff is { IsActiveAndEnabled: true } off) off.Click();
    }

    private void _OnClickPause(PointerEventData? data)
    {
        var c = _gameController;
        // A run that has ended is already on its way to its dialog or result; a pause card under those
        // would only be in the way.
        if (c == null || !c.IsMcLive || c.IsMcReachTheLastBlock || _isRunOver) return;
        if (_IsAnyPopupOpen()) return;
        c.Pause();
        var popup = MyViewManager.Instance.ShowPopup(EPopupID.PausePopup) as PausePopup;
        if (popup == null)
        {
            // Without its card a pause could not be ended.
            c.Resume();
            return;
        }
        popup.SetData(() => _gameController?.Resume(), () =>
        {
            popup.Hide();
            _BackToMainMenu();
        });
    }

    // A window left in the middle of a run waits, paused, for the player to come back.
    private void _OnFocusChanged(bool isFocused)
    {
        if (!isFocused) _PauseForAbsence();
    }

    private void _OnMinimizedChanged(bool isMinimized)
    {
        if (isMinimized) _PauseForAbsence();
    }

    private void _PauseForAbsence()
    {
        var c = _gameController;
        if (mState != EBaseState.Update || c == null || !c.IsMcRunning || c.IsMcPaused) return;
        _OnClickPause(null);
    }

    private void _OnReachNewBlock()
    {
        if (_gameController == null) return;
        _record.Blocks++;
        _point += _gameController.BlockGoldRate;
        if (DataManager.Instance.GameMode == EGameMode.Endless) _txtPoint?.SetNumber(_point);
    }

    private void _OnEarnGas()
    {
        var data = DataManager.Instance;
        if (data.GameMode == EGameMode.Endless) return;
        MySoundManager.Instance.PlaySFX(SFX_COLLECT_SPEED, 1f, 0f);
        _record.Gas++;
        if (IsWatching)
        {
            _UpdateGas(++_watchedGas);
            return;
        }
        var gas = data.Gas + 1;
        data.Gas = gas;
        _UpdateGas(gas);
    }

    private void _OnEarnDiamond()
    {
        MySoundManager.Instance.PlaySFX(SFX_COLLECT_DIAMOND, 1f, 0f);
        _record.Diamonds++;
        if (_gameController == null) return;
        _point += _gameController.DiamondGoldRate;
        // Counted in both modes for the run's replay; only a level shows it.
        _diamond++;
        _txtPoint?.SetNumber(DataManager.Instance.GameMode == EGameMode.Endless ? _point : _diamond);
    }

    private void _RecordRun() => PlayerStats.Instance.Record(_record);

    private static void _BackToMainMenu() => MyViewManager.Instance.ShowScene(ESceneID.MainMenuScene);

    /// <summary>The exchange rates of a mode, shown at its first run only, ever.</summary>
    private void _ShowGoldExchangeOnce()
    {
        var data = DataManager.Instance;
        int diamondRate, blockRate;
        if (data.GameMode == EGameMode.Endless)
        {
            if (data.IsEndlessGoldExchangeShowed) return;
            data.IsEndlessGoldExchangeShowed = true;
            data.GetEndlessConfig(out diamondRate, out blockRate);
        }
        else
        {
            if (data.IsCampaignGoldExchangeShowed) return;
            data.IsCampaignGoldExchangeShowed = true;
            data.GetCampaignConfig(out diamondRate, out blockRate);
        }
        var popup = MyViewManager.Instance.ShowPopup(EPopupID.GoldExchangePopup) as GoldExchangePopup;
        popup?.SetData(_ExchangeLine("1 Diamond = ", diamondRate), _ExchangeLine("1 Block = ", blockRate));
    }

    // The plural is a whole key of its own: English adds an "s", Vietnamese has no plural form to add.
    private static string _ExchangeLine(string what, int rate) =>
        GameText.Get(what) + _Decimal(rate) + GameText.Get(rate > 1 ? " Golds" : " Gold");

    private void _HideHintForGood()
    {
        if (_goHint is not { ActiveSelf: true }) return;
        _goHint.SetActive(false);
        DataManager.Instance.IsRunHintShowed = true;
    }

    // The arrow starts at the spirit and points along the diagonal the first press sends it up.
    private void _PlaceHint()
    {
        var c = _gameController;
        if (_goHintArrow == null || _goHint is not { ActiveSelf: true } || c?.Mc == null) return;
        var blocks = c.PooledBlocks;
        var isLeft = blocks.Count > 1 && blocks[1].IsLeft;
        var camera = Camera.Main;
        var canvas = MyViewManager.Instance.Canvas?.GetComponent<Canvas>();
        if (camera == null || canvas == null) return;
        var screen = camera.WorldToScreenPoint(c.Mc.Center);
        var scale = canvas.ScaleFactor;
        var along = new Vector2(isLeft ? -1f : 1f, 1f) * (HINT_ARROW_DISTANCE * scale / MathF.Sqrt(2f));
        _goHintArrow.Transform.Position = new Vector3(screen.X + along.X, screen.Y + along.Y, 0f);
        _goHintArrow.Transform.LocalRotation = isLeft ? 90f : 0f;
    }

    // A popup still closing does not count: the run is in front again as soon as its card starts to go.
    private static bool _IsAnyPopupOpen()
    {
        // Indexed: asked every frame, it makes no enumerator.
        var popups = MyViewManager.Instance.ListPopup;
        for (int i = 0; i < popups.Count; i++)
            if (popups[i] is { State: not (EBaseState.Exit or EBaseState.Invisible or EBaseState.Idle) }) return true;
        return false;
    }

    private static void _SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    private static string _Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
