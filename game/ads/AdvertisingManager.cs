using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>
/// The game's only contact with the ad network: a bottom banner, one interstitial and the rewarded video,
/// each reloaded whenever it fails to load or has been shown, and the video's rewarded and closed events
/// passed on to the two slots the screen in front fills. The network raises its events on its own thread;
/// every handler runs on the main thread, at the start of the next frame, before any screen updates.
/// </summary>
public static class AdvertisingManager
{
    public static string appId = "";
    public static string adUnitIDBanner = "";
    public static string adUnitIDInterstitial = "";
    public static string adUnitIDRewardedVideo = "";
    public static AdBanner? bannerView;
    public static AdInterstitial? interstitial;
    public static AdRewardedVideo? rewardBasedVideo;
    public static Action? OnVideoAdsReward;
    public static Action? OnVideoAdsClose;

    private static readonly ConcurrentQueue<Action> MAIN_THREAD_WORK = new();
    private static bool _isIdsRead;

    static AdvertisingManager()
    {
        // The network's reset goes first: it waits for the work its thread is running, so nothing that work
        // hands over can land in the queue after this class has emptied it.
        RuntimeHelpers.RunClassConstructor(typeof(AdNetwork).TypeHandle);
        WorldState.Register(typeof(AdvertisingManager), ResetState);
    }

    internal static void ResetState()
    {
        appId = adUnitIDBanner = adUnitIDInterstitial = adUnitIDRewardedVideo = "";
        _isIdsRead = false;
        bannerView = null;
        interstitial = null;
        rewardBasedVideo = null;
        OnVideoAdsReward = null;
        OnVideoAdsClose = null;
        while (MAIN_THREAD_WORK.TryDequeue(out _)) { }
    }

    /// <summary>The whole start-up the booter runs, in its order.</summary>
    public static void SetUp()
    {
        Init();
        InitBanner(AdSize.Banner, AdPosition.Bottom);
        InitInterstitial();
        InitRewardedVideo();
        LoadBanner();
        LoadInterstitial();
        LoadRewardedVideo();
    }

    // The ids are build settings of whoever publishes the game, read from the settings file on first use.
    private static void _ReadIds()
    {
        if (_isIdsRead) return;
        _isIdsRead = true;
        var ids = AdIds.Load();
        appId = ids.AppId;
        adUnitIDBanner = ids.Banner;
        adUnitIDInterstitial = ids.Interstitial;
        adUnitIDRewardedVideo = ids.RewardedVideo;
    }

    public static void Init()
    {
        _ReadIds();
        if (Engine.GetSystem<MainThreadHandOver>() == null) Engine.AddSystem(new MainThreadHandOver());
        AdNetwork.Initialize(appId);
    }

    public static void InitBanner(AdSize adSize, AdPosition adPosition)
    {
        _ReadIds();
        bannerView = new AdBanner(adUnitIDBanner, adSize, adPosition);
        bannerView.Loaded += _HandleBannerLoaded;
        bannerView.FailedToLoad += _HandleBannerFailedToLoad;
        bannerView.Opening += _HandleNothing;
        bannerView.Closed += _HandleNothing;
        bannerView.LeavingApplication += _HandleNothing;
    }

    public static void LoadBanner() => bannerView?.LoadAd(new AdRequest());

    public static void ShowHideBanner(bool enable)
    {
        if (bannerView == null) return;
        if (enable) bannerView.Show();
        else bannerView.Hide();
    }

    public static void DestroyBanner()
    {
        if (bannerView == null) return;
        bannerView.Loaded -= _HandleBannerLoaded;
        bannerView.FailedToLoad -= _HandleBannerFailedToLoad;
        bannerView.Opening -= _HandleNothing;
        bannerView.Closed -= _HandleNothing;
        bannerView.LeavingApplication -= _HandleNothing;
        bannerView.Destroy();
    }

    public static void InitInterstitial()
    {
        _ReadIds();
        interstitial = new AdInterstitial(adUnitIDInterstitial);
        interstitial.Loaded += _HandleNothing;
        interstitial.FailedToLoad += _HandleInterstitialFailedToLoad;
        interstitial.Opening += _HandleNothing;
        interstitial.Closed += _HandleInterstitialClosed;
        interstitial.LeavingApplication += _HandleNothing;
    }

