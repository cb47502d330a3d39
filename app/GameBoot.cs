using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// The game's start, shared by the executable and the tests: every layer's components are registered and
/// the first world scene is loaded into the world of the host that lives. A test writes
/// <c>using var game = HeadlessHost.BootGame();</c>, then steps frames, presses keys and clicks by path.
/// </summary>
public static class GameBoot
{
    public const string FIRST_SCENE = GameWorld.WORLD_SCENE;
    /// <summary>A small scene of one button and a frame counter, for tests of the host itself.</summary>
    public const string DEMO_SCENE = "Demo";
    /// <summary>The screen framework's sample world, which boots the view configuration.</summary>
    public const string VIEW_SAMPLE_SCENE = "ViewSample";

    /// <summary>Registers the components of every layer (once) and loads the first scene (or another, such
    /// as a gallery's); false (logged) when the scene could not be read.</summary>
    public static bool Start(string firstScene = FIRST_SCENE)
    {
        GameWorld.RegisterComponents();
        // The player's text size and motion choices hold from the first frame.
        AccessibilitySettings.Apply();
        // The screen system's booter starts the ads before the first screen.
        MyClasses.MyViewBooter.SetOtherSystemsInitializer(AdvertisingManager.SetUp);
        // The framework's sample world boots its own screens, not the game's.
        if (firstScene == VIEW_SAMPLE_SCENE) MyClasses.MyViewManager.ConfigDirectory = ViewSample.CONFIG_DIRECTORY;
        return WorldScenes.Load(firstScene);
    }

    /// <summary>Whether the screen system has its first screen entered and drawn (the window shows itself then).</summary>
    public static bool IsFirstScreenUp() =>
        MyClasses.MyViewManager.HasInstance && MyClasses.MyViewManager.Instance.CurrentScene is { State: MyClasses.EBaseState.Visible or MyClasses.EBaseState.Update };

    /// <summary>The game's way of opening the data directory, store and log, for hosts that run the game.</summary>
    public static HostOptions WithGameData(HostOptions? options) =>
        (options ?? new HostOptions()) with { OpenData = options?.OpenData ?? Program.OpenDataDirectory };

    /// <summary>A headless host running the game from its first scene. The data directory opens as the game
    /// opens it (a fresh temporary one unless the options name one); the host is disposed again if the boot throws.</summary>
    public static HeadlessHost Headless(HostOptions? options = null, int frameRate = 60, int width = 540, int height = 960, string firstScene = FIRST_SCENE)
    {
        var host = new HeadlessHost(frameRate, width, height, WithGameData(options));
        try
        {
            Start(firstScene);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }
}

/// <summary><c>HeadlessHost.BootGame(…)</c>: the game booted in a fresh headless world.</summary>
public static class HeadlessGame
{
    extension(HeadlessHost)
    {
        public static HeadlessHost BootGame(HostOptions? options = null, int frameRate = 60, int width = 540, int height = 960, string firstScene = GameBoot.FIRST_SCENE) =>
            GameBoot.Headless(options, frameRate, width, height, firstScene);
    }
}
