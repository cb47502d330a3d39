namespace MyClasses;

/// <summary>The device clock corrected to a server's time: the difference is measured once per synchronisation
/// and added to every later reading.</summary>
public static class MyOnlineTime
{
    private static long mOffsetUnixTime;

    internal static void ResetState() => mOffsetUnixTime = 0;

    // Milliseconds since 1970 that a DateTime can still hold; a server answer outside them is garbage.
    private static readonly long mMinUnixTime = (DateTime.MinValue - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;
    private static readonly long mMaxUnixTime = (DateTime.MaxValue - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>Takes a server's time; one that no date can hold is refused with a logged error and the
    /// previous correction stays.</summary>
    public static void SyncOnlineTime(long onlineUnixTime)
    {
        if (onlineUnixTime < mMinUnixTime || onlineUnixTime > mMaxUnixTime)
        {
            LatticeDash.Platform.Log.Error("[MyOnlineTime] SyncOnlineTime(): The online time " + onlineUnixTime + " is out of range; it is ignored.");
            return;
        }
        mOffsetUnixTime = onlineUnixTime - MyLocalTime.CurrentUnixTime;
    }

    public static long CurrentUnixTime => MyLocalTime.CurrentUnixTime + mOffsetUnixTime;

    public static DateTime CurrentDateTime => MyLocalTime.GetTimeSinceUnixEpoch(CurrentUnixTime);
}
