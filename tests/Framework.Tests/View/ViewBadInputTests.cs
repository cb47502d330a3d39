/*
 * Drives the view manager with absent, malformed or failing configuration, templates, canvases,
 * classes and bundles, and checks both the text left in Log.Errors and the state that remains. A
 * test builds a ViewWorld over a temporary folder, changes its files or registers classes, and
 * then boots the world, or loads it by hand where the usual first scene is not the point. Files
 * and registrations have to be in place before the manager is first used, because that first use
 * reads the configuration. Stepping the host then moves scenes, popups and fades along, and the
 * assertions read the manager. Manager, resources and log are reached through static members, so a
 * test holds one world and disposes it at its end.
 */
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests.View;

/// <summary>What a broken view configuration, a missing template or a world without canvases report, and
/// that the game goes on with what it has.</summary>
public sealed class ViewBadInputTests
{
    /// <summary>
    /// Holds the booter and no canvas: the system still starts from this world, but finds none of
    /// the three canvases it looks for.
    /// </summary>
    private const string BOOTER_ONLY = """[{"name": "ViewBooter", "components": [{"type": "MyViewBooter"}]}]""";

    /// <summary>
    /// The doubled dollar sign makes single braces plain JSON and double braces insertions. The hud
    /// text lands between two properties, so it must be empty or end with a comma; several scenes
    /// are passed already joined by commas.
    /// </summary>
    private static string Scenes(string scenes, string hud = "") => $$"""
        {"ListWorldScene": [{"ID": "MainWorldScene", "SceneName": "ViewSample", {{hud}} "ListScene": [{{scenes}}]}]}
        """;

    /// <summary>
    /// Zero durations leave no fade to wait for. Tests derive a second scene by replacing the ID in
    /// this text, as in GOOD.Replace("MainMenuScene", "SettingScene"). RecordingScene is registered
    /// by the ViewWorld constructor, and the template comes from the shipped resources.
    /// </summary>
    private const string GOOD = """{"ID": "MainMenuScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene1", "FadeInDuration": 0, "FadeOutDuration": 0}""";

