using System.Globalization;
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>
/// The statistics screen after a session played through the real screens: what the runs did is what the
/// screen counts, and it is still there after a restart.
/// </summary>
public sealed class StatisticsTests : IDisposable
{
    private const string MENU = "Canvas/MainMenuScene";
    private const string STATS = "Canvas/StatisticsScene";
    private const string RESULT = "CanvasOnTop/Popups/EndlessResultPopup/Container";
    private const string VICTORY = "CanvasOnTop/Popups/VictoryPopup/Container";
    private const string GOALS = "CanvasOnTop/Popups/StarPopup/Container";

    private readonly string _data = Directory.CreateTempSubdirectory("ld-stats-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static bool IsInFront(ESceneID id) =>
        GameplayFixture.Manager.CurrentScene is { State: EBaseState.Update } s && s.ID == id && GameplayFixture.Manager.CurrentSceneFading is not { IsFading: true };

    private static void ShowsUp(GameplayFixture t, ESceneID id) => Assert.True(t.StepUntil(() => IsInFront(id), 600), $"{id} never came to the front");

    /// <summary>What one run did, read off the run itself as it ended.</summary>
    private sealed record Run(int Blocks, int Diamonds, int Point);

    /// <summary>The autopilot plays <paramref name="blocks"/> blocks of an endless run, lets the spirit run off,
    /// "No" to the second chance; the result comes up.</summary>
    private static Run PlayEndless(GameplayFixture t, int blocks)
    {
        var controller = t.Controller;
        var scene = t.Scene;
        var pilot = t.AddAutopilot();
        pilot.StopAfterBlocks = blocks;
        var before = GameplayFixture.PlayedCount(GameplayScene.SFX_COLLECT_DIAMOND);
        // The count of blocks starts again at a death: it is read as the run goes.
        var blocksReached = 0;
        Assert.True(t.StepUntil(() =>
        {
            blocksReached = Math.Max(blocksReached, controller.McBlockPassedCount);
            return !controller.IsMcLive;
        }, 20_000), "the spirit never left the track");
        pilot.Enabled = false;
        var diamonds = GameplayFixture.PlayedCount(GameplayScene.SFX_COLLECT_DIAMOND) - before;
        var run = new Run(blocksReached, diamonds, scene.Point);
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Click(GameplayFixture.DIALOG2 + "/ButtonLeft");
        t.WaitForPopup<EndlessResultPopup>();
        return run;
    }

    [Fact]
    public void TheScreenCountsTwoEndlessRunsAndACampaignLevelPlayedThroughTheScreens()
    {
        Run a, b, level;
        int stars;
        using (var t = new GameplayFixture(_data, fillRate: 0))
        {
            GameplayFixture.Data.IsEndlessGoldExchangeShowed = true;
            GameplayFixture.Data.IsCampaignGoldExchangeShowed = true;
            GameplayFixture.Data.IsRunHintShowed = true;

            // Before anything is played the screen says so.
            t.Click(MENU + "/DailyStatistics/ButtonStatistics");
            ShowsUp(t, ESceneID.StatisticsScene);
            Assert.Equal("0", t.TextAt(STATS + "/Card/Runs/Value"));
            Assert.True(t.Game.Find(STATS + "/Chart/Empty").ActiveInHierarchy);
            t.Click(STATS + "/ButtonBack");
            ShowsUp(t, ESceneID.MainMenuScene);

            // Two endless runs: the second by the result's Retry.
            t.Click(MENU + "/Mid/ButtonEndless");
            ShowsUp(t, ESceneID.GameplayScene);
            a = PlayEndless(t, 10);
            t.Click(RESULT + "/ButtonRetry");
            Assert.True(t.StepUntil(() => t.Controller.RunState == ERunState.Ready && GameplayFixture.Manager.CurrentPopup == null, 300));
            b = PlayEndless(t, 25);
            t.Click(RESULT + "/ButtonMainMenu");
            ShowsUp(t, ESceneID.MainMenuScene);

            // The first campaign level, cleared by the autopilot.
            t.Click(MENU + "/Mid/ButtonArcade");
            ShowsUp(t, ESceneID.CampaignSelectionScene);
            t.Click("Canvas/CampaignSelectionScene/Pages/Viewport/Content/Page (1)/CampaignLevel (1)");
            t.WaitForPopup<StarPopup>();
            t.Click(GOALS + "/ButtonStart");
            ShowsUp(t, ESceneID.GameplayScene);
            var pilot = t.AddAutopilot();
            var diamondsBefore = GameplayFixture.PlayedCount(GameplayScene.SFX_COLLECT_DIAMOND);
            Assert.True(t.StepUntil(() => t.Controller.IsMcReachTheLastBlock, 20_000), "the autopilot did not clear level 1");
            pilot.Enabled = false;
            t.WaitForPopup<VictoryPopup>();
            level = new Run(t.Controller.McBlockPassedCount, GameplayFixture.PlayedCount(GameplayScene.SFX_COLLECT_DIAMOND) - diamondsBefore, t.Scene.Point);
            stars = GameplayFixture.Data.GetCampaignLevelStar(1);
            Assert.InRange(stars, 1, 3);
            t.Click(VICTORY + "/ButtonMainMenu");
            ShowsUp(t, ESceneID.MainMenuScene);

            ExpectScreen(t, a, b, level, stars);
            Assert.Empty(Log.Errors);
        }

        // Everything is kept in the stored progress.
        using (var t = new GameplayFixture(_data, fillRate: 0))
        {
            ExpectScreen(t, a, b, level, stars);
            // A run left from the pause card counts as played as far as it went; one never started does not.
            GameplayFixture.Data.IsEndlessGoldExchangeShowed = true;
            t.Start(EGameMode.Endless);
            t.Press(Key.Space);
            Assert.True(t.StepUntil(() => t.Controller.McBlockPassedCount >= 2, 600));
            t.Press(Key.Escape);
            t.WaitForPopup<PausePopup>();
            var blocks = t.Controller.McBlockPassedCount;
            t.Click(GameplayFixture.PAUSE + "/ButtonMainMenu");
            ShowsUp(t, ESceneID.MainMenuScene);
            t.Start(EGameMode.Endless);
            GameplayFixture.Manager.ShowScene(ESceneID.MainMenuScene);
            ShowsUp(t, ESceneID.MainMenuScene);
            Assert.Equal(4, PlayerStats.Instance.RunsPlayed);
            Assert.Equal(a.Blocks + b.Blocks + level.Blocks + blocks, PlayerStats.Instance.Blocks);
            Assert.Equal(4, PlayerStats.Instance.RecentRuns.Count);
            Assert.Empty(Log.Errors);
        }
    }

    private static void ExpectScreen(GameplayFixture t, Run a, Run b, Run level, int stars)
    {
        t.Click(MENU + "/DailyStatistics/ButtonStatistics");
        ShowsUp(t, ESceneID.StatisticsScene);
        Assert.True(a.Blocks >= 10 && b.Blocks >= 25, $"the endless runs went {a.Blocks} and {b.Blocks} blocks");
        Assert.Equal("3", Value(t, "Runs"));
        Assert.Equal(Count(a.Blocks + b.Blocks + level.Blocks), Value(t, "Blocks"));
        Assert.Equal(Count(a.Diamonds + b.Diamonds + level.Diamonds), Value(t, "Diamonds"));
        Assert.Equal(Count(Math.Max(a.Point, b.Point)), Value(t, "BestEndless"));
        Assert.Equal("1 / 100", Value(t, "LevelsCleared"));
        Assert.Equal($"{stars} / 300", Value(t, "Stars"));
        // The runs took some seconds each, well under a minute together.
        var time = TimeSpan.ParseExact(Value(t, "TimePlayed"), @"hh\:mm\:ss", CultureInfo.InvariantCulture);
        Assert.InRange(time.TotalSeconds, 3, 120);
        Assert.Equal("0 days", Value(t, "LongestStreak"));

        // One bar a run, oldest first, as tall as its blocks, in its mode's colour.
        var chart = ((StatisticsScene)GameplayFixture.Manager.CurrentScene!).Chart!;
        Assert.Equal(new (int, Color)[] { (a.Blocks, StatisticsScene.COLOR_ENDLESS), (b.Blocks, StatisticsScene.COLOR_ENDLESS), (level.Blocks, StatisticsScene.COLOR_CAMPAIGN) }, chart.Bars);
        var mesh = new MeshBuilder();
        chart.BuildMesh(mesh);
        // The base line and three bars, the tallest reaching the top of the chart.
        Assert.Equal(4 * 4, mesh.VertexCount);
        var rect = chart.RectTransform!.Rect;
        Assert.Equal(rect.YMax, mesh.Vertices.ToArray().Max(v => v.Position.Y), 3);
        Assert.False(t.Game.Find(STATS + "/Chart/Empty").ActiveInHierarchy);
        Assert.Equal("Most: " + Count(Math.Max(level.Blocks, Math.Max(a.Blocks, b.Blocks))), t.TextAt(STATS + "/Chart/Max"));

        // The back key goes home.
        t.Press(Key.Escape);
        ShowsUp(t, ESceneID.MainMenuScene);
    }

    private static string Value(GameplayFixture t, string row) => t.TextAt(STATS + "/Card/" + row + "/Value");

    private static string Count(int value) => value.ToString("n0", CultureInfo.CurrentCulture);
}

/// <summary>The stored counters and the recent runs: bounded, and safe against values no run could write.</summary>
public sealed class PlayerStatsTests : IDisposable
{
    private readonly HeadlessHost _host = new(options: new HostOptions { InMemorySettings = true });

