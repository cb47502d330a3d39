/*
 * Regenerates every selection template for the number of levels in the shipped campaign table and
 * compares each with the JSON file under Resources. The comparison is exact, so a changed table or
 * generator needs the templates written again.
 */
using LatticeDash.Tools.ScreenTemplateGenerator;

namespace Game.Tests;

/// <summary>The selection screens' templates are what the generator writes.</summary>
public class SelectionTemplatesTests
{
    private static int ShippedLevels() =>
        SelectionTemplates.CountLevels(File.ReadAllText(Path.Combine(SourceTree.Resources, "Settings", "Game", "campaign_level.csv")));

    [Fact]
    public void TheCommittedTemplatesAreTheGeneratorsOutput()
    {
        foreach (var (path, text) in SelectionTemplates.All(ShippedLevels()))
        {
            var committed = File.ReadAllText(Path.Combine(SourceTree.Resources, path + ".json"));
            Assert.True(committed == text, $"{path}.json differs from the generator's output; run `dotnet run --project tools/ScreenTemplateGenerator` and commit the result.");
        }
    }
}
