using System.Globalization;
using System.Numerics;
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace Game.Tests;

/// <summary>
/// The game booted headless for the selection screens' tests: the ad network on a clock the test moves
/// (a load takes 1 s, a video plays 2 s), the digits grouped as in English, and the main menu shown before
/// the test opens its screen.
/// </summary>
public sealed class SelectionTestGame : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly ManualAdScheduler _adClock = new();
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("lattice-dash-selection-").FullName;

    public HeadlessHost Host { get; }

    /// <param name="settingsJson">A settings file to start from, written into the data folder before the boot.</param>
    /// <param name="fillRate">The share of ad loads that find an ad.</param>
    public SelectionTestGame(string? settingsJson = null, double fillRate = 1)
    {
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        if (settingsJson != null) File.WriteAllText(Path.Combine(_dataDirectory, "settings.json"), settingsJson);
        Host = HeadlessHost.BootGame(new HostOptions
        {
            DataDirectory = _dataDirectory,
            Prepare = () =>
            {
                AdNetwork.Scheduler = _adClock;
                AdNetwork.Settings = new AdNetworkSettings { LoadDelaySeconds = 1, FillRate = fillRate, InterstitialCloseDelaySeconds = 1, RewardedVideoSeconds = 2, RewardedLingerSeconds = 0.5 };
                AdNetwork.Random = () => 0.5;
            },
        });
        Assert.True(Host.StepUntil(() => IsShown(ESceneID.MainMenuScene), 600), "the main menu was never shown");
    }

    public void Dispose()
    {
        Host.Dispose();
        CultureInfo.CurrentCulture = _culture;
        try { Directory.Delete(_dataDirectory, recursive: true); }
        catch (IOException) { }
    }

    public static DataManager Data => DataManager.Instance;

    public static MyViewManager Manager => MyViewManager.Instance;

    public static bool IsShown(ESceneID id) => MyViewManager.HasInstance && Manager.CurrentScene is { State: EBaseState.Update } scene && scene.ID == id;

    // The main menu's buttons that open the selection screens.
    private static readonly Dictionary<ESceneID, string> MENU_BUTTONS = new()
    {
        [ESceneID.McSelectionScene] = "Canvas/MainMenuScene/Bot/ButtonMc",
        [ESceneID.MapSelectionScene] = "Canvas/MainMenuScene/Bot/ButtonStage",
        [ESceneID.CampaignSelectionScene] = "Canvas/MainMenuScene/Mid/ButtonArcade",
    };

    /// <summary>Opens a selection screen as a player does: back to the main menu if another screen is in
    /// front, then its button there; waits until the screen has faded in.</summary>
    public void Show(ESceneID id)
    {
        if (!IsShown(ESceneID.MainMenuScene))
        {
            Host.Click("Canvas/" + Manager.CurrentScene!.Root!.Name + "/ButtonBack");
            WaitForScene(ESceneID.MainMenuScene);
        }
        Host.Click(MENU_BUTTONS[id]);
        WaitForScene(id);
    }

    public void WaitForScene(ESceneID id) => Assert.True(Host.StepUntil(() => IsShown(id), 300), $"{id} was never shown");

    /// <summary>Frames and the ad network's clock move on together, as in the game.</summary>
    public void Run(double seconds)
    {
        for (double t = 0; t < seconds; t += Host.FrameDuration)
        {
            _adClock.Advance(Host.FrameDuration);
            Host.Step();
        }
    }

    /// <summary>The popup in front once its show animation has run.</summary>
    public T WaitForPopup<T>() where T : MyViewPopup
    {
        Assert.True(Host.StepUntil(() => Manager.CurrentPopup is T { State: EBaseState.Update }, 120), $"no {typeof(T).Name} came up");
        return (T)Manager.CurrentPopup!;
    }

    public void WaitForNoPopup() => Assert.True(Host.StepUntil(() => Manager.CurrentPopup == null, 120), "the popup stayed");

    public string Label(string path) => Host.Find(path).GetComponent<Text>()!.Value;

    public MyViewButton Button(string path) => Host.Find(path).GetComponent<MyViewButton>()!;

    /// <summary>Drags across the screen from <paramref name="from"/> by <paramref name="by"/> screen pixels in
    /// a few steps, holding at the end unless <paramref name="release"/>.</summary>
    public void Drag(Vector2 from, Vector2 by, bool release = true, int steps = 6)
    {
        Host.PointerDown(from);
        for (var i = 1; i <= steps; i++) Host.PointerMove(from + by * i / steps);
        if (release) Host.PointerUp();
        Host.DeliverInput();
    }
}