    public void Dispose() => _host.Dispose();

    private static RunRecord Run(EGameMode mode, int blocks, bool isDaily = false)
    {
        var run = new RunRecord();
        run.Reset(mode, isDaily);
        run.Blocks = blocks;
        run.Seconds = blocks * 0.5f;
        return run;
    }

    [Fact]
    public void OnlyTheLastThirtyRunsAreKeptAndARunCountsOnce()
    {
        var stats = PlayerStats.Instance;
        for (int i = 1; i <= 45; i++) stats.Record(Run(i % 2 == 0 ? EGameMode.Campaign : EGameMode.Endless, i, isDaily: i % 5 == 0));
        var runs = stats.RecentRuns;
        Assert.Equal(PlayerStats.RECENT_RUN_COUNT, runs.Count);
        Assert.Equal(Enumerable.Range(16, 30), runs.Select(r => r.Blocks));
        Assert.Equal(new PlayerStats.RecentRun(EGameMode.Endless, true, 45), runs[^1]);
        Assert.Equal(new PlayerStats.RecentRun(EGameMode.Campaign, false, 44), runs[^2]);
        Assert.Equal(45, stats.RunsPlayed);
        Assert.Equal(45 * 46 / 2, stats.Blocks);

        var once = Run(EGameMode.Endless, 7);
        stats.Record(once);
        stats.Record(once);
        Assert.Equal(46, stats.RunsPlayed);
        // A run left before its first press is no run.
        stats.Record(Run(EGameMode.Endless, 0));
        Assert.Equal(46, stats.RunsPlayed);
    }

