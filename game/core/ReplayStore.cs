using System.Globalization;
using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>
/// Where replays are kept, in the "replays" folder of the data directory: the run just played ("last"),
/// the best endless run and the best run of each campaign level. Each file is written whole through a
/// rename, and one that is damaged is logged and ignored (the next better run replaces it).
/// </summary>
public static class ReplayStore
{
    public const string FOLDER = "replays";
    public const string EXTENSION = ".ldreplay";
    public const string LAST = "last";
    public const string ENDLESS_BEST = "endless-best";
    public const string CAMPAIGN_BEST_PREFIX = "campaign-";

    /// <summary>The file of the best run of a mode (and level); null when the data directory cannot hold it.</summary>
    public static string? BestPath(EGameMode mode, int level) =>
        _PathOf(mode == EGameMode.Endless ? ENDLESS_BEST : CAMPAIGN_BEST_PREFIX + level.ToString("000", CultureInfo.InvariantCulture) + "-best");

    public static string? LastPath => _PathOf(LAST);

    public static Replay? LoadBest(EGameMode mode, int level) => BestPath(mode, level) is { } path ? Replay.Load(path) : null;

    public static Replay? LoadLast() => LastPath is { } path ? Replay.Load(path) : null;

    /// <summary>Keeps a finished run as the last one, and as its mode's or level's best when it beats the one
    /// stored (or that one cannot be read). True when it became the best.</summary>
    public static bool Keep(Replay replay)
    {
        if (LastPath is { } last) replay.Save(last);
        var bestPath = BestPath(replay.Mode, replay.Level);
        if (bestPath == null || !replay.IsBetterThan(Replay.Load(bestPath))) return false;
        return replay.Save(bestPath);
    }

    private static string? _PathOf(string name) => DataDirectory.Resolve(Path.Combine(FOLDER, name + EXTENSION));
}
