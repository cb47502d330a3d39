using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// The hub every other screen returns to: endless straight away, the campaign, the two selection screens, the
/// settings, the store pages, and gold for a rewarded video. Each time it is entered it starts a randomly
/// chosen map's music.
/// </summary>
public sealed class MainMenuScene : MyViewScene
{
    private const string SOUND_DIRECTORY = "Sounds/";
    private const float MUSIC_VOLUME = 0.5f;

    private MyViewButton? _btnArcade;
    private MyViewButton? _btnEndless;
    private MyViewButton? _btnMoreGame;
    private MyViewButton? _btnRate;
    private MyViewButton? _btnVideo;
    private MyViewButton? _btnSetting;
    private MyViewButton? _btnMc;
    private MyViewButton? _btnStage;
    private Text? _textGold;
    // The daily challenge and the statistics, side by side under the ways to play.
    private MyViewButton? _btnDaily;
    private MyViewButton? _btnStatistics;

    // The network raises its reward on its own thread; the count is handed to the main thread's update.
    private int _pendingRewards;
    private bool _isMusicDue;
    private AdRewardedVideo? _subscribedVideo;

    public MainMenuScene(ESceneID id, string blueprintName, bool isInitWhenLoadWorldScene, bool isHideHUD = false, float fadeInDuration = 0.5f, float fadeOutDuration = 0.5f)
        : base(id, blueprintName, isInitWhenLoadWorldScene, isHideHUD, fadeInDuration, fadeOutDuration) { }

    public override MyViewButton? NavigatorMainButton => _btnEndless;

    public override void OnViewInit()
    {
        base.OnViewInit();
        _btnArcade = _Button("Mid/ButtonArcade");
        _btnEndless = _Button("Mid/ButtonEndless");
        _btnMoreGame = _Button("Mid/ButtonMoreGame");
        _btnRate = _Button("Bot/ButtonRate");
        _btnVideo = _Button("Bot/ButtonVideo");
        _btnSetting = _Button("Bot/ButtonSetting");
        _btnMc = _Button("Bot/ButtonMc");
        _btnStage = _Button("Bot/ButtonStage");
        _textGold = MyUtilities.FindObject(Root, "Top/Gold/Text")?.GetComponent<Text>();
        _btnDaily = _Button("DailyStatistics/ButtonDaily");
        _btnStatistics = _Button("DailyStatistics/ButtonStatistics");
    }

    private MyViewButton? _Button(string path)
    {
        var button = MyUtilities.FindObject(Root, path)?.GetComponent<MyViewButton>();
        if (button == null) Log.Error("[MainMenuScene] OnViewInit(): No button at \"" + path + "\".");
        return button;
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        _btnArcade?.OnEventPointerClick.AddListener(_OnClickArcade);
        _btnEndless?.OnEventPointerClick.AddListener(_OnClickEndless);
        _btnMoreGame?.OnEventPointerClick.AddListener(_OnClickMoreGame);
        _btnRate?.OnEventPointerClick.AddListener(_OnClickRate);
        _btnVideo?.OnEventPointerClick.AddListener(_OnClickVideo);
        _btnSetting?.OnEventPointerClick.AddListener(_OnClickSetting);
        _btnMc?.OnEventPointerClick.AddListener(_OnClickMc);
        _btnStage?.OnEventPointerClick.AddListener(_OnClickStage);
        _btnDaily?.OnEventPointerClick.AddListener(_OnClickDaily);
        _btnStatistics?.OnEventPointerClick.AddListener(_OnClickStatistics);

        Interlocked.Exchange(ref _pendingRewards, 0);
        _subscribedVideo = AdvertisingManager.rewardBasedVideo;
        if (_subscribedVideo != null) _subscribedVideo.Rewarded += _OnVideoAdsRewarded;
        _SetVideoButton(_IsVideoLoaded());

        _ShowGold();
        // The screen's first picture goes first: reading the track's score waits for the next frame (a few
        // milliseconds, on the frame that also builds and first draws the menu).
        _isMusicDue = true;
        Engine.Defer(1, () =>
        {
            if (!_isMusicDue) return;
            _isMusicDue = false;
            _PlayMenuMusic();
        });
    }

    public override void OnViewUpdate(float deltaTime)
    {
        base.OnViewUpdate(deltaTime);
        while (Interlocked.CompareExchange(ref _pendingRewards, 0, 0) > 0)
        {
            Interlocked.Decrement(ref _pendingRewards);
            _GiveVideoGold();
        }
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        _isMusicDue = false;
        _btnArcade?.OnEventPointerClick.RemoveAllListeners();
        _btnEndless?.OnEventPointerClick.RemoveAllListeners();
        _btnMoreGame?.OnEventPointerClick.RemoveAllListeners();
        _btnRate?.OnEventPointerClick.RemoveAllListeners();
        _btnVideo?.OnEventPointerClick.RemoveAllListeners();
        _btnSetting?.OnEventPointerClick.RemoveAllListeners();
        _btnMc?.OnEventPointerClick.RemoveAllListeners();
        _btnStage?.OnEventPointerClick.RemoveAllListeners();
        _btnDaily?.OnEventPointerClick.RemoveAllListeners();
        _btnStatistics?.OnEventPointerClick.RemoveAllListeners();
        if (_subscribedVideo != null) _subscribedVideo.Rewarded -= _OnVideoAdsRewarded;
        _subscribedVideo = null;
        Interlocked.Exchange(ref _pendingRewards, 0);
    }

