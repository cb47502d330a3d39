namespace LatticeDash.Platform;

/// <summary>
/// The network's one rewarded video. Shown, it plays for <see cref="AdNetworkSettings.RewardedVideoSeconds"/>
/// with a countdown; watched to the end it raises <see cref="Rewarded"/> and then, after a moment showing the
/// reward, <see cref="AdObject.Closed"/>; closed early it raises only closed.
/// </summary>
public sealed class AdRewardedVideo : AdObject
{
    internal AdRewardedVideo() : base("") { }

    public event Action? Started;
    public event Action<AdReward>? Rewarded;

    /// <summary>Loads a video for <paramref name="adUnitId"/>, which becomes <see cref="AdObject.AdUnitId"/>.</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        AdUnitId = adUnitId ?? "";
        Load(request);
    }

    public void Show()
    {
        if (!BeginShow())
        {
            Log.Warning("[AdRewardedVideo] Show(): No video is loaded.");
            return;
        }
        AdNetwork.FullScreenShown();
        var s = AdNetwork.Settings;
        AdNetwork.OnMainThread(() => AdOverlay.Video(this, s.RewardedVideoSeconds, s.RewardedLingerSeconds));
        RaiseOpening();
        Post(() => Raise(Started));
    }

    internal void Finished()
    {
        var s = AdNetwork.Settings;
        var reward = new AdReward(s.RewardType, s.RewardAmount);
        Post(() => Raise(Rewarded, reward));
    }

    internal void OverlayClosed()
    {
        AdNetwork.FullScreenGone();
        EndShow();
        RaiseClosed();
    }
}
