using System.Globalization;
using System.Reflection;
using LatticeDash.Platform;

namespace LatticeDash.App;

public static class Program
{
    private const string Usage =
        """
        Usage: LatticeDash [options]
          --data-dir DIR          where progress and the log are kept
          --headless              run without a window (needs --frames)
          --frames N              stop after N frames
          --screenshot FILE       render in the window, save the last frame as a PNG, exit (with --frames N, default 30)
          --size WIDTHxHEIGHT     the window's starting size (default 540x960)
          --fps N                 the window's frame rate: N frames a second (1 to 1000), or 0 for as fast as it can
          --gallery NAME          open a gallery instead of the game: media (1280x800 unless --size),
                                  ui or ads (the interface toolkit, the ad overlays; 540x960),
                                  widgets (every view widget, live; 540x960)
          --gallery-drag          with --gallery widgets: a scripted pointer drags a spirit and holds it mid-way
          --sample NAME           the screen framework's sample screens instead of the game: view;
                                  view-dialog, view-fade and view-loading open a dialog and a toast,
                                  a switch, or the loading indicator and a running text
          --bench [NAME]          a headless benchmark (default frame-loop); its figures on stdout
          --bench render          the renderer against plain drawing calls in the window (500 and 2000 sprites)
          --bench window          the main menu and an endless run on each map in the window, drawn lean and whole in
                                  turns: first render, CPU per frame
          --bench fill            the same scenes both ways: the screens of pixels each frame shades, blended and not,
                                  its draws and batches, and each drawer's share
          --bench synth           how long each music score takes to synthesise, on one thread and on every core
          --bench startup         launches the game in the window a few times and times each to its interactive main menu
          --bench game            the gameplay screen in the window, uncapped, an endless run by the autopilot: its frame
                                  rate and allocations per frame, beside the headless endless run
          --export-sound RES FILE write the sound resource RES (e.g. Sounds/sfx_click) as a 16-bit WAV file;
                                  RES "all" writes every sound under Sounds/ into the folder FILE
          --play endless|campaign:N   open the gameplay screen at once on a run of that mode or level
          --autopilot [B]         with --play: the autopilot plays on a copy of the progress, declining the second
                                  chance and retrying (for B blocks of a run, then lets go; 0 or none: always)
          --map N, --mc N         with --play: play on map N (1 to 7) as character N (1 to 8), this session only
          --show NAME             open one screen or card of the game on a progress of its own, as a player gets there:
                                  menu, settings, campaign, star, spirits, maps, gameplay, gold-exchange, pause,
                                  continue, sorry, endless-result, rating, game-over, victory, accessibility, replay; with --screenshot
                                  the picture is taken once it is up (--frames caps the wait, default 3600)
          --language en|vi        the interface's language for this session (the stored choice stays)
          --accessibility LIST    turn on accessibility choices for this session (the stored ones stay): a
                                  comma-separated list of palette, motion, text, hud, or all
          --headless --autoplay endless|campaign:N --seed S [--blocks B] [--frames F]
                                  the autopilot plays headless; one JSON report on stdout
          --verify-levels         the autopilot plays every campaign level; exits 1 listing any it could not clear
          --replay FILE           plays a stored replay (replays/*.ldreplay in the data folder) headless; the --autoplay report
          --soak N [--seed S] [--data-dir DIR]
                                  N autopilot runs headless on the real screens, retried through the result cards;
                                  checks the progress after each run; one JSON report with the memory figures
          --kill-test N [--seed S] [--data-dir DIR]
                                  N lives of the game on one data folder, each killed (SIGKILL) at a random moment
                                  of a scripted session; checks the folder holds what was committed; a JSON report
          --seed S                the seed of the run's random draws (--play: the clock's when left out); also the menu's music
          --ads-delay S           seconds the simulated ad network takes to load an ad (0 to 600)
          --ads-fill F            the share of ad loads that find an ad, 0 to 1
          --quality N             the engine quality level: 0 smooth (60 physics steps a second), 1 light (50)
          --startup-report        launch to the main menu in the window, print how long each step of the start took, exit
          --draw-whole            draw every frame the direct way, each sprite whole and every shader live (the picture
                                  is the same; for comparing screenshots and costs with the default, leaner drawing)
          --log-debug             also log debug notes (the window library's among them)
          --version               print the game's version and exit
          --help                  this text
        """;

