using System.Globalization;
using System.Runtime.CompilerServices;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash;

/// <summary>
/// The game's configuration (characters, maps, campaign levels, the tuning of both modes, read from the
/// tables under "Settings/Game/") and the player's progress (in the stored-settings store, see the other
/// half of this class). The general and campaign tables are read at construction, the other two when
/// first needed.
/// The tables ship with the game, so a fault in them is a packaging fault: it is logged once, naming the
/// table and the row, and the value reads as 0 or empty text. Nothing here throws into the game. Every number
/// is also held to a sane range (<see cref="_SaneRange"/>): one outside it is logged once and read as the
/// nearest end, so no table alone can stall a run (a branch of a million blocks) or stop it (a speed of 0).
/// </summary>
public sealed partial class DataManager : MySingleton<DataManager>
{
    public const int MC_COUNT = 8;
    public const int MAP_COUNT = 7;
    public const int BAND_COUNT = 5;

    private const string TABLE_FOLDER = "Settings/Game/";
    private const string TABLE_GENERAL = "general";
    private const string TABLE_CAMPAIGN = "campaign";
    private const string TABLE_CAMPAIGN_LEVEL = "campaign_level";
    private const string TABLE_ENDLESS = "endless";
    private const string LINE_BREAK_TOKEN = "\\n";

    // Band k of the endless tuning holds while fewer than 50, 100, 200, 400 blocks were passed, then from 400 on.
    private static readonly string[] BAND_PREFIXES = ["50_", "100_", "200_", "400_", "xxx_"];

    // The first three cells of a level row are its speed, boost speed and map; the track follows.
    private const int LEVEL_FIRST_BLOCK_CELL = 3;

    /// <summary>The sane range of a number of the tables, by table and row: a character's or map's rows with
    /// its number as "N", a banded endless row without its band, a level's cells by their place. The rating
    /// prompt's spacing is left out: the progress side reads 0 or less there as "never". The opening lays its
    /// whole first single branch at once into the run's pool of blocks, so a single branch stays well short of
    /// the pool (<see cref="GameController.POOL_SIZE"/>).</summary>
    private static (double Min, double Max)? _SaneRange(string key) => key switch
    {
        "general/mc_N_price" => (0, 1_000_000_000),
        "general/mc_N_campaign_level_unlock" => (0, 100_000),
        "general/map_N_price" => (0, 1_000_000_000),
        "general/video_ads_gold" => (0, 1_000_000_000),
        "campaign/diamond_rate_3_stars" => (0, 100),
        "campaign/diamond_rate_2_stars" => (0, 100),
        "campaign/camera_height" => (0.1, 20),
        "campaign/mc_boost_cost" => (1, 1000),
        "campaign/mc_boost_block" => (1, 1000),
        "campaign/ignore_block_disappear_level" => (0, 100_000),
        "campaign/diamond_gold_rate" => (0, 1_000_000),
        "campaign/block_gold_rate" => (0, 1_000_000),
        "campaign_level/cell 0" => (0.01, 10),
        "campaign_level/cell 1" => (0.01, 20),
        "endless/camera_height" => (0.1, 20),
        "endless/mc_move_speed" => (0.01, 10),
        "endless/mc_move_offset_speed" => (0, 1),
        "endless/mc_move_max_speed" => (0.01, 20),
        "endless/diamond_gold_rate" => (0, 1_000_000),
        "endless/block_gold_rate" => (0, 1_000_000),
        "endless/4x4_rate" => (0, 100),
        "endless/3x3_rate" => (0, 100),
        "endless/square_diamond_rate" => (0, 100),
        "endless/single_branch_rate" => (0, 100),
        "endless/single_branch_length" => (1, 30),
        "endless/single_branch_zigzag_rate" => (0, 100),
        "endless/single_branch_diamond_rate" => (0, 100),
        "endless/dual_branch_length" => (2, 15),
        "endless/dual_branch_straight_2_rate" => (0, 100),
        "endless/dual_branch_straight_3_rate" => (0, 100),
        "endless/dual_branch_straight_4_rate" => (0, 100),
        "endless/dual_branch_diamond_rate" => (0, 100),
        _ => null,
    };

    private OrderedDictionary<string, string[]>? _dictCampaign;
    private OrderedDictionary<string, string[]>? _dictCampaignLevel;
    private OrderedDictionary<string, string[]>? _dictEndless;
    private OrderedDictionary<string, string[]>? _dictGeneral;
    private readonly Mc[] _mcs = new Mc[MC_COUNT];
    private readonly Map[] _maps = new Map[MAP_COUNT];
    private float _diamondRate3Star;
    private float _diamondRate2Star;

