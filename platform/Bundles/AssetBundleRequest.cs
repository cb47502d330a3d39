namespace LatticeDash.Platform;

/// <summary>A bundle load that completes in a later frame: the bundle, or an error text saying why not.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public string Url { get; }
    public int Version { get; }
    public AssetBundle? Bundle { get; private set; }
    /// <summary>Null on success.</summary>
    public string? Error { get; private set; }

    internal AssetBundleRequest(string url, int version)
    {
        Url = url;
        Version = version;
    }

    internal void Complete(AssetBundle? bundle, string? error)
    {
        Bundle = bundle;
        Error = bundle == null ? error ?? "unknown failure" : null;
        Finish();
    }

    /// <summary>Lets go of the request's hold on the bundle; the bundle itself stays loaded.</summary>
    public void Dispose() => Bundle = null;
}
