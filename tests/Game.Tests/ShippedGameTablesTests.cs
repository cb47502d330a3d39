/*
 * Checks the shipped tables in two ways: through DataManager, as the game reads them, and as raw
 * rows where the layout itself matters. The headless host is created with each test and has to
 * exist before a table is loaded, since it sets up the resource lookup and keeps progress in
 * memory. The character, map and campaign tests look for missing fields and values out of range.
 * The endless test compares the exact set of row names, and the last test walks each level's track
 * block by block to prove that its taps can be made in time.
 */
using System.Globalization;
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>The tables the game ships with: complete, well formed, and tracks a player can follow.</summary>
public class ShippedGameTablesTests : IDisposable
{
    // The lattice step of the track: a block lies this far up of the one before it.
    private const double BLOCK_PADDING = 0.1125;

    // No two taps (turns or gas pick-ups) may come closer than this at a level's speed.
    private const double SHORTEST_TAP_GAP_SECONDS = 0.2;

    // The shipped Resources folder, progress in memory.
    private readonly HeadlessHost _host = new(options: new HostOptions { InMemorySettings = true });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives the cells by row name, past DataManager, so a test can see rows and codes just as they
    /// are written. Pass true for a table whose first row is a header.
    /// </summary>
    private static OrderedDictionary<string, string[]> RawTable(string name, bool isIgnoreFirstRow = false)
    {
        var asset = Resources.Load<TextAsset>("Settings/Game/" + name);
        Assert.NotNull(asset);
        // The last argument is a backslash followed by the letter n, two characters, not a line
        // break.
        return MyCSV.DeserializeByRowAndRowName(asset.Text, isIgnoreFirstRow, ',', '"', "\\n");
    }

    [Fact]
    public void DefaultResourceLookup_FindsTheShippedTables()
    {
        Assert.True(Resources.Exists<TextAsset>("Settings/Game/general"), $"No shipped tables under {Resources.Root}");
        foreach (var name in new[] { "general", "campaign", "campaign_level", "endless" })
            Assert.True(Resources.Exists<TextAsset>("Settings/Game/" + name), name);
    }