    // Faults already reported, so a broken row read every frame does not flood the log.
    private readonly HashSet<string> _reportedFaults = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingTables = new(StringComparer.Ordinal);

    public DataManager()
    {
        _dictGeneral ??= _LoadTable(TABLE_GENERAL, isIgnoreFirstRow: false);
        for (var id = 1; id <= MC_COUNT; id++)
        {
            _mcs[id - 1] = new Mc
            {
                Id = id,
                Price = _GetInt(_dictGeneral, TABLE_GENERAL, "mc_" + id + "_price"),
                CampaignLevelUnlock = _GetInt(_dictGeneral, TABLE_GENERAL, "mc_" + id + "_campaign_level_unlock"),
                Blueprint = _GetText(_dictGeneral, TABLE_GENERAL, "mc_" + id),
                BlueprintTrail = _GetText(_dictGeneral, TABLE_GENERAL, "mc_" + id + "_trail"),
                BlueprintHit = _GetText(_dictGeneral, TABLE_GENERAL, "mc_" + id + "_hit"),
                Name = _GetText(_dictGeneral, TABLE_GENERAL, "mc_" + id + "_name"),
                Image = _GetText(_dictGeneral, TABLE_GENERAL, "mc_" + id + "_icon"),
            };
        }
        for (var id = 1; id <= MAP_COUNT; id++)
        {
            _maps[id - 1] = new Map
            {
                Id = id,
                Price = _GetInt(_dictGeneral, TABLE_GENERAL, "map_" + id + "_price"),
                Blueprint = _GetText(_dictGeneral, TABLE_GENERAL, "map_" + id),
                Name = _GetText(_dictGeneral, TABLE_GENERAL, "map_" + id + "_name"),
                Image = _GetText(_dictGeneral, TABLE_GENERAL, "map_" + id + "_image"),
                BGM = _GetText(_dictGeneral, TABLE_GENERAL, "map_" + id + "_bgm"),
                BlockColors =
                [
                    _GetText(_dictGeneral, TABLE_GENERAL, "map_" + id + "_block_color_1"),
                    _GetText(_dictGeneral, TABLE_GENERAL, "map_" + id + "_block_color_2"),
                    _GetText(_dictGeneral, TABLE_GENERAL, "map_" + id + "_block_color_3"),
                ],
            };
        }
        _dictCampaign ??= _LoadTable(TABLE_CAMPAIGN, isIgnoreFirstRow: false);
        _diamondRate3Star = _GetInt(_dictCampaign, TABLE_CAMPAIGN, "diamond_rate_3_stars");
        _diamondRate2Star = _GetInt(_dictCampaign, TABLE_CAMPAIGN, "diamond_rate_2_stars");
    }

    public Mc[] Mcs => _mcs;

    public Map[] Maps => _maps;

    /// <summary>The selected character.</summary>
    public Mc Mc => _mcs[McId - 1];

    /// <summary>A character for this session's runs in place of the stored choice (a run started from the
    /// command line may pick one not yet bought); null for the stored choice; never stored.</summary>
    public int? RunMcId { get; set; }

    /// <summary>A map for this session's runs in place of the stored choice; null for the stored choice; never stored.</summary>
    public int? RunMapId { get; set; }

    /// <summary>The character the next run plays: <see cref="RunMcId"/> when it names one, else the stored choice.</summary>
    public Mc RunMc => _mcs[(RunMcId is { } id && id is >= 1 and <= MC_COUNT ? id : McId) - 1];

    /// <summary>The map the next run plays on: <see cref="RunMapId"/> when it names one, else the stored choice.</summary>
    public Map RunMap => _maps[(RunMapId is { } id && id is >= 1 and <= MAP_COUNT ? id : MapId) - 1];

    /// <summary>The mode of the next or current run; never stored.</summary>
    public EGameMode GameMode { get; set; } = EGameMode.Campaign;

    /// <summary>The campaign level of the next or current run, 1-based; never stored.</summary>
    public int CampaignLevel { get; set; } = 1;

    /// <summary>The store page the rating prompts open.</summary>
    public string RateURL => _GetText(_dictGeneral, TABLE_GENERAL, "rate_url_android");

    /// <summary>The page the main menu's more-games button opens.</summary>
    public string MoreGameURL => _GetText(_dictGeneral, TABLE_GENERAL, "more_game_url_android");

    /// <summary>Gold granted for a rewarded video watched from the menus.</summary>
    public int VideoAdsGold => _GetInt(_dictGeneral, TABLE_GENERAL, "video_ads_gold");

