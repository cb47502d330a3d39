/*
 * Checks the countdown timer and the clock services against hand-worked steps and moments. The
 * timer tests push a MyTimer forward through Update and read its state back. The clock tests put a
 * FixedClock into the static MyLocalTime.Clock, so that "now" is a moment the test chose, and then
 * compare conversions with known Unix milliseconds. MyOnlineTime is checked as MyLocalTime plus an
 * offset set by SyncOnlineTime. Clock and offset are both static, so a test must set the one it
 * relies on before reading it.
 */
using MyClasses;

namespace Framework.Tests;

public sealed class MyTimerTests
{
    [Fact]
    public void ATimerWithoutTimeIsDoneAndReportsItOnce()
    {
        var timer = new MyTimer();
        Assert.True(timer.IsDone());
        // With no target time a plain elapsed/target ratio would be 0/0, which is NaN; the timer
        // has to answer a full 1 instead.
        Assert.Equal(1f, timer.GetPercent());
        // Asking uses the report up: the first call answers true and the next false, with no
        // Update in between, so the order of these two asserts matters.
        Assert.True(timer.IsJustDone());
        Assert.False(timer.IsJustDone());
        Assert.Equal(0f, timer.TotalTime);
    }

    [Fact]
    public void CountdownStopsAtZeroAndReportsItsEndOnceUntilRestarted()
    {
        var timer = new MyTimer(2f);
        Assert.Equal(2f, timer.GetTargetTime());
        Assert.False(timer.IsDone());
        Assert.False(timer.IsJustDone());

        timer.Update(0.5f);
        // Half a second of two has passed, 0.5 / 2 = 0.25, so the percentage counts elapsed time,
        // not time left.
        Assert.Equal(0.25f, timer.GetPercent(), 5);
        Assert.False(timer.IsJustDone());

        // Only 1.5 seconds remain, so this step overshoots by 8.5; the percentage must still stop
        // at exactly 1.
        timer.Update(10f);
        Assert.True(timer.IsDone());
        Assert.Equal(1f, timer.GetPercent());
        Assert.True(timer.IsJustDone());
        Assert.False(timer.IsJustDone());
        // Further updates after the end must not bring the used-up report back.
        timer.Update(1f);
        Assert.False(timer.IsJustDone());
        Assert.Equal(1f, timer.GetPercent());

        // SetTime restarts the countdown and arms the end report again. Five steps of 1 are exact
        // in float, so the end is reached without a tolerance.
        timer.SetTime(5f);
        Assert.Equal(0f, timer.GetPercent());
        Assert.False(timer.IsJustDone());
        for (int i = 0; i < 5; i++) timer.Update(1f);
        Assert.Equal(1f, timer.GetPercent());
        Assert.True(timer.IsJustDone());
    }

    [Fact]
    public void ANegativeStepDoesNotAddTimeToAFinishedTimer()
    {
        var timer = new MyTimer(1f);
        timer.Update(1f);
        // Subtracting -3 from a finished countdown would put 3 seconds back on it and make IsDone
        // false again.
        timer.Update(-3f);
        Assert.True(timer.IsDone());
    }
}

/// <summary>A clock that stands still at a chosen moment, in a chosen time zone.</summary>
internal sealed class FixedClock(DateTimeOffset now, TimeZoneInfo? zone = null) : TimeProvider
{
    /// <summary>
    /// Writable, so a test can move time after the clock has been handed over; nothing else
    /// advances it.
    /// </summary>
    public DateTimeOffset Now = now;
    public override DateTimeOffset GetUtcNow() => Now;
    /// <summary>
    /// Falls back to UTC when no zone is given, which keeps results independent of the machine's
    /// own time zone.
    /// </summary>
    public override TimeZoneInfo LocalTimeZone { get; } = zone ?? TimeZoneInfo.Utc;
}

public sealed class MyLocalTimeTests : IDisposable
{
    private static DateTimeOffset Utc(int y, int mo, int d, int h = 0, int mi = 0, int s = 0, int ms = 0) =>
        new(y, mo, d, h, mi, s, ms, TimeSpan.Zero);

