using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests.View;

/// <summary>
/// A headless world for the screen framework: the shipped resources, with a view configuration of the test's
/// own laid over them, and scenes that write down every lifecycle call with its frame. <see cref="Boot"/>
/// loads the sample world, whose booter starts the system, and steps until the first scene is shown.
/// </summary>
public sealed class ViewWorld : IDisposable
{
    public const string WORLD = "ViewSample";

    // Four scenes of the sample world: the first two fade, the last two switch at once; the second hides the HUD.
    public const string DEFAULT_SCENES = """
        {"ListWorldScene": [{"ID": "MainWorldScene", "SceneName": "ViewSample", "HUDScriptName": "RecordingHUD", "HUDBlueprintName": "SampleHUD",
          "ListScene": [
            {"ID": "MainMenuScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene1", "IsInitWhenLoadWorldScene": true, "FadeInDuration": 0.5, "FadeOutDuration": 0.5},
            {"ID": "SettingScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene2", "IsHideHUD": true, "FadeInDuration": 0.5, "FadeOutDuration": 0.5},
            {"ID": "GameplayScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene1", "FadeInDuration": 0, "FadeOutDuration": 0},
            {"ID": "CampaignSelectionScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene2", "FadeInDuration": 0, "FadeOutDuration": 0}]}]}
        """;

    public const string DEFAULT_POPUPS = """
        {"NumDefault": 3, "ListPopup": [
          {"ID": "Dialog0ButtonPopup", "ScriptName": "MyViewPopup0Button", "BlueprintName": "Dialog0Button"},
          {"ID": "Dialog1ButtonPopup", "ScriptName": "MyViewPopup1Button", "BlueprintName": "Dialog1Button"},
          {"ID": "Dialog2ButtonsPopup", "ScriptName": "MyViewPopup2Buttons", "BlueprintName": "Dialog2Buttons"},
          {"ID": "PausePopup", "ScriptName": "MyViewPopup", "BlueprintName": "Plain"}]}
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("lattice-view-").FullName;

    public HeadlessHost Host { get; }
    public List<string> Calls { get; } = new();
    /// <summary>The scenes whose preparation before their first entering has work to do.</summary>
    public HashSet<ESceneID> Preparing { get; } = new();

    public ViewWorld(string? worldScenes = DEFAULT_SCENES, string? popups = DEFAULT_POPUPS, bool withShipped = true)
    {
        Host = new HeadlessHost();
        var shipped = Resources.Root;
        Directory.CreateDirectory(Path.Combine(_root, "Settings", "View"));
        Directory.CreateDirectory(Path.Combine(_root, "Blueprints", "View", "Popups"));
        if (worldScenes != null) Write("Settings/View/MyViewConfigWorldScenes.json", worldScenes);
        if (popups != null) Write("Settings/View/MyViewConfigPopups.json", popups);
        // A popup without an animator: it is visible and invisible at once.
        Write("Blueprints/View/Popups/Plain.json", """{"name": "Plain", "rect": {"sizeDelta": [300, 200]}, "components": [{"type": "Image"}]}""");
        // World scenes load from the Resources folder alone, so the sample world is copied beside the configuration.
        Write("Scenes/" + WORLD + ".json", File.ReadAllText(Path.Combine(shipped, "Scenes", WORLD + ".json")));
        Resources.Root = _root;
        if (withShipped) Resources.Mount(shipped);
        ComponentRegistry.RegisterAssembly(typeof(MyViewManager).Assembly);
        MyViewFactories.RegisterScene("RecordingScene", (id, bp, init, hide, fadeIn, fadeOut) => new RecordingScene(this, id, bp, init, hide, fadeIn, fadeOut));
        MyViewFactories.RegisterHUD("RecordingHUD", bp => new RecordingHUD(this, bp));
    }

    public void Write(string path, string text)
    {
        var file = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public MyViewManager Manager => MyViewManager.Instance;

    public void Record(string call) => Calls.Add(call + "@" + Time.FrameCount);

    /// <summary>The calls written down, without their frames.</summary>
    public List<string> Names => Calls.Select(c => c[..c.IndexOf('@')]).ToList();

    public long FrameOf(string call) => long.Parse(Calls.First(c => c.StartsWith(call + "@", StringComparison.Ordinal))[(call.Length + 1)..]);

    /// <summary>Loads the sample world; its booter shows the default scene. Steps until that scene updates.</summary>
    public void Boot()
    {
        Assert.True(WorldScenes.Load(WORLD));
        Assert.True(Host.StepUntil(() => MyViewManager.HasInstance && Manager.CurrentScene is { State: EBaseState.Update }, 200), "the first scene was never shown");
    }

    /// <summary>Steps until the scene of that id is current and updating.</summary>
    public void StepUntilShown(ESceneID id, int maxFrames = 200) =>
        Assert.True(Host.StepUntil(() => Manager.CurrentScene is { State: EBaseState.Update } s && s.ID == id, maxFrames), $"{id} was never shown");

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}

/// <summary>A scene that writes down its lifecycle calls, named by its id.</summary>
public sealed class RecordingScene(ViewWorld world, ESceneID id, string blueprintName, bool isInitWhenLoadWorldScene, bool isHideHUD, float fadeInDuration, float fadeOutDuration)
    : MyViewScene(id, blueprintName, isInitWhenLoadWorldScene, isHideHUD, fadeInDuration, fadeOutDuration)
{
    public int Updates { get; private set; }

    public override void OnViewInit()
    {
        base.OnViewInit();
        world.Record(ID + ".Init");
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        world.Record(ID + ".Enter");
    }

    public override bool OnViewPrepare()
    {
        world.Record(ID + ".Prepare");
        return world.Preparing.Contains(ID);
    }

    public override void OnViewUpdate(float deltaTime)
    {
        if (Updates++ == 0) world.Record(ID + ".Update");
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        world.Record(ID + ".Exit");
        Updates = 0;
    }

    public override void OnViewDestroy()
    {
        base.OnViewDestroy();
        world.Record(ID + ".Destroy");
    }

    public override void OnViewBackKey()
    {
        world.Record(ID + ".BackKey");
        base.OnViewBackKey();
    }
}

public sealed class RecordingHUD(ViewWorld world, string blueprintName) : MyViewHUD(blueprintName)
{
    public override void OnViewEnter()
    {
        base.OnViewEnter();
        world.Record("HUD.Enter");
    }

    public override void OnViewSceneSwitch(MyViewScene scene)
    {
        base.OnViewSceneSwitch(scene);
        world.Record("HUD.Switch." + scene.ID);
    }
}
