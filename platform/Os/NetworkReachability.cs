namespace LatticeDash.Platform;

/// <summary>What the operating system says about the device's network, before anything is pinged.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
