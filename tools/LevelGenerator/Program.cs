/*
 * Draws the campaign levels from the generator's fixed seed, writes them as one CSV table and
 * prints a summary. The output path is settled first: with no argument it is looked up from the
 * current folder, and a failed lookup ends the run with 1 before anything is written. Repeated
 * runs of the same rules give the same table.
 */
using System.Diagnostics;
using System.Globalization;
using LatticeDash.Tools.LevelGenerator;

// Writes app/Resources/Settings/Game/campaign_level.csv (or the path given) and prints what it made.
var stopwatch = Stopwatch.StartNew();
var output = args.Length > 0 ? args[0] : DefaultOutput();
if (output == null)
{
    Console.Error.WriteLine("LevelGenerator: could not find LatticeDash.slnx above the current folder; pass the output file.");
    return 1;
}

// These plans feed the summary only. GenerateTable draws its own, and the two agree because a
// level's stream depends only on its number and the fixed seed.
var levels = CampaignLevelGenerator.GenerateAll();
var table = CampaignLevelGenerator.GenerateTable();
File.WriteAllText(output, table);
stopwatch.Stop();

static int Diamonds(LevelPlan plan) => plan.Blocks.Count(CampaignLevelGenerator.IsDiamond);
static int Gas(LevelPlan plan) => plan.Blocks.Count(CampaignLevelGenerator.IsGas);

var inv = CultureInfo.InvariantCulture;
Console.WriteLine($"Wrote {levels.Count} levels to {output} in {stopwatch.ElapsedMilliseconds} ms.");
Console.WriteLine(string.Create(inv, $"Blocks {levels.Min(l => l.Blocks.Length)} to {levels.Max(l => l.Blocks.Length)}, speed {levels[0].Speed} to {levels[^1].Speed}, diamonds {levels.Min(Diamonds)} to {levels.Max(Diamonds)}, gas {levels.Sum(Gas)} in all."));
// Levels 1, 11, 21 and so on, plus the last one.
foreach (var level in levels.Where(l => l.Level % 10 == 1 || l.Level == levels.Count))
    Console.WriteLine(string.Create(inv, $"  level {level.Level,3}: {level.Blocks.Length,3} blocks, speed {level.Speed:0.000}, {Diamonds(level),3} diamonds ({100.0 * Diamonds(level) / level.Blocks.Length:0}%), {Gas(level),2} gas, map {level.Map}"));
return 0;

// Climbs from the current folder to the root; null when no folder on the way holds the solution
// file.
static string? DefaultOutput()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "LatticeDash.slnx")))
            return Path.Combine(dir.FullName, "app", "Resources", "Settings", "Game", "campaign_level.csv");
    }
    return null;
}