    [Fact]
    public void ACounterStopsAtTheLargestNumberTheStoreHolds()
    {
        StoredSettings.SetInt(PlayerStats.KEY_BLOCKS, int.MaxValue - 3);
        PlayerStats.Instance.Record(Run(EGameMode.Endless, 10));
        Assert.Equal(int.MaxValue, PlayerStats.Instance.Blocks);
    }

    [Theory]
    [InlineData("E12,C4,D9", "12,4,9")]
    [InlineData("E12,,X5,C-4,D,C7", "12,7")]
    [InlineData("E99999999999,C3", "3")]
    public void ADamagedListOfRecentRunsKeepsTheRunsItCanRead(string stored, string blocks)
    {
        StoredSettings.SetString(PlayerStats.KEY_RECENT, stored);
        Assert.Equal(blocks, string.Join(",", PlayerStats.Instance.RecentRuns.Select(r => r.Blocks)));
        if (blocks.Split(',').Length != stored.Split(',').Length) Assert.Contains(Log.Warnings, w => w.Contains("[PlayerStats] RecentRuns()"));
        // The next run is added after what could be read.
        PlayerStats.Instance.Record(Run(EGameMode.Endless, 5));
        Assert.Equal(blocks + ",5", string.Join(",", PlayerStats.Instance.RecentRuns.Select(r => r.Blocks)));
    }

    [Fact]
    public void AnOverlongListIsReadFromItsEndAndANegativeCountReadsAsZero()
    {
        StoredSettings.SetString(PlayerStats.KEY_RECENT, string.Concat(Enumerable.Repeat("E1,", 5000)) + "C2");
        var runs = PlayerStats.Instance.RecentRuns;
        Assert.InRange(runs.Count, 1, PlayerStats.RECENT_RUN_COUNT);
        Assert.Equal(2, runs[^1].Blocks);
        StoredSettings.SetInt(PlayerStats.KEY_RUNS, -4);
        Assert.Equal(0, PlayerStats.Instance.RunsPlayed);
        Assert.Contains(Log.Warnings, w => w.Contains("[PlayerStats]") && w.Contains(PlayerStats.KEY_RUNS));
    }
}
