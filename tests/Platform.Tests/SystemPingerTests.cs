using System.Diagnostics;
using LatticeDash.Platform;

namespace Platform.Tests;

// Only loopback and text that is no address at all: nothing here may leave the machine.
public sealed class SystemPingerTests
{
    [Theory]
    [InlineData("localhost")]   // a host name would need the resolver
    [InlineData("dns.example")]
    [InlineData("::1")]         // IPv6 is not pinged
    [InlineData("")]
    [InlineData("300.1.1.1")]
    public void TextThatIsNoIPv4AddressFailsAtOnceWithoutSending(string address)
    {
        var request = new SystemPinger().Ping(address);
        Assert.True(request.IsDone);
        Assert.Equal(-1, request.Time);
        Assert.Equal(address, request.Address);
    }

    [Fact]
    public void ALoopbackPingReportsWhatTheSystemAnswers()
    {
        // Whether this process may send ICMP at all depends on the machine, so the pinger's result is held
        // against a direct, blocking ping of the same address.
        bool systemAnswers;
        using (var direct = new System.Net.NetworkInformation.Ping())
        {
            try { systemAnswers = direct.Send(System.Net.IPAddress.Loopback, 1000).Status == System.Net.NetworkInformation.IPStatus.Success; }
            catch (System.Net.NetworkInformation.PingException) { systemAnswers = false; }
        }

        var request = new SystemPinger { TimeoutMilliseconds = 1000 }.Ping("127.0.0.1");
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.True(request.IsDone);
        Assert.Equal(systemAnswers, request.Time >= 0);
        Assert.True(request.Time >= -1 && request.Time < 1000);
    }
}
