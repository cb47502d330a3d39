namespace LatticeDash.Platform;

/// <summary>A full-screen ad between screens: shown over everything, closable once
/// <see cref="AdNetworkSettings.InterstitialCloseDelaySeconds"/> have passed.</summary>
public sealed class AdInterstitial : AdObject
{
    public AdInterstitial(string adUnitId) : base(adUnitId) { }

    public void LoadAd(AdRequest request) => Load(request);

    /// <summary>Shows the loaded ad; without one, logs a warning and shows nothing.</summary>
    public void Show()
    {
        if (!BeginShow())
        {
            Log.Warning("[AdInterstitial] Show(): No ad is loaded.");
            return;
        }
        AdNetwork.FullScreenShown();
        AdNetwork.OnMainThread(() => AdOverlay.Interstitial(this, AdNetwork.Settings.InterstitialCloseDelaySeconds));
        RaiseOpening();
    }

    public void Destroy() => MarkDestroyed();

    internal void OverlayClosed()
    {
        AdNetwork.FullScreenGone();
        EndShow();
        RaiseClosed();
    }
}
