using System.Globalization;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// --verify-levels: the autopilot plays every shipped campaign level headless, each in a fresh world, and
/// says for each whether it was cleared and how many of its diamonds were collected. Exit 0 when every
/// level was cleared, 1 otherwise (the failures listed last); 1 too when there is no level to play, or when
/// the tables logged a fault on the way, since a level played on a value read in place of a broken one
/// proves nothing about the table as shipped.
/// </summary>
public static class LevelVerifier
{
    /// <summary>A level whose run has not ended after this many frames counts as not cleared.</summary>
    public const long FRAME_CAP = 200_000;

    public readonly record struct Result(int Level, bool IsCleared, int Deaths, int Diamonds, int DiamondsInLevel, int Blocks, int BlocksInLevel, string[]? TableFaults = null);

    private static string[] TableFaults() => Log.Errors.Where(e => e.StartsWith("[DataManager]", StringComparison.Ordinal)).ToArray();

    public static Result Verify(int level, int? quality = null, string? resourcesRoot = null)
    {
        using var run = Autoplay.Create(new RunTarget(EGameMode.Campaign, level), seed: level, out _, quality, resourcesRoot);
        if (run == null) return new Result(level, false, 0, 0, 0, 0, 0);
        var play = run.Play;
        run.RunUntil(() => play.Finishes > 0 || play.Deaths > 0, FRAME_CAP);
        var data = DataManager.Instance;
        data.GetCampaignConfig(out _, out _, out _, out _, out _, out _, out _, out _, out var types, out _);
        return new Result(level, play.Finishes > 0 && play.Deaths == 0, play.Deaths, play.RunDiamonds, data.GetCampaignLevelDiamond(level), play.RunBlocks, types.Length, TableFaults());
    }

    public static int Command(int? quality = null, string? resourcesRoot = null)
    {
        var inv = CultureInfo.InvariantCulture;
        int count;
        var faults = new List<string>();
        using (new HeadlessHost(options: new HostOptions { InMemorySettings = true, ResourcesRoot = resourcesRoot }))
        {
            count = DataManager.Instance.CampaignHighestLevel;
            faults.AddRange(TableFaults());
        }
        if (count == 0)
        {
            Console.WriteLine("No level to verify: the campaign level table has no level.");
            return 1;
        }
        var failed = new List<Result>();
        var missed = new List<Result>();
        for (int level = 1; level <= count; level++)
        {
            var r = Verify(level, quality, resourcesRoot);
            faults.AddRange(r.TableFaults ?? []);
            var line = string.Create(inv, $"level {r.Level,3}: {(r.IsCleared ? "cleared" : "NOT CLEARED")}, blocks {r.Blocks}/{r.BlocksInLevel - 1}, diamonds {r.Diamonds}/{r.DiamondsInLevel}");
            Console.WriteLine(line);
            if (!r.IsCleared) failed.Add(r);
            else if (r.Diamonds < r.DiamondsInLevel) missed.Add(r);
        }
        Console.WriteLine(string.Create(inv, $"Cleared {count - failed.Count} of {count} levels; every diamond collected in {count - failed.Count - missed.Count}."));
        if (missed.Count > 0)
            Console.WriteLine("Cleared with diamonds left behind: " + string.Join(", ", missed.Select(r => string.Create(inv, $"{r.Level} ({r.Diamonds}/{r.DiamondsInLevel})"))));
        var distinct = faults.Distinct().ToArray();
        if (distinct.Length > 0)
            Console.WriteLine(string.Create(inv, $"The tables have {distinct.Length} fault(s), so the levels were not played as shipped:") + Environment.NewLine + "  " + string.Join(Environment.NewLine + "  ", distinct));
        if (failed.Count == 0) return distinct.Length == 0 ? 0 : 1;
        Console.WriteLine("Not cleared: " + string.Join(", ", failed.Select(r => string.Create(inv, $"{r.Level} ({(r.Deaths > 0 ? "died" : "ran out of time")} after {r.Blocks} blocks, diamonds {r.Diamonds}/{r.DiamondsInLevel})"))));
        return 1;
    }
}
