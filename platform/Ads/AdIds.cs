using System.Text.Json;

namespace LatticeDash.Platform;

/// <summary>
/// The ads account's application id and the three ad-unit ids: settings of the build, in
/// <c>Settings/Ads/ids.json</c>, so whoever publishes the game sets their own without touching code.
/// </summary>
public sealed record AdIds
{
    public const string RESOURCE = "Settings/Ads/ids";

    public string AppId { get; init; } = "";
    public string Banner { get; init; } = "";
    public string Interstitial { get; init; } = "";
    public string RewardedVideo { get; init; } = "";

    /// <summary>The ids; empty ones (logged) when the file is missing or unreadable.</summary>
    public static AdIds Load()
    {
        if (!Resources.Exists<TextAsset>(RESOURCE))
        {
            Log.Error($"[AdIds] Load(): Could not find \"{RESOURCE}\".");
            return new AdIds();
        }
        try
        {
            var ids = JsonRecords.Read<AdIds>(Resources.Load<TextAsset>(RESOURCE)?.Text ?? "", AdNetworkSettings.StrictOptions, AdNetworkSettings.Options, "[AdIds] Load(): ", RESOURCE);
            if (ids != null) return ids;
        }
        catch (JsonException e)
        {
            Log.Error($"[AdIds] Load(): \"{RESOURCE}\" is not valid: {e.Message}.");
            return new AdIds();
        }
        Log.Error($"[AdIds] Load(): \"{RESOURCE}\" is empty.");
        return new AdIds();
    }
}
