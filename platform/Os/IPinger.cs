namespace LatticeDash.Platform;

/// <summary>Starts pings to IPv4 addresses. Starting never blocks; the request reports when it is done.</summary>
public interface IPinger
{
    IPingRequest Ping(string address);
}
