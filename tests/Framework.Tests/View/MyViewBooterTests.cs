/*
 * Checks when a MyViewBooter brings up the view system and which scene it shows first. Each test
 * builds a booter on a detached object, sets its fields and only then attaches it, so the host's
 * next steps run it with those values. IsBooted and the Set methods belong to the class, not to
 * the booter built here. ViewWorld supplies the host and a log of scene calls with their frames.
 */
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests.View;

public sealed class MyViewBooterTests : IDisposable
{
    private readonly ViewWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The object stays detached so that mode, delay and scene are in place before the component
    /// runs; Attach then puts it into the scene.
    /// </summary>
    private MyViewBooter Booter(EBootMode mode, float delay = 0f)
    {
        var o = SceneObject.CreateDetached("Booter");
        var booter = o.AddComponent<MyViewBooter>();
        booter.BootMode = mode;
        booter.DelayTimeOnDevice = delay;
        booter.DefaultSceneID = ESceneID.SettingScene;
        return booter;
    }

    private static void Attach(Component c) => c.SceneObject.SetParent(null);

    [Fact]
    public void InstantInitialisesTheOtherSystemsFirstThenShowsTheDefaultScene()
    {
        var order = new List<string>();
        // The callback notes whether the manager exists at the moment it is called, so a list of
        // just "ads" shows that it ran once and before the manager was created.
        MyViewBooter.SetOtherSystemsInitializer(() => order.Add(MyViewManager.HasInstance ? "ads after manager" : "ads"));
        Attach(Booter(EBootMode.Instant));
        _world.Host.Step();
        Assert.Equal(["ads"], order);
        Assert.True(MyViewBooter.IsBooted);
        _world.StepUntilShown(ESceneID.SettingScene);
    }

    /// <summary>
    /// At 60 frames a second a delay of 0.5 s is 30 frames: 24 frames (0.4 s) fall short of it and
    /// 32 (0.53 s) are past it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, true)]
    [InlineData(0.5f, 24, false)]
    [InlineData(0.5f, 32, true)]
    public void AFixedDelayWaitsThatLongAndNoneShowsInTheFirstFrame(float delay, int frames, bool booted)
    {
        Attach(Booter(EBootMode.FixedTimeDelay, delay));
        _world.Host.Step(frames);
        Assert.Equal(booted, MyViewBooter.IsBooted);
    }

    [Fact]
    public void WaitingForInitialisingShowsOnlyWhenTheListenerCallsBack()
    {
        Action? done = null;
        var booter = Booter(EBootMode.WaitForInitializing);
        booter.mOnInit += callback => done = callback;
        Attach(booter);
        _world.Host.Step(3);
        Assert.False(MyViewBooter.IsBooted);
        // The stored callback boots within the call itself, so no step is needed before IsBooted
        // turns true.
        done!();
        Assert.True(MyViewBooter.IsBooted);
        _world.StepUntilShown(ESceneID.SettingScene);
    }

    [Theory]
    [InlineData(true, 30)]
    [InlineData(false, 1)]
    public void TheOverriddenFirstSceneIsShownAndFadesInOnlyWhenAskedTo(bool isFadeIn, int framesFromEnterToUpdate)
    {
        // Both overrides must be set before Boot(), which runs the booter that reads them.
        MyViewBooter.SetDefaultSceneOverride(ESceneID.SettingScene);
        MyViewBooter.SetFadeInDefaultScene(isFadeIn);
        _world.Boot();
        Assert.Equal(ESceneID.SettingScene, _world.Manager.CurrentScene!.ID);
        var entered = _world.FrameOf("SettingScene.Enter");
        var updating = _world.FrameOf("SettingScene.Update");
        // A half-second fade gives only a lower bound of 30 frames, whereas without one Update
        // comes exactly one frame after Enter.
        if (isFadeIn) Assert.True(updating - entered >= framesFromEnterToUpdate, $"{updating - entered} frames");
        else Assert.Equal(framesFromEnterToUpdate, updating - entered);
        Assert.DoesNotContain(_world.Names, n => n.StartsWith("MainMenuScene.Enter", StringComparison.Ordinal));
    }
}
