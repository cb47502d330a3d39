using System.Globalization;
using System.Runtime.CompilerServices;
using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>
/// The player's progress. Every read goes to the stored-settings store and every write reaches it at once:
/// nothing is cached here, so what the store holds is always the truth.
/// </summary>
public sealed partial class DataManager
{
    private const string KEY_MC = "mc";
    private const string KEY_MAP = "map";
    private const string KEY_GOLD = "Gold";
    private const string KEY_GAS = "Gas";
    private const string KEY_RATE = "Rate";
    private const string KEY_CAMPAIGN_GOLD_EXCHANGE_SHOW = "CampaignGoldExchangeShow";
    private const string KEY_ENDLESS_GOLD_EXCHANGE_SHOW = "EndlessGoldExchangeShow";
    private const string KEY_PASSED_LEVEL = "PassedLevel";
    private const string KEY_ENDLESS_HIGHEST_POINT = "EndlessHighestPoint";
    private const string KEY_LEVEL_PREFIX = "level_";
    private const string KEY_MC_PREFIX = "mc_";
    private const string KEY_MAP_PREFIX = "map_";
    private const string KEY_ENDLESS_RATING = "EndlessRating";
    private const string KEY_CAMPAIGN_RATING_LEVEL = "CampaignRatingLevel";
    private const string KEY_RUN_HINT_SHOW = "RunHintShow";

    public const int MAX_STARS = 3;

    // Stored values found out of range, each warned of once: screens read progress every time they refresh.
    private readonly HashSet<string> _reportedWarnings = new(StringComparer.Ordinal);

    // Money, the passed level and the best score are kept out of plain sight in the store, so that a
    // hand-edited settings file does not read back as the number typed in. Each mapping is affine with an
    // odd factor, hence a bijection on 32-bit integers: wrapping arithmetic reads back every value exactly,
    // negative and huge ones included.
    private const int MONEY_OFFSET = 918_273_645;
    private const int MONEY_FACTOR = 7_331;
    private const int LEVEL_OFFSET = 604_150_327;
    private const int LEVEL_FACTOR = 1_103;
    private const int SCORE_FACTOR = 2_417;
    private const int SCORE_OFFSET = 1_357_913_579;

    private static readonly int MONEY_FACTOR_INVERSE = _InverseOfOdd(MONEY_FACTOR);
    private static readonly int LEVEL_FACTOR_INVERSE = _InverseOfOdd(LEVEL_FACTOR);
    private static readonly int SCORE_FACTOR_INVERSE = _InverseOfOdd(SCORE_FACTOR);

    /// <summary>The selected character. A stored id out of range reads as 1; one the player does not own
    /// (a hand-edited file) reads as the default character, which is owned from the start.</summary>
    public int McId
    {
        get => _SelectedId(KEY_MC, MC_COUNT, _DefaultMcId(), isMc: true);
        set => StoredSettings.SetInt(KEY_MC, value);
    }

    /// <summary>The selected map; out of range or not owned, as for <see cref="McId"/>.</summary>
    public int MapId
    {
        get => _SelectedId(KEY_MAP, MAP_COUNT, _DefaultMapId(), isMc: false);
        set => StoredSettings.SetInt(KEY_MAP, value);
    }

    /// <summary>Gold owned; a negative stored amount reads as 0. Callers keep it from going below 0.</summary>
    public int Gold
    {
        get
        {
            var gold = _UnscrambleMoney(StoredSettings.GetInt(KEY_GOLD, _ScrambleMoney(0)));
            if (gold >= 0) return gold;
            _WarnOnce($"[DataManager] Gold(): The stored gold {gold} is negative; it reads as 0.");
            return 0;
        }
        set => StoredSettings.SetInt(KEY_GOLD, _ScrambleMoney(value));
    }

    /// <summary>Gas owned. Callers keep it between 0 and the boost cost.</summary>
    public int Gas
    {
        get => _UnscrambleMoney(StoredSettings.GetInt(KEY_GAS, _ScrambleMoney(0)));
        set => StoredSettings.SetInt(KEY_GAS, _ScrambleMoney(value));
    }

    /// <summary>True once the player opened the store page from a rating prompt.</summary>
    public bool IsRated
    {
        get => _GetFlag(KEY_RATE);
        set => _SetFlag(KEY_RATE, value);
    }

