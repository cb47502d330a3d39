using System.Collections;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash.App;

/// <summary>
/// --show NAME: brings the game to one of its screens or cards the way a player gets there (the menu's
/// buttons, a run played by the autopilot, a death, the result), for looking at it and for screenshots. It
/// plays on a progress of its own in memory (a few levels cleared, some gold), never the player's. Once the
/// piece is up and its animations have settled, <see cref="IsReady"/> holds and <see cref="OnReady"/> runs.
/// </summary>
public sealed class ShowCase : Component
{
    /// <summary>The set pieces by name, in the order the game reaches them.</summary>
    public static readonly IReadOnlyList<string> NAMES =
    [
        "menu", "settings", "controls", "campaign", "star", "spirits", "maps", "gameplay", "gold-exchange", "pause",
        "continue", "sorry", "endless-result", "rating", "game-over", "victory", "daily", "daily-result", "statistics",
        "accessibility", "replay",
    ];

    /// <summary>Seconds a piece is left to settle (fades, a card's entrance, a result's count-up) before it counts as ready.</summary>
    public const float SETTLE_SECONDS = 1.5f;

    /// <summary>Seconds of a run played before the run's own pieces are shown.</summary>
    private const float MID_RUN_SECONDS = 4f;

    private const int STEP_FRAMES = 3600;

    private string _name = "menu";
    private PilotInput? _input;
    private PlaySession? _session;

    public bool IsReady { get; private set; }
    public bool IsFailed { get; private set; }
    public Action? OnReady;

    public static bool IsName(string name) => NAMES.Contains(name);

    /// <summary>Whether the piece starts on the gameplay screen (the booter shows it in place of the menu).</summary>
    public static bool StartsInRun(string name) => name is "gameplay" or "replay" or "gold-exchange" or "pause" or "continue" or "sorry" or "endless-result" or "rating" or "game-over" or "victory" or "daily-result";

    /// <summary>What the piece needs set before the game boots: its progress, the run it starts, the ads it finds.</summary>
    public static void Arrange(string name)
    {
        // The piece never touches the player's progress, so it must not keep their data folder either: while
        // it held the folder, the player's own copy of the game started up unable to save.
        (StoredSettings.Store as IDisposable)?.Dispose();
        StoredSettings.Store = new MemorySettingsStore();
        var data = DataManager.Instance;
        data.Gold = 12_450;
        for (int level = 1; level <= 6; level++) data.SetCampaignLevelStar(level, 1 + level % 3);
        data.CampaignPassedLevel = 6;
        // The once-only cards and the hint count as seen, but where the piece is the card itself.
        data.IsEndlessGoldExchangeShowed = name != "gold-exchange";
        data.IsCampaignGoldExchangeShowed = true;
        data.IsRunHintShowed = true;
        // No video is found when a second chance is asked for: the sorry dialog.
        if (name == "sorry") AdNetwork.FillRateOverride = 0;
        if (name is "daily" or "daily-result" or "statistics") _ArrangeHistory();
        if (name == "daily-result") DailyChallenge.Instance.IsPlaying = true;
        if (!StartsInRun(name)) return;
        var campaign = name is "game-over" or "victory";
        data.GameMode = campaign ? EGameMode.Campaign : EGameMode.Endless;
        data.CampaignLevel = 1;
        SharedRandom.Seed(1);
        MyViewBooter.SetDefaultSceneOverride(ESceneID.GameplayScene);
    }

    // A few weeks of play: thirty runs of every mode for the chart, and a daily streak up to today.
    private static void _ArrangeHistory()
    {
        var stats = PlayerStats.Instance;
        var run = new RunRecord();
        for (int i = 0; i < PlayerStats.RECENT_RUN_COUNT; i++)
        {
            var mode = i % 3 == 1 ? EGameMode.Campaign : EGameMode.Endless;
            run.Reset(mode, isDaily: i % 3 == 2);
            run.Blocks = 40 + (i * 37) % 160 + i * 4;
            run.Diamonds = run.Blocks / 6;
            run.Gas = mode == EGameMode.Campaign ? run.Blocks / 20 : 0;
            run.Boosts = run.Gas / 2;
            run.Seconds = run.Blocks * 0.45f;
            stats.Record(run);
        }
        DataManager.Instance.EndlessHighestPoint = 1_284;
        var daily = DailyChallenge.Instance;
        var today = DailyChallenge.Today;
        for (int day = today - 4; day <= today; day++) daily.RecordRun(day, 300 + (day % 7) * 40);
    }

