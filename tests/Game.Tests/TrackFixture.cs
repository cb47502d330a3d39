using System.Numerics;
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>
/// The real main world scene, block template and game art in a headless world, with tables a test writes:
/// a temporary Resources folder links the shipped content folders and holds its own Settings/Game tables
/// (the shipped ones unless a test gives others). Seeded, so a test sees the same track every time.
/// </summary>
public sealed class TrackFixture : IDisposable
{
    private static readonly string ShippedRoot = SourceTree.Resources;

    public string Root { get; }
    public HeadlessHost Host { get; }
    public ScriptedKeys Keys { get; }
    public GameController Controller { get; private set; } = null!;
    public RunDriver Play { get; private set; } = null!;

    public TrackFixture(Dictionary<string, string[]>? tables = null, int width = 540, int height = 960)
    {
        Root = MakeRoot(tables);
        Host = new HeadlessHost(frameRate: 60, width, height, new HostOptions { ResourcesRoot = Root, InMemorySettings = true });
        Keys = new ScriptedKeys(Host);
        Engine.InputSource = Keys;
        ComponentRegistry.RegisterAssembly(typeof(MyRoutiner).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(DataManager).Assembly);
    }

    /// <summary>A temporary Resources folder: links to the shipped content folders and copies of the shipped
    /// tables, with the tables given in place of theirs. The maps' music is synthesised when loaded, which
    /// takes a while; here the maps play a short effect instead. Delete it with <see cref="DeleteRoot"/>.</summary>
    public static string MakeRoot(Dictionary<string, string[]>? tables = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "lattice-dash-track-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Settings", "Game"));
        foreach (var dir in Directory.GetDirectories(ShippedRoot))
        {
            var name = Path.GetFileName(dir);
            if (name != "Settings") Directory.CreateSymbolicLink(Path.Combine(root, name), dir);
        }
        foreach (var file in Directory.GetFiles(Path.Combine(ShippedRoot, "Settings", "Game")))
            File.Copy(file, Path.Combine(root, "Settings", "Game", Path.GetFileName(file)));
        var general = Path.Combine(root, "Settings", "Game", "general.csv");
        File.WriteAllLines(general, File.ReadAllLines(general).Select(l => System.Text.RegularExpressions.Regex.Replace(l, "^(map_[0-9]+_bgm),.*$", "$1,sfx_click")));
        if (tables != null)
            foreach (var (name, lines) in tables)
                File.WriteAllText(Path.Combine(root, "Settings", "Game", name + ".csv"), string.Join("\n", lines) + "\n");
        return root;
    }

    /// <summary>Deletes a folder made by <see cref="MakeRoot"/>; the links go, what they point at stays.</summary>
    public static void DeleteRoot(string root)
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Loads the world, selects the mode and lays a run on a <see cref="RunDriver"/> (its reload runs at
    /// the first frame).</summary>
    public TrackFixture Start(EGameMode mode, int level = 1, long seed = 1)
    {
        DataManager.Instance.GameMode = mode;
        DataManager.Instance.CampaignLevel = level;
        SharedRandom.Seed(seed);
        Assert.True(WorldScenes.Load("MainWorldScene"));
        Controller = Engine.FindObjectOfType<GameController>()!;
        Assert.NotNull(Controller);
        Play = new SceneObject("RunDriver").AddComponent<RunDriver>();
        Play.Controller = Controller;
        Host.Step();
        return this;
    }

    /// <summary>Adds the autopilot, pressing through the scripted keys.</summary>
    public Autopilot AddAutopilot() => Play.AddAutopilot(Keys);

    public void Step(int frames = 1) => Host.Step(frames);

    public bool StepUntil(Func<bool> condition, int maxFrames = 20_000) => Host.StepUntil(condition, maxFrames);

    /// <summary>A press of the control button through the input path, seen by the game on the next frame.</summary>
    public void Press()
    {
        Keys.Press(Key.Space);
        Host.Step();
    }

    public IEnumerable<GameBlock> Shown => Controller.PooledBlocks.Where(b => b.IsActive);

    /// <summary>Lattice coordinates of a block: columns and rows of the block padding.</summary>
    public (int Col, int Row) Cell(Vector3 position) =>
        ((int)MathF.Round(position.X / Controller.BlockPadding), (int)MathF.Round(position.Y / Controller.BlockPadding));

    public GameBlock? BlockAt(int col, int row) => Shown.FirstOrDefault(b => Cell(b.Transform.Position) == (col, row));

    public static string[] EndlessLines(Action<Dictionary<string, int[]>>? edit = null)
    {
        var values = new Dictionary<string, int[]>
        {
            ["4x4_rate"] = [30, 18, 12, 8, 5],
            ["3x3_rate"] = [35, 25, 18, 12, 8],
            ["square_diamond_rate"] = [6, 8, 10, 12, 14],
            ["single_branch_rate"] = [90, 75, 62, 52, 45],
            ["single_branch_length"] = [6, 8, 10, 12, 14],
            ["single_branch_zigzag_rate"] = [15, 25, 35, 45, 55],
            ["single_branch_diamond_rate"] = [5, 8, 10, 12, 14],
            ["dual_branch_length"] = [3, 4, 5, 5, 6],
            ["dual_branch_straight_2_rate"] = [25, 35, 45, 55, 60],
            ["dual_branch_straight_3_rate"] = [25, 35, 45, 55, 60],
            ["dual_branch_straight_4_rate"] = [20, 30, 40, 50, 55],
            ["dual_branch_diamond_rate"] = [6, 8, 11, 13, 15],
        };
        edit?.Invoke(values);
        var lines = new List<string>
        {
            "camera_height,0.9", "mc_move_speed,0.3", "mc_move_offset_speed,0.001", "mc_move_max_speed,0.5",
            "diamond_gold_rate,10", "block_gold_rate,1", "rate_num_game_show,5",
        };
        string[] bands = ["50_", "100_", "200_", "400_", "xxx_"];
        foreach (var (family, bandValues) in values)
            for (int b = 0; b < 5; b++) lines.Add($"{bands[b]}{family},{bandValues[b]}");
        return lines.ToArray();
    }

    /// <summary>A campaign level table of the given tracks (levels 1, 2, ...), speed 0.3, boost 0.6.</summary>
    public static string[] LevelLines(params string[] tracks)
    {
        var lines = new List<string> { "level,speed,boost_speed,map,track" };
        for (int i = 0; i < tracks.Length; i++) lines.Add($"{i + 1},0.3,0.6,map_1,{tracks[i]}");
        return lines.ToArray();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
