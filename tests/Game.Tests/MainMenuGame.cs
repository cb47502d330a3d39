using System.Globalization;
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>
/// The real game booted headless to its main menu, with the ad network on a clock the test moves with the
/// frames, a device language pinned, and web pages recorded instead of opened.
/// </summary>
public sealed class MainMenuGame : IDisposable
{
    public const string MENU = "Canvas/MainMenuScene/";
    public const string SETTINGS = "Canvas/SettingScene/";

    private readonly CultureInfo _culture = CultureInfo.CurrentUICulture;

    public HeadlessHost Host { get; }
    public ManualAdScheduler Ads { get; } = new();
    public List<string> OpenedUrls { get; } = new();

    /// <param name="dataDirectory">A folder kept between boots (a restart), or null for a fresh one.</param>
    /// <param name="deviceCulture">The device's language, as the localization manager reads it.</param>
    public MainMenuGame(string? dataDirectory = null, string deviceCulture = "en-US")
    {
        CultureInfo.CurrentUICulture = new CultureInfo(deviceCulture);
        Host = HeadlessHost.BootGame(new HostOptions
        {
            DataDirectory = dataDirectory,
            Prepare = () =>
            {
                AdNetwork.Scheduler = Ads;
                AdNetwork.Settings = new AdNetworkSettings { LoadDelaySeconds = 1, FillRate = 1, InterstitialCloseDelaySeconds = 1, RewardedVideoSeconds = 2, RewardedLingerSeconds = 0.5 };
                AdNetwork.Random = () => 0.5;
                Application.UrlLauncher = new RecordingLauncher(OpenedUrls);
            },
        });
        StepUntilShown(ESceneID.MainMenuScene);
    }

    public void Dispose()
    {
        Host.Dispose();
        CultureInfo.CurrentUICulture = _culture;
    }

    public static MyViewManager Manager => MyViewManager.Instance;

    /// <summary>Frames with the ad network's clock moving alongside, as in the game.</summary>
    public void Run(double seconds)
    {
        for (double t = 0; t < seconds; t += Host.FrameDuration) Frame();
    }

    private void Frame()
    {
        Ads.Advance(Host.FrameDuration);
        Host.Step();
    }

    public void StepUntilShown(ESceneID id)
    {
        for (int i = 0; i < 600; i++)
        {
            if (MyViewManager.HasInstance && Manager.CurrentScene is { State: EBaseState.Update } s && s.ID == id && Manager.CurrentSceneFading is not { IsFading: true }) return;
            Frame();
        }
        Assert.Fail($"{id} was never shown (the screen in front: {(MyViewManager.HasInstance ? Manager.CurrentScene?.ID.ToString() : "none")})");
    }

    /// <summary>Frames until the popup in front is <typeparamref name="T"/> and done opening.</summary>
    public T StepUntilPopup<T>() where T : MyViewPopup
    {
        for (int i = 0; i < 300; i++)
        {
            if (Manager.CurrentPopup is T { State: EBaseState.Update } popup) return popup;
            Frame();
        }
        throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} came up (in front: {Manager.CurrentPopup?.GetType().Name ?? "none"})");
    }

    public void StepUntilNoPopup()
    {
        for (int i = 0; i < 300 && Manager.CurrentPopup != null; i++) Frame();
        Assert.Null(Manager.CurrentPopup);
    }

    public void Click(string path) => Host.Click(path);

    public void PressBack()
    {
        Host.PressKey(Key.Escape);
        Host.DeliverInput();
    }

    public string TextAt(string path) => Host.Find(path).GetComponent<Text>()!.Value;

    public MyClasses.UI.MyViewButton ButtonAt(string path) => Host.Find(path).GetComponent<MyClasses.UI.MyViewButton>()!;

    private sealed class RecordingLauncher(List<string> opened) : IUrlLauncher
    {
        public bool Launch(Uri url)
        {
            opened.Add(url.OriginalString);
            return true;
        }
    }
}