    /// <summary>Adds the set piece's director to the booted game.</summary>
    public static ShowCase Start(string name)
    {
        var show = new SceneObject("ShowCase") { IsPersistent = true }.AddComponent<ShowCase>();
        show._name = name;
        show._input = new PilotInput(Engine.InputSource);
        Engine.InputSource = show._input;
        if (StartsInRun(name))
        {
            // The autopilot plays; the cards are answered here, not by the session. A death comes after a few blocks.
            var blocks = name is "continue" or "sorry" or "endless-result" or "daily-result" or "rating" or "replay" ? 14 : name == "game-over" ? 8 : 0;
            show._session = PlaySession.Start(blocks, show._input, answersCards: false);
        }
        show.StartRoutine(show._Direct());
        return show;
    }

    private static MyViewManager Manager => MyViewManager.Instance;

    private IEnumerator _Direct()
    {
        yield return _Until(() => MyViewManager.HasInstance && Manager.CurrentScene is { State: EBaseState.Update });
        switch (_name)
        {
            case "settings":
                yield return _Scene(ESceneID.SettingScene);
                break;
            case "controls":
                // The remapping card as a keyboard player meets it: opened, and the focus ring brought up by a key.
                yield return _Scene(ESceneID.SettingScene);
                Manager.ShowPopup(EPopupID.ControlsPopup);
                yield return _Popup(EPopupID.ControlsPopup);
                _input!.PressKey(Key.Down);
                break;
            case "accessibility":
                yield return _Scene(ESceneID.SettingScene);
                if (MyUtilities.FindObject(Manager.CurrentScene?.Root, "AccessibilityRow/ButtonAccessibility") is { } button) _Click(button, "the accessibility button");
                yield return _Popup(EPopupID.AccessibilityPopup);
                break;
            case "campaign":
                yield return _Scene(ESceneID.CampaignSelectionScene);
                break;
            case "star":
                yield return _Scene(ESceneID.CampaignSelectionScene);
                if (Engine.FindObjectsOfType<UICampaignLevel>().FirstOrDefault(l => l.SceneObject.ActiveInHierarchy) is { } first)
                    _Click(first.SceneObject, "the first campaign level");
                yield return _Popup(EPopupID.StarPopup);
                break;
            case "spirits":
                yield return _Scene(ESceneID.McSelectionScene);
                break;
            case "maps":
                yield return _Scene(ESceneID.MapSelectionScene);
                break;
            case "gameplay":
                yield return _MidRun();
                break;
            case "gold-exchange":
                yield return _Popup(EPopupID.GoldExchangePopup);
                break;
            case "pause":
                yield return _MidRun();
                _input!.PressKey(Key.Escape);
                yield return _Popup(EPopupID.PausePopup);
                break;
            case "continue":
                yield return _Popup(EPopupID.Dialog2ButtonsPopup);
                break;
            case "sorry":
                yield return _Popup(EPopupID.Dialog2ButtonsPopup);
                _ClickIn(EPopupID.Dialog2ButtonsPopup, "Container/ButtonRight");
                yield return _Popup(EPopupID.Dialog1ButtonPopup);
                break;
            case "endless-result":
            case "daily-result":
            case "rating":
            case "replay":
                yield return _Popup(EPopupID.Dialog2ButtonsPopup);
                _ClickIn(EPopupID.Dialog2ButtonsPopup, "Container/ButtonLeft");
                yield return _Popup(EPopupID.EndlessResultPopup);
                // A button of the result is pressed only once the interstitial over it is closed, as a player does.
                if (_name is "rating" or "replay") yield return _CloseFullScreenAd();
                if (_name == "rating")
                {
                    // The result's rate button asks for the prompt, as a player would.
                    _ClickIn(EPopupID.EndlessResultPopup, "Container/ButtonRate");
                    yield return _Popup(EPopupID.RatingPopup);
                }
                if (_name == "replay")
                {
                    // The run just played, watched from its result, a moment into it.
                    _ClickIn(EPopupID.EndlessResultPopup, "Container/ButtonWatch");
                    yield return _Until(() => Manager.CurrentScene is GameplayScene { IsWatching: true } scene && scene.Controller is { RunSteps: > 90 });
                }
                break;
            case "game-over":
                yield return _Popup(EPopupID.Dialog2ButtonsPopup);
                _ClickIn(EPopupID.Dialog2ButtonsPopup, "Container/ButtonLeft");
                yield return _Popup(EPopupID.GameOverPopup);
                break;
            case "victory":
                yield return _Popup(EPopupID.VictoryPopup);
                break;
            case "daily":
                _ClickOnScene("DailyStatistics/ButtonDaily");
                yield return _Popup(EPopupID.DailyChallengePopup);
                break;
            case "statistics":
                _ClickOnScene("DailyStatistics/ButtonStatistics");
                yield return _Until(() => Manager.CurrentScene is { State: EBaseState.Update, ID: ESceneID.StatisticsScene });
                break;
        }
        if (IsFailed) yield break;
        // A run's end may bring an interstitial over its card: closed as a player closes it, once it lets them.
        yield return _CloseFullScreenAd();
        yield return new WaitForSecondsRealtime(SETTLE_SECONDS);
        if (_session?.Pilot is { } pilot && _name != "gameplay") pilot.Enabled = false;
        IsReady = true;
        OnReady?.Invoke();
    }

