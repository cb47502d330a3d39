namespace MyClasses;

/// <summary>The device clock corrected to a server's time: the difference is measured once per synchronisation
/// and added to every later reading.</summary>
public static class MyOnlineTime
{
    private static long mOffsetUnixTime;

    public static void SyncOnlineTime(long onlineUnixTime) => mOffsetUnixTime = onlineUnixTime - MyLocalTime.CurrentUnixTime;

    public static long CurrentUnixTime => MyLocalTime.CurrentUnixTime + mOffsetUnixTime;

    public static DateTime CurrentDateTime => MyLocalTime.GetTimeSinceUnixEpoch(CurrentUnixTime);
}
