/*
 * Writes table values outside their sane ranges and checks what comes of them. One test reads them
 * straight from a new DataManager over GameTableFixture tables. Others take them further, into an
 * endless run on a TrackFixture, the level verifier's exit code and a run target's refusal.
 * Log.Errors and Console.Out are static state here, so exact counts depend on the log starting
 * empty and the console must be put back.
 */
using LatticeDash;
using LatticeDash.Platform;

namespace Game.Tests;

/// <summary>Each number of the tables is held to a sane range: a value outside it is logged once, naming its
/// table, row and what it reads as, and the nearest sane value is used, so a table alone cannot stall or stop
/// a run.</summary>
public sealed class TableRangeTests
{
    /// <summary>
    /// Columns are table, row, written value and the value read back, which is the nearest end of
    /// the range: a rate of 250 gives 100, and a dual length of -1 gives 2. Endless rows stand here
    /// without their band prefix.
    /// </summary>
    public static TheoryData<string, string, string, float> OutOfRange => new()
    {
        { "endless", "single_branch_length", "1000000", 30 },
        { "endless", "single_branch_length", "0", 1 },
        { "endless", "dual_branch_length", "-1", 2 },
        { "endless", "4x4_rate", "250", 100 },
        { "endless", "mc_move_speed", "0", 0.01f },
        { "endless", "mc_move_speed", "-1", 0.01f },
        { "campaign_level", "speed", "0", 0.01f },
        { "campaign_level", "speed", "-1", 0.01f },
        { "campaign", "mc_boost_block", "0", 1 },
    };

    /// <summary>
    /// Reads one number through the same getters for any table, widened to float so that lengths
    /// and speeds share one expected column. Index 0 is the first band, the one written under the
    /// "50_" prefix.
    /// </summary>
    private static float Read(DataManager data, string table, string row)
    {
        if (table == "campaign_level" || table == "campaign")
        {
            data.GetCampaignConfig(out _, out _, out _, out var speed, out _, out _, out var boostBlock, out _, out _, out _);
            return row == "speed" ? speed : boostBlock;
        }
        var c = data.GetEndlessConfig();
        // The last arm takes any other row, so a new endless row in the data needs its own arm or
        // it is compared with the move speed.
        return row switch
        {
            "single_branch_length" => c.BranchSingleLengths[0],
            "dual_branch_length" => c.BranchDualLengths[0],
            "4x4_rate" => c.Branch4x4Rates[0],
            _ => c.McMoveSpeed,
        };
    }

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AValueOutsideItsRangeIsLoggedOnceAndReadAsTheNearestSaneOne(string table, string row, string value, float expected)
    {
        using var tables = GameTableFixture.Complete();
        switch (table)
        {
            case "endless":
                // A row matches by its bare name (mc_move_speed) or with the first band's prefix
                // (4x4_rate matches 50_4x4_rate). The other bands keep their values, so a single
                // number is out of range and a single error can be expected.
                tables.Table("endless", GameTableFixture.EndlessLines().Select(l => l.Split(',')[0] is var name && (name == row || name == "50_" + row) ? $"{name},{value}" : l).ToArray());
                break;
            case "campaign_level":
                tables.Table("campaign_level", "level,speed,boost,map,track", $"1,{value},0.6,map_2,20,20,22,10");
                break;
            default:
                // The comma in the prefix keeps rows whose names merely begin with the same text
                // unchanged.
                tables.Table("campaign", GameTableFixture.CampaignLines().Select(l => l.StartsWith(row + ",", StringComparison.Ordinal) ? $"{row},{value}" : l).ToArray());
                break;
        }
        var data = new DataManager { CampaignLevel = 1 };
        Assert.Equal(expected, Read(data, table, row));
        // The second read must give the same value without logging again, which the single error
        // below proves.
        Assert.Equal(expected, Read(data, table, row));
        var error = Assert.Single(Log.Errors);
        Assert.Contains($"of the table \"{table}\"", error);
        Assert.Contains($"holds {value}, outside ", error);
        Assert.EndsWith($"it reads as {expected.ToString(System.Globalization.CultureInfo.InvariantCulture)}.", error);
    }

    [Theory]
    [InlineData("single_branch_rate", "single_branch_length", 30)]
    [InlineData("single_branch_zigzag_rate", "dual_branch_length", 15)]
    public void AnEndlessRunOnBranchesOfAMillionBlocksStillRuns(string always, string length, int readAs)
    {
        using var t = new TrackFixture(new()
        {
            ["endless"] = TrackFixture.EndlessLines(v =>
            {
                v["4x4_rate"] = v["3x3_rate"] = v["single_branch_rate"] = [0, 0, 0, 0, 0];
                // This must follow the zeroing above, which would otherwise undo it for
                // single_branch_rate. In the zigzag case the single rate stays 0, so the chosen
                // branches are dual and the dual length is put to use.
                v[always] = [100, 100, 100, 100, 100];
                v[length] = [1_000_000, 1_000_000, 1_000_000, 1_000_000, 1_000_000];
            }),
        }).Start(EGameMode.Endless);
        t.AddAutopilot();
        // Sixty blocks carry the run past the first band, which ends at 50, and the frame limit
        // turns a stall into a failure.
        Assert.True(t.StepUntil(() => t.Play.RunBlocks >= 60, 30_000), $"blocks {t.Play.RunBlocks}, deaths {t.Play.Deaths}");
        Assert.Equal(0, t.Play.Deaths);
        Assert.Contains(Log.Errors, e => e.Contains($"\"50_{length}\"") && e.Contains($"it reads as {readAs}."));
    }

    /// <summary>--verify-levels proves the shipped table: no level at all, or a table that logged a fault, fails it.</summary>
    [Theory]
    [InlineData("level,speed,boost_speed,map,track", "No level to verify")]
    [InlineData("", "No level to verify")]
    [InlineData("level,speed,boost_speed,map,track\n1,-1,0.6,map_1,20,20,20,20,20,20", "The tables have 1 fault(s)")]
    public void VerifyingLevelsFailsWithoutALevelOrWithAFaultInTheTables(string levels, string said)
    {
        var root = TrackFixture.MakeRoot(new() { ["campaign_level"] = levels.Split("\n") });
        var saved = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            Assert.Equal(1, LatticeDash.App.LevelVerifier.Command(resourcesRoot: root));
        }
        finally
        {
            // The console writer belongs to the whole process, so it is restored even when the
            // exit code is wrong.
            Console.SetOut(saved);
            TrackFixture.DeleteRoot(root);
        }
        Assert.Contains(said, output.ToString());
    }

    [Fact]
    public void ACampaignRunOnATableWithoutLevelsSaysThereAreNone()
    {
        using var tables = GameTableFixture.Complete();
        tables.Table("campaign_level", "level,speed,boost_speed,map,track");
        Assert.False(new LatticeDash.App.RunTarget(EGameMode.Campaign, 3).TrySelect(out var problem));
        Assert.Equal("there is no campaign level 3: the campaign level table has no level.", problem);
    }
}
