using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash;

/// <summary>
/// The player's lifetime counters (runs, blocks, diamonds, gas, boosts, time played) and the last
/// <see cref="RECENT_RUN_COUNT"/> runs' blocks for the statistics screen's chart. Like the progress in
/// <see cref="DataManager"/>, every read goes to the stored-settings store and every write reaches it at once.
/// A counter never wraps past the largest number the store holds, and a hand-edited value that no run could
/// have written (negative, or a damaged list) is read safely and warned of once.
/// </summary>
public sealed class PlayerStats : MySingleton<PlayerStats>
{
    public const int RECENT_RUN_COUNT = 30;

    public const string KEY_RUNS = "stats_runs";
    public const string KEY_BLOCKS = "stats_blocks";
    public const string KEY_DIAMONDS = "stats_diamonds";
    public const string KEY_GAS = "stats_gas";
    public const string KEY_BOOSTS = "stats_boosts";
    public const string KEY_SECONDS = "stats_seconds";
    public const string KEY_RECENT = "stats_recent";

    private const char RUN_SEPARATOR = ',';
    private const char KIND_ENDLESS = 'E';
    private const char KIND_CAMPAIGN = 'C';
    private const char KIND_DAILY = 'D';
    // Thirty entries of a letter and at most ten digits, with their commas; a longer text was not written here.
    private const int MAX_RECENT_TEXT = RECENT_RUN_COUNT * 12;

    /// <summary>One run of the chart: its mode (a daily run is an endless run of the day's track) and its blocks.</summary>
    public readonly record struct RecentRun(EGameMode Mode, bool IsDaily, int Blocks);

    private readonly HashSet<string> _reportedWarnings = new(StringComparer.Ordinal);

    public int RunsPlayed => _Counter(KEY_RUNS);
    public int Blocks => _Counter(KEY_BLOCKS);
    public int Diamonds => _Counter(KEY_DIAMONDS);
    public int Gas => _Counter(KEY_GAS);
    public int Boosts => _Counter(KEY_BOOSTS);
    /// <summary>Whole seconds spent running, over every run.</summary>
    public int SecondsPlayed => _Counter(KEY_SECONDS);

    /// <summary>Levels cleared at least once, from the stars the progress keeps.</summary>
    public int LevelsCleared
    {
        get
        {
            var data = DataManager.Instance;
            int cleared = 0;
            for (int level = 1; level <= data.CampaignHighestLevel; level++)
                if (data.GetCampaignLevelStar(level) > 0) cleared++;
            return cleared;
        }
    }

    /// <summary>Every level's best stars, added up.</summary>
    public int Stars
    {
        get
        {
            var data = DataManager.Instance;
            int stars = 0;
            for (int level = 1; level <= data.CampaignHighestLevel; level++) stars += data.GetCampaignLevelStar(level);
            return stars;
        }
    }

    /// <summary>The last runs, oldest first, at most <see cref="RECENT_RUN_COUNT"/>.</summary>
    public List<RecentRun> RecentRuns
    {
        get
        {
            var runs = new List<RecentRun>(RECENT_RUN_COUNT);
            var text = StoredSettings.GetString(KEY_RECENT, string.Empty);
            if (text.Length == 0) return runs;
            if (text.Length > MAX_RECENT_TEXT)
            {
                _WarnOnce($"[PlayerStats] RecentRuns(): The stored list of recent runs is {text.Length} characters long, more than {MAX_RECENT_TEXT}; only its end is read.");
                text = text[^MAX_RECENT_TEXT..];
            }
            foreach (var entry in text.Split(RUN_SEPARATOR))
            {
                if (_TryParse(entry, out var run)) runs.Add(run);
                else _WarnOnce($"[PlayerStats] RecentRuns(): The stored recent run \"{MyUtilities.LimitStringLength(entry, 16)}\" is not a run; it is left out.");
            }
            if (runs.Count > RECENT_RUN_COUNT) runs.RemoveRange(0, runs.Count - RECENT_RUN_COUNT);
            return runs;
        }
    }

    /// <summary>Adds a finished run to the counters and the chart; a run already counted, or one never
    /// started, adds nothing.</summary>
    public void Record(RunRecord run)
    {
        if (run.IsRecorded || !run.IsPlayed) return;
        run.IsRecorded = true;
        _Add(KEY_RUNS, 1);
        _Add(KEY_BLOCKS, run.Blocks);
        _Add(KEY_DIAMONDS, run.Diamonds);
        _Add(KEY_GAS, run.Gas);
        _Add(KEY_BOOSTS, run.Boosts);
        _Add(KEY_SECONDS, (int)MathF.Round(Math.Clamp(run.Seconds, 0f, int.MaxValue)));

        var runs = RecentRuns;
        runs.Add(new RecentRun(run.Mode, run.IsDaily, Math.Max(0, run.Blocks)));
        if (runs.Count > RECENT_RUN_COUNT) runs.RemoveRange(0, runs.Count - RECENT_RUN_COUNT);
        var text = new StringBuilder(runs.Count * 6);
        foreach (var r in runs)
        {
            if (text.Length > 0) text.Append(RUN_SEPARATOR);
            text.Append(r.IsDaily ? KIND_DAILY : r.Mode == EGameMode.Endless ? KIND_ENDLESS : KIND_CAMPAIGN);
            text.Append(r.Blocks.ToString(CultureInfo.InvariantCulture));
        }
        StoredSettings.SetString(KEY_RECENT, text.ToString());
    }

    private static bool _TryParse(string entry, out RecentRun run)
    {
        run = default;
        if (entry.Length < 2) return false;
        if (!int.TryParse(entry.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var blocks)) return false;
        switch (entry[0])
        {
            case KIND_ENDLESS: run = new RecentRun(EGameMode.Endless, false, blocks); return true;
            case KIND_CAMPAIGN: run = new RecentRun(EGameMode.Campaign, false, blocks); return true;
            case KIND_DAILY: run = new RecentRun(EGameMode.Endless, true, blocks); return true;
            default: return false;
        }
    }

    private int _Counter(string key, [CallerMemberName] string caller = "")
    {
        var value = StoredSettings.GetInt(key, 0);
        if (value >= 0) return value;
        _WarnOnce($"[PlayerStats] {caller}(): The stored \"{key}\" holds {value}, a negative count; it reads as 0.");
        return 0;
    }

    // Counts stop at the largest number the store holds rather than wrap round to a negative one.
    private void _Add(string key, int amount)
    {
        if (amount <= 0) return;
        StoredSettings.SetInt(key, (int)Math.Min((long)_Counter(key, nameof(Record)) + amount, int.MaxValue));
    }

    private void _WarnOnce(string message)
    {
        if (_reportedWarnings.Add(message)) Log.Warning(message);
    }
}
