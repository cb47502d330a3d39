using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests.View;

/// <summary>What a broken view configuration, a missing template or a world without canvases report, and
/// that the game goes on with what it has.</summary>
public sealed class ViewBadInputTests
{
    private const string BOOTER_ONLY = """[{"name": "ViewBooter", "components": [{"type": "MyViewBooter"}]}]""";

    private static string Scenes(string scenes, string hud = "") => $$"""
        {"ListWorldScene": [{"ID": "MainWorldScene", "SceneName": "ViewSample", {{hud}} "ListScene": [{{scenes}}]}]}
        """;

    private const string GOOD = """{"ID": "MainMenuScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene1", "FadeInDuration": 0, "FadeOutDuration": 0}""";

    [Fact]
    public void MissingConfigurationFilesAreReportedAndNothingIsShown()
    {
        using var world = new ViewWorld(worldScenes: null, popups: null, withShipped: false);
        Assert.True(WorldScenes.Load(ViewWorld.WORLD));
        world.Host.Step(5);
        Assert.Equal(new[]
        {
            "[MyViewManager] _InitConfig(): Could not scene config file.",
            "[MyViewManager] _InitConfig(): Could not load popup config file.",
        }, Log.Errors);
        Assert.True(MyViewBooter.IsBooted);
        Assert.Empty(world.Manager.ListWorldScene);
        Assert.Null(world.Manager.CurrentScene);
    }

    [Fact]
    public void AHudWithoutATemplateStopsTheReadingThere()
    {
        using var world = new ViewWorld(Scenes(GOOD, """ "HUDScriptName": "MyViewSampleHUD", """));
        _ = world.Manager;
        Assert.Equal(new[] { "[MyViewManager] _InitConfig(): HUD blueprint of MyViewSampleHUD is empty. Please setup it on Menu Bar." }, Log.Errors);
        Assert.Empty(world.Manager.ListWorldScene);
        Assert.Empty(world.Manager.DictPopupConfig);
    }

    [Fact]
    public void AnUnregisteredClassIsLeftOutAndTheOtherScenesStillWork()
    {
        using var world = new ViewWorld(Scenes(GOOD + """, {"ID": "SettingScene", "ScriptName": "NoSuchScene", "BlueprintName": "SampleScene2"}"""),
            """{"ListPopup": [{"ID": "PausePopup", "ScriptName": "NoSuchPopup", "BlueprintName": "Plain"}]}""");
        world.Boot();
        Assert.Equal(new[]
        {
            "[MyViewFactories] CreateScene(): No scene class \"NoSuchScene\" is registered, so scene SettingScene is left out.",
            "[MyViewManager] _InitConfig(): Popup PausePopup names the class \"NoSuchPopup\", which is not registered; it cannot be shown.",
        }, Log.Errors);
        world.Manager.ShowScene(ESceneID.SettingScene);
        Assert.Null(world.Manager.ShowPopup(EPopupID.PausePopup));
        world.Host.Step(5);
        Assert.Equal(ESceneID.MainMenuScene, world.Manager.CurrentScene!.ID);
        Assert.Equal(EBaseState.Update, world.Manager.CurrentScene.State);
    }

    [Fact]
    public void MissingTemplatesAreReportedWithTheirPathAndTheSceneStillRuns()
    {
        using var world = new ViewWorld(Scenes("""{"ID": "MainMenuScene", "ScriptName": "RecordingScene", "BlueprintName": "Nope", "FadeInDuration": 0, "FadeOutDuration": 0}"""),
            """{"ListPopup": [{"ID": "PausePopup", "ScriptName": "MyViewPopup", "BlueprintName": "Gone"}]}""");
        world.Boot();
        Assert.Null(world.Manager.ShowPopup(EPopupID.PausePopup));
        Assert.Empty(world.Manager.ListPopup);
        Assert.Equal(new[]
        {
            "[MyViewScene] OnViewInit(): Could not find file \"Blueprints/View/Scenes/Nope\".",
            "[MyViewPopup] OnViewInit(): Could not find file \"Blueprints/View/Popups/Gone\".",
        }, Log.Errors);
        Assert.Null(world.Manager.CurrentScene!.Root);
        Assert.False(world.Manager.Back());
    }

    [Fact]
    public void AWorldWithoutItsCanvasesIsReportedAndGetsAPlainFadingCanvas()
    {
        using var world = new ViewWorld(Scenes(GOOD));
        world.Write("Scenes/ViewSample.json", BOOTER_ONLY);
        Assert.True(WorldScenes.Load(ViewWorld.WORLD));
        world.Host.Step(5);
        Assert.Equal(new[]
        {
            "[MyViewManager] OnViewInit(): Could not find \"Canvas\" in scene \"ViewSample\". Please create \"Canvas\" first.",
            "[MyViewManager] OnViewInit(): Could not find \"CanvasOnTop\" in scene \"ViewSample\". Please create \"CanvasOnTop\" first.",
            "[MyViewManager] OnViewInit(): Could not find \"CanvasSceneFading\" in scene \"ViewSample\". A template was created instead.",
        }, Log.Errors.Take(3));
        Assert.NotNull(world.Manager.CanvasSceneFading);
        Assert.NotNull(world.Manager.CurrentSceneFading);
        Assert.NotNull(world.Manager.CurrentScene);
    }

    [Fact]
    public void ALaterPopupRecordWithTheSameIdWins()
    {
        using var world = new ViewWorld(Scenes(GOOD), """
            {"ListPopup": [{"ID": "PausePopup", "ScriptName": "MyViewPopup", "BlueprintName": "First"},
                           {"ID": "PausePopup", "ScriptName": "MyViewPopup", "BlueprintName": "Plain"}]}
            """);
        Assert.Equal("Plain", world.Manager.DictPopupConfig[EPopupID.PausePopup].BlueprintName);
    }

    [Fact]
    public void AConfigurationThatIsNotJsonIsReportedAsUnreadable()
    {
        using var world = new ViewWorld("{ not json", ViewWorld.DEFAULT_POPUPS);
        _ = world.Manager;
        Assert.StartsWith("[MyViewManager] _InitConfig(): \"Settings/View/MyViewConfigWorldScenes\" is not a readable MyViewConfigWorldScenes record: ", Log.Errors[0]);
        Assert.Equal("[MyViewManager] _InitConfig(): Could not scene config file.", Log.Errors[1]);
        Assert.Equal(4, world.Manager.DictPopupConfig.Count);
    }

    [Fact]
    public void ABooterInAWorldLoadedAgainDoesNotStartTheSystemTwice()
    {
        using var world = new ViewWorld();
        world.Boot();
        var scenes = world.Names.Count(n => n == "MainMenuScene.Enter");
        Assert.True(WorldScenes.Load(ViewWorld.WORLD));
        world.Host.Step(60);
        Assert.Equal(scenes, world.Names.Count(n => n == "MainMenuScene.Enter"));
    }
}
