using LatticeDash.Platform;

namespace Game.Tests;

/// <summary>
/// A fresh headless world whose Resources folder is a temporary one holding small game tables, with an
/// in-memory progress store. Disposing gives the world back and deletes the folder.
/// </summary>
public sealed class GameTableFixture : IDisposable
{
    public string Root { get; }
    public HeadlessHost Host { get; }

    public GameTableFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "lattice-dash-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Settings", "Game"));
        Host = new HeadlessHost(options: new HostOptions { ResourcesRoot = Root, InMemorySettings = true });
    }

    /// <summary>Writes a table; lines are joined with LF.</summary>
    public GameTableFixture Table(string name, params string[] lines)
    {
        File.WriteAllText(Path.Combine(Root, "Settings", "Game", name + ".csv"), string.Join("\n", lines) + "\n");
        Resources.UnloadUnused();
        return this;
    }

    /// <summary>A complete general table: character n costs 100 n, map n 10 n; characters 4 and 6 share unlock level 7.</summary>
    public static string[] GeneralLines(string mcDefault = "mc_1", string mapDefault = "map_1")
    {
        var lines = new List<string>();
        for (var id = 1; id <= 8; id++)
        {
            var unlock = id switch { 4 => 7, 6 => 7, 5 => 12, _ => 0 };
            lines.Add($"mc_{id}_price,{100 * id}");
            lines.Add($"mc_{id}_campaign_level_unlock,{unlock}");
            lines.Add($"mc_{id},Body{id}");
            lines.Add($"mc_{id}_trail," + (id == 2 ? "" : $"Trail{id}"));
            lines.Add($"mc_{id}_hit,Hit{id}");
            lines.Add($"mc_{id}_name,Spirit {id}");
            lines.Add($"mc_{id}_icon,icon_{id}");
        }
        for (var id = 1; id <= 7; id++)
        {
            lines.Add($"map_{id}_price,{10 * id}");
            lines.Add($"map_{id},Map{id}");
            lines.Add($"map_{id}_name,\"Place, {id}\"");
            lines.Add($"map_{id}_image,image_{id}");
            lines.Add($"map_{id}_bgm,music_{id}");
            lines.Add($"map_{id}_block_color_1,{id}11111");
            lines.Add($"map_{id}_block_color_2,{id}22222");
            lines.Add($"map_{id}_block_color_3,{id}33333");
        }
        lines.Add("mc_default," + mcDefault);
        lines.Add("map_default," + mapDefault);
        lines.Add("rate_url_android,https://example.org/rate");
        lines.Add("more_game_url_android,https://example.org/more");
        lines.Add("video_ads_gold,75");
        return lines.ToArray();
    }

    public static string[] CampaignLines(int rateFirst = 2, int rateOffset = 3) =>
    [
        "diamond_rate_3_stars,90",
        "diamond_rate_2_stars,50",
        "camera_height,1.25",
        "mc_boost_cost,4",
        "mc_boost_block,12",
        "ignore_block_disappear_level,2",
        "diamond_gold_rate,5",
        "block_gold_rate,1",
        "rate_first_level_show," + rateFirst,
        "rate_offset_level_show," + rateOffset,
    ];

    /// <summary>The fixture's value of family <paramref name="family"/> (in the table's order) in band
    /// <paramref name="band"/>: each different, and each a sane rate and length (the dual branch's length,
    /// family 7, takes the lowest values, as it may not pass 30).</summary>
    public static int EndlessValue(int family, int band) => 2 + 5 * (family == 7 ? 0 : family == 0 ? 7 : family) + band;

    public static string[] EndlessLines(int rateNumGameShow = 3)
    {
        var lines = new List<string>
        {
            "camera_height,0.95",
            "mc_move_speed,0.3",
            "mc_move_offset_speed,0.001",
            "mc_move_max_speed,0.5",
            "diamond_gold_rate,10",
            "block_gold_rate,2",
            "rate_num_game_show," + rateNumGameShow,
        };
        string[] families =
        [
            "4x4_rate", "3x3_rate", "square_diamond_rate", "single_branch_rate", "single_branch_length", "single_branch_zigzag_rate",
            "single_branch_diamond_rate", "dual_branch_length", "dual_branch_straight_2_rate", "dual_branch_straight_3_rate",
            "dual_branch_straight_4_rate", "dual_branch_diamond_rate",
        ];
        string[] bands = ["50_", "100_", "200_", "400_", "xxx_"];
        for (var f = 0; f < families.Length; f++)
            for (var b = 0; b < bands.Length; b++)
                lines.Add($"{bands[b]}{families[f]},{EndlessValue(f, b)}");
        return lines.ToArray();
    }

    /// <summary>All four tables with the defaults above.</summary>
    public static GameTableFixture Complete(string mcDefault = "mc_1", string mapDefault = "map_1", int rateNumGameShow = 3) =>
        new GameTableFixture()
            .Table("general", GeneralLines(mcDefault, mapDefault))
            .Table("campaign", CampaignLines())
            .Table("endless", EndlessLines(rateNumGameShow))
            .Table("campaign_level",
                "level,speed,boost,map,track",
                "1,0.3,0.6,map_2,20,20,22,,10,13,,29",
                "2,0.35,0.7,map_5,10,10,20,20",
                "3,0.4,0.8,map_1,20,11,12,21,22,23,13");

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
