/*
 * Writes settings whose numbers lie outside their range, starts the game on them, and checks what
 * the data manager returns, what the screens show and what was logged. Scrambled values come first
 * from a short-lived in-memory host, which is gone before the game under test starts. SettingsFile
 * turns the numbers into JSON, which goes to SelectionTestGame directly or, for the statistics
 * screen, through a folder handed to GameplayFixture. Warnings are counted after the screens have
 * been visited, so one that repeats on a later read breaks the count.
 */
using System.Globalization;
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>
/// A settings file edited by hand, or left by a broken build, with progress out of range: every screen that
/// reads it still opens, shows the value held in range, and the log says so once per value.
/// </summary>
public sealed class ProgressOutOfRangeTests
{
    // Gold and the passed level are stored scrambled; the store of a throw-away world gives their stored form.
    private static (int Gold, int Passed) StoredForms(int gold, int passed)
    {
        // The host comes before the data manager so that the setters and the raw reads meet its
        // in-memory store. It is disposed only after the returned pair has been read.
        using var host = new HeadlessHost(options: new HostOptions { InMemorySettings = true });
        // The instance is dropped because only what its setters store matters. They have to store
        // an out-of-range number as given: -50 written here comes back as "The stored gold -50" in
        // a warning.
        _ = new DataManager { Gold = gold, CampaignPassedLevel = passed };
        return (StoredSettings.GetInt("Gold"), StoredSettings.GetInt("PassedLevel"));
    }

    /// <summary>
    /// Gives the stored form of a best endless score in the same way, by setting it through the
    /// data manager and reading the raw integer back.
    /// </summary>
    private static int StoredBest(int best)
    {
        using var host = new HeadlessHost(options: new HostOptions { InMemorySettings = true });
        _ = new DataManager { EndlessHighestPoint = best };
        return StoredSettings.GetInt("EndlessHighestPoint");
    }

    /// <summary>
    /// Builds the JSON text by hand, so ("mc", 12) becomes "mc": { "t": "i", "v": 12 }. The
    /// invariant culture keeps the minus sign of a negative number plain on any machine. Keys are
    /// not escaped.
    /// </summary>
    private static string SettingsFile(params (string Key, int Value)[] values) =>
        "{ \"format\": 1, \"values\": { " +
        string.Join(", ", values.Select(v => string.Create(CultureInfo.InvariantCulture, $"\"{v.Key}\": {{ \"t\": \"i\", \"v\": {v.Value} }}"))) +
        " } }";

    /// <summary>
    /// The prefix leaves out warnings from elsewhere, so the exact counts in the tests concern the
    /// data manager alone. ToList takes a snapshot, so a later count needs a new call.
    /// </summary>
    private static IReadOnlyList<string> DataWarnings() => Log.Warnings.Where(w => w.StartsWith("[DataManager]", StringComparison.Ordinal)).ToList();

    private static void VisitEveryScreen(SelectionTestGame game)
    {
        // The spirit screen comes first and again last, so its values are read anew within one
        // session and a warning given per visit would be caught.
        foreach (var id in new[] { ESceneID.McSelectionScene, ESceneID.MapSelectionScene, ESceneID.CampaignSelectionScene, ESceneID.McSelectionScene })
        {
            game.Show(id);
            game.Run(1.5);
        }
    }