    /// <summary>Percent of a level's diamonds to collect for 3 stars.</summary>
    public float CampaignDiamond3Stars => _diamondRate3Star;

    /// <summary>Percent of a level's diamonds to collect for 2 stars.</summary>
    public float CampaignDiamond2Stars => _diamondRate2Star;

    /// <summary>The number of campaign levels.</summary>
    public int CampaignHighestLevel => _CampaignLevelTable().Count;

    public void GetCampaignConfig(out int diamondGoldRate, out int blockGoldRate)
    {
        diamondGoldRate = _GetInt(_dictCampaign, TABLE_CAMPAIGN, "diamond_gold_rate");
        blockGoldRate = _GetInt(_dictCampaign, TABLE_CAMPAIGN, "block_gold_rate");
    }

    /// <summary>Everything a run of level <see cref="CampaignLevel"/> needs.</summary>
    public void GetCampaignConfig(out float cameraSize, out int diamondGoldRate, out int blockGoldRate, out float mcMoveSpeed, out float mcBoostSpeed, out int mcBoostCost, out int mcBoostBlock, out bool isDisappearBlock, out EBlockType[] blockTypes, out int map)
    {
        cameraSize = _GetFloat(_dictCampaign, TABLE_CAMPAIGN, "camera_height");
        GetCampaignConfig(out diamondGoldRate, out blockGoldRate);
        mcBoostCost = _GetInt(_dictCampaign, TABLE_CAMPAIGN, "mc_boost_cost");
        mcBoostBlock = _GetInt(_dictCampaign, TABLE_CAMPAIGN, "mc_boost_block");
        isDisappearBlock = _GetInt(_dictCampaign, TABLE_CAMPAIGN, "ignore_block_disappear_level") < CampaignLevel;

        var table = _CampaignLevelTable();
        var rowName = CampaignLevel.ToString(CultureInfo.InvariantCulture);
        mcMoveSpeed = _GetFloat(table, TABLE_CAMPAIGN_LEVEL, rowName, 0);
        mcBoostSpeed = _GetFloat(table, TABLE_CAMPAIGN_LEVEL, rowName, 1);
        map = _GetPrefixedNumber(table, TABLE_CAMPAIGN_LEVEL, rowName, "map_", MAP_COUNT, 2);
        blockTypes = _GetLevelBlocks(table, rowName);
    }

    public void GetEndlessConfig(out int diamondGoldRate, out int blockGoldRate)
    {
        var table = _EndlessTable();
        diamondGoldRate = _GetInt(table, TABLE_ENDLESS, "diamond_gold_rate");
        blockGoldRate = _GetInt(table, TABLE_ENDLESS, "block_gold_rate");
    }

    /// <summary>Everything an endless run needs (loads the endless table if needed); each banded family
    /// comes back as a new array of 5 values in band order.</summary>
    public EndlessConfig GetEndlessConfig()
    {
        var table = _EndlessTable();
        GetEndlessConfig(out var diamondGoldRate, out var blockGoldRate);
        return new EndlessConfig(
            CameraSize: _GetFloat(table, TABLE_ENDLESS, "camera_height"),
            DiamondGoldRate: diamondGoldRate,
            BlockGoldRate: blockGoldRate,
            McMoveSpeed: _GetFloat(table, TABLE_ENDLESS, "mc_move_speed"),
            McMoveOffsetSpeed: _GetFloat(table, TABLE_ENDLESS, "mc_move_offset_speed"),
            McMoveMaxSpeed: _GetFloat(table, TABLE_ENDLESS, "mc_move_max_speed"),
            Branch4x4Rates: _GetBands(table, "4x4_rate"),
            Branch3x3Rates: _GetBands(table, "3x3_rate"),
            BranchSquareDiamondRates: _GetBands(table, "square_diamond_rate"),
            BranchSingleRates: _GetBands(table, "single_branch_rate"),
            BranchSingleLengths: _GetBands(table, "single_branch_length"),
            BranchSingleZigZagRates: _GetBands(table, "single_branch_zigzag_rate"),
            BranchSingleDiamondRates: _GetBands(table, "single_branch_diamond_rate"),
            BranchDualLengths: _GetBands(table, "dual_branch_length"),
            BranchDualStraight2Rates: _GetBands(table, "dual_branch_straight_2_rate"),
            BranchDualStraight3Rates: _GetBands(table, "dual_branch_straight_3_rate"),
            BranchDualStraight4Rates: _GetBands(table, "dual_branch_straight_4_rate"),
            BranchDualDiamondRates: _GetBands(table, "dual_branch_diamond_rate"));
    }