    /// <summary>About 20 seconds at 60 frames a second: a --startup-report start that has not reached the menu by then reports what it reached.</summary>
    private const long STARTUP_REPORT_FRAMES = 1200;

    /// <summary>About a minute at 60 frames a second: the longest a --show screenshot waits for its piece.</summary>
    private const long SHOW_FRAMES = 3600;

    /// <summary>About 19 days of frames at 60 a second: more is a typing slip, not a run.</summary>
    public const long MAX_FRAMES = 100_000_000;

    /// <summary>The game's version as Directory.Build.props sets it, e.g. "1.0.0".</summary>
    public static string Version { get; } = _ReadVersion();

    private static string _ReadVersion()
    {
        var informational = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        // A build that adds its commit ("1.0.0+abc123") still reports the version players see.
        var plus = informational.IndexOf('+');
        return plus < 0 ? informational : informational[..plus];
    }

    /// <summary>Above the fastest displays made; more is a typing slip.</summary>
    public const int MAX_FPS = 1000;

    /// <summary>The runtime's switch that keeps reflection calls interpreted instead of compiling a stub for
    /// each member called twice.</summary>
    public const string INTERPRETED_REFLECTION_SWITCH = "Switch.System.Reflection.ForceInterpretedInvoke";

    // Templates set their components' members through reflection. By default the runtime compiles a call stub
    // for every member used a second time: about 220 stubs fully optimised on the main thread as a run's
    // screen comes up (100 in its first frame alone), which no compilation profile can take ahead since they
    // are made at run time. Interpreted calls cost a little more each, and a template sets each member once.
    // The switch is read once, on the first reflection call, so it is set before anything else runs; only the
    // game's own process sets it (a test calling the entry point keeps the runtime's default).
    private static void UseInterpretedReflection()
    {
        if (Assembly.GetEntryAssembly() == typeof(Program).Assembly) AppContext.SetSwitch(INTERPRETED_REFLECTION_SWITCH, true);
    }

