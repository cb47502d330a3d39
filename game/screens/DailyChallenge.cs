using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash;

/// <summary>
/// The daily challenge: one endless track a day, the same for every player, drawn from a seed that is a hash
/// of the day's date (UTC) and nothing else. The day keeps its own best score (the endless best is not
/// touched by the day's runs) and the days played in a row make a streak. The date comes from
/// <see cref="MyLocalTime.Clock"/>, which tests replace to stand on any day.
/// </summary>
public sealed class DailyChallenge : MySingleton<DailyChallenge>
{
    public const string KEY_BEST_DAY = "daily_best_day";
    public const string KEY_BEST = "daily_best";
    public const string KEY_LAST_DAY = "daily_last_day";
    public const string KEY_STREAK = "daily_streak";
    public const string KEY_LONGEST_STREAK = "daily_longest_streak";

    // Part of every day's hashed text, so the daily tracks are not the ones a small --seed gives.
    private const string SEED_PREFIX = "lattice-dash-daily:";
    private const string DATE_FORMAT = "yyyy-MM-dd";
    private const int NO_DAY = -1;

    private readonly HashSet<string> _reportedWarnings = new(StringComparer.Ordinal);

    /// <summary>Whether the endless runs of the gameplay screen now in front are the day's challenge; set by
    /// the daily card's Play, cleared when the gameplay screen is left. Never stored.</summary>
    public bool IsPlaying { get; set; }

    /// <summary>Today, as a count of days since 1970-01-01, by the UTC date of <see cref="MyLocalTime.Clock"/>.</summary>
    public static int Today => DayOf(MyLocalTime.Clock.GetUtcNow().UtcDateTime);

    /// <summary>The day of a moment, by its UTC date (a reading of unspecified kind is taken as UTC).</summary>
    public static int DayOf(DateTime moment)
    {
        var utc = moment.Kind == DateTimeKind.Local ? moment.ToUniversalTime() : moment;
        return (int)Math.Floor((utc.Date - DateTime.UnixEpoch).TotalDays);
    }

    /// <summary>The day's date as the seed hashes it, "2026-12-25"; a day no calendar date holds is held to the nearest that does.</summary>
    public static string DateText(int day)
    {
        var first = DayOf(DateTime.MinValue);
        var last = DayOf(DateTime.MaxValue);
        return DateTime.UnixEpoch.AddDays(Math.Clamp(day, first, last)).ToString(DATE_FORMAT, CultureInfo.InvariantCulture);
    }

    /// <summary>The seed of the day's track: a 64-bit FNV-1a hash of its date text, the same on every machine.</summary>
    public static long SeedOf(int day)
    {
        const ulong OFFSET_BASIS = 14695981039346656037UL;
        const ulong PRIME = 1099511628211UL;
        var hash = OFFSET_BASIS;
        foreach (var b in Encoding.UTF8.GetBytes(SEED_PREFIX + DateText(day)))
        {
            hash ^= b;
            hash = unchecked(hash * PRIME);
        }
        return unchecked((long)hash);
    }

    /// <summary>The best score of <paramref name="day"/>'s track; 0 when it was not played.</summary>
    public int BestOf(int day) => _StoredDay(KEY_BEST_DAY) == day ? Math.Max(0, StoredSettings.GetInt(KEY_BEST, 0)) : 0;

    /// <summary>The days in a row played up to <paramref name="today"/>: still alive while yesterday was played
    /// and today not yet, 0 once a day has been missed.</summary>
    public int CurrentStreak(int today)
    {
        var last = _StoredDay(KEY_LAST_DAY);
        if (last == NO_DAY || today - last > 1 || last > today) return 0;
        return _Streak();
    }

    /// <summary>The longest streak ever played.</summary>
    public int LongestStreak => Math.Max(_Count(KEY_LONGEST_STREAK), _Streak());

    /// <summary>
    /// Counts a run of <paramref name="day"/>'s track that scored <paramref name="score"/>: the day's best
    /// rises to it, and the day joins the streak (a day after the last one played adds one; a gap starts
    /// again at 1). Returns the day's best from before this run, for the result to count up from. A run of a
    /// day older than the one last counted (the clock was set back) changes neither.
    /// </summary>
    public int RecordRun(int day, int score)
    {
        var bestDay = _StoredDay(KEY_BEST_DAY);
        var before = bestDay == day ? BestOf(day) : 0;
        if (bestDay <= day && (bestDay < day || score > before))
        {
            StoredSettings.SetInt(KEY_BEST_DAY, day);
            StoredSettings.SetInt(KEY_BEST, Math.Max(before, Math.Max(0, score)));
        }

        var last = _StoredDay(KEY_LAST_DAY);
        if (last != NO_DAY && day <= last) return before;
        var streak = last != NO_DAY && day == last + 1 ? _Streak() + 1 : 1;
        StoredSettings.SetInt(KEY_LAST_DAY, day);
        StoredSettings.SetInt(KEY_STREAK, streak);
        if (streak > _Count(KEY_LONGEST_STREAK)) StoredSettings.SetInt(KEY_LONGEST_STREAK, streak);
        return before;
    }

    // A streak cannot be longer than the days since 1970 up to its last day.
    private int _Streak()
    {
        var last = _StoredDay(KEY_LAST_DAY);
        return last == NO_DAY ? 0 : Math.Min(_Count(KEY_STREAK), last + 1);
    }

    private int _StoredDay(string key, [CallerMemberName] string caller = "")
    {
        var day = StoredSettings.GetInt(key, NO_DAY);
        if (day >= 0 || day == NO_DAY) return day;
        _WarnOnce($"[DailyChallenge] {caller}(): The stored \"{key}\" holds {day}, which is no day; it reads as never.");
        return NO_DAY;
    }

    private int _Count(string key, [CallerMemberName] string caller = "")
    {
        var count = StoredSettings.GetInt(key, 0);
        if (count >= 0) return count;
        _WarnOnce($"[DailyChallenge] {caller}(): The stored \"{key}\" holds {count}, a negative count; it reads as 0.");
        return 0;
    }

    private void _WarnOnce(string message)
    {
        if (_reportedWarnings.Add(message)) Log.Warning(message);
    }
}
