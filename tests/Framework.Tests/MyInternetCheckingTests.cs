/*
 * Tests MyInternetChecking, which pings lists of resolvers to decide whether there is a
 * connection, using the host's fake pinger, reachability and stepped time. There are two ways in:
 * SetFrequency runs a repeating loop that pings one resolver per cycle, and CheckConnection pings
 * the local and global lists together once. Both report through a callback and share the
 * connection state, and a recent one-off success can stand in for a failed loop cycle. A test
 * chooses how pings are answered, steps the host, then checks the addresses, send times and
 * results.
 */
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests;

public sealed class MyInternetCheckingTests : IDisposable
{
    /// <summary>
    /// At 100 frames a second a frame lasts 0.01 s, and the timing checks state their tolerance in
    /// frames.
    /// </summary>
    private const int FrameRate = 100;
    private const double Frame = 1.0 / FrameRate;

    // The host's network fakes: pings are answered as each test says and nothing is sent.
    private readonly HeadlessHost _host = new(FrameRate);
    private readonly MyInternetChecking _checking;

    private FakePinger _pinger => _host.Pinger;
    private FakeReachability _reachability => _host.Reachability;

    public MyInternetCheckingTests()
    {
        // Field initialisers run before this body, so the host is already there when the instance
        // is first asked for.
        _checking = MyInternetChecking.Instance;
        // Short names make the ping order readable, and lists of four and three entries wrap round
        // at different points.
        _checking.mGlobalDNSs = new[] { "g0", "g1", "g2", "g3" };
        _checking.mLocalDNSs = new[] { "l0", "l1", "l2" };
    }

    public void Dispose() => _host.Dispose();

    private string[] Addresses() => _pinger.Sent.Select(r => r.Address).ToArray();

    [Fact]
    public void TheInstanceLivesOnAPersistentObjectOfItsName()
    {
        Assert.Equal("MyInternetChecking", _checking.SceneObject.Name);
        Assert.True(_checking.SceneObject.IsPersistent);
        Assert.Same(_checking, MyInternetChecking.Instance);
        Assert.Single(Engine.FindObjectsOfType<MyInternetChecking>());
    }

