namespace LatticeDash.Platform;

/// <summary>A banner: once an ad has loaded and <see cref="Show"/> was called, a strip drawn over the
/// bottom (or top) of the screen on every scene, until hidden or destroyed.</summary>
public sealed class AdBanner : AdObject
{
    private volatile bool _visible;
    private volatile bool _hasAd;
    private AdOverlay? _overlay;

    public AdBanner(string adUnitId, AdSize size, AdPosition position) : base(adUnitId)
    {
        Size = size;
        Position = position;
        Loaded += () =>
        {
            _hasAd = true;
            AdNetwork.OnMainThread(Refresh);
        };
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>Whether the strip is on screen now.</summary>
    public bool IsVisible => _overlay != null && _overlay.SceneObject.ActiveInHierarchy;

    public void LoadAd(AdRequest request) => Load(request);

    public void Show()
    {
        _visible = true;
        AdNetwork.OnMainThread(Refresh);
    }

    public void Hide()
    {
        _visible = false;
        AdNetwork.OnMainThread(Refresh);
    }

    public void Destroy()
    {
        MarkDestroyed();
        _visible = false;
        AdNetwork.OnMainThread(() =>
        {
            if (_overlay != null && !_overlay.SceneObject.IsDestroyed) _overlay.SceneObject.Destroy();
            _overlay = null;
        });
    }

    // Main thread. A banner asked to show before its first ad shows once the ad arrives.
    private void Refresh()
    {
        if (IsDestroyed) return;
        var show = _visible && _hasAd;
        if (show && (_overlay == null || _overlay.SceneObject.IsDestroyed)) _overlay = AdOverlay.Banner(this);
        _overlay?.SceneObject.SetActive(show);
    }
}
