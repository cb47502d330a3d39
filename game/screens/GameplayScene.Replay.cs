using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>The run's replay: each run is laid from a seed of its own and recorded as it is played; a run
/// that ends is kept as the last one and, when it beats the stored one, as the best of its mode or level.
/// Its result card offers both to watch: a replay is laid on this screen from its seed, with its own level,
/// map, spirit and physics step, and its presses fed in; the player's keys only pause it, and Skip or the back
/// key ends it. Nothing of the player's progress changes, and the card comes back when it ends.</summary>
public sealed partial class GameplayScene
{
    private ReplayRecorder? _recorder;
    private Replay? _lastReplay;
    private long _sessionSeed;
    private long _runSeedCount;

    /// <summary>Seconds the replay's card shows its first press coming, and the longest it waits before a revive.</summary>
    public const float WATCH_START_DELAY = 0.8f;
    public const float WATCH_MAX_REVIVE_WAIT = 1.5f;

    private const string REPLAY_CARD_PATH = "Replay";
    private const string SKIP_PATH = "Replay/ButtonSkip";

    private ReplayPlayer? _player;
    private ReplayGhost? _ghost;
    // The best run the ghost follows in the run laid now; null without a ghost.
    private Replay? _ghostBest;
    private Replay? _watching;
    private SceneObject? _goReplay;
    private MyViewButton? _btnSkip;
    private Action? _showResultAgain;
    private bool _isWatchEnding;
    private int _watchedGas;
    private (EGameMode Mode, int Level, int? MapId, int? McId, float FixedStep) _beforeWatching;

    /// <summary>A replay is being played on the screen.</summary>
    public bool IsWatching => _watching != null;

    public ReplayPlayer? Player => _player;

    /// <summary>The best run's ghost, while the setting is on and a best run of the mode or level is kept.</summary>
    public ReplayGhost? Ghost => _ghost;

    /// <summary>For tests and the result cards: the record of the run last ended on this screen.</summary>
    public Replay? LastReplay => _lastReplay;

    public ReplayRecorder? Recorder => _recorder;

    private void _InitReplay()
    {
        var c = _gameController;
        _sessionSeed = SharedRandom.CurrentSeed;
        if (c == null) return;
        _recorder = c.SceneObject.GetComponent<ReplayRecorder>() ?? c.SceneObject.AddComponent<ReplayRecorder>();
        _recorder.Controller = c;
        _player = c.SceneObject.GetComponent<ReplayPlayer>() ?? c.SceneObject.AddComponent<ReplayPlayer>();
        _player.Controller = c;
        _player.Apply = _ApplyWatched;
        _player.StartDelay = WATCH_START_DELAY;
        _player.MaxReviveWait = WATCH_MAX_REVIVE_WAIT;
        _ghost = c.SceneObject.GetComponent<ReplayGhost>() ?? c.SceneObject.AddComponent<ReplayGhost>();
        _ghost.Controller = c;
        _goReplay = MyUtilities.FindObjectInFirstLayer(Root, REPLAY_CARD_PATH);
        _btnSkip = MyUtilities.FindObject(Root, SKIP_PATH)?.GetComponent<MyViewButton>();
        PopupButtonLabel.Localize(_btnSkip);
        _goReplay?.SetActive(false);
    }

    // Each run is laid from a seed of its own. The day's track was seeded by the daily challenge; other runs
    // take the session's seed (--seed, or the world's) for their first run, so the same seed lays the same
    // first track as it always has, and seeds mixed from it and the run's number after that.
    private long _SeedRun(bool isDaily)
    {
        if (_watching != null)
        {
            SharedRandom.Seed(_watching.Seed);
            return _watching.Seed;
        }
        // With the ghost the run is laid on its best run's track.
        _ghostBest = _FindGhostBest(isDaily);
        if (_ghostBest != null)
        {
            SharedRandom.Seed(_ghostBest.Seed);
            return _ghostBest.Seed;
        }
        var seed = isDaily ? SharedRandom.CurrentSeed : _runSeedCount == 0 ? _sessionSeed : _MixSeed(_sessionSeed, _runSeedCount);
        if (!isDaily) _runSeedCount++;
        SharedRandom.Seed(seed);
        return seed;
    }

    private static long _MixSeed(long seed, long n)
    {
        unchecked
        {
            var z = (ulong)seed + (ulong)n * 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return (long)(z ^ (z >> 31));
        }
    }

    private void _BeginRecording(long seed)
    {
        if (_watching != null)
        {
            // A replay is neither recorded nor counted in the player's statistics.
            _recorder?.Cancel();
            _record.IsRecorded = true;
            _watchedGas = 0;
            _ghost?.End();
            _player?.Play(_watching);
            return;
        }
        _player?.Stop();
        var data = DataManager.Instance;
        var c = _gameController;
        if (_ghostBest != null && c?.McCurBlock != null) _ghost?.Begin(_ghostBest, data.Mcs[_ghostBest.McId - 1], c.McCurBlock.Transform.Position, c.BlockPadding);
        else _ghost?.End();
        _recorder?.Begin(data.GameMode, data.CampaignLevel, seed, _RunMapId(data), _RunMcId(data), QualitySettings.Level);
    }

