/*
 * Sets progress through `DataManager` and compares what its properties return with the raw numbers
 * under the keys of `StoredSettings`, which shows where a value is scrambled, held in range or
 * replaced by a default. The table fixture is put up before the manager is built, because
 * defaults, the number of levels and the rating intervals come from its tables.
 * `StoredSettings.Store` is shared static state: some tests swap it under a living manager or
 * reopen it from disk to show that the store, not the manager, holds the progress.
 */
using LatticeDash;
using LatticeDash.Platform;

namespace Game.Tests;

/// <summary>The progress side of the data manager: stored keys, defaults, scrambling and the rating counters.</summary>
public class DataManagerProgressTests
{
    [Fact]
    public void FreshInstall_StartsFromNothingButTheDefaults()
    {
        using var tables = GameTableFixture.Complete();
        var data = new DataManager();

        Assert.Equal((0, 0, 0, 0), (data.Gold, data.Gas, data.CampaignPassedLevel, data.EndlessHighestPoint));
        Assert.Equal((1, 1), (data.McId, data.MapId));
        Assert.True(data.IsMcBought(1));
        Assert.True(data.IsMapBought(1));
        // The second argument of `Range` is a count, so this covers characters 2 to 8, and the
        // next line maps 2 to 7. Only number 1 of each is owned at the start.
        Assert.All(Enumerable.Range(2, 7), id => Assert.False(data.IsMcBought(id)));
        Assert.All(Enumerable.Range(2, 6), id => Assert.False(data.IsMapBought(id)));
        Assert.All(Enumerable.Range(1, 3), level => Assert.Equal(0, data.GetCampaignLevelStar(level)));
        Assert.False(data.IsRated);
        Assert.False(data.IsCampaignGoldExchangeShowed);
        Assert.False(data.IsEndlessGoldExchangeShowed);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// 9 is the first id past the eight characters. The setter keeps whatever it is given, and the
    /// range is applied on reading: -4 stays in the store but reads as 1.
    /// </summary>
    [Theory]
    [InlineData(9, 1)]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(8, 8)]
    [InlineData(5, 5)]
    public void McId_OutOfRange_ReadsAsOne(int stored, int expected)
    {
        using var tables = GameTableFixture.Complete();
        var data = new DataManager();
        // Owning all the characters first rules out ownership as the cause of a fallback to 1;
        // only the range is left to explain it.
        for (var id = 1; id <= DataManager.MC_COUNT; id++) data.BoughtMc(id);
        data.McId = stored;
        Assert.Equal(stored, StoredSettings.GetInt("mc"));
        Assert.Equal(expected, data.McId);
    }

    /// <summary>
    /// Maps end at 7, so 8 is out of range here although it is a valid character id.
    /// </summary>
    [Theory]
    [InlineData(8, 1)]
    [InlineData(0, 1)]
    [InlineData(7, 7)]
    public void MapId_OutOfRange_ReadsAsOne(int stored, int expected)
    {
        using var tables = GameTableFixture.Complete();
        var data = new DataManager();
        for (var id = 1; id <= DataManager.MAP_COUNT; id++) data.BoughtMap(id);
        data.MapId = stored;
        Assert.Equal(expected, data.MapId);
    }

    [Fact]
    public void Flags_ReadTrueOnlyForExactlyOne()
    {
        using var tables = GameTableFixture.Complete();
        var data = new DataManager();
        // Character 1 and map 1 are owned by default on a fresh install, yet a stored 2 makes them
        // read as not owned: a stored value wins over the default, and only 1 means true.
        foreach (var key in new[] { "Rate", "CampaignGoldExchangeShow", "EndlessGoldExchangeShow", "mc_1", "mc_3", "map_1", "map_3" })
            StoredSettings.SetInt(key, 2);

        Assert.False(data.IsRated);
        Assert.False(data.IsCampaignGoldExchangeShowed);
        Assert.False(data.IsEndlessGoldExchangeShowed);
        Assert.False(data.IsMcBought(1));
        Assert.False(data.IsMcBought(3));
        Assert.False(data.IsMapBought(1));
        Assert.False(data.IsMapBought(3));

        data.IsRated = true;
        data.IsEndlessGoldExchangeShowed = true;
        data.BoughtMc(3);
        data.BoughtMap(3);
        Assert.Equal((1, 1, 1, 1), (StoredSettings.GetInt("Rate"), StoredSettings.GetInt("EndlessGoldExchangeShow"), StoredSettings.GetInt("mc_3"), StoredSettings.GetInt("map_3")));
        Assert.True(data.IsRated && data.IsEndlessGoldExchangeShowed && data.IsMcBought(3) && data.IsMapBought(3));
        data.IsRated = false;
        // The fallback of 5 tells a stored 0 from a missing key: clearing the flag must write 0,
        // not delete the entry.
        Assert.Equal(0, StoredSettings.GetInt("Rate", 5));
    }