    private IEnumerator _CloseFullScreenAd()
    {
        // The ad is asked for in the same moment as the card: give it the frames it takes to come up.
        for (int frame = 0; frame < 30 && !AdNetwork.IsShowingFullScreenAd; frame++) yield return null;
        for (int frame = 0; frame < STEP_FRAMES && AdNetwork.IsShowingFullScreenAd; frame++)
        {
            var close = Engine.RootObjects.FirstOrDefault(o => o.Name == AdOverlay.ROOT_NAME)?.Find("Panel/ButtonClose");
            if (close is { ActiveInHierarchy: true } && _input!.Pending == 0 && frame % 30 == 0) _Click(close, AdOverlay.ROOT_NAME + "/Panel/ButtonClose");
            yield return null;
        }
    }

    private IEnumerator _MidRun()
    {
        yield return _Until(() => _session?.Pilot != null && Engine.FindObjectOfType<GameController>() is { RunState: ERunState.Running });
        yield return new WaitForSecondsRealtime(MID_RUN_SECONDS);
    }

    private IEnumerator _Scene(ESceneID id)
    {
        Manager.ShowScene(id);
        yield return _Until(() => Manager.CurrentScene is { State: EBaseState.Update } scene && scene.ID == id);
    }

    private IEnumerator _Popup(EPopupID id) =>
        _Until(() => Manager.CurrentPopup is { State: EBaseState.Update } popup && popup.ID == id);

    private IEnumerator _Until(Func<bool> condition)
    {
        for (int frame = 0; frame < STEP_FRAMES && !IsFailed; frame++)
        {
            if (condition()) yield break;
            yield return null;
        }
        if (IsFailed) yield break;
        IsFailed = true;
        Log.Error($"[ShowCase] _Direct(): The set piece \"{_name}\" did not come up in {STEP_FRAMES} frames.");
    }

    private void _ClickIn(EPopupID id, string button)
    {
        var popup = Manager.CurrentPopup;
        var target = popup is { Root: { } root } && popup.ID == id ? MyUtilities.FindObject(root, button) : null;
        if (target == null)
        {
            Log.Error($"[ShowCase] _ClickIn(): No \"{button}\" on the {id} for the set piece \"{_name}\".");
            IsFailed = true;
            return;
        }
        _Click(target, button);
    }

    private void _ClickOnScene(string button)
    {
        var target = Manager.CurrentScene?.Root is { } root ? MyUtilities.FindObject(root, button) : null;
        if (target == null)
        {
            Log.Error($"[ShowCase] _ClickOnScene(): No \"{button}\" on the screen in front for the set piece \"{_name}\".");
            IsFailed = true;
            return;
        }
        _Click(target, button);
    }

    private void _Click(SceneObject target, string what)
    {
        try { _input!.Click(ScenePath.ScreenCentre(target, what)); }
        catch (InvalidOperationException e)
        {
            Log.Error($"[ShowCase] _Click(): {e.Message}");
            IsFailed = true;
        }
    }
}
