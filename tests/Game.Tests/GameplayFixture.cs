using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>
/// The real game booted headless up to its main menu, with the ad network on a clock that moves with the
/// frames, then the gameplay screen shown as the menu shows it. By default the two once-only cards (the
/// gold exchange and the first run's hint) count as seen, so a test meets the run itself.
/// </summary>
public sealed class GameplayFixture : IDisposable
{
    public const string SCENE = "Canvas/GameplayScene";
    public const string DIALOG2 = "CanvasOnTop/Popups/Dialog2Buttons/Container";
    public const string DIALOG1 = "CanvasOnTop/Popups/Dialog1Button/Container";
    public const string PAUSE = "CanvasOnTop/Popups/PausePopup/Container";

    public readonly HeadlessHost Game;
    public readonly ManualAdScheduler Ads = new();

    public GameplayFixture(string? dataDirectory = null, double fillRate = 1, double videoSeconds = 2)
    {
        Game = HeadlessHost.BootGame(new HostOptions
        {
            DataDirectory = dataDirectory,
            Prepare = () =>
            {
                AdNetwork.Scheduler = Ads;
                AdNetwork.Settings = new AdNetworkSettings
                {
                    LoadDelaySeconds = 0.5, FillRate = fillRate, InterstitialCloseDelaySeconds = 1, RewardedVideoSeconds = videoSeconds, RewardedLingerSeconds = 0.2,
                };
                AdNetwork.Random = () => 0.5;
            },
        });
        Assert.True(StepUntil(() => MyViewManager.HasInstance && Manager.CurrentScene is { State: EBaseState.Update, ID: ESceneID.MainMenuScene }, 600), "the main menu was never shown");
    }

    public void Dispose() => Game.Dispose();

    public static MyViewManager Manager => MyViewManager.Instance;
    public static DataManager Data => DataManager.Instance;
    public GameplayScene Scene => (GameplayScene)Manager.GetScene(ESceneID.GameplayScene)!;
    public GameController Controller => Scene.Controller!;

    /// <summary>What a boost costs in a campaign run, from the shipped table.</summary>
    public static int CampaignBoostCost
    {
        get
        {
            Data.GetCampaignConfig(out _, out _, out _, out _, out _, out var cost, out _, out _, out _, out _);
            return cost;
        }
    }

    /// <summary>How many times the effect <paramref name="sound"/> was started.</summary>
    public static int PlayedCount(string sound) =>
        ((NullAudioBackend)Audio.Backend).Requests.Count(r => r.Kind == AudioRequestKind.Play && r.Clip == Path.GetFileName(sound));

    /// <summary>Leaves for the main menu and starts another run from it.</summary>
    public GameplayFixture Restart(EGameMode mode, int level = 1, bool isFirstTime = false)
    {
        Manager.ShowScene(ESceneID.MainMenuScene);
        Assert.True(StepUntil(() => Manager.CurrentScene is { ID: ESceneID.MainMenuScene, State: EBaseState.Update }, 300), "the main menu was never shown");
        return Start(mode, level, isFirstTime);
    }

    /// <summary>Shows the gameplay screen for a run of <paramref name="mode"/> and waits until it is in front.</summary>
    public GameplayFixture Start(EGameMode mode, int level = 1, bool isFirstTime = false)
    {
        Data.GameMode = mode;
        Data.CampaignLevel = level;
        if (!isFirstTime)
        {
            Data.IsEndlessGoldExchangeShowed = true;
            Data.IsCampaignGoldExchangeShowed = true;
            Data.IsRunHintShowed = true;
        }
        Manager.ShowScene(ESceneID.GameplayScene);
        Assert.True(StepUntil(() => Manager.CurrentScene is GameplayScene { State: EBaseState.Update }, 300), "the gameplay screen was never shown");
        return this;
    }

    /// <summary>Frames of 1/60 s; the ad network's clock moves with them, as it does in the game.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Ads.Advance(Game.FrameDuration);
            Game.Step();
        }
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Game.FrameDuration - 1e-9));

    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Press(Key key)
    {
        Game.PressKey(key);
        Step(2);
    }

    /// <summary>Clicks an interface object by path; the ad clock moves with the two frames it takes.</summary>
    public void Click(string path)
    {
        Ads.Advance(2 * Game.FrameDuration);
        Game.Click(path);
    }

    public bool IsShown(string path)
    {
        try { return Game.Find(path).ActiveInHierarchy; }
        catch (InvalidOperationException) { return false; }
    }

    public string TextAt(string path) => Game.Find(path).GetComponent<Text>()!.Value;

    /// <summary>Starts the run and lets it go on without a turn until the spirit runs off the track.</summary>
    public void RunOffTheTrack()
    {
        if (!Controller.IsMcRunning) Press(Key.Space);
        Assert.True(StepUntil(() => !Controller.IsMcLive, 3600), "the spirit never left the track");
    }

    /// <summary>Waits for the popup a flow leads to, fully shown.</summary>
    public T WaitForPopup<T>(int maxFrames = 300) where T : MyViewPopup
    {
        Assert.True(StepUntil(() => Manager.CurrentPopup is T { State: EBaseState.Update }, maxFrames), $"{typeof(T).Name} was never shown; the popup in front is {Manager.CurrentPopup?.GetType().Name ?? "none"}");
        return (T)Manager.CurrentPopup!;
    }

    /// <summary>Closes the full-screen ad in front once its close button shows, as a player would.</summary>
    public void CloseAd()
    {
        Assert.True(StepUntil(() => AdNetwork.IsShowingFullScreenAd, 120), "no ad was shown");
        Assert.True(StepUntil(() => IsShown("AdOverlay/Panel/ButtonClose"), 600), "the ad's close button never showed");
        Click("AdOverlay/Panel/ButtonClose");
        Assert.True(StepUntil(() => !AdNetwork.IsShowingFullScreenAd, 120), "the ad did not close");
    }

    /// <summary>Puts the autopilot at the control button: it presses space as a player would.</summary>
    public Autopilot AddAutopilot()
    {
        var pilot = Controller.SceneObject.AddComponent<Autopilot>();
        pilot.Controller = Controller;
        pilot.PressControl = () => Game.PressKey(Key.Space);
        return pilot;
    }
}