    [Fact]
    public void MissingConfigurationFilesAreReportedAndNothingIsShown()
    {
        // Null leaves both configuration files unwritten, and without the shipped mount no other
        // copy can stand in for them. The sample world itself is still copied, so loading it
        // succeeds.
        using var world = new ViewWorld(worldScenes: null, popups: null, withShipped: false);
        // Loaded by hand, since Boot fails unless a first scene gets shown, and here there is none
        // to show.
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

    // The fading and the popup overlay keep taps from what lies beneath: without their templates they are
    // built from their own; the others are left out.
    [Fact]
    public void OverlaysWithoutTemplatesAreReportedAndLeftOutOrBuiltWhenTheyKeepTapsOff()
    {
        // The default configuration is written, but the overlay templates live in the shipped
        // resources, which are not mounted.
        using var world = new ViewWorld(withShipped: false);
        Assert.True(WorldScenes.Load(ViewWorld.WORLD));
        world.Host.Step(3);
        var manager = world.Manager;
        // The next four calls ask for every overlay except the fading, so that each one has looked
        // for its template before the log is read.
        manager.ShowToast("nowhere to show it", EToastDuration.Short);
        manager.ShowLoadingIndicator(ELoadingIndicatorID.Circle);
        manager.ShowRunningText("nowhere to run");
        manager.ShowPopup(EPopupID.Dialog1ButtonPopup);
        world.Host.Step(3);

        // The third value is the end of the message: only the fading and the popup overlay
        // announce a template of their own, while for the other three the message stops after the
        // path.
        foreach (var (method, name, consequence) in new[]
        {
            ("_InitSceneFading", "SceneFading", " A template was created instead."), ("_InitToast", "Toast", ""), ("_InitLoadingIndicator", "LoadingIndicator", ""),
            ("_InitRunningText", "RunningText", ""), ("_InitPopupOverlay", "PopupOverlay", " A template was created instead."),
        })
        {
            var expected = $"[MyViewManager] {method}(): Could not find file \"Blueprints/View/Specials/{name}\".{consequence}";
            // Exactly one error must match, yet other errors may stand beside it, because scene
            // and popup templates are missing in this world too.
            Assert.Single(Log.Errors, e => e == expected);
        }
        Assert.Null(manager.CurrentToast);
        Assert.Null(manager.CurrentLoadingIndicator);
        Assert.Null(manager.CurrentRunningText);
        // The overlay built in code is black at half opacity, and the fading hangs under its own
        // canvas just as one from a template would.
        Assert.Equal(new Color(0, 0, 0, 0.5f), manager.CurrentPopupOverlay!.Root!.GetComponent<Image>()!.Color);
        Assert.Same(manager.CanvasSceneFading, manager.CurrentSceneFading!.Root!.Parent);
    }

    [Fact]
    public void AToastTemplateWithoutAnyTextIsReportedAndNotShown()
    {
        using var world = new ViewWorld();
        // The test's folder is laid over the shipped one, so this file takes the place of the
        // shipped toast. It has an Image but no Text, and must be written before the toast is
        // first made.
        world.Write("Blueprints/View/Specials/Toast.json", """{"name": "Toast", "rect": {"sizeDelta": [400, 100]}, "components": [{"type": "Image"}]}""");
        world.Boot();
        world.Manager.ShowToast("no text to put it in", EToastDuration.Short);
        world.Host.Step(3);
        Assert.Equal(new[] { "[MyViewToast] Show(): Could not find Text component." }, Log.Errors);
        // The toast object exists and has a root, so the failure shows only in its being inactive.
        Assert.False(world.Manager.CurrentToast!.IsShowing);
        Assert.False(world.Manager.CurrentToast.Root!.ActiveSelf);
    }

    [Fact]
    public void AHudWithoutATemplateStopsTheReadingThere()
    {
        // Names a HUD class but gives no HUDBlueprintName, which is the half-filled record the
        // message complains about.
        using var world = new ViewWorld(Scenes(GOOD, """ "HUDScriptName": "MyViewSampleHUD", """));
        // Asking for the instance is enough to read the configuration; no world needs to be
        // loaded.
        _ = world.Manager;
        Assert.Equal(new[] { "[MyViewManager] _InitConfig(): HUD blueprint of MyViewSampleHUD is empty. Please setup it on Menu Bar." }, Log.Errors);
        // Reading ends at the bad HUD: the world being read is not added, and the popups are not
        // reached although the default popup file is there.
        Assert.Empty(world.Manager.ListWorldScene);
        Assert.Empty(world.Manager.DictPopupConfig);
    }

    [Fact]
    public void AnUnregisteredClassIsLeftOutAndTheOtherScenesStillWork()
    {
        // One scene and one popup name classes that nobody registered, next to a main menu that is
        // in order.
        using var world = new ViewWorld(Scenes(GOOD + """, {"ID": "SettingScene", "ScriptName": "NoSuchScene", "BlueprintName": "SampleScene2"}"""),
            """{"ListPopup": [{"ID": "PausePopup", "ScriptName": "NoSuchPopup", "BlueprintName": "Plain"}]}""");
        world.Boot();
        Assert.Equal(new[]
        {
            "[MyViewFactories] CreateScene(): No scene class \"NoSuchScene\" is registered, so scene SettingScene is left out.",
            "[MyViewManager] _InitConfig(): Popup PausePopup names the class \"NoSuchPopup\", which is not registered; it cannot be shown.",
        }, Log.Errors);
        // Asking for the scene left out must change nothing. With no fades, five frames would be
        // enough for a wrong switch to show.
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
        // A popup without its template comes back as null at once and takes no place in the list.
        Assert.Null(world.Manager.ShowPopup(EPopupID.PausePopup));
        Assert.Empty(world.Manager.ListPopup);
        Assert.Equal(new[]
        {
            "[MyViewScene] OnViewInit(): Could not find file \"Blueprints/View/Scenes/Nope\".",
            "[MyViewPopup] OnViewInit(): Could not find file \"Blueprints/View/Popups/Gone\".",
        }, Log.Errors);
        // Boot has passed although the scene has no root: the first scene has none before it to
        // return to, so it runs on empty. For the same reason Back finds nothing to do.
        Assert.Null(world.Manager.CurrentScene!.Root);
        Assert.False(world.Manager.Back());
    }

    /// <summary>
    /// ADVANCE is replaced by an unquoted true or false before use, since the text is not valid
    /// JSON until then. Only SettingScene lacks its template; the other two give the player
    /// somewhere to be and somewhere to go back to.
    /// </summary>
    private const string FADING = """
        {"ID": "MainMenuScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene1", "FadeInDuration": 0.25, "FadeOutDuration": 0.25},
        {"ID": "GameplayScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene2", "FadeInDuration": 0.25, "FadeOutDuration": 0.25},
        {"ID": "SettingScene", "ScriptName": "RecordingScene", "BlueprintName": "Nope", "IsInitWhenLoadWorldScene": ADVANCE, "FadeInDuration": 0.25, "FadeOutDuration": 0.25}
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASceneWhoseTemplateIsMissingLeavesThePlayerOnTheSceneTheyCameFrom(bool isInitWhenLoadWorldScene)
    {
        // With true the broken scene is made while the world loads, with false when it is first
        // asked for.
        using var world = new ViewWorld(Scenes(FADING.Replace("ADVANCE", isInitWhenLoadWorldScene ? "true" : "false")));
        world.Boot();
        var manager = world.Manager;
        manager.ShowScene(ESceneID.GameplayScene);
        world.StepUntilShown(ESceneID.GameplayScene);
        var gameplay = manager.CurrentScene!;
        const string MISSING = "[MyViewScene] OnViewInit(): Could not find file \"Blueprints/View/Scenes/Nope\".";

        // The second round shows that the failed scene is made anew. Made in advance, it is
        // reported once at loading, the first attempt adds nothing and the second adds one; made
        // on demand, each attempt adds one. Either way the log holds 1 and then 2 errors.
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            // GameplayScene is still current and updating right after the call, so waiting for it
            // to be shown would pass at once. Counting its entries first, 1 before the first
            // attempt, proves that it was left and entered again.
            var enters = world.Names.Count(n => n == "GameplayScene.Enter");
            manager.ShowScene(ESceneID.SettingScene, onPostEnterCallback: () => world.Record("callback"));
            Assert.True(world.Host.StepUntil(() => world.Names.Count(n => n == "GameplayScene.Enter") > enters, 120), "the scene left was not shown again");
            world.StepUntilShown(ESceneID.GameplayScene);
            // Reported once for each time it is made: in advance while the world loads, or when asked for.
            Assert.Equal(Enumerable.Repeat(MISSING, attempt), Log.Errors);
            Assert.Same(gameplay, manager.CurrentScene);
            Assert.True(gameplay.Root!.ActiveSelf);
            // The fade must have finished and its image be switched off, or the fading would go on
            // keeping taps from the scene.
            Assert.False(manager.CurrentSceneFading!.IsFading);
            Assert.False(manager.CurrentSceneFading.Root!.GetComponent<Image>()!.Enabled);
            // The failed scene leaves no trace in the history, otherwise the back key below would
            // lead to it.
            Assert.Equal(new[] { ESceneID.MainMenuScene, ESceneID.GameplayScene }, manager.ListScene.Select(s => s.ID));
        }
        // The missing scene is never entered, so the callback meant for after its entry must not
        // run for the scene returned to.
        Assert.DoesNotContain("SettingScene.Enter", world.Names);
        Assert.DoesNotContain("callback", world.Names);

        // The scene it came back to still works: its back key goes back a step.
        world.Host.PressKey(Key.Escape);
        // Delivers the key without stepping a frame, so the back key call is already recorded on
        // the next line.
        world.Host.DeliverInput();
        Assert.Contains("GameplayScene.BackKey", world.Names);
        world.StepUntilShown(ESceneID.MainMenuScene);
        Assert.Equal(new[] { ESceneID.MainMenuScene }, manager.ListScene.Select(s => s.ID));
    }

    [Fact]
    public void APopupWhoseTemplateIsMissingLeavesTheOpenPopupInChargeOfTheBackKey()
    {
        // The second scene is a copy of GOOD under another ID. It gives the scene's back key a
        // visible effect: a return to the main menu.
        using var world = new ViewWorld(Scenes(GOOD + ", " + GOOD.Replace("MainMenuScene", "SettingScene")), """
            {"ListPopup": [{"ID": "PausePopup", "ScriptName": "MyViewPopup", "BlueprintName": "Plain"},
                           {"ID": "GameOverPopup", "ScriptName": "MyViewPopup", "BlueprintName": "Gone"}]}
            """);
        world.Boot();
        var manager = world.Manager;
        manager.ShowScene(ESceneID.SettingScene);
        world.StepUntilShown(ESceneID.SettingScene);
        var pause = manager.ShowPopup(EPopupID.PausePopup)!;
        world.Host.Step(3);

        // The failed popup must not become current or stay in the list, or the back key would go
        // to it instead of the open one.
        Assert.Null(manager.ShowPopup(EPopupID.GameOverPopup));
        Assert.Equal(new[] { "[MyViewPopup] OnViewInit(): Could not find file \"Blueprints/View/Popups/Gone\"." }, Log.Errors);
        Assert.Same(pause, manager.CurrentPopup);
        Assert.Equal(new MyViewPopup?[] { pause }, manager.ListPopup);

        // The first Escape belongs to the popup: it closes, its overlay goes off, and the scene
        // beneath hears nothing.
        world.Host.PressKey(Key.Escape);
        world.Host.DeliverInput();
        world.Host.Step(3);
        Assert.Equal(EBaseState.Idle, pause.State);
        Assert.Null(manager.CurrentPopup);
        Assert.DoesNotContain("SettingScene.BackKey", world.Names);
        Assert.False(manager.CurrentPopupOverlay!.Root!.ActiveSelf);

        // With no popup open, the same key now reaches the scene, which goes back a step.
        world.Host.PressKey(Key.Escape);
        world.Host.DeliverInput();
        Assert.Contains("SettingScene.BackKey", world.Names);
        world.StepUntilShown(ESceneID.MainMenuScene);
    }

    [Fact]
    public void APopupThatFailsOnItsEntryIsEnteredOnceAndStillClosesWithTheBackKey()
    {
        using var world = new ViewWorld(Scenes(GOOD), """{"ListPopup": [{"ID": "PausePopup", "ScriptName": "ThrowingPopup", "BlueprintName": "Plain"}]}""");
        // Registered before Boot, because the manager checks popup classes while it reads the
        // configuration and would report this one as unknown.
        MyViewFactories.RegisterPopup("ThrowingPopup", (id, bp, isFloat, isRepeatable) => new ThrowingPopup(id, bp, isFloat, isRepeatable));
        world.Boot();
        var popup = Assert.IsType<ThrowingPopup>(world.Manager.ShowPopup(EPopupID.PausePopup));
        world.Host.Step(10);
        // The counter goes up before the exception is thrown, so an entry tried again in any of
        // the ten frames would make it larger than 1.
        Assert.Equal(1, popup.Entries);
        Assert.Equal(EBaseState.Update, popup.State);
        // Only the start is compared, since a stack trace may follow the exception's message.
        // Assert.Single also proves that the failure was logged once.
        Assert.StartsWith("[MyViewManager] _Step(): ThrowingPopup \"Plain\" failed in Enter: System.InvalidOperationException: no widgets", Assert.Single(Log.Errors));

        world.Host.PressKey(Key.Escape);
        world.Host.DeliverInput();
        world.Host.Step(3);
        Assert.Equal(EBaseState.Idle, popup.State);
        Assert.Null(world.Manager.CurrentPopup);
    }

    [Fact]
    public void ASceneThatFailsInItsUpdatesCanStillBeLeftWithTheBackKey()
    {
        // Two replacements turn the good record into a SettingScene of the throwing class, while
        // the main menu stays sound as the place to return to.
        using var world = new ViewWorld(Scenes(GOOD + ", " + GOOD.Replace("MainMenuScene", "SettingScene").Replace("RecordingScene", "ThrowingScene")));
        MyViewFactories.RegisterScene("ThrowingScene", (id, bp, init, hide, fadeIn, fadeOut) => new ThrowingScene(id, bp, init, hide, fadeIn, fadeOut));
        world.Boot();
        world.Manager.ShowScene(ESceneID.SettingScene);
        world.StepUntilShown(ESceneID.SettingScene);
        world.Host.Step(3);
        // Checked first because Assert.All passes on an empty list. The number of errors is left
        // open, as the update fails in each frame it runs.
        Assert.NotEmpty(Log.Errors);
        Assert.All(Log.Errors, e => Assert.StartsWith("[MyViewManager] _Step(): ThrowingScene \"SampleScene1\" failed in Update: ", e));

        world.Host.PressKey(Key.Escape);
        world.Host.DeliverInput();
        world.StepUntilShown(ESceneID.MainMenuScene);
    }

    [Fact]
    public void AWorldWithoutItsCanvasesIsReportedAndGetsAPlainFadingCanvas()
    {
        using var world = new ViewWorld(Scenes(GOOD));
        // Written after the constructor, which copies the shipped world to this same path, and
        // before the world is loaded.
        world.Write("Scenes/ViewSample.json", BOOTER_ONLY);
        Assert.True(WorldScenes.Load(ViewWorld.WORLD));
        world.Host.Step(5);
        // Only the first three errors and their order are fixed; what follows from the missing
        // canvases may add more.
        Assert.Equal(new[]
        {
            "[MyViewManager] OnViewInit(): Could not find \"Canvas\" in scene \"ViewSample\". Please create \"Canvas\" first.",
            "[MyViewManager] OnViewInit(): Could not find \"CanvasOnTop\" in scene \"ViewSample\". Please create \"CanvasOnTop\" first.",
            "[MyViewManager] OnViewInit(): Could not find \"CanvasSceneFading\" in scene \"ViewSample\". A template was created instead.",
        }, Log.Errors.Take(3));
        // Of the three canvases only the fading one is replaced, and that is enough for a current
        // scene to come about.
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
        // Records are keyed by ID, so the second one replaces the first and "First" is gone
        // without an error.
        Assert.Equal("Plain", world.Manager.DictPopupConfig[EPopupID.PausePopup].BlueprintName);
    }

    [Fact]
    public void AConfigurationThatIsNotJsonIsReportedAsUnreadable()
    {
        using var world = new ViewWorld("{ not json", ViewWorld.DEFAULT_POPUPS);
        _ = world.Manager;
        // One bad file gives two errors: the reader says why it failed, then the manager notes
        // that it has no scene configuration. The popups are still read, all 4 default records,
        // unlike after a HUD without a template.
        Assert.StartsWith("[MyViewManager] _InitConfig(): \"Settings/View/MyViewConfigWorldScenes\" is not a readable MyViewConfigWorldScenes record: ", Log.Errors[0]);
        Assert.Equal("[MyViewManager] _InitConfig(): Could not scene config file.", Log.Errors[1]);
        Assert.Equal(4, world.Manager.DictPopupConfig.Count);
    }

    /// <summary>
    /// The first text cannot be parsed at all; the second is valid JSON with a property the record
    /// does not have, which is reported as skipped.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is not a readable MyViewConfigWorldScenes record")]
    [InlineData("""{"ListWorldScene": [], "Extra": 1}""", "It is skipped.")]
    public void ReadingTheConfigurationAheadReportsNothingAndTheRealReadingReportsIt(string scenes, string report)
    {
        using var world = new ViewWorld(scenes, ViewWorld.DEFAULT_POPUPS);
        // As the game does: on a worker, while the window opens.
        var root = Resources.Root;
        // The root is taken on the test's thread and handed over. Joining the worker makes the
        // order certain: reading ahead has ended before the log is checked and before the manager
        // exists.
        var worker = new Thread(() => MyViewManager.ReadConfigAhead(root));
        worker.Start();
        worker.Join();
        Assert.Empty(Log.Errors);
        _ = world.Manager;
        // Both parts must occur in the same message. The manager's own "Could not scene config
        // file." does not contain the file's name, so it does not count as a second match.
        Assert.Single(Log.Errors, e => e.Contains("MyViewConfigWorldScenes", StringComparison.Ordinal) && e.Contains(report, StringComparison.Ordinal));
        Assert.Equal(4, world.Manager.DictPopupConfig.Count);
    }

    [Fact]
    public void ABooterInAWorldLoadedAgainDoesNotStartTheSystemTwice()
    {
        using var world = new ViewWorld();
        world.Boot();
        var scenes = world.Names.Count(n => n == "MainMenuScene.Enter");
        // Loading the same world again brings a second booter while the manager lives on. If it
        // started the system anew, the main menu would be entered once more within the 60 frames.
        Assert.True(WorldScenes.Load(ViewWorld.WORLD));
        world.Host.Step(60);
        Assert.Equal(scenes, world.Names.Count(n => n == "MainMenuScene.Enter"));
    }
}

/// <summary>A core bundle that is configured but not loaded: every overlay is built from its own template.</summary>
public sealed class ViewCoreBundleTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each gets its own
    /// world, disposed afterwards.
    /// </summary>
    private readonly ViewWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void EachOverlayReportsTheMissingBundleAndWorksFromItsOwnTemplate()
    {
        var manager = _world.Manager;
        // Set before Boot, so that the overlays made during the start already look for the bundle.
        // The address points to a file that does not exist.
        manager.SetAssetBundleForCore(new Uri(Path.Combine(Path.GetTempPath(), "no-such-core-bundle.zip")).AbsoluteUri, 1);
        _world.Boot();
        manager.ShowToast("from the built-in toast", EToastDuration.Short);
        manager.ShowLoadingIndicator(ELoadingIndicatorID.Circle);
        manager.ShowRunningText("from the built-in band");
        _world.Host.Step(3);
        // Unlike a missing template file, a missing bundle makes all five overlays fall back on a
        // template built in code, toast, indicator and running text included.
        foreach (var (method, what) in new[] { ("_InitSceneFading", "Scene Fading"), ("_InitPopupOverlay", "Popup Overlay"), ("_InitToast", "Toast"), ("_InitLoadingIndicator", "Loading Indicator"), ("_InitRunningText", "Running Text") })
            Assert.Contains($"[MyViewManager] {method}(): Could not get asset bundle which contains {what}. A template was created instead.", Log.Errors);

        Assert.Equal("from the built-in toast", manager.CurrentToast!.Text!.Value);
        Assert.True(manager.CurrentToast.Root!.ActiveSelf);
        Assert.True(manager.CurrentLoadingIndicator!.Root!.FindChild("Circle")!.ActiveSelf);
        Assert.Equal(MyViewRunningText.EState.Update, manager.CurrentRunningText!.State);
        Assert.Equal(new Color(0, 0, 0, 0.5f), manager.CurrentPopupOverlay!.Root!.GetComponent<Image>()!.Color);
        Assert.Equal("", manager.CurrentPopupOverlay.Root.GetComponent<MyClasses.UI.MyViewButton>()!.SFXClick);
        // The built-in fading still switches scenes.
        manager.ShowScene(ESceneID.SettingScene);
        _world.StepUntilShown(ESceneID.SettingScene);
    }
}

/// <summary>Layers the world scene already has are kept and put in order.</summary>
public sealed class ViewLayerTests : IDisposable
{
    private readonly ViewWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AWorldWithoutAHudGetsNoHudLayer()
    {
        // Replaces the default configuration written by the constructor; it must happen before
        // Boot, which makes the manager read it. No HUD is named, so the layers begin with the
        // popups.
        _world.Write("Settings/View/MyViewConfigWorldScenes.json", """
            {"ListWorldScene": [{"ID": "MainWorldScene", "SceneName": "ViewSample", "ListScene": [
              {"ID": "MainMenuScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene1"}]}]}
            """);
        _world.Boot();
        Assert.Equal(new[] { "Popups", "FloatPopups", "LoadingIndicator" }, _world.Manager.CanvasOnTop!.Children.Select(c => c.Name).Take(3));
        Assert.Null(_world.Manager.CanvasOnTopHUD);
    }

    [Fact]
    public void ExistingLayersAreReorderedAndNoneIsMadeTwiceWithTheHudFirst()
    {
        // The layers stand in the wrong order on purpose: LoadingIndicator, Popups, HUD,
        // FloatPopups. All three canvases are present, so nothing is reported.
        _world.Write("Scenes/ViewSample.json", """
            [
              {"name": "Canvas", "rect": {}, "components": [{"type": "Canvas"}, {"type": "CanvasScaler"}]},
              {"name": "CanvasOnTop", "rect": {}, "components": [{"type": "Canvas"}, {"type": "CanvasScaler"}],
               "children": [{"name": "LoadingIndicator", "rect": {}}, {"name": "Popups", "rect": {}}, {"name": "HUD", "rect": {}}, {"name": "FloatPopups", "rect": {}}]},
              {"name": "CanvasSceneFading", "rect": {}, "components": [{"type": "Canvas"}, {"type": "CanvasScaler"}]},
              {"name": "ViewBooter", "components": [{"type": "MyViewBooter"}]}
            ]
            """);
        _world.Boot();
        var layers = _world.Manager.CanvasOnTop!.Children.Select(c => c.Name).ToList();
        Assert.Equal(new[] { "HUD", "Popups", "FloatPopups", "LoadingIndicator" }, layers.Take(4));
        // Taking four names alone would not notice a second Popups layer further down.
        Assert.Equal(1, layers.Count(n => n == "Popups"));
        // The world file gives no sorting orders, so these values are set during the start; they
        // keep the top canvas above the scenes.
        Assert.Equal(-100, _world.Manager.Canvas!.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(100, _world.Manager.CanvasOnTop.GetComponent<Canvas>()!.SortingOrder);
        Assert.Empty(Log.Errors);
    }
}

/// <summary>A popup whose own entry fails after the base has shown it.</summary>
public sealed class ThrowingPopup(EPopupID id, string blueprintName, bool isFloat, bool isRepeatable) : MyViewPopup(id, blueprintName, isFloat, isRepeatable)
{
    public int Entries { get; private set; }

    public override void OnViewEnter()
    {
        // The base runs first, so the popup is already shown when the exception comes and can
        // still be closed.
        base.OnViewEnter();
        Entries++;
        throw new InvalidOperationException("no widgets");
    }
}

/// <summary>A scene whose updates fail every frame.</summary>
public sealed class ThrowingScene(ESceneID id, string blueprintName, bool isInitWhenLoadWorldScene, bool isHideHUD, float fadeInDuration, float fadeOutDuration)
    : MyViewScene(id, blueprintName, isInitWhenLoadWorldScene, isHideHUD, fadeInDuration, fadeOutDuration)
{
    /// <summary>
    /// Throws without calling the base, and the scene's other lifecycle methods stay intact, so it
    /// can be entered and left.
    /// </summary>
    public override void OnViewUpdate(float deltaTime) => throw new InvalidOperationException("update broke");
}