    /// <summary>The number of diamond blocks in the level's track.</summary>
    public int GetCampaignLevelDiamond(int level)
    {
        var count = 0;
        foreach (var type in _GetLevelBlocks(_CampaignLevelTable(), level.ToString(CultureInfo.InvariantCulture)))
        {
            if (type is EBlockType.LDL or EBlockType.LDC or EBlockType.LDR or EBlockType.RDL or EBlockType.RDC or EBlockType.RDR)
                count++;
        }
        return count;
    }

    /// <summary>
    /// The character that clearing this level gives and the player does not own yet, or -1. Only the first
    /// character naming the level counts, so two characters on one level never both come free.
    /// </summary>
    public int GetUnlockedMc(int campaignLevel)
    {
        var levelText = campaignLevel.ToString(CultureInfo.InvariantCulture);
        for (var id = 1; id <= MC_COUNT; id++)
        {
            if (_GetText(_dictGeneral, TABLE_GENERAL, "mc_" + id + "_campaign_level_unlock") == levelText)
                return IsMcBought(id) ? -1 : id;
        }
        return -1;
    }

    private OrderedDictionary<string, string[]> _CampaignLevelTable() =>
        _dictCampaignLevel ??= _LoadTable(TABLE_CAMPAIGN_LEVEL, isIgnoreFirstRow: true);

    private OrderedDictionary<string, string[]> _EndlessTable() =>
        _dictEndless ??= _LoadTable(TABLE_ENDLESS, isIgnoreFirstRow: false);

    /// <summary>A missing table is reported once and read as empty; its rows then read as 0 without further noise.</summary>
    private OrderedDictionary<string, string[]> _LoadTable(string name, bool isIgnoreFirstRow)
    {
        var asset = Resources.Load<TextAsset>(TABLE_FOLDER + name);
        if (asset == null)
        {
            _ReportFault($"[DataManager] _LoadTable(): The table \"{TABLE_FOLDER + name}\" is missing; its values read as 0.");
            _missingTables.Add(name);
            return new OrderedDictionary<string, string[]>(StringComparer.Ordinal);
        }
        return MyCSV.DeserializeByRowAndRowName(asset.Text, isIgnoreFirstRow, ',', '"', LINE_BREAK_TOKEN);
    }

