using LatticeDash.App;
using LatticeDash.Platform;
using LatticeDash.Platform.Synth;
using MyClasses;

namespace Game.Tests;

/// <summary>
/// Every JSON file under app/Resources is read by the loader the game reads it with, and any error or warning
/// it logs fails the file: an unknown key ("anchoredPositon"), a component field the component does not have,
/// a view configuration or ad settings member that no record declares, a value of the wrong shape.
/// </summary>
public sealed class ShippedJsonTests
{
    public static TheoryData<string> ShippedFiles() => new(JsonFiles(SourceTree.Resources));

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void ShippedFile_LoadsWithoutAProblem(string file)
    {
        var problems = Problems(SourceTree.Resources, file);
        Assert.True(problems.Count == 0, $"{file}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void TheWalkFindsEveryKindOfShippedFile()
    {
        // A walk that stopped finding files would pass every file it found.
        var files = JsonFiles(SourceTree.Resources);
        foreach (var kind in new[] { "Blueprints/View/Popups/", "Blueprints/Effects/", "Scenes/", "Animations/", ".sprite.json",
                     ".material.json", ".score.json", "Settings/View/", "Settings/ViewSample/", "Settings/Ads/" })
            Assert.Contains(files, f => f.Contains(kind, StringComparison.Ordinal));
    }

    // A copy of a shipped file with one misspelt member, and the misspelling the check must name.
    public static TheoryData<string, string, string, string> Typos() => new()
    {
        { "Blueprints/View/Popups/ControlsPopup.json", "\"anchoredPosition\"", "\"anchoredPositon\"", "anchoredPositon" },
        { "Blueprints/View/Popups/Dialog2Buttons.json", "\"sprite\"", "\"sprit\"", "sprit" },
        { "Blueprints/View/Popups/Dialog2Buttons.json", "\"components\"", "\"component\"", "component" },
        { "Animations/Popup/Show.anim.json", "\"property\"", "\"propery\"", "propery" },
        { "Settings/View/MyViewConfigPopups.json", "\"ScriptName\"", "\"ScriptNmae\"", "ScriptNmae" },
        { "Settings/View/MyViewConfigWorldScenes.json", "\"SceneName\"", "\"SceneNam\"", "SceneNam" },
        { "Settings/Ads/network.json", "\"fillRate\"", "\"filRate\"", "filRate" },
        { "Settings/Ads/ids.json", "\"banner\"", "\"baner\"", "baner" },
        { "Sounds/bgm_dawn_meadow.score.json", "\"tempo\"", "\"tmepo\"", "tmepo" },
    };

    [Theory]
    [MemberData(nameof(Typos))]
    public void AMisspeltMember_IsNamed(string file, string from, string to, string typo)
    {
        var root = Path.Combine(Path.GetTempPath(), "shipped-json-" + Guid.NewGuid().ToString("N"));
        try
        {
            var original = File.ReadAllText(Path.Combine(SourceTree.Resources, file));
            Assert.Contains(from, original);
            // The copy lives in a Resources folder of its own, beside the shipped one's other files it needs.
            CopyTree(SourceTree.Resources, root, skip: file);
            Write(root, file, ReplaceFirst(original, from, to));

            var problems = Problems(root, file);
            Assert.Contains(problems, p => p.Contains(typo, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void TheGameStillReadsARecordWithAnUnknownMember_AndSaysSo()
    {
        using var host = new HeadlessHost(options: new HostOptions { InMemorySettings = true });
        var settings = AdNetworkSettings.Parse("{ \"fillRate\": 0.25, \"fillRat\": 1 }", "test");
        Assert.Equal(0.25, settings.FillRate);
        Assert.Contains(Log.Errors, e => e.StartsWith("[AdNetworkSettings] Parse(): \"test\"", StringComparison.Ordinal) && e.Contains("fillRat"));

        Log.Clear();
        var popups = MyViewManager.ReadConfig<MyViewConfigPopups>("{ \"NumDefault\": 2, \"ListPopups\": [] }", "test");
        Assert.Equal(2, popups!.NumDefault);
        Assert.Single(Log.Errors, e => e.Contains("ListPopups"));
    }

    /// <summary>Every JSON file of the folder, as paths relative to it with '/'.</summary>
    private static List<string> JsonFiles(string root) =>
        Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();

    /// <summary>What the game's loader of the file logs (errors and warnings), in a fresh world over that folder.</summary>
    private static List<string> Problems(string root, string file)
    {
        using var host = new HeadlessHost(options: new HostOptions { InMemorySettings = true, ResourcesRoot = root });
        GameWorld.RegisterComponents();
        Log.Clear();
        var problems = new List<string>();
        if (!Load(file, problems)) problems.Add("the loader gave nothing back");
        problems.AddRange(Log.Errors);
        problems.AddRange(Log.Warnings);
        return problems;
    }

    private static bool Load(string file, List<string> problems)
    {
        var path = file[..^".json".Length];
        if (file.EndsWith(".anim.json", StringComparison.Ordinal)) return Resources.Load<AnimationClip>(path[..^".anim".Length]) != null;
        if (file.EndsWith(".sprite.json", StringComparison.Ordinal)) return Resources.LoadAll<Sprite>(path[..^".sprite".Length]).Length > 0;
        if (file.EndsWith(".material.json", StringComparison.Ordinal)) return Resources.Load<Material>(path[..^".material".Length]) != null;
        if (file.EndsWith(".score.json", StringComparison.Ordinal))
        {
            // The score reader refuses an unknown property outright; the clip loader logs what it says.
            try { ScoreReader.Parse(File.ReadAllText(Path.Combine(Resources.Root, file))); }
            catch (InvalidDataException e) { problems.Add(e.Message); }
            return true;
        }
        if (file.StartsWith("Blueprints/", StringComparison.Ordinal)) return Resources.Load<SceneObject>(path) != null;
        if (file.StartsWith(WorldScenes.FOLDER, StringComparison.Ordinal)) return WorldScenes.Check(path[WorldScenes.FOLDER.Length..]);
        if (file == AdIds.RESOURCE + ".json") return AdIds.Load() is { AppId.Length: > 0 };
        if (file == AdNetworkSettings.RESOURCE + ".json") { AdNetworkSettings.Load(); return true; }
        if (file.StartsWith("Settings/View", StringComparison.Ordinal) && Path.GetFileNameWithoutExtension(file) is var name
            && typeof(MyViewManager).Assembly.GetType("MyClasses." + name) is { } record)
        {
            var read = typeof(MyViewManager).GetMethod(nameof(MyViewManager.ReadConfig))!.MakeGenericMethod(record);
            return read.Invoke(null, [File.ReadAllText(Path.Combine(Resources.Root, file)), file]) != null;
        }
        problems.Add("no loader is known for this kind of file: teach ShippedJsonTests to read it as the game does");
        return true;
    }

    private static void CopyTree(string from, string to, string skip)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file).Replace('\\', '/');
            if (relative == skip) continue;
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // A link is enough: nothing writes to the copy but the one file replaced.
            File.CreateSymbolicLink(target, file);
        }
    }

    private static void Write(string root, string file, string text)
    {
        var target = Path.Combine(root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, text);
    }

    private static string ReplaceFirst(string text, string from, string to)
    {
        var at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }
}