    public bool IsCampaignGoldExchangeShowed
    {
        get => _GetFlag(KEY_CAMPAIGN_GOLD_EXCHANGE_SHOW);
        set => _SetFlag(KEY_CAMPAIGN_GOLD_EXCHANGE_SHOW, value);
    }

    public bool IsEndlessGoldExchangeShowed
    {
        get => _GetFlag(KEY_ENDLESS_GOLD_EXCHANGE_SHOW);
        set => _SetFlag(KEY_ENDLESS_GOLD_EXCHANGE_SHOW, value);
    }

    /// <summary>True once the first run's hint (which way the spirit goes, that a tap turns it) has been
    /// answered by the first press; it is never shown again.</summary>
    public bool IsRunHintShowed
    {
        get => _GetFlag(KEY_RUN_HINT_SHOW);
        set => _SetFlag(KEY_RUN_HINT_SHOW, value);
    }

    /// <summary>The highest campaign level cleared; level n is open when n is at most this plus 1. A stored
    /// level below 0 reads as 0, one past the last level of the table as the last.</summary>
    public int CampaignPassedLevel
    {
        get
        {
            var passed = unchecked((LEVEL_OFFSET - StoredSettings.GetInt(KEY_PASSED_LEVEL, _ScrambleLevel(0))) * LEVEL_FACTOR_INVERSE);
            if (passed < 0)
            {
                _WarnOnce($"[DataManager] CampaignPassedLevel(): The stored passed level {passed} is negative; it reads as 0.");
                return 0;
            }
            // Without a level table there is no last level to hold it to; that fault is reported on its own.
            var last = CampaignHighestLevel;
            if (last > 0 && passed > last)
            {
                _WarnOnce($"[DataManager] CampaignPassedLevel(): The stored passed level {passed} is past the last level, {last}; it reads as {last}.");
                return last;
            }
            return passed;
        }
        set => StoredSettings.SetInt(KEY_PASSED_LEVEL, _ScrambleLevel(value));
    }

    /// <summary>The best endless score; a negative stored score reads as 0.</summary>
    public int EndlessHighestPoint
    {
        get
        {
            var best = unchecked((StoredSettings.GetInt(KEY_ENDLESS_HIGHEST_POINT, _ScrambleScore(0)) - SCORE_OFFSET) * SCORE_FACTOR_INVERSE);
            if (best >= 0) return best;
            _WarnOnce($"[DataManager] EndlessHighestPoint(): The stored best endless score {best} is negative; it reads as 0.");
            return 0;
        }
        set => StoredSettings.SetInt(KEY_ENDLESS_HIGHEST_POINT, _ScrambleScore(value));
    }

    /// <summary>The best stars of a campaign level, 0 to 3; 0 when never cleared. A stored count outside
    /// that range is held to it.</summary>
    public int GetCampaignLevelStar(int level)
    {
        var key = _Key(KEY_LEVEL_PREFIX, level);
        var star = StoredSettings.GetInt(key, 0);
        if (star is >= 0 and <= MAX_STARS) return star;
        var held = Math.Clamp(star, 0, MAX_STARS);
        _WarnOnce($"[DataManager] GetCampaignLevelStar(): The stored \"{key}\" holds {star} stars, outside 0 to {MAX_STARS}; it reads as {held}.");
        return held;
    }

    public void SetCampaignLevelStar(int level, int star) => StoredSettings.SetInt(_Key(KEY_LEVEL_PREFIX, level), star);

    /// <summary>Whether the character is owned; the default character is owned from the start.</summary>
    public bool IsMcBought(int id) => StoredSettings.GetInt(_Key(KEY_MC_PREFIX, id), id == _DefaultMcId() ? 1 : 0) == 1;

    public void BoughtMc(int id) => StoredSettings.SetInt(_Key(KEY_MC_PREFIX, id), 1);

    /// <summary>Whether the map is owned; the default map is owned from the start.</summary>
    public bool IsMapBought(int id) => StoredSettings.GetInt(_Key(KEY_MAP_PREFIX, id), id == _DefaultMapId() ? 1 : 0) == 1;

    public void BoughtMap(int id) => StoredSettings.SetInt(_Key(KEY_MAP_PREFIX, id), 1);