    private static int _RunMapId(DataManager data) => data.RunMapId is { } id and >= 1 and <= DataManager.MAP_COUNT ? id : data.MapId;

    private static int _RunMcId(DataManager data) => data.RunMcId is { } id and >= 1 and <= DataManager.MC_COUNT ? id : data.McId;

    private void _KeepReplay(EReplayEnd end)
    {
        var replay = _recorder?.Finish(end, _point, _diamond);
        _lastReplay = replay;
        if (replay == null) return;
        // The day's track has a best of its own, not the endless one: its run is only the last.
        if (_record.IsDaily)
        {
            if (ReplayStore.LastPath is { } last) ReplayStore.Save(replay, last);
            return;
        }
        ReplayStore.Keep(replay);
    }

    // The result card's replay buttons: the run just ended, and the best of its mode or level (the day's
    // track has none). A level this game's table no longer has cannot be laid again.
    private void _OfferReplays(MyViewPopup? card, Action<Action?, Action?>? setReplays, Action showAgain)
    {
        if (card == null || setReplays == null) return;
        _showResultAgain = showAgain;
        var data = DataManager.Instance;
        var last = _lastReplay is { } l && _IsPlayable(l) ? l : null;
        var best = _record.IsDaily ? null : ReplayStore.LoadBest(data.GameMode, data.GameMode == EGameMode.Endless ? 0 : last?.Level ?? data.CampaignLevel);
        if (best != null && !_IsPlayable(best)) best = null;
        setReplays(last == null ? null : () => _Watch(card, last), best == null ? null : () => _Watch(card, best));
    }

    // The best run of the coming run's mode or level, when the player wants its ghost. A run played at another
    // physics step rate would meet the ghost's steps at other moments, so it goes without.
    private Replay? _FindGhostBest(bool isDaily)
    {
        if (!ReplayGhost.IsEnabled || isDaily) return null;
        var data = DataManager.Instance;
        var best = ReplayStore.LoadBest(data.GameMode, data.CampaignLevel);
        return best != null && best.Quality == QualitySettings.Level && _IsPlayable(best) ? best : null;
    }

    private static bool _IsPlayable(Replay replay) => replay.Mode == EGameMode.Endless || replay.Level <= DataManager.Instance.CampaignHighestLevel;

    /// <summary>Plays <paramref name="replay"/> on this screen in place of <paramref name="card"/>.</summary>
    private void _Watch(MyViewPopup card, Replay replay)
    {
        if (_watching != null || _gameController == null) return;
        card.Hide();
        var data = DataManager.Instance;
        _beforeWatching = (data.GameMode, data.CampaignLevel, data.RunMapId, data.RunMcId, Time.FixedDeltaTime);
        data.GameMode = replay.Mode;
        if (replay.Mode == EGameMode.Campaign) data.CampaignLevel = replay.Level;
        data.RunMapId = replay.MapId;
        data.RunMcId = replay.McId;
        // The run's own physics step: the same presses at another step rate would lay another run.
        Time.FixedDeltaTime = replay.Quality == 1 ? QualityController.STEP_LIGHT : QualityController.STEP_DEFAULT;
        _watching = replay;
        _isWatchEnding = false;
        _Reload();
        _goReplay?.SetActive(true);
    }

    // What a recorded call does on the screen: the controller's call, with the heads-up display following
    // and nothing stored.
    private void _ApplyWatched(EReplayInput input)
    {
        var c = _gameController;
        if (c == null) return;
        if (input == EReplayInput.Boost) _UpdateGas(_watchedGas = 0);
        ReplayPlayer.ApplyTo(c, input);
    }

    // Asked every frame: the closure of the end is made in its own method, only when the replay has ended.
    private void _UpdateWatching()
    {
        if (_watching == null || _isWatchEnding || _player is not { IsDone: true }) return;
        _EndWatchingSoon(_watching);
    }

    // The end is seen a moment, as a run's is, before the card comes back.
    private void _EndWatchingSoon(Replay watching)
    {
        _isWatchEnding = true;
        _Delay(DELAY_AFTER_DEATH, () =>
        {
            if (_watching == watching && _isWatchEnding) _EndWatching(isCardShown: true);
        });
    }

    private void _OnClickSkip(PointerEventData? data) => _EndWatching(isCardShown: true);

    /// <summary>Ends a replay: the player's own run choices and physics step come back, and with
    /// <paramref name="isCardShown"/> the result card it was watched from.</summary>
    private void _EndWatching(bool isCardShown)
    {
        if (_watching == null) return;
        _watching = null;
        _isWatchEnding = false;
        _player?.Stop();
        _goReplay?.SetActive(false);
        var data = DataManager.Instance;
        (data.GameMode, data.CampaignLevel, data.RunMapId, data.RunMcId, Time.FixedDeltaTime) = _beforeWatching;
        _gameController?.Pause();
        // The replay's run stays behind the card; a press lays a new run of the player's own.
        _isRunOver = true;
        _runNumber++;
        if (!isCardShown) return;
        var pause = MyViewManager.Instance.CurrentPopup as PausePopup;
        pause?.Hide();
        _showResultAgain?.Invoke();
    }
}