    public static void LoadInterstitial() => interstitial?.LoadAd(new AdRequest());

    public static void ShowInterstitial()
    {
        if (interstitial == null) return;
        if (interstitial.IsLoaded()) interstitial.Show();
        else LoadInterstitial();
    }

    public static void DestroyInterstitial()
    {
        if (interstitial == null) return;
        interstitial.Loaded -= _HandleNothing;
        interstitial.FailedToLoad -= _HandleInterstitialFailedToLoad;
        interstitial.Opening -= _HandleNothing;
        interstitial.Closed -= _HandleInterstitialClosed;
        interstitial.LeavingApplication -= _HandleNothing;
        interstitial.Destroy();
    }

    public static void InitRewardedVideo()
    {
        _ReadIds();
        rewardBasedVideo = AdNetwork.RewardedVideo;
        rewardBasedVideo.Loaded += _HandleNothing;
        rewardBasedVideo.FailedToLoad += _HandleRewardedVideoFailedToLoad;
        rewardBasedVideo.Opening += _HandleNothing;
        rewardBasedVideo.Started += _HandleNothing;
        rewardBasedVideo.Rewarded += _HandleRewardedVideoRewarded;
        rewardBasedVideo.Closed += _HandleRewardedVideoClosed;
        rewardBasedVideo.LeavingApplication += _HandleNothing;
    }

    public static void LoadRewardedVideo() => rewardBasedVideo?.LoadAd(new AdRequest(), adUnitIDRewardedVideo);

    public static void ShowRewardedVideo()
    {
        if (rewardBasedVideo == null) return;
        if (rewardBasedVideo.IsLoaded()) rewardBasedVideo.Show();
        else LoadRewardedVideo();
    }

    public static void DestroyRewardedVideo()
    {
        if (rewardBasedVideo == null) return;
        rewardBasedVideo.Loaded -= _HandleNothing;
        rewardBasedVideo.FailedToLoad -= _HandleRewardedVideoFailedToLoad;
        rewardBasedVideo.Opening -= _HandleNothing;
        rewardBasedVideo.Started -= _HandleNothing;
        rewardBasedVideo.Rewarded -= _HandleRewardedVideoRewarded;
        rewardBasedVideo.Closed -= _HandleRewardedVideoClosed;
        rewardBasedVideo.LeavingApplication -= _HandleNothing;
    }

    private static void _HandleNothing() { }

    private static void _HandleBannerLoaded() => _OnMainThread(() => ShowHideBanner(true));
    private static void _HandleBannerFailedToLoad(string reason) => _OnMainThread(LoadBanner);
    private static void _HandleInterstitialFailedToLoad(string reason) => _OnMainThread(LoadInterstitial);
    private static void _HandleInterstitialClosed() => _OnMainThread(LoadInterstitial);
    private static void _HandleRewardedVideoFailedToLoad(string reason) => _OnMainThread(LoadRewardedVideo);
    // The network's reward record is ignored: what a video is worth is the game's own.
    private static void _HandleRewardedVideoRewarded(AdReward reward) => _OnMainThread(() => OnVideoAdsReward?.Invoke());

    private static void _HandleRewardedVideoClosed() => _OnMainThread(() =>
    {
        OnVideoAdsClose?.Invoke();
        LoadRewardedVideo();
    });

    // Events arrive in the order the network raised them and run in that order, so a video's reward
    // always reaches the screen before its close.
    private static void _OnMainThread(Action work) => MAIN_THREAD_WORK.Enqueue(work);

    internal static void RunMainThreadWork()
    {
        while (MAIN_THREAD_WORK.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { Log.Error("[AdvertisingManager] RunMainThreadWork(): " + e); }
        }
    }

    /// <summary>Runs the handed-over events right after input, before the screens update.</summary>
    private sealed class MainThreadHandOver : IFrameSystem
    {
        public void OnFrame(FramePhase phase)
        {
            if (phase == FramePhase.AfterInput) RunMainThreadWork();
        }
    }
}