    /// <summary>
    /// Counts an endless run that ended while the game is not rated, and tells whether this run is the one
    /// that asks for a rating: the n-th counted run and every n-th after it. A table value of 0 or less
    /// never asks.
    /// </summary>
    public bool IsRatingEndless()
    {
        var every = _GetInt(_EndlessTable(), TABLE_ENDLESS, "rate_num_game_show");
        var count = StoredSettings.GetInt(KEY_ENDLESS_RATING, 1);
        StoredSettings.SetInt(KEY_ENDLESS_RATING, unchecked(count + 1));
        return every > 0 && count % every == 0;
    }

    /// <summary>
    /// Tells whether clearing this level asks for a rating: the first time at the table's first level,
    /// then every offset levels after the last ask. Replaying an earlier level never asks.
    /// </summary>
    public bool IsRatingCampaignLevel(int level)
    {
        var first = _GetInt(_dictCampaign, TABLE_CAMPAIGN, "rate_first_level_show");
        var offset = _GetInt(_dictCampaign, TABLE_CAMPAIGN, "rate_offset_level_show");
        var target = StoredSettings.GetInt(KEY_CAMPAIGN_RATING_LEVEL, -1);
        if (target == -1) target = first;
        if (level != target) return false;
        StoredSettings.SetInt(KEY_CAMPAIGN_RATING_LEVEL, unchecked(level + offset));
        return true;
    }

    // The caller is passed on so a broken default names the operation that read it.
    private int _DefaultMcId([CallerMemberName] string caller = "") => _GetPrefixedNumber(_dictGeneral, TABLE_GENERAL, "mc_default", "mc_", MC_COUNT, caller: caller);

    private int _DefaultMapId([CallerMemberName] string caller = "") => _GetPrefixedNumber(_dictGeneral, TABLE_GENERAL, "map_default", "map_", MAP_COUNT, caller: caller);

    /// <summary>
    /// A stored selection as the screens and runs may use it: an id out of range reads as 1, and then one the
    /// player does not own reads as the default (when the table names a valid one). Each fault is warned of
    /// once per stored value, since the selection is read on every refresh of a screen.
    /// </summary>
    private int _SelectedId(string key, int count, int defaultId, bool isMc, [CallerMemberName] string caller = "")
    {
        var what = isMc ? "spirit" : "map";
        var stored = StoredSettings.GetInt(key, defaultId);
        var id = stored;
        if (id <= 0 || id > count)
        {
            id = 1;
            // An absent key with a broken default is the table's fault, already reported as such.
            if (StoredSettings.HasKey(key))
                _WarnOnce($"[DataManager] {caller}(): The stored {what} {stored} is not one of the {count}; {what} 1 is used.");
        }
        if (defaultId < 1 || defaultId > count || id == defaultId || (isMc ? IsMcBought(id) : IsMapBought(id))) return id;
        _WarnOnce($"[DataManager] {caller}(): The stored {what} {id} is not owned; the default {what} {defaultId} is used.");
        return defaultId;
    }

    private void _WarnOnce(string message)
    {
        if (_reportedWarnings.Add(message)) Log.Warning(message);
    }

    private static bool _GetFlag(string key) => StoredSettings.GetInt(key, 0) == 1;

    private static void _SetFlag(string key, bool value) => StoredSettings.SetInt(key, value ? 1 : 0);

    private static string _Key(string prefix, int number) => prefix + number.ToString(CultureInfo.InvariantCulture);

    private static int _ScrambleMoney(int value) => unchecked(MONEY_OFFSET - MONEY_FACTOR * value);

    private static int _UnscrambleMoney(int stored) => unchecked((MONEY_OFFSET - stored) * MONEY_FACTOR_INVERSE);

    private static int _ScrambleLevel(int value) => unchecked(LEVEL_OFFSET - LEVEL_FACTOR * value);

    private static int _ScrambleScore(int value) => unchecked(SCORE_FACTOR * value + SCORE_OFFSET);

    /// <summary>The multiplicative inverse of an odd number modulo 2^32, by Newton's iteration (each step doubles the correct bits).</summary>
    private static int _InverseOfOdd(int odd)
    {
        unchecked
        {
            var b = (uint)odd;
            var x = b; // correct to 3 bits for any odd b
            for (var i = 0; i < 4; i++) x *= 2 - b * x;
            return (int)x;
        }
    }
}