    [Fact]
    public void Characters_AreEightWithEveryField_DistinctNames_AndPricesRisingFromFree()
    {
        var data = new DataManager();

        Assert.Equal(8, data.Mcs.Length);
        // Ids must run from 1 to 8 in table order, so a character's place in the array is its id
        // less one.
        Assert.Equal(Enumerable.Range(1, 8), data.Mcs.Select(m => m.Id));
        foreach (var mc in data.Mcs)
        {
            Assert.False(string.IsNullOrWhiteSpace(mc.Name), $"mc {mc.Id} name");
            Assert.False(string.IsNullOrWhiteSpace(mc.Blueprint), $"mc {mc.Id} blueprint");
            Assert.False(string.IsNullOrWhiteSpace(mc.BlueprintHit), $"mc {mc.Id} hit");
            Assert.False(string.IsNullOrWhiteSpace(mc.Image), $"mc {mc.Id} image");
            Assert.True(mc.CampaignLevelUnlock >= 0 && mc.CampaignLevelUnlock <= data.CampaignHighestLevel, $"mc {mc.Id} unlock level");
        }
        Assert.Equal(8, data.Mcs.Select(m => m.Name).Distinct().Count());
        Assert.InRange(data.Mcs.Count(m => m.BlueprintTrail == ""), 0, 2);
        // Progress is in memory and untouched, so this is the character a new player starts with:
        // it must be free and already owned.
        Assert.Equal(0, data.Mc.Price);
        Assert.True(data.IsMcBought(data.McId));
        var prices = data.Mcs.Select(m => m.Price).ToArray();
        // Sorted order alone would let equal prices through; together with the distinct count
        // below, prices must rise strictly.
        Assert.Equal(prices.Order(), prices);
        Assert.Equal(8, prices.Distinct().Count());
        Assert.True(data.Mcs.Count(m => m.CampaignLevelUnlock > 0) >= 2);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Maps_AreSevenWithEveryField_AndReadableBlockColours()
    {
        var data = new DataManager();

        Assert.Equal(7, data.Maps.Length);
        foreach (var map in data.Maps)
        {
            Assert.False(string.IsNullOrWhiteSpace(map.Name), $"map {map.Id} name");
            Assert.False(string.IsNullOrWhiteSpace(map.Blueprint), $"map {map.Id} blueprint");
            Assert.False(string.IsNullOrWhiteSpace(map.Image), $"map {map.Id} image");
            Assert.False(string.IsNullOrWhiteSpace(map.BGM), $"map {map.Id} music");
            Assert.Equal(3, map.BlockColors.Length);
            // Colours are 3, 4, 6 or 8 hex digits with no leading "#".
            Assert.All(map.BlockColors, c => Assert.Matches("^([0-9A-Fa-f]{3}|[0-9A-Fa-f]{4}|[0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$", c));
        }
        Assert.Equal(7, data.Maps.Select(m => m.Name).Distinct().Count());
        // MapId counts from 1, the array from 0.
        Assert.Equal(0, data.Maps[data.MapId - 1].Price);
        Assert.True(data.IsMapBought(data.MapId));
        Assert.StartsWith("https://", data.RateURL);
        Assert.StartsWith("https://", data.MoreGameURL);
        Assert.True(data.VideoAdsGold > 0);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Campaign_HasStarRatesRatesAndAtLeastAHundredValidLevels()
    {
        var data = new DataManager();
        data.GetCampaignConfig(out var diamondGoldRate, out var blockGoldRate);

        Assert.True(data.CampaignDiamond3Stars > data.CampaignDiamond2Stars && data.CampaignDiamond2Stars > 0 && data.CampaignDiamond3Stars <= 100);
        Assert.True(diamondGoldRate > 0 && blockGoldRate > 0);
        Assert.True(data.CampaignHighestLevel >= 100);

        for (var level = 1; level <= data.CampaignHighestLevel; level++)
        {
            // GetCampaignConfig answers for the level set here, so this has to come before the
            // call.
            data.CampaignLevel = level;
            data.GetCampaignConfig(out var cameraSize, out _, out _, out var speed, out var boostSpeed, out var boostCost, out var boostBlock,
                out _, out var blocks, out var map);
            Assert.True(cameraSize > 0 && boostCost > 0 && boostBlock > 0);
            Assert.True(speed > 0 && boostSpeed > speed, $"level {level} speeds");
            // Must match the seven maps checked above, or a level would name a map that does not
            // exist.
            Assert.InRange(map, 1, 7);
            Assert.True(blocks.Length >= 40, $"level {level} has {blocks.Length} blocks");
            // The code must be a named member of EBlockType, and N is refused although it is one.
            Assert.All(blocks, b => Assert.True(Enum.IsDefined(b) && b != EBlockType.N, $"level {level} code {(int)b}"));
            Assert.True(data.GetCampaignLevelDiamond(level) > 0, $"level {level} has no diamonds");
        }
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Endless_HasItsSevenSingleRows_AndAllSixtyBandedRows()
    {
        string[] single = ["camera_height", "mc_move_speed", "mc_move_offset_speed", "mc_move_max_speed", "diamond_gold_rate", "block_gold_rate", "rate_num_game_show"];
        string[] families =
        [
            "4x4_rate", "3x3_rate", "square_diamond_rate", "single_branch_rate", "single_branch_length", "single_branch_zigzag_rate",
            "single_branch_diamond_rate", "dual_branch_length", "dual_branch_straight_2_rate", "dual_branch_straight_3_rate",
            "dual_branch_straight_4_rate", "dual_branch_diamond_rate",
        ];
        // Twelve families in five bands make 60 names, and the seven single rows bring them to 67.
        var expected = single.Concat(families.SelectMany(f => new[] { "50_", "100_", "200_", "400_", "xxx_" }.Select(b => b + f))).ToHashSet();

        var table = RawTable("endless");
        // A set drops repeats, so a name listed twice above would show up here as a smaller count.
        Assert.Equal(67, expected.Count);
        // The message lists rows found but not expected, then rows expected but not found.
        Assert.True(expected.SetEquals(table.Keys), "rows: " + string.Join(" ", table.Keys.Except(expected).Concat(expected.Except(table.Keys))));

        var data = new DataManager();
        var config = data.GetEndlessConfig();
        var (cameraSize, speed, maxSpeed) = (config.CameraSize, config.McMoveSpeed, config.McMoveMaxSpeed);
        var (b4x4, b3x3, single1) = (config.Branch4x4Rates, config.Branch3x3Rates, config.BranchSingleRates);
        var (singleLength, zigzag, dualLength) = (config.BranchSingleLengths, config.BranchSingleZigZagRates, config.BranchDualLengths);
        Assert.True(cameraSize > 0 && speed > 0 && maxSpeed >= speed);
        Assert.All(singleLength, n => Assert.True(n >= 2));
        Assert.All(dualLength, n => Assert.True(n >= 2));
        // The first band is the gentle one: the most squares, the fewest turns.
        Assert.Equal(b4x4.Max(), b4x4[0]);
        // Comparing with the maximum allows ties: a later band may equal the first but not exceed
        // it.
        Assert.Equal(b3x3.Max(), b3x3[0]);
        Assert.Equal(zigzag.Min(), zigzag[0]);
        Assert.Equal(single1.Max(), single1[0]);
        Assert.True(int.Parse(table["rate_num_game_show"][0], CultureInfo.InvariantCulture) > 0);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void LevelTracks_FollowTheRulesThatKeepThemClearable()
    {
        var table = RawTable("campaign_level", isIgnoreFirstRow: true);
        var previousLength = 0;
        var previousSpeed = 0.0;
        foreach (var (name, cells) in table)
        {
            var speed = double.Parse(cells[0], CultureInfo.InvariantCulture);
            // The first cell is the speed and the blocks begin at the fourth. Empty cells are
            // dropped, because shorter tracks leave the end of their row blank.
            var blocks = cells.Skip(3).Where(c => c.Length > 0).Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
            // Codes below 20 lie to the left and the rest to the right, so 10 and 20 are the plain
            // blocks of each side.
            static bool IsLeft(int code) => code < 20;

            // Length and speed may stay the same from one level to the next, but neither may drop.
            Assert.True(blocks.Length >= previousLength && speed >= previousSpeed, $"level {name} is easier than the one before");
            previousLength = blocks.Length;
            previousSpeed = speed;

            Assert.True(blocks[0] is 10 or 20, $"level {name}: the start block carries something");
            // The first two blocks lie on the same side, so no turn is needed on the start block,
            // which the loop below does not examine.
            Assert.Equal(IsLeft(blocks[1]), IsLeft(blocks[0]));

            // The start counts as a tap at block 0, so the first real tap also has to keep its
            // distance from it.
            var lastTap = 0;
            // Turns the time gap into whole blocks, rounded up. At speed 0.9 it is 0.2 * 0.9 /
            // 0.1125 = 1.6, so 2 blocks. At 1.125 it is exactly 2, and taking off 1e-9 keeps a
            // floating-point remainder from raising that to 3.
            var shortestGap = (int)Math.Ceiling(SHORTEST_TAP_GAP_SECONDS * speed / BLOCK_PADDING - 1e-9);
            for (var i = 1; i < blocks.Length; i++)
            {
                var code = blocks[i];
                var isLast = i == blocks.Length - 1;
                // A turn belongs to the block before the change of side: in 10, 10, 20 it is at
                // index 1. The last block has no successor and is never a turn.
                var isTurn = !isLast && IsLeft(blocks[i + 1]) != IsLeft(code);
                var isGas = code is 19 or 29;
                Assert.False(isGas && (isTurn || isLast), $"level {name} block {i}: gas where the player must turn or at the end");

                // A side diamond sits on the exit the track takes: xDL when the next block is left, xDR when it is right.
                if (code is 11 or 21) Assert.True(!isLast && IsLeft(blocks[i + 1]), $"level {name} block {i}: left-exit diamond off the path");
                if (code is 13 or 23) Assert.True(!isLast && !IsLeft(blocks[i + 1]), $"level {name} block {i}: right-exit diamond off the path");

                if (isTurn || isGas)
                {
                    // Turns and gas share one count, since both cost the player a tap. With a
                    // shortest gap of 2, taps at blocks 5 and 6 fail, while 5 and 7 pass.
                    Assert.True(i - lastTap >= shortestGap, $"level {name} block {i}: taps {i - lastTap} blocks apart at speed {speed}");
                    lastTap = i;
                }
            }
        }
    }
}
