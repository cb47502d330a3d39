using System.Globalization;
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>A clock the test sets to any moment, for the day the game believes it is.</summary>
internal sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now = now;
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>
/// The daily challenge played through the real screens: the main menu's Daily button, the day's card, its
/// Play, a run on the gameplay screen and its result, on a clock the test sets.
/// </summary>
public sealed class DailyChallengeTests : IDisposable
{
    private const string MENU = "Canvas/MainMenuScene";
    private const string CARD = "CanvasOnTop/Popups/DailyChallengePopup/Container";
    private const string RESULT = "CanvasOnTop/Popups/EndlessResultPopup/Container";

    private readonly string _data = Directory.CreateTempSubdirectory("ld-daily-").FullName;
    private readonly SetClock _clock = new(Utc(2026, 3, 14, 23, 40));

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static DateTimeOffset Utc(int y, int mo, int d, int h = 0, int mi = 0) => new(y, mo, d, h, mi, 0, TimeSpan.Zero);

    private GameplayFixture Boot(double fillRate = 0)
    {
        var t = new GameplayFixture(_data, fillRate: fillRate);
        MyLocalTime.Clock = _clock;
        // The once-only cards would stand between the menu and the run.
        GameplayFixture.Data.IsEndlessGoldExchangeShowed = true;
        GameplayFixture.Data.IsRunHintShowed = true;
        return t;
    }

    private static bool IsInFront(ESceneID id) =>
        GameplayFixture.Manager.CurrentScene is { State: EBaseState.Update } s && s.ID == id && GameplayFixture.Manager.CurrentSceneFading is not { IsFading: true };

    /// <summary>The menu's Daily button, the card, Play: the day's run laid on the gameplay screen.</summary>
    private static void StartDaily(GameplayFixture t, string date)
    {
        t.Click(MENU + "/DailyStatistics/ButtonDaily");
        t.WaitForPopup<DailyChallengePopup>();
        Assert.Equal(date, t.TextAt(CARD + "/Date"));
        t.Click(CARD + "/ButtonPlay");
        Assert.True(t.StepUntil(() => IsInFront(ESceneID.GameplayScene), 600), "Play did not open the gameplay screen");
        Assert.True(t.Scene.IsDailyRun);
        Assert.Equal("Daily", t.TextAt(GameplayFixture.SCENE + "/Level"));
    }

    private static void BackToMenu(GameplayFixture t)
    {
        GameplayFixture.Manager.ShowScene(ESceneID.MainMenuScene);
        Assert.True(t.StepUntil(() => IsInFront(ESceneID.MainMenuScene), 600), "the main menu was never shown");
    }

    // Where every block of the laid track lies and what it carries.
    private static string Track(GameController c) =>
        string.Join(";", c.PooledBlocks.Where(b => b.IsActive).Select(b => $"{b.Col},{b.Row},{b.Type}"));

    /// <summary>The autopilot plays <paramref name="blocks"/> blocks, then lets the spirit run off; "No" to the
    /// second chance; the result comes up. Returns the run's points.</summary>
    private static int PlayUntilResult(GameplayFixture t, int blocks)
    {
        var pilot = t.AddAutopilot();
        pilot.StopAfterBlocks = blocks;
        Assert.True(t.StepUntil(() => !t.Controller.IsMcLive, 20_000), "the spirit never left the track");
        pilot.Enabled = false;
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Click(GameplayFixture.DIALOG2 + "/ButtonLeft");
        t.WaitForPopup<EndlessResultPopup>();
        return t.Scene.Point;
    }

    [Fact]
    public void TheDaysTrackIsTheSameAfterARestartAndAnotherOneTheNextDay()
    {
        string first, endless;
        using (var t = Boot())
        {
            StartDaily(t, "2026-03-14");
            first = Track(t.Controller);
            // The plain endless button afterwards lays a track of its own, not the day's.
            BackToMenu(t);
            t.Click(MENU + "/Mid/ButtonEndless");
            Assert.True(t.StepUntil(() => IsInFront(ESceneID.GameplayScene), 600));
            Assert.False(t.Scene.IsDailyRun);
            Assert.Equal("", t.TextAt(GameplayFixture.SCENE + "/Level"));
            endless = Track(t.Controller);
            Assert.Empty(Log.Errors);
        }
        Assert.NotEqual(first, endless);

        // Another start of the game, later the same day (UTC): the same track.
        _clock.Now = Utc(2026, 3, 14, 0, 5);
        using (var t = Boot())
        {
            StartDaily(t, "2026-03-14");
            Assert.Equal(first, Track(t.Controller));
        }

        // A second past midnight, the next day's track.
        _clock.Now = Utc(2026, 3, 15, 0, 0).AddSeconds(1);
        using (var t = Boot())
        {
            StartDaily(t, "2026-03-15");
            Assert.NotEqual(first, Track(t.Controller));
        }
    }

