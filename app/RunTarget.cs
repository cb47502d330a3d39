using System.Globalization;

namespace LatticeDash.App;

/// <summary>What --play and --autoplay start: an endless run or one campaign level.</summary>
public readonly record struct RunTarget(EGameMode Mode, int Level)
{
    public const string ENDLESS = "endless";
    public const string CAMPAIGN_PREFIX = "campaign:";

    public override string ToString() => Mode == EGameMode.Endless ? ENDLESS : CAMPAIGN_PREFIX + Level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads "endless" or "campaign:N"; <paramref name="problem"/> says what is wrong otherwise.
    /// The level's range is checked against the shipped table by the caller.</summary>
    public static bool TryParse(string text, out RunTarget target, out string problem)
    {
        target = default;
        problem = "";
        if (text == ENDLESS)
        {
            target = new RunTarget(EGameMode.Endless, 0);
            return true;
        }
        if (!text.StartsWith(CAMPAIGN_PREFIX, StringComparison.Ordinal))
        {
            problem = $"\"{text}\" is neither \"endless\" nor \"campaign:N\".";
            return false;
        }
        var number = text[CAMPAIGN_PREFIX.Length..];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var level))
        {
            problem = $"the campaign level \"{number}\" is not a whole number.";
            return false;
        }
        target = new RunTarget(EGameMode.Campaign, level);
        return true;
    }

    public static RunTarget Parse(string text) =>
        TryParse(text, out var target, out var problem) ? target : throw new FormatException(problem);

    /// <summary>Selects the run in the data manager; false with a reason when the level does not exist.</summary>
    public bool TrySelect(out string problem)
    {
        problem = "";
        var data = DataManager.Instance;
        data.GameMode = Mode;
        if (Mode == EGameMode.Endless) return true;
        var highest = data.CampaignHighestLevel;
        if (Level < 1 || Level > highest)
        {
            problem = highest == 0
                ? $"there is no campaign level {Level.ToString(CultureInfo.InvariantCulture)}: the campaign level table has no level."
                : $"there is no campaign level {Level.ToString(CultureInfo.InvariantCulture)}; the levels run from 1 to {highest.ToString(CultureInfo.InvariantCulture)}.";
            return false;
        }
        data.CampaignLevel = Level;
        return true;
    }
}
