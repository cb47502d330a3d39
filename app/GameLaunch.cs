using System.Globalization;
using LatticeDash.Platform;
using LatticeDash.Platform.Synth;
using MyClasses;

namespace LatticeDash.App;

/// <summary>
/// What the command line starts in the host it made: the game from its main menu, a run straight away on the
/// real gameplay screen (--play, with the autopilot if asked), one of the set pieces (--show), or another first
/// scene (a gallery, the framework's sample), in the session's language if one was given.
/// </summary>
public sealed class GameLaunch
{
    public string FirstScene { get; init; } = GameBoot.FIRST_SCENE;
    public RunTarget? Play { get; init; }
    public int MapId { get; init; }
    public int McId { get; init; }
    public long? Seed { get; init; }
    /// <summary>With --play: the autopilot's block count (0: it plays on and on), or -1 for no autopilot.</summary>
    public int AutopilotBlocks { get; init; } = -1;
    public string? Show { get; init; }
    public MyLocalizationManager.ELanguage? Language { get; init; }
    /// <summary>The stored-settings keys of the accessibility choices turned on for this session.</summary>
    public IReadOnlyList<string> Accessibility { get; init; } = [];

    /// <summary>The accessibility choices by their command-line names.</summary>
    public static readonly IReadOnlyDictionary<string, string> ACCESSIBILITY = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["palette"] = AccessibilitySettings.KEY_COLOR_BLIND_PALETTE,
        ["motion"] = AccessibilitySettings.KEY_REDUCED_MOTION,
        ["text"] = AccessibilitySettings.KEY_LARGE_TEXT,
        ["hud"] = AccessibilitySettings.KEY_HIGH_CONTRAST_HUD,
    };

    /// <summary>The keys of a comma-separated list of choices ("all" for every one); false on an unknown or empty name.</summary>
    public static bool TryAccessibilityKeys(string list, out string[] keys)
    {
        var found = new List<string>();
        foreach (var name in list.Split(',', StringSplitOptions.TrimEntries))
        {
            if (name == "all") found.AddRange(ACCESSIBILITY.Values);
            else if (ACCESSIBILITY.TryGetValue(name, out var key)) found.Add(key);
            else
            {
                keys = [];
                return false;
            }
        }
        keys = found.Distinct().ToArray();
        return keys.Length > 0;
    }
    public bool GalleryDrag { get; init; }

    /// <summary>The languages --language names, by their codes.</summary>
    public static readonly IReadOnlyDictionary<string, MyLocalizationManager.ELanguage> LANGUAGES = new Dictionary<string, MyLocalizationManager.ELanguage>(StringComparer.Ordinal)
    {
        ["en"] = MyLocalizationManager.ELanguage.English,
        ["vi"] = MyLocalizationManager.ELanguage.Vietnamese,
    };

    /// <summary>Whether the game itself starts (its main world scene), not a gallery or the framework's sample.</summary>
    public bool IsGame => FirstScene == GameBoot.FIRST_SCENE;

    public PlaySession? Session { get; private set; }
    public ShowCase? ShowCase { get; private set; }

    /// <summary>What the session changes in the fresh world before anything loads (the host's Prepare): a copy
    /// of the progress for the autopilot, the set piece's own progress, the session's language.</summary>
    public void Prepare()
    {
        // The autopilot's runs earn the player nothing: it plays on a copy of the progress.
        if (Play != null && AutopilotBlocks >= 0) StoredSettings.Store = SessionSettings.CopyOf(StoredSettings.Store);
        // Nor do they leave their runs among the player's replays; the autopilot's copy still reads them.
        if (Show != null) ReplayStore.KeepInMemory(isReadingFolder: false);
        else if (Play != null && AutopilotBlocks >= 0) ReplayStore.KeepInMemory(isReadingFolder: true);
        if (Show != null) ShowCase.Arrange(Show);
        if (Language is { } language) StoredSettings.Store = SessionSettings.PinInt(StoredSettings.Store, MyLocalizationManager.SETTING_LANGUAGE, (int)language);
        foreach (var key in Accessibility) StoredSettings.Store = SessionSettings.PinInt(StoredSettings.Store, key, 1);
    }

    /// <summary>The game in the window keeps the music it synthesises in the data folder's cache, so that the
    /// next launch plays it at once; a session on a copy of the progress reads the cache and adds nothing, and a
    /// set piece leaves it alone.</summary>
    public void UseMusicCache()
    {
        if (Show != null) return;
        ScoreDiskCache.Use(Path.Combine(DataDirectory.Path, ScoreDiskCache.FOLDER), writes: !(Play != null && AutopilotBlocks >= 0));
    }

    /// <summary>Boots what was asked for in the host that lives; false (said on the error stream) when the run
    /// asked for cannot be played.</summary>
    public bool Boot()
    {
        if (Play is { } target)
        {
            if (!target.TrySelect(out var problem))
            {
                Console.Error.WriteLine($"lattice-dash: --play: {problem}");
                return false;
            }
            // For these runs only: the player's stored choice, and what they have bought, stay as they are.
            if (MapId > 0) DataManager.Instance.RunMapId = MapId;
            if (McId > 0) DataManager.Instance.RunMcId = McId;
            MyViewBooter.SetDefaultSceneOverride(ESceneID.GameplayScene);
            // The menu is built, and its pictures read, only if the player goes to it.
            MyViewBooter.SetInitAheadDefaultSceneOnly(true);
            // The run's music is made while the window opens, when the process is still small, instead of on
            // top of the run's first frames; the run finds it made.
            Resources.Load<AudioClip>(GameController.SOUND_FOLDER + DataManager.Instance.RunMap.BGM)?.Prepare();
        }
        // A new world starts every generator at 0: without a seed of its own each launch would lay the same
        // endless tracks in the same order. Set pieces keep theirs, so their pictures stay the same.
        if ((Play != null || IsGame) && Show == null) SharedRandom.Seed(Seed ?? Environment.TickCount64);
        // A seed fixes the menu's music too (its own stream), so a launch measured twice synthesises the same score.
        if (Seed is { } seed) MainMenuScene.SeedMusicPicks(unchecked((int)seed ^ (int)(seed >> 32)));
        // A launch to the menu has its music picked and made while the window opens.
        if (Play == null && Show == null && IsGame) MainMenuScene.PrepareMusic();
        if (!GameBoot.Start(FirstScene)) return true;
        // The run's map and character are read now, while the window opens (their pictures on workers), and go
        // to the GPU in the frames before the run's screen, not all in the frame that lays the run.
        if (Play != null) MyUtilities.FindObjectInRoot("GameController")?.GetComponent<GameController>()?.PrepareVisuals(DataManager.Instance.RunMap, DataManager.Instance.RunMc);
        if (Play != null) Session = PlaySession.Start(AutopilotBlocks);
        if (Show != null) ShowCase = ShowCase.Start(Show);
        if (GalleryDrag) Engine.InputSource = new GalleryDragScript(Engine.InputSource);
        return true;
    }

    /// <summary>What the headless run adds to its one line of JSON: the runs' blocks and deaths, the set piece's state.</summary>
    public string ReportFields()
    {
        var inv = CultureInfo.InvariantCulture;
        var fields = "";
        if (Session != null) fields += string.Create(inv, $",\"blocks\":{Session.Blocks},\"deaths\":{Session.Deaths},\"finished\":{Session.Finishes},\"answers\":{Session.Answers}");
        if (ShowCase != null) fields += $",\"show\":\"{(ShowCase.IsReady ? "ready" : ShowCase.IsFailed ? "failed" : "not ready")}\"";
        return fields;
    }
}
