namespace MyClasses;

/// <summary>Where a bundle is fetched from, and which version.</summary>
public sealed record AssetBundleConfig(string URL, int Version);
