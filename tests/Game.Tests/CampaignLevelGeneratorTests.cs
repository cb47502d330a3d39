/*
 * Holds the level generator to its committed table and to its own rules. The table must match byte
 * for byte, a level must come out the same alone or among all the others, and the difficulty must
 * never ease in length, speed or shortest run from one level to the next.
 */
using System.Text;
using LatticeDash.Tools.LevelGenerator;

namespace Game.Tests;

public class CampaignLevelGeneratorTests
{
    private static string CommittedTablePath() => Path.Combine(SourceTree.Resources, "Settings", "Game", "campaign_level.csv");

    [Fact]
    public void Generator_ReproducesTheCommittedTable_ByteForByte()
    {
        // UTF-8 bytes without a byte order mark; line endings count too, so a checkout that
        // converts them fails.
        var generated = Encoding.UTF8.GetBytes(CampaignLevelGenerator.GenerateTable());
        var committed = File.ReadAllBytes(CommittedTablePath());
        Assert.True(generated.AsSpan().SequenceEqual(committed),
            "campaign_level.csv differs from the generator's output; run `dotnet run --project tools/LevelGenerator` and commit the result.");
    }

    [Fact]
    public void Generator_IsDeterministic_AndLevelsDoNotDependOnEachOther()
    {
        var first = CampaignLevelGenerator.Generate(37);
        var again = CampaignLevelGenerator.Generate(37);
        Assert.Equal(first.Blocks, again.Blocks);
        // Index 36 is level 37. Random state carried over from earlier levels would make the two
        // differ.
        Assert.Equal(first.Blocks, CampaignLevelGenerator.GenerateAll()[36].Blocks);
    }

    [Fact]
    public void DifficultyCurve_RunsFromShortAndSlowToLongAndFast()
    {
        var first = LevelDifficulty.For(1, CampaignLevelGenerator.LEVEL_COUNT);
        var last = LevelDifficulty.For(CampaignLevelGenerator.LEVEL_COUNT, CampaignLevelGenerator.LEVEL_COUNT);
        Assert.Equal((40, 500), (first.Length, last.Length));
        Assert.True(last.Speed > first.Speed && last.RunMax < first.RunMax && last.ZigZagChance > first.ZigZagChance);
        for (var level = 2; level <= CampaignLevelGenerator.LEVEL_COUNT; level++)
        {
            var before = LevelDifficulty.For(level - 1, CampaignLevelGenerator.LEVEL_COUNT);
            var now = LevelDifficulty.For(level, CampaignLevelGenerator.LEVEL_COUNT);
            Assert.True(now.Length >= before.Length && now.Speed >= before.Speed && now.RunMin <= before.RunMin, $"level {level}");
            // The blocks of a zig-zag run times their spacing, divided by the speed, give the time
            // between turns, which must leave the player ReactSeconds. The 1e-9 absorbs
            // floating-point rounding.
            Assert.True(now.ZigZagRun >= 1 && now.ZigZagRun * LevelDifficulty.BLOCK_PADDING / now.Speed >= now.ReactSeconds - 1e-9, $"level {level}");
        }
    }
}