    public static int Main(string[] args)
    {
        // Before any thread of ours allocates: the C allocator fixes its limit on arenas early.
        NativeHeap.Tune();
        UseInterpretedReflection();
        var startup = new StartupReport();
        string? dataDir = null, screenshot = null;
        bool headless = false;
        long frames = 0;
        int width = 540, height = 960;
        bool sized = false;
        var firstScene = GameBoot.FIRST_SCENE;
        int? quality = null, fps = null;
        double? adsDelay = null, adsFill = null;
        RunTarget? play = null, autoplay = null;
        long? seed = null;
        int blocks = 0, autopilotBlocks = -1, mapId = 0, mcId = 0;
        bool drawWhole = false;
        bool verifyLevels = false, logDebug = false, galleryDrag = false, startupReport = false;
        string? sample = null, show = null;
        MyClasses.MyLocalizationManager.ELanguage? language = null;
        // Each of these starts something of its own; two at once would run one and drop the other unseen.
        var modes = new List<string>();
        string[] accessibility = [];

        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--bench":
                    return RunBenchmark(args, i);
                case "--replay":
                    return ReplayCommand.Run(args, i);
                case "--soak":
                    return Soak.Run(args, i);
                case "--kill-test":
                    return KillTest.Run(args, i);
                case KillTestChild.OPTION:
                    return KillTestChild.Run(args, i);
                case "--export-sound":
                {
                    var at = i;
                    if (!TryValue(args, ref i, out var sound) || !TryValue(args, ref i, out var wav)) return BadUsage($"{arg} needs a sound resource and a file.");
                    for (int other = 0; other < args.Length; other++)
                        if (other < at || other > at + 2) return BadUsage($"--export-sound takes no other option (\"{args[other]}\").");
                    return SoundExport.Run(sound, wav);
                }
                case "--help":
                case "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--version":
                    Console.WriteLine($"{WindowHost.TITLE} {Version}");
                    return 0;
                case "--headless":
                    headless = true;
                    break;
                case "--log-debug":
                    logDebug = true;
                    break;
                case "--draw-whole":
                    drawWhole = true;
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, out dataDir)) return BadUsage($"{arg} needs a folder.");
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out screenshot)) return BadUsage($"{arg} needs a file name.");
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, out var n) || !long.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames is <= 0 or > MAX_FRAMES)
                        return BadUsage($"{arg} needs a whole number of frames from 1 to {MAX_FRAMES}{Given(args, i)}.");
                    break;
                case "--size":
                    if (!TryValue(args, ref i, out var size) || !TryParseSize(size, out width, out height))
                        return BadUsage($"{arg} needs a size such as 540x960.");
                    sized = true;
                    break;
                case "--fps":
                    if (!TryValue(args, ref i, out var rate) || !int.TryParse(rate, NumberStyles.None, CultureInfo.InvariantCulture, out var perSecond) || perSecond > MAX_FPS)
                        return BadUsage($"{arg} needs a whole number of frames a second from 0 (as fast as it can) to {MAX_FPS}.");
                    fps = perSecond;
                    break;
                case "--gallery":
                    if (!TryValue(args, ref i, out var gallery) || Galleries.SceneOf(gallery) is not { } galleryScene)
                        return BadUsage($"{arg} needs a gallery name: {Galleries.NAMES}.");
                    firstScene = galleryScene;
                    modes.Add($"{arg} {gallery}");
                    break;
                case "--sample":
                    if (!TryValue(args, ref i, out var name) || !ViewSample.IsName(name)) return BadUsage($"{arg} needs a sample name: {ViewSample.NAMES}.");
                    firstScene = GameBoot.VIEW_SAMPLE_SCENE;
                    sample = name;
                    modes.Add($"{arg} {name}");
                    break;
                case "--play":
                case "--autoplay":
                {
                    if (!TryValue(args, ref i, out var text)) return BadUsage($"{arg} needs endless or campaign:N.");
                    if (!RunTarget.TryParse(text, out var parsed, out var problem)) return BadUsage($"{arg}: {problem}");
                    if (arg == "--play") play = parsed;
                    else autoplay = parsed;
                    modes.Add($"{arg} {text}");
                    break;
                }
                case "--autopilot":
                    autopilotBlocks = 0;
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out autopilotBlocks))
                            return BadUsage($"{arg} takes a whole number of blocks from 0 to {int.MaxValue}{Given(args, i)}.");
                    }
                    break;
                case "--seed":
                    if (!TryValue(args, ref i, out var seedText) || !long.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                        return BadUsage($"{arg} needs a whole number from {long.MinValue} to {long.MaxValue}, in digits{Given(args, i)}.");
                    seed = s;
                    break;
                case "--blocks":
                    if (!TryValue(args, ref i, out var b) || !int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out blocks) || blocks <= 0)
                        return BadUsage($"{arg} needs a whole number of blocks from 1 to {int.MaxValue}{Given(args, i)}.");
                    break;
                case "--map":
                    if (!TryValue(args, ref i, out var m) || !int.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out mapId) || mapId is < 1 or > DataManager.MAP_COUNT)
                        return BadUsage($"{arg} needs a map from 1 to {DataManager.MAP_COUNT}.");
                    break;
                case "--mc":
                    if (!TryValue(args, ref i, out var c) || !int.TryParse(c, NumberStyles.None, CultureInfo.InvariantCulture, out mcId) || mcId is < 1 or > DataManager.MC_COUNT)
                        return BadUsage($"{arg} needs a character from 1 to {DataManager.MC_COUNT}.");
                    break;
                case "--ads-delay":
                    if (!TryValue(args, ref i, out var ad) || !double.TryParse(ad, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var delay) ||
                        !double.IsFinite(delay) || delay is < 0 or > 600)
                        return BadUsage($"{arg} needs a number of seconds from 0 to 600.");
                    adsDelay = delay;
                    break;
                case "--ads-fill":
                    if (!TryValue(args, ref i, out var af) || !double.TryParse(af, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var fill) ||
                        !double.IsFinite(fill) || fill is < 0 or > 1)
                        return BadUsage($"{arg} needs a share from 0 to 1.");
                    adsFill = fill;
                    break;
                case "--quality":
                    if (!TryValue(args, ref i, out var q) || !int.TryParse(q, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level >= QualitySettings.Names.Count)
                        return BadUsage($"{arg} needs a quality level from 0 to {QualitySettings.Names.Count - 1}.");
                    quality = level;
                    break;
                case "--verify-levels":
                    verifyLevels = true;
                    modes.Add(arg);
                    break;
                case "--gallery-drag":
                    galleryDrag = true;
                    break;
                case "--startup-report":
                    startupReport = true;
                    break;
                case "--show":
                    if (!TryValue(args, ref i, out show) || !ShowCase.IsName(show)) return BadUsage($"{arg} needs a set piece: {string.Join(", ", ShowCase.NAMES)}.");
                    modes.Add($"{arg} {show}");
                    break;
                case "--language":
                    if (!TryValue(args, ref i, out var code) || !GameLaunch.LANGUAGES.TryGetValue(code, out var chosen))
                        return BadUsage($"{arg} needs a language: {string.Join(", ", GameLaunch.LANGUAGES.Keys)}.");
                    language = chosen;
                    break;
                case "--accessibility":
                    if (!TryValue(args, ref i, out var list) || !GameLaunch.TryAccessibilityKeys(list, out accessibility))
                        return BadUsage($"{arg} needs a comma-separated list of: {string.Join(", ", GameLaunch.ACCESSIBILITY.Keys)}, or all.");
                    break;
                default:
                    return BadUsage($"Unknown option \"{arg}\".");
            }
        }
        if (modes.Count > 1) return BadUsage($"\"{modes[0]}\" and \"{modes[1]}\" each start something of their own; give one of them.");
        if (verifyLevels) return LevelVerifier.Command(quality);
        if (autoplay is { } auto)
        {
            if (!headless) return BadUsage("--autoplay runs headless; add --headless.");
            return Autoplay.Command(auto, seed ?? 0, blocks, frames, quality);
        }
        if (headless && screenshot != null) return BadUsage("--screenshot needs the window; leave out --headless.");
        if (headless && fps != null) return BadUsage("--fps sets the window's frame rate; leave out --headless.");
        if (headless && frames == 0) return BadUsage("--headless needs --frames N.");
        // What is left opens the window: the GL driver loads on a worker meanwhile (before any other call to the
        // X library, which is told here that two threads will use it), and the window opens without the input
        // method's compose table (before that worker starts, as it changes the environment).
        if (!headless)
        {
            ComposeTable.Skip();
            GlDriverHeadStart.Start();
        }
        if (sized && !headless && WindowSizeProblem(width, height) is { } tooLarge) return BadUsage(tooLarge);
        if (galleryDrag && (firstScene != Galleries.SceneOf("widgets") || headless)) return BadUsage("--gallery-drag goes with --gallery widgets, in the window.");
        if (startupReport && (headless || screenshot != null || play != null || show != null || firstScene != GameBoot.FIRST_SCENE))
            return BadUsage("--startup-report measures the plain launch in the window; it takes no --headless, --screenshot, --play, --show, --gallery or --sample.");
        if (show != null && (play != null || firstScene != GameBoot.FIRST_SCENE)) return BadUsage("--show opens a piece of the game itself; it takes no --play, --gallery or --sample.");
        if ((mapId > 0 || mcId > 0 || autopilotBlocks >= 0) && play == null) return BadUsage("--map, --mc and --autopilot go with --play.");
        // A set piece is saved once it is up; the frames only bound the wait.
        if (screenshot != null && frames == 0) frames = show != null ? SHOW_FRAMES : 30;
        // A start that never reaches the menu still ends, reporting the marks it did reach.
        if (startupReport && frames == 0) frames = STARTUP_REPORT_FRAMES;
        if (firstScene != GameBoot.FIRST_SCENE && !sized) (width, height) = Galleries.WindowSizeOf(firstScene);

        var launch = new GameLaunch
        {
            FirstScene = firstScene, Play = play, MapId = mapId, McId = mcId, Seed = seed, AutopilotBlocks = autopilotBlocks,
            Show = show, Language = language, Accessibility = accessibility, GalleryDrag = galleryDrag,
        };
        // What the command line sets is set in the fresh world the host makes, after the data directory opens.
        var world = GameBoot.WithGameData(new HostOptions
        {
            DataDirectory = dataDir ?? DataDirectory.Default(),
            Prepare = () =>
            {
                if (quality is { } q) QualitySettings.Level = q;
                if (fps is { } f) Screen.TargetFrameRate = f;
                Log.DebugEnabled = logDebug;
                AdNetwork.LoadDelayOverride = adsDelay;
                AdNetwork.FillRateOverride = adsFill;
                if (sample != null) ViewSample.Arrange(sample);
                launch.Prepare();
            },
        });
        if (headless) return RunHeadless(frames, world, launch);
        // Before the window's and the first scene's code first runs.
        StartupJitProfile.Start();
        return RunWindow(frames, screenshot, width, height, world, launch, startupReport ? startup : null, drawWhole);
    }

    // A benchmark takes its name and nothing else, so a misspelt option never runs silently with defaults.
    private static int RunBenchmark(string[] args, int at)
    {
        var named = at + 1 < args.Length && !args[at + 1].StartsWith("--", StringComparison.Ordinal);
        var name = named ? args[at + 1] : Benchmark.DEFAULT;
        if (!Benchmark.Modes.TryGetValue(name, out var run))
            return BadUsage($"Unknown benchmark \"{name}\" (the benchmarks: {string.Join(", ", Benchmark.Modes.Keys)}).");
        for (int i = 0; i < args.Length; i++)
            if (i != at && !(named && i == at + 1)) return BadUsage($"--bench takes no other option (\"{args[i]}\").");
        return run();
    }

    // What was given, for a message about a value that was there but would not do.
    private static string Given(string[] args, int i) =>
        i < args.Length && i > 0 && args[i - 1].StartsWith("--", StringComparison.Ordinal) && !args[i].StartsWith("--", StringComparison.Ordinal) ? $" (\"{args[i]}\" is not one)" : "";

    /// <summary>The most a window may measure: the screen's own size, and never less than this on a small one
    /// (a screenshot larger than the desktop is a fair wish); a window far past it only fills memory.</summary>
    public const int MAX_WINDOW_SIDE_FLOOR = 4096;

    internal static string? WindowSizeProblem(int width, int height)
    {
        var (maxWidth, maxHeight) = (MAX_WINDOW_SIDE_FLOOR, MAX_WINDOW_SIDE_FLOOR);
        if (X11Display.ScreenSize() is var (screenWidth, screenHeight))
            (maxWidth, maxHeight) = (Math.Max(maxWidth, screenWidth), Math.Max(maxHeight, screenHeight));
        return width > maxWidth || height > maxHeight
            ? $"--size {width}x{height} is larger than the screen allows (at most {maxWidth}x{maxHeight} here)."
            : null;
    }

    private static bool TryValue(string[] args, ref int i, out string value)
    {
        value = "";
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return false;
        value = args[++i];
        return true;
    }

    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }

    private static int BadUsage(string message)
    {
        Console.Error.WriteLine($"lattice-dash: {message} Run with --help for the options.");
        return 2;
    }

    // Progress goes to the data directory; when it cannot be made the game still runs, keeping
    // progress in memory for this session only.
    internal static void OpenDataDirectory(string? dataDir)
    {
        string path;
        try
        {
            if (dataDir != null) DataDirectory.Path = dataDir;
            path = DataDirectory.Path;
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[Program] OpenDataDirectory(): The data directory \"{dataDir ?? DataDirectory.Default()}\" cannot be created ({e.Message}). Progress will not be saved this session.");
            StoredSettings.Store = new MemorySettingsStore();
            return;
        }
        // The log first, so that what the store finds wrong at start reaches the log file too.
        Log.OpenFile(Path.Combine(path, "lattice-dash.log"));
        StoredSettings.Store = new FileSettingsStore(path);
    }

    private static int RunHeadless(long frames, HostOptions world, GameLaunch launch)
    {
        using var host = new HeadlessHost(options: world);
        if (!launch.Boot()) return 2;
        var backend = host.Backend;
        for (long f = 0; f < frames; f++) host.Step();
        Console.WriteLine($"{{\"frames\":{backend.Frames},\"meshes_last_frame\":{backend.MeshesLastFrame},\"glyphs_last_frame\":{backend.GlyphsLastFrame},\"errors\":{Log.Errors.Count}{launch.ReportFields()}}}");
        return 0;
    }

    private static int RunWindow(long frames, string? screenshot, int width, int height, HostOptions world, GameLaunch launch, StartupReport? startup = null, bool drawWhole = false)
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("lattice-dash: No display to open the window on. Use --headless, or run under a display server (xvfb-run for a virtual one).");
            return 1;
        }
        WindowHost window;
        var booted = false;
        try
        {
            // The first scene loads before the window opens, while a worker loads the GL driver: the first frame
            // after the window opens is then drawn at once, rather than after the scene's loading.
            window = new WindowHost(width, height, options: world, beforeWindow: () =>
            {
                if (launch.IsGame)
                {
                    // The player's first sight is the first screen, drawn: the window shows itself with it.
                    MyClasses.MyViewBooter.SetFadeInDefaultScene(false);
                    launch.UseMusicCache();
                }
                booted = launch.Boot();
                // The first screen's texts need the localization table: read before the window opens, not on
                // the frame that builds the screen.
                if (booted && launch.IsGame) _ = MyClasses.MyLocalizationManager.Instance;
                startup?.SceneBooted();
                // Reading the view configuration the first time is slow (the reader is made ready for its
                // records), and so is the ad settings'; done ahead on workers while the window opens, the first
                // frames only read them.
                if (launch.IsGame)
                {
                    var resources = Resources.Root;
                    _ = Task.Run(() => MyClasses.MyViewManager.ReadConfigAhead(resources));
                    _ = Task.Run(AdNetworkSettings.PrepareReaders);
                }
            });
            window.Renderer.DrawsLean = !drawWhole;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"lattice-dash: {e.Message}");
            return 1;
        }
        using (window)
        {
            if (startup != null)
            {
                startup.WindowOpened();
                window.FirstFrameShown += startup.FirstFrameShown;
                startup.Watch(window.RequestClose);
            }
            if (launch.IsGame) window.ShowWhen = GameBoot.IsFirstScreenUp;
            if (!booted) return 2;
            if (screenshot != null && launch.ShowCase is { } piece) piece.OnReady = window.RequestClose;
            window.Run(frames);
            if (startup != null) Console.WriteLine(startup.ToJson());
            if (screenshot == null) return 0;
            if (!ScreenCapture.Capture(Path.GetFullPath(screenshot))) return 1;
            Console.WriteLine($"Saved {Path.GetFullPath(screenshot)} ({Screen.Width} x {Screen.Height})");
            if (launch.ShowCase is { IsReady: false })
            {
                Console.Error.WriteLine($"lattice-dash: the set piece \"{launch.Show}\" had not come up after {frames} frames (see the log); the screenshot shows where it stood.");
                return 1;
            }
            return 0;
        }
    }
}