    [Fact]
    public void TheLoopDoesNothingUntilGivenAnInterval()
    {
        // Pings would succeed if sent, so the empty list below shows that the loop is idle and not
        // failing.
        _pinger.Answer = _ => 5;
        _host.StepSeconds(10);
        Assert.Empty(_pinger.Sent);
        Assert.False(_checking.IsConnecting);
        Assert.Equal(0f, _checking.CheckingTime);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-4f, 0f)]
    [InlineData(0.01f, 0.025f)]
    [InlineData(0.025f, 0.025f)]
    [InlineData(8f, 8f)]
    public void IntervalsAreAtLeastAFortiethOfASecondAndNeverPauses(float asked, float expected)
    {
        // Zero and negative values become 0, which leaves the loop off. Positive values are raised
        // to at least 0.025, so 0.01 becomes 0.025 while 8 is kept.
        _checking.SetFrequency(asked, null);
        Assert.Equal(expected, _checking.CheckingTime);
    }

    [Fact]
    public void FrequencyNeverStopsARunningLoop()
    {
        _pinger.Answer = _ => 12;
        _checking.SetFrequency(1f, null);
        _host.StepSeconds(3.5);
        var sent = _pinger.Sent.Count;
        Assert.InRange(sent, 3, 4);
        _checking.SetFrequency((float)MyInternetChecking.EFrequency.Never, null);
        _host.StepSeconds(5);
        Assert.InRange(_pinger.Sent.Count, sent, sent + 1); // a cycle already waiting may still finish
        // Pings had been succeeding, so turning the loop off must also clear the connected state.
        Assert.False(_checking.IsConnecting);
    }

    [Fact]
    public void ASuccessfulLoopPingsTheSameResolverOncePerInterval()
    {
        _pinger.Answer = _ => 12;
        var results = new List<bool>();
        _checking.SetFrequency((float)MyInternetChecking.EFrequency.Regularly, results.Add);
        // With four seconds between pings, they go out at about 0, 4, 8 and 12 seconds, which
        // makes four.
        _host.StepSeconds(13);

        Assert.Equal(new[] { "g0", "g0", "g0", "g0" }, Addresses());
        // Pairs each ping with the next one to get the time between sends.
        var gaps = _pinger.Sent.Zip(_pinger.Sent.Skip(1), (a, b) => b.SentAt - a.SentAt);
        Assert.All(gaps, gap => Assert.InRange(gap, 4 - Frame / 2, 4 + 1.5 * Frame));
        Assert.Equal(new[] { true }, results); // the callback hears the first result only
        Assert.True(_checking.IsConnecting);
    }

    [Fact]
    public void FailedCyclesAlternateListsMoveOnAndWaitLongerEachTime()
    {
        var results = new List<bool>();
        _checking.SetFrequency(2f, results.Add);
        // No answer is set up, so the cycles run to their timeouts. The first twelve last 27 s of
        // timeouts plus 12 times 0.2 s, so the thirteenth ping goes out at about 29.4 s, well
        // inside the 40.
        _host.StepSeconds(40);

        // Each failure moves the list just used to its next resolver and switches lists.
        Assert.Equal(new[] { "g0", "l0", "g1", "l1", "g2", "l2", "g3", "l0", "g0", "l1", "g1", "l2", "g2" },
                     Addresses().Take(13));
        // A cycle lasts its ping timeout (1 s, then 0.25 s more each time, at most 3 s) plus a tenth of the interval.
        var expectedTimeouts = new[] { 1, 1.25, 1.5, 1.75, 2, 2.25, 2.5, 2.75, 3, 3, 3, 3 };
        for (int i = 0; i < expectedTimeouts.Length; i++)
        {
            var gap = _pinger.Sent[i + 1].SentAt - _pinger.Sent[i].SentAt;
            Assert.InRange(gap, expectedTimeouts[i] + 0.2 - Frame / 2, expectedTimeouts[i] + 0.2 + 2.5 * Frame);
        }
        Assert.Equal(new[] { false }, results);
        Assert.False(_checking.IsConnecting);
    }

    [Fact]
    public void ASuccessAfterFailuresResetsTheTimeoutAndStaysOnItsList()
    {
        _pinger.Answer = address => address == "l0" ? 30 : null;
        _checking.SetFrequency(1f, null);
        // The pings fall at about 0, 1.1, 2.1, 3.1 and 4.1 seconds, so five fit.
        _host.StepSeconds(5);
        // g0 fails (1 s + 0.1 s), l0 answers at once, then l0 again one interval later.
        Assert.Equal(new[] { "g0", "l0", "l0", "l0", "l0" }, Addresses().Take(5));
        Assert.InRange(_pinger.Sent[1].SentAt - _pinger.Sent[0].SentAt, 1.1 - Frame / 2, 1.1 + 2.5 * Frame);
        Assert.InRange(_pinger.Sent[2].SentAt - _pinger.Sent[1].SentAt, 1 - Frame / 2, 1 + 1.5 * Frame);
        Assert.True(_checking.IsConnecting);

        // The platform saying the network is down overrides the last success at once.
        _reachability.Current = NetworkReachability.NotReachable;
        // Nothing is stepped in between, so the property must consult reachability when it is
        // read.
        Assert.False(_checking.IsConnecting);
    }

    [Fact]
    public void ShortIntervalsRetryAfterTheWholeIntervalNotATenth()
    {
        _pinger.Answer = _ => -1; // answered at once, as a failure
        _checking.SetFrequency(0.2f, null);
        // Six pings at 0.2 s spacing end at about 1.0 s. Waiting a tenth of the interval would
        // space them only 0.02 s apart.
        _host.StepSeconds(1.1);
        Assert.Equal(new[] { "g0", "l0", "g1", "l1", "g2", "l2" }, Addresses().Take(6));
        Assert.All(_pinger.Sent.Zip(_pinger.Sent.Skip(1), (a, b) => b.SentAt - a.SentAt),
                   gap => Assert.InRange(gap, 0.2 - Frame / 2, 0.2 + 1.5 * Frame));
    }

    [Fact]
    public void AnUnreachableNetworkSkipsThePingAndReportsFailure()
    {
        _reachability.Current = NetworkReachability.NotReachable;
        // A ping would succeed if sent, so the failure reported below can come only from
        // reachability.
        _pinger.Answer = _ => 1;
        var results = new List<bool>();
        _checking.SetFrequency(1f, results.Add);
        _host.StepSeconds(3);
        Assert.Empty(_pinger.Sent);
        Assert.Equal(new[] { false }, results);
        Assert.False(_checking.IsConnecting);

        _reachability.Current = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Half the interval is enough because a failed cycle retries after a tenth of it, here 0.1
        // s.
        _host.StepSeconds(0.5);
        Assert.Equal(new[] { "g0" }, Addresses());
        Assert.True(_checking.IsConnecting);
    }

    [Fact]
    public void ARecentOneOffSuccessStandsInForAFailedCycle()
    {
        // Only one resolver of the one-off check answers; the loop's own pings all fail.
        _pinger.Answer = address => address == "l2" ? 8 : null;
        // Moves the clock off zero, since the time recorded for the success is later required to
        // be above 0.
        _host.Step();
        var checkResults = new List<bool>();
        _checking.CheckConnection(checkResults.Add, 2f);
        // No step follows the call, so the seven pings, local list first, must be sent inside it,
        // and the callback must run there too.
        Assert.Equal(new[] { "l0", "l1", "l2", "g0", "g1", "g2", "g3" }, Addresses());
        Assert.Equal(new[] { true }, checkResults);
        Assert.True(_checking.mLastTimePingAllSuccess > 0f);

        var loopResults = new List<bool>();
        _checking.SetFrequency(1f, loopResults.Add);
        _host.StepSeconds(1.5);
        Assert.Equal(new[] { true }, loopResults); // g0 timed out, the one-off success counted
        // -1 means no success is on record, so using the stored one has cleared it.
        Assert.Equal(-1f, _checking.mLastTimePingAllSuccess);
        Assert.True(_checking.IsConnecting);

        // Used once: the next failed cycle (l0, 1.25 s) reports failure.
        _host.StepSeconds(2.5);
        // Skips the seven pings of the one-off check to leave those of the loop.
        Assert.Equal(new[] { "g0", "l0" }, Addresses().Skip(7).Take(2));
        Assert.False(_checking.IsConnecting);
    }

    [Fact]
    public void AnOldOneOffSuccessDoesNotCount()
    {
        _pinger.Answer = address => address == "l0" ? 8 : null;
        _host.Step();
        var checkResults = new List<bool>();
        _checking.CheckConnection(checkResults.Add, 1f);
        // The loop's first ping needs another second to time out, so the success is about 4.5 s
        // old when it could be used. In the test above it was about 1 s old and still counted.
        _host.StepSeconds(3.5);
        _pinger.Answer = _ => null;
        var loopResults = new List<bool>();
        _checking.SetFrequency(10f, loopResults.Add);
        _host.StepSeconds(1.5);
        Assert.Equal(new[] { true }, checkResults);
        Assert.Equal(new[] { false }, loopResults);
    }

    [Fact]
    public void AOneOffCheckWaitsForALateAnswerUntilItsTimeout()
    {
        var results = new List<bool>();
        _checking.CheckConnection(results.Add, 1f);
        Assert.Equal(7, _pinger.Sent.Count);
        _host.StepSeconds(0.5);
        Assert.Empty(results);
        // Local pings take places 0 to 2 and global ones 3 to 6, so this is g2 and the next to
        // finish is g3.
        _pinger.Sent[5].Finish(-1); // a failure answer does not count
        _host.Step();
        Assert.Empty(results);
        _pinger.Sent[6].Finish(40);
        _host.Step();
        Assert.Equal(new[] { true }, results);
        Assert.True(_checking.mIsConnecting);
        // Runs well past the 1 s timeout to show that the callback is not called a second time
        // with a failure.
        _host.StepSeconds(2);
        Assert.Single(results);
    }

    [Fact]
    public void AOneOffCheckWithoutAnswerFailsAtItsTimeout()
    {
        var results = new List<bool>();
        // Set to true beforehand so that the later false must have been written by the check.
        _checking.mIsConnecting = true;
        _checking.CheckConnection(results.Add, 0.5f);
        // Stops at 0.48 s, just short of the timeout, and the next steps go to 0.51 s, which
        // brackets the moment of failure.
        _host.StepSeconds(0.5 - 2 * Frame);
        Assert.Empty(results);
        _host.StepSeconds(3 * Frame);
        Assert.Equal(new[] { false }, results);
        Assert.False(_checking.mIsConnecting);
        Assert.Equal(-1f, _checking.mLastTimePingAllSuccess);
    }

    [Fact]
    public void AOneOffCheckOnAnUnreachableNetworkOrWithoutCallbackSendsNothing()
    {
        _checking.CheckConnection(null, 1f);
        Assert.Empty(_pinger.Sent);

        _reachability.Current = NetworkReachability.NotReachable;
        var results = new List<bool>();
        _checking.CheckConnection(results.Add, 1f);
        // The failure arrives inside the call, without a step of the host.
        Assert.Equal(new[] { false }, results);
        Assert.Empty(_pinger.Sent);
    }

    [Fact]
    public void EmptyResolverListsFailTheCycleWithoutThrowing()
    {
        _checking.mGlobalDNSs = Array.Empty<string>();
        _pinger.Answer = _ => 3;
        var results = new List<bool>();
        _checking.SetFrequency(1f, results.Add);
        _host.StepSeconds(1.5);
        // The empty global list fails its cycle at once; the local list answers 0.1 s later and once a second after.
        Assert.Equal(new[] { false }, results);
        // The local pings go out at about 0.1 and 1.1 seconds, so two fit into the 1.5.
        Assert.Equal(new[] { "l0", "l0" }, Addresses());
        Assert.True(_checking.IsConnecting);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void TheLoopResumesWhenItsObjectIsActivatedAgain()
    {
        _pinger.Answer = _ => 3;
        _checking.SetFrequency(1f, null);
        _host.StepSeconds(0.5);
        _checking.SceneObject.SetActive(false);
        _host.StepSeconds(3);
        Assert.Single(_pinger.Sent);
        _checking.SceneObject.SetActive(true);
        _host.Step();
        // The ping sent on the first step after activation shows that the loop does not wait out
        // another interval.
        Assert.Equal(2, _pinger.Sent.Count);
    }
}