    [Fact]
    public void NegativeGold_ASpiritPastTheTable_AMapNotOwned_ALevelPastTheLast_AndTooManyStars()
    {
        var (gold, passed) = StoredForms(-50, 250);
        // Gold and PassedLevel go in scrambled; the spirit, the map and the stars of a level are
        // written as plain numbers.
        using var game = new SelectionTestGame(SettingsFile(("Gold", gold), ("mc", 12), ("map", 5), ("PassedLevel", passed), ("level_1", 7), ("level_2", -2)));
        var data = SelectionTestGame.Data;

        VisitEveryScreen(game);

        // Gold -50 is held at 0 and passed level 250 at 100, the nearest ends of their ranges,
        // while spirit 12 and the unowned map 5 fall back to id 1.
        Assert.Equal((0, 1, 1, 100), (data.Gold, data.McId, data.MapId, data.CampaignPassedLevel));
        Assert.Equal((3, 0), (data.GetCampaignLevelStar(1), data.GetCampaignLevelStar(2)));
        Assert.Equal("$0", game.Label("Canvas/McSelectionScene/Gold"));
        // Pages count from 0 but ids and object names from 1, so spirit 1 is page 0 and its object
        // is "Page (1)".
        Assert.Equal(0, game.Host.Find("Canvas/McSelectionScene/Pages").GetComponent<PagedScrollView>()!.CurrentPage);
        Assert.True(game.Host.Find("Canvas/McSelectionScene/Pages/Viewport/Content/Page (1)/Picture/Selected").ActiveSelf);
        Assert.Equal(0, game.Host.Find("Canvas/MapSelectionScene/Pages").GetComponent<PagedScrollView>()!.CurrentPage);
        // Map 5 still shows its price: being named in the file as the chosen map does not make it
        // owned.
        Assert.Equal("$2400", game.Label("Canvas/MapSelectionScene/Pages/Viewport/Content/Page (5)/Text"));
        // A page holds 20 levels, so level 100 lies on page (100 - 1) / 20 = 4, counted from 0. An
        // unheld 250 would ask for page 12.
        Assert.Equal(4, game.Host.Find("Canvas/CampaignSelectionScene/Pages").GetComponent<PagedScrollView>()!.CurrentPage);
        const string LEVELS = "Canvas/CampaignSelectionScene/Pages/Viewport/Content/Page (1)/";
        Assert.True(game.Host.Find(LEVELS + "CampaignLevel (1)/Stars/Star (3)").ActiveSelf);
        Assert.False(game.Host.Find(LEVELS + "CampaignLevel (2)/Stars/Star (1)").ActiveSelf);

        // Read on every refresh of every screen, each fault is told once.
        var warnings = DataWarnings();
        Assert.Single(warnings, w => w.StartsWith("[DataManager] Gold(): The stored gold -50 is negative", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.StartsWith("[DataManager] McId(): The stored spirit 12 is not one of the 8", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.StartsWith("[DataManager] MapId(): The stored map 5 is not owned", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.StartsWith("[DataManager] CampaignPassedLevel(): The stored passed level 250 is past the last level, 100", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("\"level_1\" holds 7 stars", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("\"level_2\" holds -2 stars", StringComparison.Ordinal));
        // Six is the sum of the checks above, so a further data manager warning of any wording
        // fails here.
        Assert.Equal(6, warnings.Count);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ASpiritNotOwned_AMapOfIdZero_AndANegativePassedLevel()
    {
        // These values take the other branches: spirit 4 is within the 8 but not owned, map 0 is
        // outside the 7, and the passed level is below its range. Gold is valid and must pass
        // unchanged without a warning.
        var (gold, passed) = StoredForms(2_500, -3);
        using var game = new SelectionTestGame(SettingsFile(("Gold", gold), ("mc", 4), ("map", 0), ("PassedLevel", passed)));
        var data = SelectionTestGame.Data;

        VisitEveryScreen(game);

        Assert.Equal((2_500, 1, 1, 0), (data.Gold, data.McId, data.MapId, data.CampaignPassedLevel));
        Assert.Equal("$2,500", game.Label("Canvas/McSelectionScene/Gold"));
        Assert.Equal(0, game.Host.Find("Canvas/CampaignSelectionScene/Pages").GetComponent<PagedScrollView>()!.CurrentPage);
        // With the passed level held at 0, level 2 has to stay disabled.
        Assert.False(game.Host.Find("Canvas/CampaignSelectionScene/Pages/Viewport/Content/Page (1)/CampaignLevel (2)").GetComponent<MyClasses.UI.MyViewButton>()!.IsEnable);

        var warnings = DataWarnings();
        Assert.Single(warnings, w => w.StartsWith("[DataManager] McId(): The stored spirit 4 is not owned", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.StartsWith("[DataManager] MapId(): The stored map 0 is not one of the 7", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.StartsWith("[DataManager] CampaignPassedLevel(): The stored passed level -3 is negative", StringComparison.Ordinal));
        Assert.Equal(3, warnings.Count);

        // Choosing an owned spirit mends the file: nothing more to warn of.
        data.McId = 1;
        Assert.Equal(1, data.McId);
        Assert.Equal(3, DataWarnings().Count);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ANegativeBestEndlessScoreReadsAsZeroOnTheStatisticsScreen()
    {
        // Taken before the fixture exists, since the helper starts and disposes a host of its own.
        var stored = StoredBest(-40);
        var data = Directory.CreateTempSubdirectory("ld-best-").FullName;
        try
        {
            // The file has to be in the folder before the fixture starts the game on it.
            File.WriteAllText(Path.Combine(data, "settings.json"), SettingsFile(("EndlessHighestPoint", stored)));
            // Declared inside the try block, so the game is disposed before the finally block
            // deletes its folder.
            using var t = new GameplayFixture(data);
            t.Click("Canvas/MainMenuScene/DailyStatistics/ButtonStatistics");
            Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentScene is { State: EBaseState.Update, ID: ESceneID.StatisticsScene }, 600));

            Assert.Equal("0", t.TextAt("Canvas/StatisticsScene/Card/BestEndless/Value"));
            Assert.Equal(0, GameplayFixture.Data.EndlessHighestPoint);
            Assert.Single(DataWarnings(), w => w.StartsWith("[DataManager] EndlessHighestPoint(): The stored best endless score -40 is negative", StringComparison.Ordinal));
            // The line before finds the expected warning among possibly several; this one proves
            // there is no other.
            Assert.Single(DataWarnings());

            // A run's score is stored as the new best and read as it is.
            GameplayFixture.Data.EndlessHighestPoint = 12;
            Assert.Equal(12, GameplayFixture.Data.EndlessHighestPoint);
            Assert.Single(DataWarnings());
            Assert.Empty(Log.Errors);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
