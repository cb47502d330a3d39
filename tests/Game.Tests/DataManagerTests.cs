/*
 * Builds `DataManager` over small tables written by `GameTableFixture` and checks how cells become
 * characters, maps, level settings and endless bands, then what happens when a table, row or cell
 * is missing or unreadable. A test changes its tables before it constructs the manager, since
 * construction already reads the general table. Bad data does not throw: it reads as a fallback
 * value and leaves an error in `Log.Errors`, so those tests check the value and the message
 * together.
 */
using LatticeDash;
using LatticeDash.Platform;

namespace Game.Tests;

/// <summary>The configuration side of the data manager, on small fixture tables.</summary>
public class DataManagerTests
{
    [Fact]
    public void Construction_FillsEveryCharacterAndMapFromTheGeneralTable()
    {
        using var tables = GameTableFixture.Complete();
        var data = new DataManager();

        Assert.Equal(8, data.Mcs.Length);
        // Ids count from 1 and the array from 0, so character 4 sits at index 3, and map 7 below
        // at index 6.
        var mc4 = data.Mcs[3];
        Assert.Equal((4, 400, 7, "Body4", "Trail4", "Hit4", "Spirit 4", "icon_4"),
            (mc4.Id, mc4.Price, mc4.CampaignLevelUnlock, mc4.Blueprint, mc4.BlueprintTrail, mc4.BlueprintHit, mc4.Name, mc4.Image));
        // A character without a trail gets an empty string here, not null.
        Assert.Equal("", data.Mcs[1].BlueprintTrail);

        Assert.Equal(7, data.Maps.Length);
        var map7 = data.Maps[6];
        // The comma inside "Place, 7" belongs to the name: reading the row must not cut the cell
        // there and shift or lose what follows.
        Assert.Equal((7, 70, "Map7", "Place, 7", "image_7", "music_7"), (map7.Id, map7.Price, map7.Blueprint, map7.Name, map7.Image, map7.BGM));
        Assert.Equal(new[] { "711111", "722222", "733333" }, map7.BlockColors);

        Assert.Equal("https://example.org/rate", data.RateURL);
        Assert.Equal("https://example.org/more", data.MoreGameURL);
        Assert.Equal(75, data.VideoAdsGold);
        Assert.Equal(90f, data.CampaignDiamond3Stars);
        Assert.Equal(50f, data.CampaignDiamond2Stars);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The table names a default as a word with a number, and the number becomes the id: "mc_3"
    /// selects and owns character 3. Ownership follows the table, so character 1 is then not owned.
    /// </summary>
    [Fact]
    public void Defaults_SelectAndOwnTheCharacterAndMapTheTableNames()
    {
        using var tables = GameTableFixture.Complete(mcDefault: "mc_3", mapDefault: "map_2");
        var data = new DataManager();

        Assert.Equal(3, data.McId);
        // `Mc` hands out the very object in the array, not a copy of it.
        Assert.Same(data.Mcs[2], data.Mc);
        Assert.Equal(2, data.MapId);
        Assert.True(data.IsMcBought(3));
        Assert.False(data.IsMcBought(1));
        Assert.True(data.IsMapBought(2));
        Assert.False(data.IsMapBought(1));
    }

    [Fact]
    public void FullCampaignConfig_ReadsTheCurrentLevelRow_SkippingEmptyCells()
    {
        using var tables = GameTableFixture.Complete();
        // `CampaignLevel` picks the row that `GetCampaignConfig` reads, so it has to be set before
        // the call.
        var data = new DataManager { CampaignLevel = 1 };

        data.GetCampaignConfig(out var cameraSize, out var diamondGoldRate, out var blockGoldRate, out var speed, out var boostSpeed,
            out var boostCost, out var boostBlock, out var isDisappearBlock, out var blockTypes, out var map);

        Assert.Equal((1.25f, 5, 1, 0.3f, 0.6f, 4, 12, 2), (cameraSize, diamondGoldRate, blockGoldRate, speed, boostSpeed, boostCost, boostBlock, map));
        Assert.False(isDisappearBlock);
        // Empty cells leave no gap in the track: the list holds only the six filled ones, in row
        // order.
        Assert.Equal(new[] { EBlockType.R, EBlockType.R, EBlockType.RDC, EBlockType.L, EBlockType.LDR, EBlockType.RG }, blockTypes);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The ignore level itself is still exempt: in these tables level 2 keeps its blocks and level
    /// 3 is the first to lose them.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void BlocksFallAway_OnlyAboveTheIgnoreLevel(int level, bool expected)
    {
        using var tables = GameTableFixture.Complete();
        var data = new DataManager { CampaignLevel = level };
        data.GetCampaignConfig(out _, out _, out _, out _, out _, out _, out _, out var isDisappearBlock, out _, out _);
        Assert.Equal(expected, isDisappearBlock);
    }

    /// <summary>
    /// Only diamond blocks count, not the length of the track: level 1 has six blocks but two
    /// diamonds. The level is passed in, so `CampaignLevel` need not be set.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    [InlineData(3, 6)]
    public void LevelDiamonds_CountTheSixDiamondCodes(int level, int diamonds)
    {
        using var tables = GameTableFixture.Complete();
        Assert.Equal(diamonds, new DataManager().GetCampaignLevelDiamond(level));
    }

    [Fact]
    public void HighestLevel_CountsEveryRowAfterTheHeader_WhateverItsName()
    {
        using var tables = GameTableFixture.Complete();
        // Replaces the level table before the manager is built. Three rows follow the header, and
        // "bonus" counts although it is no number, so the highest level is a row count and not the
        // largest id.
        tables.Table("campaign_level", "header", "1,0.3,0.6,map_1,20", "2,0.3,0.6,map_1,20", "bonus,0.3,0.6,map_1,20");
        Assert.Equal(3, new DataManager().CampaignHighestLevel);
    }

    /// <summary>
    /// -1 means that the level has nothing to give, either because no character names it or because
    /// the one that does is already owned. Level 7 gives character 4 first and -1 once it is
    /// bought.
    /// </summary>
    [Fact]
    public void UnlockedMc_IsTheFirstCharacterNamingTheLevel_UntilOwned()
    {
        using var tables = GameTableFixture.Complete();
        var data = new DataManager();

        Assert.Equal(4, data.GetUnlockedMc(7));
        data.BoughtMc(4);
        Assert.Equal(-1, data.GetUnlockedMc(7));
        Assert.Equal(5, data.GetUnlockedMc(12));
        Assert.Equal(-1, data.GetUnlockedMc(3));
        Assert.Equal(-1, data.GetUnlockedMc(0));
    }

    [Fact]
    public void EndlessConfig_ReturnsEveryValue_AndTheBandsInOrder()
    {
        using var tables = GameTableFixture.Complete();
        var data = new DataManager();

        var c = data.GetEndlessConfig();

        Assert.Equal((0.95f, 10, 2, 0.3f, 0.001f, 0.5f), (c.CameraSize, c.DiamondGoldRate, c.BlockGoldRate, c.McMoveSpeed, c.McMoveOffsetSpeed, c.McMoveMaxSpeed));
        // The order here is part of the test: the position in this array is the family number
        // passed to `EndlessValue`, so moving an entry compares it with another family's numbers.
        var families = new[]
        {
            c.Branch4x4Rates, c.Branch3x3Rates, c.BranchSquareDiamondRates, c.BranchSingleRates, c.BranchSingleLengths, c.BranchSingleZigZagRates,
            c.BranchSingleDiamondRates, c.BranchDualLengths, c.BranchDualStraight2Rates, c.BranchDualStraight3Rates, c.BranchDualStraight4Rates, c.BranchDualDiamondRates,
        };
        for (var f = 0; f < families.Length; f++)
            Assert.Equal(Enumerable.Range(0, 5).Select(b => GameTableFixture.EndlessValue(f, b)), families[f]);
        // Each call hands out arrays of its own, so a run that keeps them cannot change the next run's.
        Assert.NotSame(c.Branch4x4Rates, data.GetEndlessConfig().Branch4x4Rates);

        // The short overload must agree with the full configuration on the two gold rates.
        data.GetEndlessConfig(out var shortDiamond, out var shortBlock);
        Assert.Equal((10, 2), (shortDiamond, shortBlock));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Only the general and campaign tables are supplied. The endless table is asked for twice,
    /// through both overloads, and must be reported once.
    /// </summary>
    [Fact]
    public void MissingTable_LogsOnceNamingIt_AndReadsAsZero()
    {
        using var tables = new GameTableFixture()
            .Table("general", GameTableFixture.GeneralLines())
            .Table("campaign", GameTableFixture.CampaignLines());
        var data = new DataManager();

        var config = data.GetEndlessConfig();
        data.GetEndlessConfig(out var diamondGoldRate, out _);

        Assert.Equal((0f, 0f, 0), (config.CameraSize, config.McMoveSpeed, diamondGoldRate));
        // A missing table still gives five bands, each zero, so code that indexes them by band
        // does not run off an empty array.
        Assert.Equal(new int[5], config.Branch4x4Rates);
        // The log is checked before the highest level is read below, since that call needs another
        // table which was not supplied either.
        var error = Assert.Single(Log.Errors);
        Assert.StartsWith("[DataManager] ", error);
        Assert.Contains("\"Settings/Game/endless\"", error);
        Assert.Equal(0, data.CampaignHighestLevel);
        Assert.False(data.IsRatingEndless());
    }

    [Fact]
    public void MissingRowAndMalformedNumber_LogOneErrorEach_NamingTableAndRow()
    {
        using var tables = GameTableFixture.Complete();
        // Removes one row outright and, just below, makes another unreadable, so both kinds of
        // damage sit in the same table.
        var general = GameTableFixture.GeneralLines().Where(l => !l.StartsWith("video_ads_gold,")).ToList();
        general[general.FindIndex(l => l.StartsWith("mc_2_price,"))] = "mc_2_price,cheap";
        tables.Table("general", general.ToArray());
        tables.Table("campaign_level", "header", "1,fast,0.6,map_1,20,x1,10");
        var data = new DataManager { CampaignLevel = 1 };

        Assert.Equal(0, data.Mcs[1].Price);
        Assert.Equal(0, data.VideoAdsGold);
        // The second read is deliberate: it must return 0 again without a second error, which the
        // count of four below confirms.
        Assert.Equal(0, data.VideoAdsGold);
        data.GetCampaignConfig(out _, out _, out _, out var speed, out _, out _, out _, out _, out var blockTypes, out _);

        // A speed that cannot be read reads as the slowest sane one, not as a standstill.
        Assert.Equal(0.01f, speed);
        // An unreadable cell keeps its place in the track as type 0, unlike an empty cell, which
        // is skipped. Cells 20, x1 and 10 therefore give three entries.
        Assert.Equal(new[] { EBlockType.R, (EBlockType)0, EBlockType.L }, blockTypes);
        var errors = Log.Errors;
        // One error each for the price "cheap", the missing advertising row, the speed "fast" and
        // the block "x1".
        Assert.Equal(4, errors.Count);
        Assert.Contains(errors, e => e.Contains("\"general\"") && e.Contains("\"mc_2_price\"") && e.Contains("\"cheap\""));
        Assert.Contains(errors, e => e.StartsWith("[DataManager] VideoAdsGold(): ") && e.Contains("\"general\"") && e.Contains("\"video_ads_gold\""));
        Assert.Contains(errors, e => e.Contains("\"campaign_level\"") && e.Contains("\"fast\""));
        Assert.Contains(errors, e => e.Contains("\"campaign_level\"") && e.Contains("\"x1\""));
    }

    /// <summary>
    /// "mc_" and "map_x" carry no number. Selection falls back to character 1, but ownership does
    /// not, so neither character 1 nor map 1 is owned. The same bad row is reported under both
    /// `McId` and `IsMcBought`, so one operation's error does not silence the other's.
    /// </summary>
    [Fact]
    public void BrokenDefault_IsLoggedUnderTheOperationThatReadIt()
    {
        using var tables = new GameTableFixture()
            .Table("general", GameTableFixture.GeneralLines(mcDefault: "mc_", mapDefault: "map_x"))
            .Table("campaign", GameTableFixture.CampaignLines());
        var data = new DataManager();

        Assert.Equal(1, data.McId);
        Assert.False(data.IsMcBought(1));
        Assert.False(data.IsMapBought(1));

        Assert.Contains(Log.Errors, e => e.StartsWith("[DataManager] McId(): ") && e.Contains("\"mc_default\""));
        Assert.Contains(Log.Errors, e => e.StartsWith("[DataManager] IsMcBought(): ") && e.Contains("\"mc_default\""));
        Assert.Contains(Log.Errors, e => e.StartsWith("[DataManager] IsMapBought(): ") && e.Contains("\"map_x\""));
    }

    /// <summary>
    /// A missing row gives a speed of plain 0, where an unreadable speed in an existing row gives
    /// 0.01. The track is an empty list rather than null, so it can be walked without a check.
    /// </summary>
    [Fact]
    public void MissingLevel_ReadsAsAnEmptyTrack()
    {
        using var tables = GameTableFixture.Complete();
        var data = new DataManager { CampaignLevel = 42 };

        data.GetCampaignConfig(out _, out _, out _, out var speed, out _, out _, out _, out _, out var blockTypes, out var map);

        Assert.Equal((0f, 0), (speed, map));
        Assert.Empty(blockTypes);
        Assert.Equal(0, data.GetCampaignLevelDiamond(42));
        Assert.Contains(Log.Errors, e => e.Contains("\"campaign_level\"") && e.Contains("\"42\""));
    }
}