    [Fact]
    public void ADailyRunShowsTheDaysBestAndNeverChangesTheEndlessBest()
    {
        using var t = Boot();
        GameplayFixture.Data.EndlessHighestPoint = 3;
        var today = DailyChallenge.Today;

        StartDaily(t, "2026-03-14");
        var track = Track(t.Controller);
        var first = PlayUntilResult(t, 12);
        Assert.True(first > 0, "twelve blocks score points");
        Assert.Equal(3, GameplayFixture.Data.EndlessHighestPoint);
        Assert.Equal(first, DailyChallenge.Instance.BestOf(today));
        // The result counts up to the day's best, never showing the endless best.
        Assert.Equal("TODAY'S BEST", t.TextAt(RESULT + "/BestCaption"));
        Assert.True(t.StepUntil(() => t.TextAt(RESULT + "/HighestScore") == Decimal(first), 1200), "the day's best was not shown");

        // Retry plays the same day's track again; a shorter run leaves the day's best where it was.
        t.Click(RESULT + "/ButtonRetry");
        Assert.True(t.StepUntil(() => t.Controller.RunState == ERunState.Ready && GameplayFixture.Manager.CurrentPopup == null, 300));
        Assert.True(t.Scene.IsDailyRun);
        Assert.Equal(track, Track(t.Controller));
        var second = PlayUntilResult(t, 4);
        Assert.True(second < first, $"a run of 4 blocks ({second}) should score under one of 12 ({first})");
        t.StepSeconds(3);
        Assert.Equal(Decimal(first), t.TextAt(RESULT + "/HighestScore"));
        Assert.Equal(first, DailyChallenge.Instance.BestOf(today));
        Assert.Equal(3, GameplayFixture.Data.EndlessHighestPoint);

        // The card from the menu tells the day's best and the streak begun today.
        t.Click(RESULT + "/ButtonMainMenu");
        Assert.True(t.StepUntil(() => IsInFront(ESceneID.MainMenuScene), 600));
        t.Click(MENU + "/DailyStatistics/ButtonDaily");
        t.WaitForPopup<DailyChallengePopup>();
        Assert.Equal(first.ToString("n0", CultureInfo.CurrentCulture), t.TextAt(CARD + "/Best/Value"));
        Assert.Equal("1 day", t.TextAt(CARD + "/Streak/Value"));
        // The cross closes the card and plays nothing.
        t.Click(CARD + "/ButtonClose");
        t.StepSeconds(1.5);
        Assert.True(IsInFront(ESceneID.MainMenuScene));
        Assert.Null(GameplayFixture.Manager.CurrentPopup);

        // A plain endless run still keeps the endless best, and leaves the day's best alone.
        GameplayFixture.Data.EndlessHighestPoint = 0;
        t.Click(MENU + "/Mid/ButtonEndless");
        Assert.True(t.StepUntil(() => IsInFront(ESceneID.GameplayScene), 600));
        var endless = PlayUntilResult(t, 6);
        Assert.Equal("BEST", t.TextAt(RESULT + "/BestCaption"));
        Assert.Equal(endless, GameplayFixture.Data.EndlessHighestPoint);
        Assert.Equal(first, DailyChallenge.Instance.BestOf(today));
        Assert.Empty(Log.Errors);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The streak on the day's card, read after the game has started on <paramref name="day"/>.</summary>
    private static string StreakOnCard(GameplayFixture t)
    {
        t.Click(MENU + "/DailyStatistics/ButtonDaily");
        t.WaitForPopup<DailyChallengePopup>();
        var streak = t.TextAt(CARD + "/Streak/Value");
        t.Click(CARD + "/ButtonClose");
        Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentPopup == null, 120), "the card did not close");
        return streak;
    }

    [Fact]
    public void TheStreakOnTheCardFollowsTheDaysPlayedAndMissedAcrossRestarts()
    {
        // Played on the 1st and the 2nd (late at night), missed the 3rd, back on the 4th.
        (DateTimeOffset Now, string Before, bool Play, string After)[] days =
        [
            (Utc(2026, 5, 1, 9, 0), "0 days", true, "1 day"),
            (Utc(2026, 5, 2, 23, 50), "1 day", true, "2 days"),
            (Utc(2026, 5, 4, 7, 0), "0 days", true, "1 day"),
            (Utc(2026, 5, 5, 7, 0), "1 day", false, "1 day"),
        ];
        foreach (var (now, before, play, after) in days)
        {
            _clock.Now = now;
            using var t = Boot();
            Assert.Equal(before, StreakOnCard(t));
            if (play)
            {
                StartDaily(t, now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                PlayUntilResult(t, 3);
                t.Click(RESULT + "/ButtonMainMenu");
                Assert.True(t.StepUntil(() => IsInFront(ESceneID.MainMenuScene), 600));
            }
            Assert.Equal(after, StreakOnCard(t));
            Assert.Empty(Log.Errors);
        }
        // The longest streak stays on the statistics screen.
        using (var t = Boot())
        {
            t.Click(MENU + "/DailyStatistics/ButtonStatistics");
            Assert.True(t.StepUntil(() => IsInFront(ESceneID.StatisticsScene), 600));
            Assert.Equal("2 days", t.TextAt("Canvas/StatisticsScene/Card/LongestStreak/Value"));
            Assert.Equal("3", t.TextAt("Canvas/StatisticsScene/Card/Runs/Value"));
        }
    }

    [Fact]
    public void OnlyPlayStartsTheDaysRunNotTheCardPutAwayAnotherWay()
    {
        using var t = Boot();
        foreach (var putAway in new Action[]
                 {
                     () => t.Click(CARD + "/ButtonClose"),
                     () => t.Press(Key.Escape),
                     () => GameplayFixture.Manager.HideAllPopups(),
                 })
        {
            t.Click(MENU + "/DailyStatistics/ButtonDaily");
            t.WaitForPopup<DailyChallengePopup>();
            putAway();
            Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentPopup == null, 120), "the card stayed");
            t.Step(60);
            Assert.True(IsInFront(ESceneID.MainMenuScene), "a card put away without Play started the day's run");
        }
    }

    [Fact]
    public void TheCardSpeaksVietnameseAndEnterPlaysTheDaysTrack()
    {
        using var game = new MainMenuGame(deviceCulture: "vi-VN");
        MyLocalTime.Clock = _clock;
        game.Run(1);
        game.Click(MainMenuGame.MENU + "DailyStatistics/ButtonDaily");
        game.StepUntilPopup<DailyChallengePopup>();
        Assert.Equal("Thử thách hằng ngày", game.TextAt(CARD + "/Title"));
        Assert.Equal("Cao nhất hôm nay", game.TextAt(CARD + "/Best/Label"));
        Assert.Equal("0 ngày", game.TextAt(CARD + "/Streak/Value"));
        Assert.Equal("Chơi", game.TextAt(CARD + "/ButtonPlay/Text"));
        game.Host.PressKey(Key.Enter);
        game.StepUntilShown(ESceneID.GameplayScene);
        Assert.True(((GameplayScene)MainMenuGame.Manager.CurrentScene!).IsDailyRun);
        Assert.Equal("Hằng ngày", game.TextAt(GameplayFixture.SCENE + "/Level"));
        Assert.Empty(Log.Errors);
    }
}