    public static TheoryData<int> ScrambledValues => new() { 0, 1, 2, 999, 123_456_789, int.MaxValue, -1, -250, int.MinValue };

    /// <summary>
    /// The same number goes into four properties that hold their ranges differently. 999 comes back
    /// whole as gold, gas and best score but as 3 for the passed level; -250 survives only as gas
    /// and reads as 0 elsewhere.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScrambledValues))]
    public void ScrambledValues_RoundTrip_AndAreNotStoredPlain(int value)
    {
        using var tables = GameTableFixture.Complete();
        var data = new DataManager { Gold = value, Gas = value, CampaignPassedLevel = value, EndlessHighestPoint = value };

        // Gold or a best score below 0 and a passed level outside the table's three levels read held in range.
        Assert.Equal((Math.Max(0, value), value, Math.Clamp(value, 0, 3), Math.Max(0, value)), (data.Gold, data.Gas, data.CampaignPassedLevel, data.EndlessHighestPoint));
        // The raw number is compared with the value as it was assigned, before any limit is
        // applied on reading.
        foreach (var key in new[] { "Gold", "Gas", "PassedLevel", "EndlessHighestPoint" })
            Assert.NotEqual(value, StoredSettings.GetInt(key));
    }

    /// <summary>
    /// Storing 40 under four keys makes the mappings comparable: equal raw numbers mean a shared
    /// mapping. The passed level takes part too, although 40 is beyond the three levels and would
    /// read back as 3.
    /// </summary>
    [Fact]
    public void ScrambledValues_GoldAndGasShareAMapping_TheOthersHaveTheirOwn()
    {
        using var tables = GameTableFixture.Complete();
        var data = new DataManager { Gold = 40, Gas = 40, CampaignPassedLevel = 40, EndlessHighestPoint = 40 };

        Assert.Equal(StoredSettings.GetInt("Gold"), StoredSettings.GetInt("Gas"));
        Assert.NotEqual(StoredSettings.GetInt("Gold"), StoredSettings.GetInt("PassedLevel"));
        Assert.NotEqual(StoredSettings.GetInt("Gold"), StoredSettings.GetInt("EndlessHighestPoint"));
        // More gold is a smaller stored number, a better score a larger one.
        data.Gold = 41;
        // Gas still holds 40 under the mapping it shares with gold, so its raw number stands in
        // for what 40 gold was stored as.
        Assert.True(StoredSettings.GetInt("Gold") < StoredSettings.GetInt("Gas"));
        var stored40 = StoredSettings.GetInt("EndlessHighestPoint");
        data.EndlessHighestPoint = 41;
        Assert.True(StoredSettings.GetInt("EndlessHighestPoint") > stored40);
    }

    /// <summary>
    /// Level 12 lies outside the fixture's three levels and still keeps its stars, so stars are not
    /// limited by the table. A level without an entry, here level 1, reads as 0.
    /// </summary>
    [Fact]
    public void Stars_AreStoredPerLevel()
    {
        using var tables = GameTableFixture.Complete();
        var data = new DataManager();
        data.SetCampaignLevelStar(12, 3);
        data.SetCampaignLevelStar(2, 1);
        Assert.Equal((3, 1, 0), (data.GetCampaignLevelStar(12), data.GetCampaignLevelStar(2), data.GetCampaignLevelStar(1)));
        Assert.Equal(3, StoredSettings.GetInt("level_12"));
    }

    [Fact]
    public void Progress_IsNeverCached_ItFollowsTheStore()
    {
        using var tables = GameTableFixture.Complete();
        var data = new DataManager { Gold = 500 };
        // The manager stays the same while the store beneath it is replaced by an empty one. Had
        // it kept the 500 in a field, the gold would still read 500.
        StoredSettings.Store = new MemorySettingsStore();
        Assert.Equal(0, data.Gold);
        Assert.Equal(1, data.McId);
    }