    private EBlockType[] _GetLevelBlocks(OrderedDictionary<string, string[]> table, string rowName, [CallerMemberName] string caller = "")
    {
        var cells = _GetRow(table, TABLE_CAMPAIGN_LEVEL, rowName, caller);
        if (cells == null) return [];
        var blocks = new List<EBlockType>(Math.Max(0, cells.Length - LEVEL_FIRST_BLOCK_CELL));
        for (var i = LEVEL_FIRST_BLOCK_CELL; i < cells.Length; i++)
        {
            var cell = cells[i];
            if (cell.Length == 0) continue;
            if (!int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
            {
                _ReportFault($"[DataManager] {caller}(): Level \"{rowName}\" of the table \"{TABLE_CAMPAIGN_LEVEL}\" has the block code \"{cell}\" in cell {i}, which is not a number; it reads as 0.");
                code = 0;
            }
            else if (!Enum.IsDefined((EBlockType)code))
            {
                _ReportFault($"[DataManager] {caller}(): Level \"{rowName}\" of the table \"{TABLE_CAMPAIGN_LEVEL}\" has the unknown block code {code} in cell {i}.");
            }
            blocks.Add((EBlockType)code);
        }
        return blocks.ToArray();
    }

    private int[] _GetBands(OrderedDictionary<string, string[]> table, string family)
    {
        var values = new int[BAND_COUNT];
        for (var band = 0; band < BAND_COUNT; band++)
            values[band] = _GetInt(table, TABLE_ENDLESS, BAND_PREFIXES[band] + family, caller: "GetEndlessConfig");
        return values;
    }

    private string[]? _GetRow(OrderedDictionary<string, string[]>? table, string tableName, string rowName, string caller)
    {
        if (table != null && table.TryGetValue(rowName, out var cells)) return cells;
        if (!_missingTables.Contains(tableName))
            _ReportFault($"[DataManager] {caller}(): The table \"{tableName}\" has no row \"{rowName}\"; its value reads as 0 or empty.");
        return null;
    }

    private string? _GetCell(OrderedDictionary<string, string[]>? table, string tableName, string rowName, int cell, string caller)
    {
        var cells = _GetRow(table, tableName, rowName, caller);
        if (cells == null) return null;
        if (cell < cells.Length) return cells[cell];
        _ReportFault($"[DataManager] {caller}(): The row \"{rowName}\" of the table \"{tableName}\" has no cell {cell}; its value reads as 0 or empty.");
        return null;
    }

    private string _GetText(OrderedDictionary<string, string[]>? table, string tableName, string rowName, int cell = 0, [CallerMemberName] string caller = "") =>
        _GetCell(table, tableName, rowName, cell, _MethodName(caller)) ?? "";

    private int _GetInt(OrderedDictionary<string, string[]>? table, string tableName, string rowName, int cell = 0, [CallerMemberName] string caller = "")
    {
        var text = _GetCell(table, tableName, rowName, cell, _MethodName(caller));
        if (text == null) return 0;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            return (int)_InRange(value, tableName, rowName, cell, caller);
        var fallback = (int)_Fallback(tableName, rowName, cell);
        _ReportFault(string.Create(CultureInfo.InvariantCulture, $"[DataManager] {_MethodName(caller)}(): The row \"{rowName}\" of the table \"{tableName}\" holds \"{text}\", which is not a whole number; it reads as {fallback}."));
        return fallback;
    }

    private float _GetFloat(OrderedDictionary<string, string[]>? table, string tableName, string rowName, int cell = 0, [CallerMemberName] string caller = "")
    {
        var text = _GetCell(table, tableName, rowName, cell, _MethodName(caller));
        if (text == null) return 0f;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
            return (float)_InRange(value, tableName, rowName, cell, caller);
        var fallback = (float)_Fallback(tableName, rowName, cell);
        _ReportFault(string.Create(CultureInfo.InvariantCulture, $"[DataManager] {_MethodName(caller)}(): The row \"{rowName}\" of the table \"{tableName}\" holds \"{text}\", which is not a number; it reads as {fallback}."));
        return fallback;
    }

    // A number outside its sane range is reported once and read as the nearest end of it.
    private double _InRange(double value, string tableName, string rowName, int cell, string caller)
    {
        if (_SaneRange(_RangeKey(tableName, rowName, cell)) is not { } range || (value >= range.Min && value <= range.Max)) return value;
        var clamped = Math.Clamp(value, range.Min, range.Max);
        var inv = CultureInfo.InvariantCulture;
        _ReportFault(string.Create(inv, $"[DataManager] {_MethodName(caller)}(): The row \"{rowName}\" of the table \"{tableName}\" holds {value}, outside {range.Min} to {range.Max}; it reads as {clamped}."));
        return clamped;
    }

    // What a number that cannot be read reads as: 0, or the nearest sane value to it.
    private static double _Fallback(string tableName, string rowName, int cell) =>
        _SaneRange(_RangeKey(tableName, rowName, cell)) is { } range ? Math.Clamp(0, range.Min, range.Max) : 0;

    private static string _RangeKey(string tableName, string rowName, int cell)
    {
        if (tableName == TABLE_CAMPAIGN_LEVEL) return tableName + "/cell " + cell.ToString(CultureInfo.InvariantCulture);
        if (tableName == TABLE_ENDLESS)
            foreach (var prefix in BAND_PREFIXES)
                if (rowName.StartsWith(prefix, StringComparison.Ordinal)) return tableName + "/" + rowName[prefix.Length..];
        if (tableName == TABLE_GENERAL)
        {
            var parts = rowName.Split('_');
            if (parts.Length >= 3 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out _))
                return tableName + "/" + parts[0] + "_N_" + string.Join('_', parts[2..]);
        }
        return tableName + "/" + rowName;
    }

    /// <summary>Reads the number of a reference such as "map_3": the prefix, then the number of one of
    /// <paramref name="count"/> things. A reference to a thing that does not exist is a fault like any other.</summary>
    private int _GetPrefixedNumber(OrderedDictionary<string, string[]>? table, string tableName, string rowName, string prefix, int count, int cell = 0, [CallerMemberName] string caller = "")
    {
        var text = _GetCell(table, tableName, rowName, cell, _MethodName(caller));
        if (text == null) return 0;
        if (text.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(text.AsSpan(prefix.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) &&
            value >= 1 && value <= count)
            return value;
        _ReportFault($"[DataManager] {_MethodName(caller)}(): The row \"{rowName}\" of the table \"{tableName}\" holds \"{text}\", which is not \"{prefix}\" followed by a number from 1 to {count}; it reads as 0.");
        return 0;
    }

    // The constructor arrives as ".ctor"; the log names it as the class.
    private static string _MethodName(string caller) => caller == ".ctor" ? nameof(DataManager) : caller;

    private void _ReportFault(string message)
    {
        if (_reportedFaults.Add(message)) Log.Error(message);
    }
}
