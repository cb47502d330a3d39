/*
 * Shows the figures held by PlayerStats, DataManager and DailyChallenge as text rows and a bar
 * chart. OnViewInit looks up the labels, the back button and the chart under Root and keeps them
 * in nullable fields, so it has to run before the other view methods have anything to work on.
 * OnViewEnter hooks the back button and calls _ShowAll, which formats and writes the values;
 * OnViewExit unhooks the button. A path that finds no object is logged and leaves its field null,
 * and later uses skip null fields, so one broken row does not stop the rest.
 */
using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// The player's statistics: the lifetime counters of <see cref="PlayerStats"/>, the best endless score, the
/// levels cleared and their stars, the time played, the longest daily streak, and a bar chart of the last runs'
/// blocks coloured by mode. Everything is read afresh each time the screen is entered.
/// </summary>
public sealed class StatisticsScene : MyViewScene
{
    public static readonly Color COLOR_ENDLESS = new(1f, 0.761f, 0.29f);
    public static readonly Color COLOR_CAMPAIGN = new(0.247f, 0.816f, 0.788f);
    public static readonly Color COLOR_DAILY = new(1f, 0.478f, 0.784f);

    /// <summary>
    /// _Value puts this before the row name and "/Value" after it: "Runs" is looked up as
    /// "Card/Runs/Value".
    /// </summary>
    private const string CARD = "Card/";

    private MyViewButton? _btnBack;
    private Text? _txtRuns;
    private Text? _txtBlocks;
    private Text? _txtDiamonds;
    private Text? _txtGas;
    private Text? _txtBoosts;
    private Text? _txtBestEndless;
    private Text? _txtLevelsCleared;
    private Text? _txtStars;
    private Text? _txtTimePlayed;
    private Text? _txtLongestStreak;
    private Text? _txtChartMax;
    private SceneObject? _goChartEmpty;
    private StatisticsChart? _chart;

    public StatisticsScene(ESceneID id, string blueprintName, bool isInitWhenLoadWorldScene, bool isHideHUD = false, float fadeInDuration = 0.5f, float fadeOutDuration = 0.5f)
        : base(id, blueprintName, isInitWhenLoadWorldScene, isHideHUD, fadeInDuration, fadeOutDuration) { }

    public override MyViewButton? NavigatorMainButton => _btnBack;

    /// <summary>For tests: the chart as it was last filled.</summary>
    public StatisticsChart? Chart => _chart;

    public override void OnViewInit()
    {
        base.OnViewInit();
        _btnBack = _Find("ButtonBack")?.GetComponent<MyViewButton>();
        _txtRuns = _Value("Runs");
        _txtBlocks = _Value("Blocks");
        _txtDiamonds = _Value("Diamonds");
        _txtGas = _Value("Gas");
        _txtBoosts = _Value("Boosts");
        _txtBestEndless = _Value("BestEndless");
        _txtLevelsCleared = _Value("LevelsCleared");
        _txtStars = _Value("Stars");
        _txtTimePlayed = _Value("TimePlayed");
        _txtLongestStreak = _Value("LongestStreak");
        _chart = _Find("Chart/Graph")?.GetComponent<StatisticsChart>();
        _txtChartMax = _Find("Chart/Max")?.GetComponent<Text>();
        _goChartEmpty = _Find("Chart/Empty");
    }

    /// <summary>
    /// Logs a path that finds nothing and returns null, so callers chain with ?. and initialisation
    /// carries on.
    /// </summary>
    private SceneObject? _Find(string path)
    {
        var found = MyUtilities.FindObject(Root, path);
        if (found == null) Log.Error("[StatisticsScene] OnViewInit(): No object at \"" + path + "\".");
        return found;
    }

    /// <summary>
    /// Only a missing object is logged by _Find; an object without a Text component gives null with
    /// no message.
    /// </summary>
    private Text? _Value(string row) => _Find(CARD + row + "/Value")?.GetComponent<Text>();

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        _btnBack?.OnEventPointerClick.AddListener(_OnClickBack);
        _ShowAll();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        // Pairs with the AddListener in OnViewEnter; without it each further visit would add
        // another Back() call to a single click.
        _btnBack?.OnEventPointerClick.RemoveAllListeners();
    }

    private void _OnClickBack(PointerEventData? data) => MyViewManager.Instance.Back();

    private void _ShowAll()
    {
        var stats = PlayerStats.Instance;
        _SetText(_txtRuns, _Count(stats.RunsPlayed));
        _SetText(_txtBlocks, _Count(stats.Blocks));
        _SetText(_txtDiamonds, _Count(stats.Diamonds));
        _SetText(_txtGas, _Count(stats.Gas));
        _SetText(_txtBoosts, _Count(stats.Boosts));
        _SetText(_txtBestEndless, _Count(DataManager.Instance.EndlessHighestPoint));
        _SetText(_txtLevelsCleared, _Count(stats.LevelsCleared) + " / " + _Count(DataManager.Instance.CampaignHighestLevel));
        // The total is derived from the level count: 40 levels at 3 stars each would read " /
        // 120".
        _SetText(_txtStars, _Count(stats.Stars) + " / " + _Count(DataManager.Instance.CampaignHighestLevel * DataManager.MAX_STARS));
        _SetText(_txtTimePlayed, MyUtilities.ConvertSecondsToTimeString(stats.SecondsPlayed, MyUtilities.ETimeFormat.HH_MM_SS));
        _SetText(_txtLongestStreak, DaysText(DailyChallenge.Instance.LongestStreak));

        var runs = stats.RecentRuns;
        var bars = new List<(int, Color)>(runs.Count);
        // IsDaily is tested before Mode, so a daily run gets the daily colour whatever its mode.
        // Any other run that is not Endless falls through to the campaign colour.
        foreach (var run in runs) bars.Add((run.Blocks, run.IsDaily ? COLOR_DAILY : run.Mode == EGameMode.Endless ? COLOR_ENDLESS : COLOR_CAMPAIGN));
        _chart?.SetBars(bars);
        _goChartEmpty?.SetActive(runs.Count == 0);
        // MaxValue is read after SetBars, so it belongs to the bars just handed over. With no runs
        // the label is blanked, which also clears text from an earlier visit.
        _SetText(_txtChartMax, runs.Count == 0 ? string.Empty : GameText.Get("Most: ") + _Count(_chart?.MaxValue ?? 0));
    }

    /// <summary>"1 day", "5 days" in the current language.</summary>
    public static string DaysText(int days) => _Count(days) + GameText.Get(days == 1 ? " day" : " days");

    private static string _Count(int value) => MyUtilities.AddThousandSeparator(value);

    /// <summary>
    /// Accepts null so that _ShowAll needs no check for each label that was not found.
    /// </summary>
    private static void _SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }
}