/// <summary>The day's best and the streak kept by <see cref="DailyChallenge"/> over a scripted run of days.</summary>
public sealed class DailyStreakTests : IDisposable
{
    private readonly HeadlessHost _host = new(options: new HostOptions { InMemorySettings = true });

    public void Dispose() => _host.Dispose();

    private static DailyChallenge Daily => DailyChallenge.Instance;

    [Fact]
    public void TheStreakGrowsOnDaysInARowStartsAgainAfterAMissedDayAndTheLongestIsKept()
    {
        // Day: (played with this score, or -1 for missed), then the streak shown on the next morning.
        (int Day, int Score, int StreakAfter, int Longest)[] days =
        [
            (100, 50, 1, 1),
            (101, 70, 2, 2),
            (101, 10, 2, 2),   // played twice in a day: counted once
            (102, 30, 3, 3),
            // 103 and 104 missed
            (105, 80, 1, 3),
            (106, 90, 2, 3),
            (107, 10, 3, 3),
            (108, 10, 4, 4),
        ];
        Assert.Equal(0, Daily.CurrentStreak(100));
        foreach (var (day, score, streak, longest) in days)
        {
            Daily.RecordRun(day, score);
            Assert.Equal(streak, Daily.CurrentStreak(day));
            // The next day, not played yet, the streak still stands.
            Assert.Equal(streak, Daily.CurrentStreak(day + 1));
            Assert.Equal(longest, Daily.LongestStreak);
        }
        // Two days later it is broken; the longest stays.
        Assert.Equal(0, Daily.CurrentStreak(110));
        Assert.Equal(4, Daily.LongestStreak);
    }

