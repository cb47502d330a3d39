/*
 * Tests how AdvertisingManager loads, shows and replaces its ads, using a simulated AdNetwork. The
 * constructor puts the network on a manual clock with fixed delays and fixed chance before SetUp
 * starts the first loads. Run then moves that clock and the game's frames together, and the reward
 * and close callbacks write to a list whose order is checked. The last test swaps the clock for a
 * worker scheduler to check which thread the callbacks arrive on.
 */
using LatticeDash;
using LatticeDash.Platform;

namespace Game.Tests;

/// <summary>The ad manager against the simulated network on a clock the test moves.</summary>
public sealed class AdvertisingManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new(options: new HostOptions { InMemorySettings = true });
    private readonly ManualAdScheduler _clock = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the static network and manager are set up
    /// afresh each time. Scheduler, settings and chance come before SetUp because the first loads
    /// already use them.
    /// </summary>
    public AdvertisingManagerTests()
    {
        AdNetwork.Scheduler = _clock;
        // The tests' waits are built on these numbers: a load ends after 1 second, a rewarded
        // video plays for 2 and closes by itself 0.5 later, and an interstitial can be closed
        // after 1.
        AdNetwork.Settings = new AdNetworkSettings { LoadDelaySeconds = 1, FillRate = 1, InterstitialCloseDelaySeconds = 1, RewardedVideoSeconds = 2, RewardedLingerSeconds = 0.5 };
        AdNetwork.Random = () => 0.5;
        AdvertisingManager.SetUp();
        AdvertisingManager.OnVideoAdsReward = () => _calls.Add("reward");
        AdvertisingManager.OnVideoAdsClose = () => _calls.Add("close");
    }

    public void Dispose() => _host.Dispose();

    // The network's clock and the frames move together, as in the game.
    private void Run(double seconds)
    {
        // The clock moves first, so an event that falls due is raised before the frame that can
        // deliver it. With frames of 1/60 second, Run(1.1) takes about 66 turns.
        for (double t = 0; t < seconds; t += _host.FrameDuration)
        {
            _clock.Advance(_host.FrameDuration);
            _host.Step();
        }
    }

    [Fact]
    public void SetUpReadsTheIdsFromTheSettingsAndLoadsAllThreeAds()
    {
        var ids = AdIds.Load();
        Assert.Equal(ids.AppId, AdvertisingManager.appId);
        Assert.Equal(ids.RewardedVideo, AdvertisingManager.rewardBasedVideo!.AdUnitId);
        Assert.Equal(ids.Banner, AdvertisingManager.bannerView!.AdUnitId);
        Assert.Equal(AdPosition.Bottom, AdvertisingManager.bannerView.Position);
        Run(1.1);
        Assert.True(AdvertisingManager.interstitial!.IsLoaded());
        Assert.True(AdvertisingManager.rewardBasedVideo.IsLoaded());
        Assert.True(AdvertisingManager.bannerView.IsVisible);
    }

    [Fact]
    public void AVideoWatchedToTheEndRewardsThenClosesThenLoadsTheNext()
    {
        Run(1.1);
        AdvertisingManager.ShowRewardedVideo();
        // At 2.2 seconds the video's 2 are over but its 0.5 of lingering is not, so the reward has
        // come without the close. One more second reaches 3.2: past the close at 2.5, yet before
        // the next load ends at about 3.5.
        Run(2.2);
        Assert.Equal(["reward"], _calls);
        Run(1);
        Assert.Equal(["reward", "close"], _calls);
        Assert.Equal(AdState.Loading, AdvertisingManager.rewardBasedVideo!.State);
        Run(1.1);
        Assert.True(AdvertisingManager.rewardBasedVideo.IsLoaded());
    }

    [Fact]
    public void AVideoClosedEarlyOnlyClosesAndAskedForAgainLoads()
    {
        Run(1.1);
        AdvertisingManager.ShowRewardedVideo();
        // Closed well before the 2 seconds a reward takes, so the close callback must come alone.
        Run(0.5);
        _host.Click("AdOverlay/Panel/ButtonClose");
        Run(0.5);
        Assert.Equal(["close"], _calls);
        Assert.Equal(AdState.Loading, AdvertisingManager.rewardBasedVideo!.State);
    }

    [Fact]
    public void AFailedLoadIsRetriedAtOnce()
    {
        // A draw of 0.99 against a fill rate of 0.5 leaves the request without an ad. Both are set
        // before the first load ends, so that load fails already.
        AdNetwork.Random = () => 0.99;
        AdNetwork.Settings = AdNetwork.Settings with { FillRate = 0.5 };
        var failures = 0;
        AdvertisingManager.interstitial!.FailedToLoad += _ => failures++;
        Run(3.5);
        // With loads of 1 second and no pause between tries, failures fall at about 1, 2 and 3
        // seconds; a wait before retrying would give fewer.
        Assert.InRange(failures, 3, 4);
        Assert.Equal(AdState.Loading, AdvertisingManager.interstitial.State);
        AdNetwork.Random = () => 0.1;
        Run(1.1);
        Assert.True(AdvertisingManager.interstitial.IsLoaded());
    }

    [Fact]
    public void AnInterstitialWithoutAnAdOnlyStartsALoadAndOneShownIsReplacedOnClose()
    {
        // No load has finished yet, so this call has nothing to show.
        AdvertisingManager.ShowInterstitial();
        _host.Step();
        Assert.False(AdNetwork.IsShowingFullScreenAd);
        Run(1.1);
        AdvertisingManager.ShowInterstitial();
        // Slightly longer than the close delay of 1 second, so the close button can be clicked.
        Run(1.2);
        Assert.True(AdNetwork.IsShowingFullScreenAd);
        _host.Click("AdOverlay/Panel/ButtonClose");
        Run(0.2);
        Assert.False(AdNetwork.IsShowingFullScreenAd);
        Assert.Equal(AdState.Loading, AdvertisingManager.interstitial!.State);
    }

    [Fact]
    public void ClearedSlotsLetALateRewardReachNoScreen()
    {
        Run(1.1);
        AdvertisingManager.ShowRewardedVideo();
        AdvertisingManager.OnVideoAdsReward = null;
        AdvertisingManager.OnVideoAdsClose = null;
        // Covers both the reward at 2 seconds and the close at 2.5, with no callback left to
        // receive them.
        Run(3.5);
        Assert.Empty(_calls);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void EventsRaisedOnTheNetworksThreadReachTheScreenOnTheMainThread()
    {
        Run(1.1);
        // Swapped only after the first video has loaded on the manual clock. From here on the
        // delays pass in real time on another thread, so they are made short.
        AdNetwork.Scheduler = new AdWorkerScheduler();
        AdNetwork.Settings = AdNetwork.Settings with { LoadDelaySeconds = 0.05, RewardedVideoSeconds = 0.2, RewardedLingerSeconds = 0.05 };
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<(string, int)>();
        AdvertisingManager.OnVideoAdsReward = () => seen.Add(("reward", Environment.CurrentManagedThreadId));
        AdvertisingManager.OnVideoAdsClose = () => seen.Add(("close", Environment.CurrentManagedThreadId));
        AdvertisingManager.ShowRewardedVideo();
        // Frames alone take almost no real time, so each check sleeps 2 milliseconds to let the
        // worker get on. A thousand checks leave about 2 seconds.
        Assert.True(_host.StepUntil(() => { Thread.Sleep(2); return seen.Count == 2; }, 1000));
        Assert.Equal([("reward", main), ("close", main)], seen);
        // The next video loads on the network's thread too.
        Assert.True(_host.StepUntil(() => { Thread.Sleep(2); return AdvertisingManager.rewardBasedVideo!.IsLoaded(); }, 1000));
    }
}
