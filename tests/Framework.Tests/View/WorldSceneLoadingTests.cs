using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests.View;

public sealed class WorldSceneLoadingTests : IDisposable
{
    // Three scenes initialised in advance and one that is not.
    private readonly ViewWorld _world = new("""
        {"ListWorldScene": [{"ID": "MainWorldScene", "SceneName": "ViewSample", "ListScene": [
          {"ID": "MainMenuScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene1", "IsInitWhenLoadWorldScene": true},
          {"ID": "GameplayScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene1", "IsInitWhenLoadWorldScene": false},
          {"ID": "SettingScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene2", "IsInitWhenLoadWorldScene": true},
          {"ID": "McSelectionScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene2", "IsInitWhenLoadWorldScene": true}]}]}
        """);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheWorldPassesEveryLoadingStateAndInitialisesMarkedScenesTwoAFrame()
    {
        Assert.True(WorldScenes.Load(ViewWorld.WORLD));
        var states = new List<EWorldSceneState>();
        var frames = new List<long>();
        for (int i = 0; i < 10; i++)
        {
            _world.Host.Step();
            if (!MyViewManager.HasInstance || _world.Manager.CurrentWorldScene is not { } ws) continue;
            if (states.Count == 0 || states[^1] != ws.State)
            {
                states.Add(ws.State);
                frames.Add(Time.FrameCount);
            }
        }
        // As seen at the end of each frame: unloading waits for the release of unused assets; the world is
        // already the active one, so it is not loaded again and load, loading and the canvases follow in one
        // frame; the advance initialisation then takes two frames, two scenes in the first, and the world
        // goes on in the frame after the last scene was built, so that the first screen's first draw is not
        // in the frame that built it.
        Assert.Equal(new[] { EWorldSceneState.Unloading, EWorldSceneState.PosLoad, EWorldSceneState.Update }, states);
        Assert.Equal("ViewSample", WorldScenes.ActiveSceneName);
        var inits = _world.Calls.Where(c => c.Contains(".Init@", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "MainMenuScene.Init", "SettingScene.Init", "McSelectionScene.Init" }, inits.Select(c => c[..c.IndexOf('@')]));
        Assert.Equal(_world.FrameOf("MainMenuScene.Init"), _world.FrameOf("SettingScene.Init"));
        Assert.Equal(_world.FrameOf("SettingScene.Init") + 1, _world.FrameOf("McSelectionScene.Init"));
        Assert.Equal(frames[1] + 1, _world.FrameOf("MainMenuScene.Init"));
        Assert.Equal(frames[2], _world.FrameOf("McSelectionScene.Init") + 1);
        Assert.True(_world.FrameOf("MainMenuScene.Enter") > _world.FrameOf("McSelectionScene.Init"));
    }

    [Fact]
    public void ABooterAskedToBuildOnlyItsSceneAheadLeavesTheOthersMarkedForTheirFirstShowing()
    {
        MyViewBooter.SetInitAheadDefaultSceneOnly(true);
        _world.Boot();
        Assert.Equal(new[] { "MainMenuScene.Init" }, _world.Names.Where(n => n.EndsWith(".Init", StringComparison.Ordinal)));
        Assert.Equal(_world.FrameOf("MainMenuScene.Init") + 1, _world.FrameOf("MainMenuScene.Enter"));
        _world.Manager.ShowScene(ESceneID.SettingScene);
        _world.StepUntilShown(ESceneID.SettingScene);
        Assert.True(_world.FrameOf("SettingScene.Init") <= _world.FrameOf("SettingScene.Enter"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void AnInitialisedSceneShownAgainGoesFromInitStraightToEnter()
    {
        _world.Boot();
        _world.Manager.ShowScene(ESceneID.GameplayScene);
        _world.StepUntilShown(ESceneID.GameplayScene);
        _world.Manager.ShowScene(ESceneID.MainMenuScene);
        _world.StepUntilShown(ESceneID.MainMenuScene);
        Assert.Equal(1, _world.Names.Count(n => n == "MainMenuScene.Init"));
        Assert.Equal(2, _world.Names.Count(n => n == "MainMenuScene.Enter"));
        Assert.Equal(_world.FrameOf("GameplayScene.Init") + 1, _world.FrameOf("GameplayScene.Enter"));
    }

    [Fact]
    public void TheFirstRequestDestroysTheScenesBeforeTheWorldIsSetUp()
    {
        _world.Boot();
        Assert.Equal(4, _world.Names.TakeWhile(n => n.EndsWith(".Destroy", StringComparison.Ordinal)).Count());
        Assert.All(_world.Manager.CurrentWorldScene!.ListScene.Where(s => s.IsInitWhenLoadWorldScene), s => Assert.True(s.IsLoaded));
    }
}

public sealed class WorldSceneLoadingTailTests : IDisposable
{
    // The scenes initialised in advance come first; the ones after them are initialised when first shown.
    private readonly ViewWorld _world = new("""
        {"ListWorldScene": [{"ID": "MainWorldScene", "SceneName": "ViewSample", "ListScene": [
          {"ID": "MainMenuScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene1", "IsInitWhenLoadWorldScene": true},
          {"ID": "GameplayScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene1", "IsInitWhenLoadWorldScene": true},
          {"ID": "SettingScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene2", "IsInitWhenLoadWorldScene": false},
          {"ID": "McSelectionScene", "ScriptName": "RecordingScene", "BlueprintName": "SampleScene2", "IsInitWhenLoadWorldScene": false}]}]}
        """);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheFirstSceneIsEnteredInTheFrameAfterTheLastSceneInAdvanceIsInitialised()
    {
        _world.Boot();
        Assert.Equal(_world.FrameOf("MainMenuScene.Init"), _world.FrameOf("GameplayScene.Init"));
        // Its first draw does not fall in the frame that built the scenes; the scenes not built in advance
        // cost it no frame of their own.
        Assert.Equal(_world.FrameOf("GameplayScene.Init") + 1, _world.FrameOf("MainMenuScene.Enter"));
        Assert.DoesNotContain("SettingScene.Init", _world.Names);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstScenesPreparationHasAFrameOfItsOwnOnlyWhenItHasWorkToDo(bool isWork)
    {
        if (isWork) _world.Preparing.Add(ESceneID.MainMenuScene);
        _world.Boot();
        var built = _world.FrameOf("GameplayScene.Init");
        Assert.Equal(built + 1, _world.FrameOf("MainMenuScene.Prepare"));
        Assert.Equal(_world.FrameOf("MainMenuScene.Prepare") + (isWork ? 1 : 0), _world.FrameOf("MainMenuScene.Enter"));
        // Once a world load, and never for a scene that is not the first.
        Assert.Single(_world.Names, n => n.EndsWith(".Prepare", StringComparison.Ordinal));
        _world.Manager.ShowScene(ESceneID.GameplayScene);
        _world.StepUntilShown(ESceneID.GameplayScene);
        Assert.Single(_world.Names, n => n.EndsWith(".Prepare", StringComparison.Ordinal));
    }
}
