using System.Globalization;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// --verify-levels: the autopilot plays every shipped campaign level headless, each in a fresh world, and
/// says for each whether it was cleared and how many of its diamonds were collected. Exit 0 when every
/// level was cleared, 1 otherwise (the failures listed last).
/// </summary>
public static class LevelVerifier
{
    /// <summary>A level whose run has not ended after this many frames counts as not cleared.</summary>
    public const long FRAME_CAP = 200_000;

    public readonly record struct Result(int Level, bool IsCleared, int Deaths, int Diamonds, int DiamondsInLevel, int Blocks, int BlocksInLevel);

    public static Result Verify(int level, int? quality = null, string? resourcesRoot = null)
    {
        using var run = Autoplay.Create(new RunTarget(EGameMode.Campaign, level), seed: level, out _, quality, resourcesRoot);
        if (run == null) return new Result(level, false, 0, 0, 0, 0, 0);
        var play = run.Play;
        run.RunUntil(() => play.Finishes > 0 || play.Deaths > 0, FRAME_CAP);
        var data = DataManager.Instance;
        data.GetCampaignConfig(out _, out _, out _, out _, out _, out _, out _, out _, out var types, out _);
        return new Result(level, play.Finishes > 0 && play.Deaths == 0, play.Deaths, play.RunDiamonds, data.GetCampaignLevelDiamond(level), play.RunBlocks, types.Length);
    }

    public static int Command(int? quality = null)
    {
        var inv = CultureInfo.InvariantCulture;
        int count;
        using (new HeadlessHost(options: new HostOptions { InMemorySettings = true }))
            count = DataManager.Instance.CampaignHighestLevel;
        var failed = new List<Result>();
        var missed = new List<Result>();
        for (int level = 1; level <= count; level++)
        {
            var r = Verify(level, quality);
            var line = string.Create(inv, $"level {r.Level,3}: {(r.IsCleared ? "cleared" : "NOT CLEARED")}, blocks {r.Blocks}/{r.BlocksInLevel - 1}, diamonds {r.Diamonds}/{r.DiamondsInLevel}");
            Console.WriteLine(line);
            if (!r.IsCleared) failed.Add(r);
            else if (r.Diamonds < r.DiamondsInLevel) missed.Add(r);
        }
        Console.WriteLine(string.Create(inv, $"Cleared {count - failed.Count} of {count} levels; every diamond collected in {count - failed.Count - missed.Count}."));
        if (missed.Count > 0)
            Console.WriteLine("Cleared with diamonds left behind: " + string.Join(", ", missed.Select(r => string.Create(inv, $"{r.Level} ({r.Diamonds}/{r.DiamondsInLevel})"))));
        if (failed.Count == 0) return 0;
        Console.WriteLine("Not cleared: " + string.Join(", ", failed.Select(r => string.Create(inv, $"{r.Level} ({(r.Deaths > 0 ? "died" : "ran out of time")} after {r.Blocks} blocks, diamonds {r.Diamonds}/{r.DiamondsInLevel})"))));
        return 1;
    }
}
