/*
 * Counts the levels in the campaign table, then writes each template from SelectionTemplates over
 * its file under the Resources folder. The table must exist before this runs, and a changed level
 * count needs a new run, since pages and buttons are made from it.
 */
using LatticeDash.Tools.ScreenTemplateGenerator;

// Writes the selection screens' templates under app/Resources (or under the Resources folder given).
var resources = args.Length > 0 ? args[0] : DefaultResources();
if (resources == null)
{
    Console.Error.WriteLine("ScreenTemplateGenerator: could not find LatticeDash.slnx above the current folder; pass the Resources folder.");
    return 1;
}

var levels = SelectionTemplates.CountLevels(File.ReadAllText(Path.Combine(resources, "Settings", "Game", "campaign_level.csv")));
foreach (var (path, text) in SelectionTemplates.All(levels))
{
    // Resource paths use / and carry no extension. The target folder must already exist, as
    // WriteAllText does not create it.
    var file = Path.Combine(resources, path.Replace('/', Path.DirectorySeparatorChar) + ".json");
    File.WriteAllText(file, text);
    Console.WriteLine($"Wrote {path} ({text.Length:N0} characters).");
}
Console.WriteLine($"The campaign selection holds {levels} levels on {SelectionTemplates.PageCount(levels)} pages.");
return 0;

static string? DefaultResources()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "LatticeDash.slnx")))
            return Path.Combine(dir.FullName, "app", "Resources");
    }
    return null;
}
