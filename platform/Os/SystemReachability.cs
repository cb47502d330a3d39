using System.Net.NetworkInformation;

namespace LatticeDash.Platform;

/// <summary>Reachable when any network interface other than loopback is up; a desktop has no carrier network.</summary>
public sealed class SystemReachability : IReachability
{
    public NetworkReachability Current
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }
}