    [Fact]
    public void EndlessRating_AsksOnEveryNthCountedRun()
    {
        using var tables = GameTableFixture.Complete(rateNumGameShow: 3);
        var data = new DataManager();
        // Each call counts a run, so `ToArray` matters: it makes the six calls exactly once and in
        // order. Enumerating the bare query again would count further runs.
        var answers = Enumerable.Range(0, 6).Select(_ => data.IsRatingEndless()).ToArray();
        Assert.Equal(new[] { false, false, true, false, false, true }, answers);
        // The counter starts at 1 and goes up on every call, whether it asks or not, so six calls
        // leave 7.
        Assert.Equal(7, StoredSettings.GetInt("EndlessRating"));
    }

    /// <summary>
    /// An interval of zero or less turns the question off; it must neither fail nor ask on every
    /// run.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void EndlessRating_WithNoPositiveEvery_NeverAsks(int every)
    {
        using var tables = GameTableFixture.Complete(rateNumGameShow: every);
        var data = new DataManager();
        Assert.All(Enumerable.Range(0, 10), _ => Assert.False(data.IsRatingEndless()));
    }

    [Fact]
    public void CampaignRating_AsksAtTheFirstLevel_ThenEveryOffset()
    {
        using var tables = GameTableFixture.Complete();
        var data = new DataManager();

        // The calls run in order for levels 1 to 5, and each yes moves the stored threshold on by
        // three: level 2 asks and stores 5, level 5 asks and stores 8.
        var answers = Enumerable.Range(1, 5).Select(data.IsRatingCampaignLevel).ToArray();

        Assert.Equal(new[] { false, true, false, false, true }, answers);
        // Level 2 has been asked about already, and the threshold is now 8, so playing it again
        // does not repeat the question.
        Assert.False(data.IsRatingCampaignLevel(2));
        Assert.Equal(8, StoredSettings.GetInt("CampaignRatingLevel"));
    }

    [Fact]
    public void CampaignRating_StoresNothingWhenItDoesNotAsk()
    {
        using var tables = GameTableFixture.Complete();
        var data = new DataManager();
        Assert.False(data.IsRatingCampaignLevel(1));
        // The first threshold comes from the table until a question is asked, so a no leaves the
        // key absent.
        Assert.False(StoredSettings.HasKey("CampaignRatingLevel"));
    }

    [Fact]
    public void Progress_WrittenToDisk_IsReadBackByANewManagerOverAReopenedStore()
    {
        using var tables = GameTableFixture.Complete();
        var dataDir = Path.Combine(tables.Root, "progress");
        // The file store lives under the fixture's own root folder, and the manager below writes
        // through it from its first assignment.
        StoredSettings.Store = new FileSettingsStore(dataDir);
        var data = new DataManager
        {
            Gold = 1_234,
            Gas = 3,
            CampaignPassedLevel = 2,
            EndlessHighestPoint = 98_765,
            McId = 4,
            MapId = 6,
            IsRated = true,
            IsCampaignGoldExchangeShowed = true,
        };
        data.BoughtMc(4);
        data.BoughtMap(6);
        data.SetCampaignLevelStar(17, 2);
        data.IsRatingEndless();
        data.IsRatingCampaignLevel(2);

        // A second store opened on the same folder can know only what reached the disk. Nothing
        // flushes or closes the first one here, so its writes must be in the file by now.
        StoredSettings.Store = new FileSettingsStore(dataDir);
        var reopened = new DataManager();

        Assert.Equal((1_234, 3, 2, 98_765), (reopened.Gold, reopened.Gas, reopened.CampaignPassedLevel, reopened.EndlessHighestPoint));
        Assert.Equal((4, 6), (reopened.McId, reopened.MapId));
        Assert.True(reopened.IsRated && reopened.IsCampaignGoldExchangeShowed);
        Assert.False(reopened.IsEndlessGoldExchangeShowed);
        Assert.True(reopened.IsMcBought(4) && reopened.IsMapBought(6));
        Assert.Equal(2, reopened.GetCampaignLevelStar(17));
        // One counted run moves this counter from 1 to 2, and the question at level 2 moves the
        // next threshold to 2 + 3 = 5.
        Assert.Equal(2, StoredSettings.GetInt("EndlessRating"));
        Assert.Equal(5, StoredSettings.GetInt("CampaignRatingLevel"));
        // The gold of 1,234 must not be readable as plain digits in the saved file.
        Assert.DoesNotContain("1234", File.ReadAllText(Path.Combine(dataDir, FileSettingsStore.FILE_NAME)));
        Assert.Empty(Log.Errors);
    }
}