    private readonly FixedClock _clock = new(Utc(2024, 3, 10, 12, 0, 0)); // a Sunday
    private readonly LatticeDash.Platform.HeadlessHost _host = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this restores Sunday noon even after a
    /// case that moved or replaced the clock.
    /// </summary>
    public MyLocalTimeTests() => MyLocalTime.Clock = _clock;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void UnixTimesOfNowTodayAndTomorrow()
    {
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), MyLocalTime.EpochTime);
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own assert.
        Assert.Equal(DateTimeKind.Utc, MyLocalTime.EpochTime.Kind);
        Assert.Equal(1_710_072_000_000L, MyLocalTime.CurrentUnixTime);
        // Noon minus 12 hours: 1,710,072,000,000 - 43,200,000 = 1,710,028,800,000, midnight UTC of
        // the same day.
        Assert.Equal(1_710_028_800_000L, MyLocalTime.TodayUnixTime);
        Assert.Equal(1_710_028_800_000L + 86_400_000L, MyLocalTime.TomorrowUnixTime);
    }

    [Theory]
    [InlineData(2024, 3, 10, 2024, 3, 4)]   // Sunday goes back six days
    [InlineData(2024, 3, 11, 2024, 3, 11)]  // Monday is its own week start
    [InlineData(2024, 3, 13, 2024, 3, 11)]  // Wednesday
    [InlineData(2024, 3, 16, 2024, 3, 11)]  // Saturday
    [InlineData(2025, 1, 1, 2024, 12, 30)]  // across a year boundary
    public void WeeksStartOnMondayAtMidnightUtc(int y, int m, int d, int my, int mm, int md)
    {
        // The last second of the day shows that the time of day is dropped and never pushes the
        // result into the next day.
        _clock.Now = Utc(y, m, d, 23, 59, 59);
        // DayOfWeek.Sunday is 0, so going back "day number minus one" days would send Sunday 10
        // March forward to the 11th instead of back to the 4th.
        var monday = MyLocalTime.GetTimeSinceMonday(0);
        Assert.Equal(new DateTime(my, mm, md, 0, 0, 0, DateTimeKind.Utc), monday);
        Assert.Equal(DayOfWeek.Monday, monday.DayOfWeek);
        Assert.Equal(new DateTime(my, mm, md, 1, 30, 0), MyLocalTime.GetTimeSinceMonday(90 * 60_000L));
    }

    [Fact]
    public void TimesSinceTheEpochAndSinceToday()
    {
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 0, 5, DateTimeKind.Utc), MyLocalTime.GetTimeSinceUnixEpoch(86_400_005L));
        Assert.Equal(new DateTime(1969, 12, 31, 23, 59, 59, DateTimeKind.Utc), MyLocalTime.GetTimeSinceUnixEpoch(-1000L));
        Assert.Equal(new DateTime(2024, 3, 10, 6, 0, 0, DateTimeKind.Utc), MyLocalTime.GetTimeSinceToday(6 * 3_600_000L));
        Assert.Equal(new DateTime(2024, 3, 9, 23, 0, 0, DateTimeKind.Utc), MyLocalTime.GetTimeSinceToday(-3_600_000L));
        // This is the last whole millisecond of the year 9999. DateTime.MaxValue lies 9,999 ticks
        // later, as a millisecond holds 10,000 ticks.
        Assert.Equal(DateTime.MaxValue.AddTicks(-9_999), MyLocalTime.GetTimeSinceUnixEpoch(253_402_300_799_999L));
    }

    [Theory]
    [InlineData(253_402_300_800_000L)]      // the first millisecond after the year 9999
    [InlineData(1_844_674_407_370_956L)]    // in ticks, one turn of a 64-bit count past 1970
    [InlineData(long.MinValue)]
    public void MillisecondsNoDateCanHoldAreRefusedNotWrapped(long milliseconds)
    {
        // A date counts 10,000 ticks per millisecond. Unchecked, 1,844,674,407,370,956 * 10,000
        // passes 2^64 by only 8,384 ticks and would come out as a believable moment just after
        // 1970; long.MinValue would wrap to exactly 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => MyLocalTime.GetTimeSinceUnixEpoch(milliseconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => MyLocalTime.GetTimeSinceToday(milliseconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => MyLocalTime.GetTimeSinceMonday(milliseconds));
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void ClockReadingsConvertAsUtcWhateverTheirKind(DateTimeKind kind)
    {
        // A Local value must not be shifted by the machine's offset: all three kinds give the same
        // number, with the 123 milliseconds kept.
        Assert.Equal(1_710_072_000_123L, MyLocalTime.ConvertDateTimeToUnixTime(new DateTime(2024, 3, 10, 12, 0, 0, 123, kind)));
        // Sub-millisecond parts are cut toward zero on both sides of the epoch.
        Assert.Equal(1L, MyLocalTime.ConvertDateTimeToUnixTime(new DateTime(1970, 1, 1, 0, 0, 0, kind).AddTicks(19_999)));
        // -19,999 ticks are -1.9999 ms; rounding down would give -2 here.
        Assert.Equal(-1L, MyLocalTime.ConvertDateTimeToUnixTime(new DateTime(1970, 1, 1, 0, 0, 0, kind).AddTicks(-19_999)));
    }

    [Fact]
    public void LocalReadingsUseTheZonesOffsetAtThatDate()
    {
        // A zone two hours east of UTC in winter and three in summer (last Sunday of March to last of October).
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 4, 0, 0), 10, 5, DayOfWeek.Sunday));
        // The base offset is two hours and the rule adds one. Its transitions are in local wall
        // time, and week 5 means the last such weekday of the month.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test/East", TimeSpan.FromHours(2), "East", "East", "East summer", new[] { rule });
        // The clock stands in July, so code that used the current offset for every date would get
        // the January reading wrong by an hour.
        MyLocalTime.Clock = new FixedClock(Utc(2024, 7, 1), zone);

        var winter = new DateTime(2024, 1, 15, 12, 0, 0);
        var summer = new DateTime(2024, 7, 15, 12, 0, 0);
        // Noon at two hours east is 10:00 UTC, so the result is 7,200,000 ms below the same
        // reading taken as UTC.
        Assert.Equal(MyLocalTime.ConvertDateTimeToUnixTime(winter) - 2 * 3_600_000L, MyLocalTime.ConvertDateLocalTimeToUnixTime(winter));
        Assert.Equal(MyLocalTime.ConvertDateTimeToUnixTime(summer) - 3 * 3_600_000L, MyLocalTime.ConvertDateLocalTimeToUnixTime(summer));
        // 03:30 on the spring-forward night never shows on a clock there; it takes the standard offset.
        var skipped = new DateTime(2024, 3, 31, 3, 30, 0);
        Assert.Equal(MyLocalTime.ConvertDateTimeToUnixTime(skipped) - 2 * 3_600_000L, MyLocalTime.ConvertDateLocalTimeToUnixTime(skipped));
    }

    [Theory]
    [InlineData(0, 86_399_999, true)]
    [InlineData(43_200_000, 43_200_000, true)]   // both ends included
    [InlineData(43_200_001, 50_000_000, false)]
    [InlineData(0, 43_199_999, false)]
    [InlineData(-86_400_000, 43_200_000, true)]  // a range reaching into yesterday
    public void MomentInTodaysRange(long begin, long end, bool expected)
    {
        // Begin and end are milliseconds from today's midnight, and the clock stands at noon,
        // which is 43,200,000.
        Assert.Equal(expected, MyLocalTime.IsThisMomentInTimeRangeOfToday(begin, end));
    }

    [Fact]
    public void OnlineTimeFollowsTheDeviceClockUntilSynchronisedThenKeepsTheOffset()
    {
        // Synchronising to the device's own time makes the offset zero, whatever was set before.
        MyOnlineTime.SyncOnlineTime(MyLocalTime.CurrentUnixTime);
        Assert.Equal(MyLocalTime.CurrentUnixTime, MyOnlineTime.CurrentUnixTime);

        MyOnlineTime.SyncOnlineTime(MyLocalTime.CurrentUnixTime + 90_000L);
        // Online time moves with the device clock after a sync: 12:00 plus 10 minutes plus the
        // 90-second offset is 12:11:30.
        _clock.Now = _clock.Now.AddMinutes(10);
        Assert.Equal(MyLocalTime.CurrentUnixTime + 90_000L, MyOnlineTime.CurrentUnixTime);
        Assert.Equal(new DateTime(2024, 3, 10, 12, 11, 30, DateTimeKind.Utc), MyOnlineTime.CurrentDateTime);

        MyOnlineTime.SyncOnlineTime(MyLocalTime.CurrentUnixTime);
        Assert.Equal(MyLocalTime.CurrentUnixTime, MyOnlineTime.CurrentUnixTime);
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(253_402_300_800_000L)] // the first millisecond after the year 9999
    public void AnImpossibleServerTimeIsRefusedAndTheOffsetStays(long serverTime)
    {
        MyOnlineTime.SyncOnlineTime(MyLocalTime.CurrentUnixTime + 5_000L);
        MyOnlineTime.SyncOnlineTime(serverTime);
        // A refused time is reported as one logged error, not thrown; Single also fails if
        // anything else was logged.
        Assert.Single(LatticeDash.Platform.Log.Errors);
        // The five-second offset from the valid sync must survive the refused one.
        Assert.Equal(MyLocalTime.CurrentUnixTime + 5_000L, MyOnlineTime.CurrentUnixTime);
        Assert.Equal(MyLocalTime.GetTimeSinceUnixEpoch(MyLocalTime.CurrentUnixTime + 5_000L), MyOnlineTime.CurrentDateTime);
    }
}
