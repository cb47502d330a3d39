using System.Globalization;
using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>
/// Where replays are kept, in the "replays" folder of the data directory: the run just played ("last"),
/// the best endless run and the best run of each campaign level. Each file is written whole through a
/// rename, and one that is damaged is logged and ignored (the next better run replaces it). A session that
/// plays on a progress of its own (the autopilot's, a set piece's) keeps its replays in memory instead, so the
/// player's folder never holds a run the player did not play.
/// </summary>
public static class ReplayStore
{
    // The session's replays by file, when they are not kept in the data folder; null when they are.
    private static Dictionary<string, byte[]>? _memory;
    // Whether a replay not in memory is read from the data folder (a session on a copy of the progress).
    private static bool _isReadingFolder;

    static ReplayStore() => WorldState.Register(typeof(ReplayStore), () =>
    {
        _memory = null;
        _isReadingFolder = false;
    });

    /// <summary>From now on this session's replays are kept in memory only; with <paramref name="isReadingFolder"/>
    /// those of the data folder are still read until the session keeps its own in their place.</summary>
    public static void KeepInMemory(bool isReadingFolder)
    {
        _memory ??= new Dictionary<string, byte[]>(StringComparer.Ordinal);
        _isReadingFolder = isReadingFolder;
    }

    public static bool IsInMemory => _memory != null;

    public const string FOLDER = "replays";
    public const string EXTENSION = ".ldreplay";
    public const string LAST = "last";
    public const string ENDLESS_BEST = "endless-best";
    public const string CAMPAIGN_BEST_PREFIX = "campaign-";

    /// <summary>The file of the best run of a mode (and level); null when the data directory cannot hold it.</summary>
    public static string? BestPath(EGameMode mode, int level) =>
        _PathOf(mode == EGameMode.Endless ? ENDLESS_BEST : CAMPAIGN_BEST_PREFIX + level.ToString("000", CultureInfo.InvariantCulture) + "-best");

    public static string? LastPath => _PathOf(LAST);

    public static Replay? LoadBest(EGameMode mode, int level) => BestPath(mode, level) is { } path ? _Load(path) : null;

    public static Replay? LoadLast() => LastPath is { } path ? _Load(path) : null;

    /// <summary>Writes <paramref name="replay"/> as <paramref name="path"/> (of this store's); false when it could not be.</summary>
    public static bool Save(Replay replay, string path)
    {
        if (_memory == null) return replay.Save(path);
        _memory[path] = replay.ToBytes();
        return true;
    }

    private static Replay? _Load(string path)
    {
        if (_memory == null) return Replay.Load(path);
        if (_memory.TryGetValue(path, out var bytes)) return Replay.FromBytes(bytes, out _);
        return _isReadingFolder ? Replay.Load(path) : null;
    }

    /// <summary>Keeps a finished run as the last one, and as its mode's or level's best when it beats the one
    /// stored (or that one cannot be read). True when it became the best.</summary>
    public static bool Keep(Replay replay)
    {
        if (LastPath is { } last) Save(replay, last);
        var bestPath = BestPath(replay.Mode, replay.Level);
        if (bestPath == null || !replay.IsBetterThan(_Load(bestPath))) return false;
        return Save(replay, bestPath);
    }

    private static string? _PathOf(string name) => DataDirectory.Resolve(Path.Combine(FOLDER, name + EXTENSION));
}
