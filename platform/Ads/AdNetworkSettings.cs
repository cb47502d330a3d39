using System.Text.Json;

namespace LatticeDash.Platform;

/// <summary>
/// How the simulated network behaves, from <c>Settings/Ads/network.json</c>: how long a load takes, the share
/// of loads that find an ad, how long an interstitial keeps its close button back, and how long a rewarded
/// video plays. The command line may override the delay and the fill rate.
/// </summary>
public sealed record AdNetworkSettings
{
    public const string RESOURCE = "Settings/Ads/network";

    public double LoadDelaySeconds { get; init; } = 1.0;
    /// <summary>0 (never an ad) to 1 (always one).</summary>
    public double FillRate { get; init; } = 1.0;
    public double InterstitialCloseDelaySeconds { get; init; } = 3.0;
    public double RewardedVideoSeconds { get; init; } = 10.0;
    /// <summary>How long a finished video stays on screen, showing the reward, before it closes.</summary>
    public double RewardedLingerSeconds { get; init; } = 1.0;
    public string RewardType { get; init; } = "coins";
    public double RewardAmount { get; init; } = 1.0;

    /// <summary>The settings with every value in its range; a bad value is logged and its default used.</summary>
    public AdNetworkSettings Checked()
    {
        var d = new AdNetworkSettings();
        return this with
        {
            LoadDelaySeconds = Valid(LoadDelaySeconds, 0, 600, d.LoadDelaySeconds, "loadDelaySeconds"),
            FillRate = Valid(FillRate, 0, 1, d.FillRate, "fillRate"),
            InterstitialCloseDelaySeconds = Valid(InterstitialCloseDelaySeconds, 0, 600, d.InterstitialCloseDelaySeconds, "interstitialCloseDelaySeconds"),
            RewardedVideoSeconds = Valid(RewardedVideoSeconds, 0, 600, d.RewardedVideoSeconds, "rewardedVideoSeconds"),
            RewardedLingerSeconds = Valid(RewardedLingerSeconds, 0, 60, d.RewardedLingerSeconds, "rewardedLingerSeconds"),
        };
    }

    private static double Valid(double value, double min, double max, double fallback, string name)
    {
        if (!double.IsNaN(value) && value >= min && value <= max) return value;
        Log.Error($"[AdNetworkSettings] Checked(): \"{name}\" is {value}, outside {min} to {max}; {fallback} is used.");
        return fallback;
    }

    /// <summary>The settings file, or the defaults (logged) when it is missing or unreadable.</summary>
    public static AdNetworkSettings Load()
    {
        if (!Resources.Exists<TextAsset>(RESOURCE))
        {
            Log.Error($"[AdNetworkSettings] Load(): Could not find \"{RESOURCE}\"; the defaults are used.");
            return new AdNetworkSettings();
        }
        return Parse(Resources.Load<TextAsset>(RESOURCE)?.Text, RESOURCE);
    }

    public static AdNetworkSettings Parse(string? json, string source)
    {
        try
        {
            var parsed = JsonRecords.Read<AdNetworkSettings>(json ?? "", StrictOptions, Options, "[AdNetworkSettings] Parse(): ", source);
            if (parsed != null) return parsed.Checked();
        }
        catch (JsonException e)
        {
            Log.Error($"[AdNetworkSettings] Parse(): \"{source}\" is not valid: {e.Message}; the defaults are used.");
            return new AdNetworkSettings();
        }
        Log.Error($"[AdNetworkSettings] Parse(): \"{source}\" is empty; the defaults are used.");
        return new AdNetworkSettings();
    }

    internal static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    internal static readonly JsonSerializerOptions StrictOptions = JsonRecords.Strict(Options);

    /// <summary>Makes the reader ready for the ad settings and ids ahead of their first read, on whichever
    /// thread calls it (a start does it on a worker: the first read of each kind costs several milliseconds of
    /// the first frame otherwise); reads no file and keeps nothing else.</summary>
    public static void PrepareReaders()
    {
        foreach (var options in (JsonSerializerOptions[])[StrictOptions, Options])
        {
            JsonSerializer.Deserialize<AdNetworkSettings>("{}", options);
            JsonSerializer.Deserialize<AdIds>("{}", options);
        }
    }
}
