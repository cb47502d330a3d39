namespace LatticeDash.Platform;

/// <summary>What a load asks the network for. The game asks for any ad: no test devices, keywords or extras.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; }

    public AdRequest(IReadOnlyList<string>? keywords = null) => Keywords = keywords ?? [];
}

/// <summary>What a finished rewarded video grants, as the network states it.</summary>
public sealed record AdReward(string Type, double Amount);

public enum AdSize { Banner, LargeBanner }

public enum AdPosition { Bottom, Top }
