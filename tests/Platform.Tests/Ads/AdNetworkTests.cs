/*
 * Drives the simulated ads through loading, showing, rewarding and closing without real waiting,
 * except in the tests that use the worker thread. The constructor puts a hand-driven scheduler and
 * short fixed delays into the static AdNetwork before initialising it. Two timelines then have to
 * be moved by hand: the clock, which finishes loads and delivers due callbacks, and the headless
 * host, which runs frames for the overlay and its input. That is why tests step the host first and
 * run the clock afterwards before they compare events. Handlers append to one shared list, so its
 * order is the order in which the callbacks arrived.
 */
using LatticeDash.Platform;

namespace Platform.Tests.Ads;

public sealed class AdNetworkTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ManualAdScheduler _clock = new();
    private readonly List<string> _events = new();

    public AdNetworkTests()
    {
        // The field initialisers have already built the host by now. The order matters, because
        // tests that dispose it and build another find the settings from the file again, not the
        // ones set here.
        AdNetwork.Scheduler = _clock;
        // A fill rate of 1 takes chance out of loading, since even a draw of 0.999 finds an ad.
        // The other numbers are the seconds that the tests below step up to and past.
        AdNetwork.Settings = new AdNetworkSettings { LoadDelaySeconds = 2, FillRate = 1, InterstitialCloseDelaySeconds = 3, RewardedVideoSeconds = 5, RewardedLingerSeconds = 1 };
        AdNetwork.Initialize("app");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Subscribe before LoadAd or early events are missed, and only once per ad, since a second
    /// call would record each event twice. The failure reason is dropped here; a test that needs it
    /// adds its own handler.
    /// </summary>
    private void Watch(AdObject ad)
    {
        ad.Loaded += () => _events.Add("loaded");
        ad.FailedToLoad += reason => _events.Add("failed");
        ad.Opening += () => _events.Add("opening");
        ad.Closed += () => _events.Add("closed");
    }

    [Fact]
    public void ALoadFinishesAfterTheDelay()
    {
        var ad = new AdInterstitial("unit");
        Watch(ad);
        ad.LoadAd(new AdRequest());
        _clock.Advance(1.9);
        Assert.Empty(_events);
        Assert.Equal(AdState.Loading, ad.State);
        // A second request while loading is the same load.
        ad.LoadAd(new AdRequest());
        // The total is now 2.1 s, past the first request's 2 s. Had the second request restarted
        // the load, it would be due only at 3.9 s and the list would still be empty.
        _clock.Advance(0.2);
        Assert.Equal(["loaded"], _events);
        Assert.True(ad.IsLoaded());
        // Long enough for a separately queued second load to finish and add another "loaded".
        _clock.Advance(5);
        Assert.Equal(["loaded"], _events);
    }

    /// <summary>
    /// A load succeeds only when the draw is strictly below the fill rate: 0.5 is under 0.6 and
    /// loads, while the 0.0 against 0.0 row shows that a tie finds nothing, so a rate of zero can
    /// never fill.
    /// </summary>
    [Theory]
    [InlineData(0.4, 0.5, "failed")]
    [InlineData(0.6, 0.5, "loaded")]
    [InlineData(0.0, 0.0, "failed")]
    [InlineData(1.0, 0.999, "loaded")]
    public void TheFillRateDecidesWhetherALoadFindsAnAd(double fillRate, double draw, string outcome)
    {
        AdNetwork.Settings = AdNetwork.Settings with { FillRate = fillRate };
        AdNetwork.Random = () => draw;
        var ad = new AdBanner("unit", AdSize.Banner, AdPosition.Bottom);
        Watch(ad);
        ad.LoadAd(new AdRequest());
        _clock.Advance(2);
        Assert.Equal([outcome], _events);
        Assert.Equal(outcome == "loaded", ad.IsLoaded());
    }

    [Fact]
    public void AnInterstitialCoversTheScreenAndClosesOnlyAfterItsDelay()
    {
        var below = new SceneObject("Game", ui: true);
        below.AddComponent<Canvas>();
        var button = new SceneObject("Button", ui: true);
        button.SetParent(below);
        button.RectTransform!.Stretch();
        button.AddComponent<Image>();
        // Counts clicks that leak through the ad. The button is stretched over its canvas, so it
        // would take the click below if the overlay did not.
        int gameClicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => gameClicks++);

        var ad = new AdInterstitial("unit");
        Watch(ad);
        ad.LoadAd(new AdRequest());
        _clock.Advance(2);
        ad.Show();
        Assert.Equal(AdState.Showing, ad.State);
        Assert.True(AdNetwork.IsShowingFullScreenAd);
        // Show changes the state at once, but the overlay is looked up only after a frame, and
        // "opening" is checked only after the clock has run.
        _host.Step();
        _clock.RunDue();
        Assert.Equal(["loaded", "opening"], _events);
        var close = _host.Find("AdOverlay/Panel/ButtonClose");
        Assert.False(close.ActiveInHierarchy);
        // Clicking a screen point instead of a named object lets whatever lies on top there take
        // the click.
        _host.Click(new System.Numerics.Vector2(270, 900));
        _host.DeliverInput();
        Assert.Equal(0, gameClicks);

        // The close delay of 3 s has not passed, so the back key must leave the overlay standing.
        _host.PressKey(Key.Escape);
        _host.DeliverInput();
        Assert.False(close.IsDestroyed);
        _host.StepSeconds(3);
        Assert.True(close.ActiveInHierarchy);
        _host.Click("AdOverlay/Panel/ButtonClose");
        _host.Step();
        _clock.RunDue();
        Assert.Equal(["loaded", "opening", "closed"], _events);
        // Showing uses the ad up; another LoadAd is needed before the next Show.
        Assert.Equal(AdState.Empty, ad.State);
        Assert.False(AdNetwork.IsShowingFullScreenAd);
        Assert.Null(Engine.Find("AdOverlay"));
    }

    [Fact]
    public void AFullScreenAdTakesTheBackKeyFromTheGameAndClosesOnItWhenItMay()
    {
        var video = AdNetwork.RewardedVideo;
        int closed = 0;
        video.Closed += () => closed++;
        var backSeen = new List<bool>();
        // Last in every update pass, after the overlay has closed on the key.
        var watcher = new SceneObject("Game").AddComponent<BackWatcher>();
        watcher.Seen = backSeen;
        watcher.UpdateOrder = 1000;
        video.LoadAd(new AdRequest(), "video-unit");
        _clock.Advance(2);
        video.Show();
        _host.Step();
        // Unlike the interstitial, the video may be closed by the back key straight away, so one
        // press must both close it and stay hidden from the game.
        _host.PressKey(Key.Escape);
        _host.DeliverInput();
        _host.Step();
        _clock.RunDue();
        Assert.DoesNotContain(true, backSeen);
        Assert.Equal(1, closed);
        Assert.Null(Engine.Find("AdOverlay"));
        _host.PressKey(Key.Escape);
        // No Step follows, so this call itself has to run an update while the key is down for the
        // watcher to record true.
        _host.DeliverInput();
        Assert.Contains(true, backSeen);
    }

    /// <summary>
    /// Records one value per update, so a single frame in which the key reached the game leaves a
    /// true in the list.
    /// </summary>
    private sealed class BackWatcher : Component
    {
        public List<bool> Seen = new();

        protected internal override void Update() => Seen.Add(Input.BackKeyDown);
    }

    [Fact]
    public void ShowingWithoutAnAdShowsNothing()
    {
        var ad = new AdInterstitial("unit");
        Watch(ad);
        ad.Show();
        _host.Step(2);
        _clock.RunDue();
        Assert.Null(Engine.Find("AdOverlay"));
        Assert.Empty(_events);
    }

    /// <summary>
    /// Returns with the video already on screen and one frame run, not merely loaded. Watch writes
    /// to the shared list while the two extra handlers write to the argument, so callers pass the
    /// shared list to get all events in one order.
    /// </summary>
    private AdRewardedVideo LoadedVideo(List<string> events)
    {
        var video = AdNetwork.RewardedVideo;
        Watch(video);
        video.Started += () => events.Add("started");
        video.Rewarded += reward => events.Add($"rewarded {reward.Amount}");
        video.LoadAd(new AdRequest(), "video-unit");
        _clock.Advance(2);
        video.Show();
        _host.Step();
        _clock.RunDue();
        return video;
    }

    [Fact]
    public void AVideoWatchedToTheEndRewardsThenCloses()
    {
        var video = LoadedVideo(_events);
        Assert.Equal(["loaded", "opening", "started"], _events);
        var countdown = _host.Find("AdOverlay/Panel/Countdown").GetComponent<Text>()!;
        Assert.Equal("Reward in 5 s", countdown.Value);
        _host.StepSeconds(2.5);
        // At most 2.5 s remain and the text says 3, so the countdown rounds up and does not show 0
        // while time is left.
        Assert.Equal("Reward in 3 s", countdown.Value);
        // Brings the total past 5 s, which earns the reward, but not past the further 1 s linger,
        // so "closed" must not be there yet.
        _host.StepSeconds(2.6);
        _clock.RunDue();
        Assert.Equal("rewarded 1", _events[^1]);
        _host.StepSeconds(1.1);
        _clock.RunDue();
        Assert.Equal(["loaded", "opening", "started", "rewarded 1", "closed"], _events);
        Assert.Equal(AdState.Empty, video.State);
    }

    [Fact]
    public void AVideoClosedEarlyGivesNoReward()
    {
        LoadedVideo(_events);
        _host.StepSeconds(1);
        _host.Click("AdOverlay/Panel/ButtonClose");
        // Carries both timelines well beyond the 5 s mark, where a reward that outlived the
        // closing would turn up.
        _host.StepSeconds(6);
        _clock.Advance(10);
        Assert.Equal(["loaded", "opening", "started", "closed"], _events);
    }

    [Fact]
    public void ABannerShowsAtTheBottomOnceLoadedAndHides()
    {
        var banner = new AdBanner("unit", AdSize.Banner, AdPosition.Bottom);
        // Asking before anything is loaded is remembered: the banner appears after the load below
        // without a second Show.
        banner.Show();
        _host.Step();
        Assert.False(banner.IsVisible);
        banner.LoadAd(new AdRequest());
        _clock.Advance(2);
        _host.Step();
        Assert.True(banner.IsVisible);
        var strip = _host.Find("AdBanner/Banner").RectTransform!.WorldRect;
        Assert.Equal(0f, strip.Y, 3);
        Assert.Equal(540f, strip.Width, 3);
        banner.Hide();
        _host.Step();
        Assert.False(banner.IsVisible);
    }

    [Fact]
    public void LoadsBeforeStartingTheNetworkFail()
    {
        var fresh = new ManualAdScheduler();
        // Ends the network that the constructor started, and Initialize is deliberately not called
        // again. The class disposes this host once more at the end, so its Dispose has to accept a
        // second call.
        _host.Dispose();
        using var host = new HeadlessHost();
        AdNetwork.Scheduler = fresh;
        var ad = new AdInterstitial("unit");
        string? reason = null;
        ad.FailedToLoad += r => reason = r;
        ad.LoadAd(new AdRequest());
        // No time is advanced, so the failure has to be due at once and not after the load delay.
        fresh.RunDue();
        Assert.Equal("The ad network is not initialised.", reason);
    }

    [Fact]
    public void TheWorkerThreadRaisesTheEvents()
    {
        using var worker = new AdWorkerScheduler();
        AdNetwork.Scheduler = worker;
        AdNetwork.Settings = AdNetwork.Settings with { LoadDelaySeconds = 0.05 };
        var ad = new AdInterstitial("unit");
        int thread = 0;
        using var loaded = new ManualResetEventSlim();
        ad.Loaded += () =>
        {
            // Written before Set and read after Wait, which makes the value visible to the test
            // thread.
            thread = Environment.CurrentManagedThreadId;
            loaded.Set();
        };
        ad.LoadAd(new AdRequest());
        Assert.True(loaded.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(worker.ThreadId, thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void WorkTheThreadIsRunningEndsBeforeItsDisposalReturns()
    {
        var worker = new AdWorkerScheduler();
        using var started = new ManualResetEventSlim();
        var finished = false;
        var late = false;
        // The first item is held running for 150 ms while the second waits behind it. Disposal
        // must wait for the running one and drop the queued one.
        worker.Schedule(0, () =>
        {
            started.Set();
            Thread.Sleep(150);
            Volatile.Write(ref finished, true);
        });
        worker.Schedule(0, () => Volatile.Write(ref late, true));
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        worker.Dispose();
        Assert.True(Volatile.Read(ref finished));
        // Gives a wrongly kept second item time to run before the check.
        Thread.Sleep(50);
        Assert.False(Volatile.Read(ref late));
    }

    [Fact]
    public void SettingsComeFromTheFileAndTheCommandLineWins()
    {
        _host.Dispose();
        using var host = new HeadlessHost();
        Assert.Equal(1.5, AdNetwork.Settings.LoadDelaySeconds);
        Assert.Equal(0.9, AdNetwork.Settings.FillRate);
        var ids = AdIds.Load();
        Assert.All(new[] { ids.AppId, ids.Banner, ids.Interstitial, ids.RewardedVideo }, id => Assert.False(string.IsNullOrWhiteSpace(id)));

        host.Dispose();
        using var again = new HeadlessHost();
        // Both overrides differ from the file's 1.5 and 0.9, so the values read back can only have
        // come from them.
        AdNetwork.LoadDelayOverride = 0.25;
        AdNetwork.FillRateOverride = 0.5;
        Assert.Equal(0.25, AdNetwork.Settings.LoadDelaySeconds);
        Assert.Equal(0.5, AdNetwork.Settings.FillRate);
    }

    [Theory]
    [InlineData("{\"fillRate\": 1.5}", "fillRate")]
    [InlineData("{\"loadDelaySeconds\": -1}", "loadDelaySeconds")]
    [InlineData("not json", "not valid")]
    public void BadSettingsAreLoggedAndTheDefaultsUsed(string json, string named)
    {
        var s = AdNetworkSettings.Parse(json, "test");
        // The comparison is by value, so one bad entry means the whole default set is used.
        Assert.Equal(new AdNetworkSettings() with { }, s with { });
        Assert.Contains(Log.Errors, e => e.Contains(named));
    }
}
