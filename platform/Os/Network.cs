namespace LatticeDash.Platform;

/// <summary>The network services the game reaches: the reachability state and the pinger. Tests replace both
/// with fakes so that nothing leaves the machine.</summary>
public static class Network
{
    public static IReachability Reachability { get; set; } = new SystemReachability();
    public static IPinger Pinger { get; set; } = new SystemPinger();

    internal static void ResetState()
    {
        Reachability = new SystemReachability();
        Pinger = new SystemPinger();
    }
}