    // The back key is ignored here: there is no screen before the menu.
    public override void OnViewBackKey() { }

    private static void _Switch(ESceneID scene) => MyViewManager.Instance.ShowScene(scene, false, true);

    private void _OnClickArcade(PointerEventData? data) => _Switch(ESceneID.CampaignSelectionScene);

    private void _OnClickEndless(PointerEventData? data)
    {
        DataManager.Instance.GameMode = EGameMode.Endless;
        _Switch(ESceneID.GameplayScene);
    }

    private void _OnClickMoreGame(PointerEventData? data) => Application.OpenUrl(DataManager.Instance.MoreGameURL);

    private void _OnClickSetting(PointerEventData? data) => _Switch(ESceneID.SettingScene);

    private void _OnClickMc(PointerEventData? data) => _Switch(ESceneID.McSelectionScene);

    private void _OnClickStage(PointerEventData? data) => _Switch(ESceneID.MapSelectionScene);

    private void _OnClickStatistics(PointerEventData? data) => _Switch(ESceneID.StatisticsScene);

    // The card tells the day's best and streak; its Play starts the day's track as an endless run.
    private void _OnClickDaily(PointerEventData? data)
    {
        if (MyViewManager.Instance.ShowPopup(EPopupID.DailyChallengePopup) is not DailyChallengePopup popup) return;
        popup.SetData(() =>
        {
            DataManager.Instance.GameMode = EGameMode.Endless;
            DailyChallenge.Instance.IsPlaying = true;
            _Switch(ESceneID.GameplayScene);
        });
    }

    private void _OnClickRate(PointerEventData? data)
    {
        var manager = MyViewManager.Instance;
        if (manager.ShowPopup(EPopupID.RatingPopup) is not RatingPopup popup) return;
        popup.SetData(
            () => popup.Hide(),
            () =>
            {
                popup.Hide();
                DataManager.Instance.IsRated = true;
                Application.OpenUrl(DataManager.Instance.RateURL);
            });
    }

    private void _OnClickVideo(PointerEventData? data)
    {
        if (!_IsVideoLoaded())
        {
            _SetVideoButton(false);
            return;
        }
        if (MyViewManager.Instance.ShowPopup(EPopupID.Dialog2ButtonsPopup) is not MyViewPopup2Buttons dialog) return;
        // The buttons carry words, so the choice reads without the original's pictures.
        dialog.SetData(GameText.Get("VIDEO ADS"), GameText.Get("Watch video to get $") + DataManager.Instance.VideoAdsGold,
            GameText.Get("Later"), null, GameText.Get("Watch"), _ => AdvertisingManager.ShowRewardedVideo());
    }

    private void _OnVideoAdsRewarded(AdReward reward) => Interlocked.Increment(ref _pendingRewards);

    private void _GiveVideoGold()
    {
        var data = DataManager.Instance;
        var gold = data.VideoAdsGold;
        data.Gold += gold;
        _ShowGold();
        if (MyViewManager.Instance.ShowPopup(EPopupID.Dialog1ButtonPopup) is MyViewPopup1Button dialog)
            dialog.SetData(GameText.Get("CONGRATULATION"), GameText.Get("You got $") + gold, false);
    }

    private static bool _IsVideoLoaded() => AdvertisingManager.rewardBasedVideo?.IsLoaded() == true;

    private void _SetVideoButton(bool isLoaded)
    {
        if (_btnVideo == null) return;
        _btnVideo.SetGray(!isLoaded);
        _btnVideo.SetEnable(isLoaded);
    }

    private void _ShowGold()
    {
        if (_textGold != null) _textGold.Value = "$" + MyUtilities.AddThousandSeparator(DataManager.Instance.Gold);
    }

    private static System.Random? _musicPicks;

    /// <summary>Makes the menu's picks of music the same each launch (a launch with a seed: a measurement or a
    /// picture is the same twice); null goes back to a pick nobody can foresee.</summary>
    public static void SeedMusicPicks(int? seed) => _musicPicks = seed is { } s ? new System.Random(s) : null;

    // The pick drawn ahead for the menu's next entry (PrepareMusic), used once.
    private static Map? _preparedPick;

    static MainMenuScene() => WorldState.Register(typeof(MainMenuScene), () =>
    {
        _musicPicks = null;
        _preparedPick = null;
    });

    /// <summary>Draws the pick of the menu's next entry now and has its music made ahead, while the window opens
    /// at launch: made on the menu's first frames, the synthesis's working space came on top of everything the
    /// window had just loaded. The entry plays that pick; the picks that follow are drawn as before.</summary>
    public static void PrepareMusic()
    {
        _preparedPick = _PickMenuMusic();
        if (_preparedPick != null) Resources.Load<AudioClip>(SOUND_DIRECTORY + _preparedPick.BGM)?.Prepare();
    }

    // Any map's music may greet the player. The pick is not drawn from the run's seeded stream, so coming
    // back to the menu never changes the track a seed gives.
    private static Map? _PickMenuMusic()
    {
        var maps = DataManager.Instance.Maps;
        return maps.Length == 0 ? null : maps[(_musicPicks ?? System.Random.Shared).Next(0, maps.Length)];
    }

    private static void _PlayMenuMusic()
    {
        var map = _preparedPick ?? _PickMenuMusic();
        _preparedPick = null;
        if (map == null) return;
        MySoundManager.Instance.PlayBGM(SOUND_DIRECTORY + map.BGM, true, MUSIC_VOLUME, 0f);
    }
}
