using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace LatticeDash.Platform;

/// <summary>
/// ICMP echo through the operating system. Only IPv4 literals are pinged: a host name would first go to the
/// name resolver, which is both slow and the very service being tested.
/// </summary>
public sealed class SystemPinger : IPinger
{
    /// <summary>How long one ping may take before it counts as failed; every ping ends by then.</summary>
    public int TimeoutMilliseconds { get; set; } = 3000;

    public IPingRequest Ping(string address)
    {
        var request = new Request(address);
        if (!IPAddress.TryParse(address, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork)
        {
            request.Finish(-1);
            return request;
        }
        Send(request, ip, Math.Max(1, TimeoutMilliseconds));
        return request;
    }

    private static async void Send(Request request, IPAddress ip, int timeout)
    {
        // async void on purpose: nothing awaits the send, and every failure is caught and turned into a result.
        try
        {
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(ip, timeout).ConfigureAwait(false);
            request.Finish(reply.Status == IPStatus.Success ? (int)Math.Min(int.MaxValue, reply.RoundtripTime) : -1);
        }
        catch (Exception)
        {
            request.Finish(-1);
        }
    }

    private sealed class Request(string address) : IPingRequest
    {
        private volatile bool _done;
        private int _time = -1;

        public string Address { get; } = address;
        public bool IsDone => _done;
        public int Time => _done ? Volatile.Read(ref _time) : -1;

        internal void Finish(int time)
        {
            Volatile.Write(ref _time, time);
            _done = true;
        }
    }
}
