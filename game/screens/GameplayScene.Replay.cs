using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash;

/// <summary>The run's replay: each run is laid from a seed of its own and recorded as it is played; a run
/// that ends is kept as the last one and, when it beats the stored one, as the best of its mode or level.</summary>
public sealed partial class GameplayScene
{
    private ReplayRecorder? _recorder;
    private Replay? _lastReplay;

    /// <summary>For tests and the result cards: the record of the run last ended on this screen.</summary>
    public Replay? LastReplay => _lastReplay;

    public ReplayRecorder? Recorder => _recorder;

    private void _InitReplay()
    {
        var c = _gameController;
        if (c == null) return;
        _recorder = c.SceneObject.GetComponent<ReplayRecorder>() ?? c.SceneObject.AddComponent<ReplayRecorder>();
        _recorder.Controller = c;
    }

    // The session's stream gives each run its seed; a stream just seeded (--seed, the day's track) gives its
    // seed itself, so the same seed lays the same track as it always has.
    private static long _SeedRun()
    {
        var seed = SharedRandom.Draws == 0 ? SharedRandom.CurrentSeed : unchecked((long)SharedRandom.NextULong());
        SharedRandom.Seed(seed);
        return seed;
    }

    private void _BeginRecording(long seed)
    {
        var data = DataManager.Instance;
        _recorder?.Begin(data.GameMode, data.CampaignLevel, seed, _RunMapId(data), _RunMcId(data), QualitySettings.Level);
    }

    private static int _RunMapId(DataManager data) => data.RunMapId is { } id and >= 1 and <= DataManager.MAP_COUNT ? id : data.MapId;

    private static int _RunMcId(DataManager data) => data.RunMcId is { } id and >= 1 and <= DataManager.MC_COUNT ? id : data.McId;

    private void _KeepReplay(EReplayEnd end)
    {
        var replay = _recorder?.Finish(end, _point, _diamond);
        if (replay == null) return;
        _lastReplay = replay;
        // The day's track has a best of its own, not the endless one: its run is only the last.
        if (_record.IsDaily)
        {
            if (ReplayStore.LastPath is { } last) replay.Save(last);
            return;
        }
        ReplayStore.Keep(replay);
    }
}
