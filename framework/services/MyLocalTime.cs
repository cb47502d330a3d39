namespace MyClasses;

/// <summary>
/// Conversions between date-times and Unix time in milliseconds on the device clock. Day and week boundaries
/// are UTC, so every player's day turns at the same moment. The clock is <see cref="Clock"/>, which tests
/// replace to stand on any date.
/// </summary>
public static class MyLocalTime
{
    public const long MILLISECONDS_PER_DAY = 86_400_000L;

    private static readonly DateTime mEpochTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The device clock and time zone.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static DateTime EpochTime => mEpochTime;

    public static long CurrentUnixTime => ConvertDateTimeToUnixTime(_UtcNow());

    public static long TodayUnixTime => ConvertDateTimeToUnixTime(_UtcNow().Date);

    public static long TomorrowUnixTime => TodayUnixTime + MILLISECONDS_PER_DAY;

    // AddMilliseconds is exact for every count a date can hold and refuses larger ones, where multiplying the
    // count into ticks would wrap around to some date near 1970.
    public static DateTime GetTimeSinceUnixEpoch(long milliseconds) => mEpochTime.AddMilliseconds(milliseconds);

    public static DateTime GetTimeSinceToday(long milliseconds) => _UtcNow().Date.AddMilliseconds(milliseconds);

    /// <summary>00:00 UTC of the latest Monday at or before now, plus <paramref name="milliseconds"/>.</summary>
    public static DateTime GetTimeSinceMonday(long milliseconds)
    {
        var today = _UtcNow().Date;
        int daysSinceMonday = ((int)today.DayOfWeek + 6) % 7;
        return today.AddDays(-daysSinceMonday).AddMilliseconds(milliseconds);
    }

    /// <summary>Milliseconds from the epoch to <paramref name="date"/>, its clock reading taken as UTC whatever its kind.</summary>
    public static long ConvertDateTimeToUnixTime(DateTime date) => (date.Ticks - mEpochTime.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>
    /// The Unix time of a clock reading in the device's time zone. The zone's offset at that date is used, so a
    /// summer reading in a zone with daylight saving converts with its summer offset. A reading that the clocks
    /// skip when they spring forward takes the standard offset.
    /// </summary>
    public static long ConvertDateLocalTimeToUnixTime(DateTime date)
    {
        var zone = Clock.LocalTimeZone;
        var reading = DateTime.SpecifyKind(date, DateTimeKind.Unspecified);
        var offset = zone.IsInvalidTime(reading) ? zone.BaseUtcOffset : zone.GetUtcOffset(reading);
        return ConvertDateTimeToUnixTime(reading) - (long)offset.TotalMilliseconds;
    }

    /// <summary>Whether now lies between today 00:00 UTC plus the two offsets, both ends included.</summary>
    public static bool IsThisMomentInTimeRangeOfToday(long beginMilliseconds, long endMilliseconds)
    {
        var now = _UtcNow();
        long nowUnix = ConvertDateTimeToUnixTime(now);
        long today = ConvertDateTimeToUnixTime(now.Date);
        return today + beginMilliseconds <= nowUnix && nowUnix <= today + endMilliseconds;
    }

    private static DateTime _UtcNow() => Clock.GetUtcNow().UtcDateTime;
}
