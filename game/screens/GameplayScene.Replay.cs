using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash;

/// <summary>The run's replay: each run is laid from a seed of its own and recorded as it is played; a run
/// that ends is kept as the last one and, when it beats the stored one, as the best of its mode or level.</summary>
public sealed partial class GameplayScene
{
    private ReplayRecorder? _recorder;
    private Replay? _lastReplay;
    private long _sessionSeed;
    private long _runSeedCount;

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
    }

    // Each run is laid from a seed of its own. The day's track was seeded by the daily challenge; other runs
    // take the session's seed (--seed, or the world's) for their first run, so the same seed lays the same
    // first track as it always has, and seeds mixed from it and the run's number after that.
    private long _SeedRun(bool isDaily)
    {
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