    [Fact]
    public void EachDayHasItsOwnBestAndAClockSetBackChangesNothing()
    {
        Assert.Equal(0, Daily.RecordRun(200, 120));
        Assert.Equal(120, Daily.RecordRun(200, 80));
        Assert.Equal(120, Daily.BestOf(200));
        // A new day starts from nothing.
        Assert.Equal(0, Daily.BestOf(201));
        Assert.Equal(0, Daily.RecordRun(201, 40));
        Assert.Equal(40, Daily.BestOf(201));
        Assert.Equal(0, Daily.BestOf(200));
        // A run of an older day (the clock was set back) neither takes the best nor touches the streak.
        Assert.Equal(0, Daily.RecordRun(200, 999));
        Assert.Equal(40, Daily.BestOf(201));
        Assert.Equal(0, Daily.BestOf(200));
        Assert.Equal(2, Daily.CurrentStreak(201));
    }

    [Theory]
    [InlineData(2026, 12, 25, 0, 0, "2026-12-25")]
    [InlineData(2026, 12, 25, 23, 59, "2026-12-25")]
    [InlineData(1970, 1, 1, 0, 0, "1970-01-01")]
    [InlineData(2024, 2, 29, 12, 0, "2024-02-29")]
    public void TheDayIsTheUtcDate(int y, int mo, int d, int h, int mi, string text)
    {
        var day = DailyChallenge.DayOf(new DateTime(y, mo, d, h, mi, 0, DateTimeKind.Utc));
        Assert.Equal(text, DailyChallenge.DateText(day));
        MyLocalTime.Clock = new SetClock(new DateTimeOffset(y, mo, d, h, mi, 0, TimeSpan.Zero));
        Assert.Equal(day, DailyChallenge.Today);
        // Half a day east of Greenwich it may be tomorrow already; the challenge's day is still the UTC one.
        MyLocalTime.Clock = new SetClock(new DateTimeOffset(y, mo, d, h, mi, 0, TimeSpan.Zero).ToOffset(TimeSpan.FromHours(13)));
        Assert.Equal(day, DailyChallenge.Today);
    }

    [Fact]
    public void EveryDayHasItsOwnSeed()
    {
        var seeds = Enumerable.Range(20_000, 400).Select(DailyChallenge.SeedOf).ToList();
        Assert.Equal(seeds.Count, seeds.Distinct().Count());
        Assert.Equal(DailyChallenge.SeedOf(20_000), DailyChallenge.SeedOf(20_000));
    }

    [Theory]
    [InlineData(DailyChallenge.KEY_STREAK, -5)]
    [InlineData(DailyChallenge.KEY_LAST_DAY, -7)]
    [InlineData(DailyChallenge.KEY_BEST_DAY, -3)]
    public void AHandEditedValueNoRunCouldWriteReadsSafely(string key, int value)
    {
        Daily.RecordRun(300, 50);
        StoredSettings.SetInt(key, value);
        Assert.InRange(Daily.CurrentStreak(300), 0, 1);
        Assert.InRange(Daily.BestOf(300), 0, 50);
        Assert.True(Daily.LongestStreak >= 0);
        Assert.Contains(Log.Warnings, w => w.Contains("[DailyChallenge]") && w.Contains(key));
    }
}
