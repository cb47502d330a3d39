using System.Diagnostics;
using System.Globalization;
using System.Text;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash.App;

/// <summary>
/// --soak N [--seed S] [--data-dir DIR]: N autopilot runs on the real game, headless, one process and one
/// world, on stored progress in a data folder of its own. Runs are endless and campaign, started from the
/// main menu's buttons (a campaign level from its page on the campaign screen, through the goals card), and
/// retried through the result cards' buttons ("Retry", "Next", or home and another run), clicked through the
/// event system as a player clicks them. The second chance is taken or declined at random; the interstitial
/// is closed by its button. After every run the progress must hold: gold never negative, a level's stars, the
/// endless best and the passed level never fall, and nothing logged an error. Prints one JSON report; exit 0
/// when every run kept every rule, 1 when one broke (the report says where), 2 for bad options.
/// </summary>
public sealed class Soak
{
    public const int MAX_RUNS = 1_000_000;
    /// <summary>The runs compared at each end for the managed memory's flatness (fewer in a short soak).</summary>
    public const int MEMORY_WINDOW = 1000;
    /// <summary>Every this many runs the managed heap is measured after a full collection.</summary>
    public const int MEMORY_SAMPLE_EVERY = 50;
    /// <summary>The run after which the process's resident memory is read (the figure the soak is judged by).</summary>
    public const int RSS_RUN = 300;
    /// <summary>About an hour of game time: a run still going after it is stuck.</summary>
    public const int MAX_RUN_FRAMES = 216_000;
    /// <summary>Frames a screen or card gets to come up before the soak calls it missing.</summary>
    private const int SHOW_FRAMES = 900;

    private const string MENU = "Canvas/MainMenuScene";
    private const string CAMPAIGN = "Canvas/CampaignSelectionScene";
    private const string POPUPS = "CanvasOnTop/Popups/";
    private const string GOALS = POPUPS + "StarPopup/Container";
    private const string AD_CLOSE = AdOverlay.ROOT_NAME + "/Panel/ButtonClose";

    private readonly HeadlessHost _host;
    private readonly ManualAdScheduler _ads;
    private readonly Random _random;
    private readonly List<string> _errors = new();
    private readonly int[] _stars;
    private int _errorCount, _warningCount;
    private int _gold, _endlessBest, _passedLevel;
    private Autopilot? _pilot;

    public long Frames { get; private set; }
    public int Runs { get; private set; }
    public int EndlessRuns { get; private set; }
    public int CampaignRuns { get; private set; }
    public int Victories { get; private set; }
    public int SecondChancesTaken { get; private set; }
    public int SecondChancesDeclined { get; private set; }
    public int VideosShown { get; private set; }
    public int AdsClosed { get; private set; }
    public int Retries { get; private set; }
    public int Nexts { get; private set; }
    public int HomeTrips { get; private set; }
    public int Blocks { get; private set; }
    /// <summary>The first rule a run broke, with the run's number; null while every rule held.</summary>
    public string? Failure { get; private set; }

    private Soak(HeadlessHost host, ManualAdScheduler ads, long seed)
    {
        _host = host;
        _ads = ads;
        _random = new Random(unchecked((int)seed ^ (int)(seed >> 32)));
        _stars = new int[DataManager.Instance.CampaignHighestLevel + 1];
        Log.Logged += _OnLogged;
    }

    private static MyViewManager Manager => MyViewManager.Instance;
    private static DataManager Data => DataManager.Instance;

    /// <summary>The command line's --soak: its options start at <paramref name="at"/>.</summary>
    public static int Run(string[] args, int at)
    {
        int runs = 0;
        long seed = Environment.TickCount64;
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (i == at)
            {
                if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out runs) || runs is < 1 or > MAX_RUNS)
                    return _BadUsage($"--soak needs a whole number of runs from 1 to {MAX_RUNS}.");
                i++;
            }
            else if (args[i] == "--seed" && i + 1 < args.Length && long.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
            {
                seed = s;
                i++;
            }
            else if (args[i] == "--data-dir" && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) dataDir = args[++i];
            else return _BadUsage($"--soak takes --seed S and --data-dir DIR only (\"{args[i]}\").");
        }
        var folder = dataDir ?? Directory.CreateTempSubdirectory("lattice-dash-soak-").FullName;
        try
        {
            var (report, ok) = Play(runs, seed, folder);
            Console.WriteLine(report);
            return ok ? 0 : 1;
        }
        finally
        {
            if (dataDir == null) Directory.Delete(folder, recursive: true);
        }
    }

    private static int _BadUsage(string message)
    {
        Console.Error.WriteLine($"lattice-dash: {message} Run with --help for the options.");
        return 2;
    }

    /// <summary>Plays the soak in a fresh headless world over <paramref name="dataDirectory"/>; the JSON report and
    /// whether every run kept every rule.</summary>
    public static (string Report, bool Ok) Play(int runs, long seed, string dataDirectory)
    {
        var ads = new ManualAdScheduler();
        using var host = GameBoot.Headless(WorldOptions(dataDirectory, seed, ads));
        var soak = new Soak(host, ads, seed);
        var watch = Stopwatch.StartNew();
        var memory = new MemoryFigures(runs);
        string? rssAt300 = null;
        try
        {
            soak._Play(runs, memory, () => rssAt300 ??= SoakMemory.Status());
        }
        catch (Exception e)
        {
            soak.Failure ??= $"run {soak.Runs + 1}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
        }
        finally
        {
            Log.Logged -= soak._OnLogged;
        }
        watch.Stop();
        return (soak._Report(seed, watch.Elapsed.TotalSeconds, memory, rssAt300), soak.Failure == null);
    }

    /// <summary>The world the soak and the kill test's children play in: the game's data folder, the ad network on
    /// the frames' clock, the runs' tracks from <paramref name="seed"/>; <paramref name="prepare"/> runs last.</summary>
    internal static HostOptions WorldOptions(string dataDirectory, long seed, ManualAdScheduler ads, Action? prepare = null)
    {
        var adRandom = new Random(unchecked((int)seed * 31 + 7));
        return new HostOptions
        {
            DataDirectory = dataDirectory,
            Prepare = () =>
            {
                // Loads find an ad as often as the shipped settings say, and the videos are short, so the time
                // goes to runs.
                AdNetwork.Scheduler = ads;
                AdNetwork.Settings = AdNetworkSettings.Load() with { LoadDelaySeconds = 0.5, InterstitialCloseDelaySeconds = 1, RewardedVideoSeconds = 2, RewardedLingerSeconds = 0.2 };
                AdNetwork.Random = adRandom.NextDouble;
                // Each run's track comes from the session's seed and the run's number.
                SharedRandom.Seed(seed);
                prepare?.Invoke();
            },
        };
    }

    /// <summary>A driver of the booted game in <paramref name="host"/>; <see cref="Detach"/> when done with it.</summary>
    internal static Soak Attach(HeadlessHost host, ManualAdScheduler ads, long seed) => new(host, ads, seed);

    internal void Detach() => Log.Logged -= _OnLogged;

    internal void WaitForMenu() => _Expect(() => _IsInFront(ESceneID.MainMenuScene), "the main menu was never shown");

    internal void StartFromMenu(EGameMode mode) => _StartFromMenu(mode);

    internal MyViewPopup? PlayRun() => _PlayRun();

    /// <summary>From a result card back to the main menu by its home button.</summary>
    internal void GoHome(MyViewPopup result)
    {
        _Click(POPUPS + result.BlueprintName + "/Container/ButtonMainMenu");
        _Expect(() => Manager.CurrentPopup == null && _IsInFront(ESceneID.MainMenuScene), "the main menu never came back after " + result.ID);
    }

    internal void Click(string path) => _Click(path);

    internal void Step(int frames = 1) => _Step(frames);

    internal void Expect(Func<bool> condition, string what) => _Expect(condition, what);

    internal bool IsShown(string path) => _IsShown(path);

    internal static bool IsInFront(ESceneID id) => _IsInFront(id);

    internal void PressKey(Key key)
    {
        _host.PressKey(key);
        _Step(2);
    }

    private void _Play(int runs, MemoryFigures memory, Action afterRssRun)
    {
        WaitForMenu();
        _Remember();
        _StartFromMenu(_random.Next(2) == 0 ? EGameMode.Endless : EGameMode.Campaign);
        while (Runs < runs && Failure == null)
        {
            var result = _PlayRun();
            if (result == null) return;
            Runs++;
            if (Data.GameMode == EGameMode.Endless) EndlessRuns++;
            else CampaignRuns++;
            _Check();
            memory.AfterRun(Runs);
            if (Runs == RSS_RUN) afterRssRun();
            if (Failure != null || Runs == runs) return;
            _Next(result);
        }
    }

    /// <summary>One run from its start to its result card, fully shown; null (with the failure) when it never got there.</summary>
    private MyViewPopup? _PlayRun()
    {
        var controller = ((GameplayScene)Manager.GetScene(ESceneID.GameplayScene)!).Controller;
        if (controller == null)
        {
            Failure = $"run {Runs + 1}: the gameplay screen has no controller";
            return null;
        }
        // A fresh autopilot each run: some let go after a few blocks, so runs also end in a death.
        _pilot?.Destroy();
        _pilot = controller.SceneObject.AddComponent<Autopilot>();
        _pilot.Controller = controller;
        var endless = Data.GameMode == EGameMode.Endless;
        _pilot.StopAfterBlocks = endless ? _random.Next(1, 150) : _random.Next(3) == 0 ? 0 : _random.Next(1, 80);
        var key = ControlBindings.GetKey(EControlAction.Control);
        _pilot.PressControl = () => _host.PressKey(key);

        MyViewPopup? answered = null;
        long answeredAt = 0, shownAt = 0;
        int wait = 0, lastCount = 0;
        for (int f = 0; f < MAX_RUN_FRAMES; f++)
        {
            // A death or a revive starts the count again.
            var count = controller.McBlockPassedCount;
            if (count > lastCount) Blocks += count - lastCount;
            lastCount = count;
            if (AdNetwork.IsShowingFullScreenAd)
            {
                _pilot.Enabled = false;
                // An interstitial keeps its close button back a moment; a rewarded video closes itself.
                if (_IsShown(AD_CLOSE))
                {
                    _Click(AD_CLOSE);
                    AdsClosed++;
                }
                else _Step();
                continue;
            }
            var popup = Manager.CurrentPopup;
            _pilot.Enabled = popup == null && !controller.IsMcPaused;
            if (popup == null || popup.State != EBaseState.Update)
            {
                _Step();
                continue;
            }
            if (!ReferenceEquals(popup, answered))
            {
                if (shownAt == 0)
                {
                    shownAt = Frames;
                    // A player reads a card for a moment before answering it.
                    wait = _random.Next(3, 60);
                }
                if (Frames - shownAt < wait)
                {
                    _Step();
                    continue;
                }
                shownAt = 0;
                if (popup.ID is EPopupID.EndlessResultPopup or EPopupID.GameOverPopup or EPopupID.VictoryPopup)
                {
                    if (popup.ID == EPopupID.VictoryPopup) Victories++;
                    return popup;
                }
                answered = popup;
                answeredAt = Frames;
                _Answer(popup);
                continue;
            }
            // The card took the click and is going; one still up a while later missed it.
            if (Frames - answeredAt > 120) answered = null;
            _Step();
        }
        Failure = $"run {Runs + 1}: no result after {MAX_RUN_FRAMES} frames ({Data.GameMode}, {controller.RunState}, popup {Manager.CurrentPopup?.ID.ToString() ?? "none"})";
        return null;
    }

    private void _Answer(MyViewPopup popup)
    {
        var root = POPUPS + popup.BlueprintName + "/Container/";
        switch (popup.ID)
        {
            case EPopupID.Dialog2ButtonsPopup:
                // The second chance: a video for another try, or the result.
                if (_random.Next(2) == 0)
                {
                    SecondChancesTaken++;
                    if (AdvertisingManager.rewardBasedVideo?.IsLoaded() == true) VideosShown++;
                    _Click(root + "ButtonRight");
                }
                else
                {
                    SecondChancesDeclined++;
                    _Click(root + "ButtonLeft");
                }
                break;
            case EPopupID.Dialog1ButtonPopup or EPopupID.Dialog0ButtonPopup:
                _Click(root + "ButtonMain");
                break;
            case EPopupID.GoldExchangePopup:
                _Click(root + "ButtonNext");
                break;
            case EPopupID.RatingPopup:
                _Click(root + "ButtonCancel");
                break;
            case EPopupID.PausePopup:
                _Click(root + "ButtonResume");
                break;
            default:
                Log.Warning($"[Soak] _Answer(): The card {popup.ID} is not one a run shows; the back key closes it.");
                _host.PressKey(Key.Escape);
                _Step(2);
                break;
        }
    }

    /// <summary>After a result: the same mode again through its button most times, else home and another run.</summary>
    private void _Next(MyViewPopup result)
    {
        var root = POPUPS + result.BlueprintName + "/Container/";
        if (_random.Next(4) != 0)
        {
            if (result.ID == EPopupID.VictoryPopup)
            {
                Nexts++;
                _Click(root + "ButtonNext");
            }
            else
            {
                Retries++;
                _Click(root + "ButtonRetry");
            }
            _Expect(() => Manager.CurrentPopup == null && _IsInFront(ESceneID.GameplayScene) && _Controller()?.RunState == ERunState.Ready,
                "the next run never came up after " + result.ID);
            return;
        }
        HomeTrips++;
        GoHome(result);
        _StartFromMenu(_random.Next(2) == 0 ? EGameMode.Endless : EGameMode.Campaign);
    }

    private static GameController? _Controller() => ((GameplayScene?)Manager.GetScene(ESceneID.GameplayScene))?.Controller;

    private void _StartFromMenu(EGameMode mode)
    {
        if (mode == EGameMode.Endless) _Click(MENU + "/Mid/ButtonEndless");
        else
        {
            _Click(MENU + "/Mid/ButtonArcade");
            _Expect(() => _IsInFront(ESceneID.CampaignSelectionScene), "the campaign screen never came up");
            // Any level that is open: up to the one after the last passed.
            var open = Math.Min(Data.CampaignPassedLevel + 1, Data.CampaignHighestLevel);
            var level = _random.Next(1, open + 1);
            var page = (level - 1) / 20 + 1;
            // The screen opens on the page of the first level not passed; the index of the page shown is hidden.
            var index = $"{CAMPAIGN}/Indexes/Index ({page})";
            if (_IsShown(index))
            {
                _Click(index);
                _Step(60);
            }
            _ClickWhenThere($"{CAMPAIGN}/Pages/Viewport/Content/Page ({page})/CampaignLevel ({(level - 1) % 20 + 1})");
            _Expect(() => Manager.CurrentPopup is StarPopup { State: EBaseState.Update }, "the goals card of level " + level + " never came up");
            _Click(GOALS + "/ButtonStart");
        }
        _Expect(() => _IsInFront(ESceneID.GameplayScene) && _Controller() != null, "the gameplay screen never came up for " + mode);
    }

    private static bool _IsInFront(ESceneID id) =>
        Manager.CurrentScene is { State: EBaseState.Update } s && s.ID == id && Manager.CurrentSceneFading is not { IsFading: true };

    /// <summary>The progress after a run against what it was before: nothing earned is lost.</summary>
    private void _Check()
    {
        var data = Data;
        var broken = new StringBuilder();
        if (data.Gold < 0) broken.Append($" gold is {data.Gold};");
        if (data.EndlessHighestPoint < _endlessBest) broken.Append($" the endless best fell from {_endlessBest} to {data.EndlessHighestPoint};");
        if (data.CampaignPassedLevel < _passedLevel) broken.Append($" the passed level fell from {_passedLevel} to {data.CampaignPassedLevel};");
        for (int level = 1; level < _stars.Length; level++)
        {
            var stars = data.GetCampaignLevelStar(level);
            if (stars < _stars[level]) broken.Append($" level {level}'s stars fell from {_stars[level]} to {stars};");
        }
        if (_errorCount > 0) broken.Append($" {_errorCount} error(s) were logged, the first: {_errors[0]};");
        if (broken.Length > 0) Failure = $"run {Runs} ({data.GameMode}):{broken.ToString().TrimEnd(';')}";
        _Remember();
    }

    private void _Remember()
    {
        var data = Data;
        _gold = data.Gold;
        _endlessBest = data.EndlessHighestPoint;
        _passedLevel = data.CampaignPassedLevel;
        for (int level = 1; level < _stars.Length; level++) _stars[level] = data.GetCampaignLevelStar(level);
    }

    private void _OnLogged(LogEntry entry)
    {
        if (entry.Level == LogLevel.Warning) _warningCount++;
        if (entry.Level != LogLevel.Error) return;
        _errorCount++;
        if (_errors.Count < 5) _errors.Add(entry.Message);
    }

    private void _Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _ads.Advance(_host.FrameDuration);
            _host.Step();
            Frames++;
        }
    }

    private void _Click(string path)
    {
        _ads.Advance(2 * _host.FrameDuration);
        Frames += 2;
        _host.Click(path);
    }

    private bool _IsShown(string path)
    {
        try { return _host.Find(path).ActiveInHierarchy; }
        catch (InvalidOperationException) { return false; }
    }

    // A button on a page that is still sliding in is not on the screen yet.
    private void _ClickWhenThere(string path)
    {
        for (int tries = 0; ; tries++)
        {
            try
            {
                _Click(path);
                return;
            }
            catch (InvalidOperationException) when (tries < SHOW_FRAMES / 5)
            {
                _Step(5);
            }
        }
    }

    private void _Expect(Func<bool> condition, string what)
    {
        for (int f = 0; f < SHOW_FRAMES; f++)
        {
            if (condition()) return;
            _Step();
        }
        if (!condition()) throw new InvalidOperationException(what);
    }

    private string _Report(long seed, double wallSeconds, MemoryFigures memory, string? rssAt300)
    {
        var inv = CultureInfo.InvariantCulture;
        var json = new StringBuilder("{");
        void Field(string name, string value) => json.Append('"').Append(name).Append("\":").Append(value).Append(',');
        static string Text(string s) => System.Text.Json.JsonSerializer.Serialize(s);
        Field("runs", Runs.ToString(inv));
        Field("seed", seed.ToString(inv));
        Field("endless_runs", EndlessRuns.ToString(inv));
        Field("campaign_runs", CampaignRuns.ToString(inv));
        Field("victories", Victories.ToString(inv));
        Field("second_chances_taken", SecondChancesTaken.ToString(inv));
        Field("second_chances_declined", SecondChancesDeclined.ToString(inv));
        Field("videos_available", VideosShown.ToString(inv));
        Field("ads_closed", AdsClosed.ToString(inv));
        Field("retries", Retries.ToString(inv));
        Field("nexts", Nexts.ToString(inv));
        Field("home_trips", HomeTrips.ToString(inv));
        Field("blocks", Blocks.ToString(inv));
        Field("frames", Frames.ToString(inv));
        Field("gold", _gold.ToString(inv));
        Field("endless_best", _endlessBest.ToString(inv));
        Field("passed_level", _passedLevel.ToString(inv));
        Field("stars", _stars.Sum().ToString(inv));
        Field("errors", _errorCount.ToString(inv));
        Field("warnings", _warningCount.ToString(inv));
        Field("wall_seconds", Math.Round(wallSeconds, 1).ToString(inv));
        json.Append(memory.ToJson());
        Field("rss_after_" + RSS_RUN.ToString(inv) + "_runs", rssAt300 ?? "null");
        Field("rss_at_end", SoakMemory.Status());
        json.Append("\"failure\":").Append(Failure == null ? "null" : Text(Failure));
        return json.Append('}').ToString();
    }

    /// <summary>The managed heap after a full collection, sampled through the first and the last runs of the soak,
    /// and the bytes allocated a run in each of those windows.</summary>
    private sealed class MemoryFigures
    {
        private readonly int _runs;
        private readonly int _window;
        private readonly List<long> _first = new(), _last = new();
        private long _allocatedAtStart, _allocatedFirstEnd, _allocatedLastStart;

        public MemoryFigures(int runs)
        {
            _runs = runs;
            _window = Math.Max(1, Math.Min(MEMORY_WINDOW, runs / 2));
            _allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
            _allocatedLastStart = _allocatedAtStart;
        }

        public void AfterRun(int run)
        {
            var inFirst = run <= _window;
            var inLast = run > _runs - _window;
            if (run == _window) _allocatedFirstEnd = GC.GetTotalAllocatedBytes(precise: true);
            if (run == _runs - _window) _allocatedLastStart = GC.GetTotalAllocatedBytes(precise: true);
            if (!inFirst && !inLast) return;
            var runInWindow = inFirst ? run : run - (_runs - _window);
            if (runInWindow % MEMORY_SAMPLE_EVERY != 0 && runInWindow != _window) return;
            var heap = GC.GetTotalMemory(forceFullCollection: true);
            if (inFirst) _first.Add(heap);
            if (inLast) _last.Add(heap);
        }

        public string ToJson()
        {
            var inv = CultureInfo.InvariantCulture;
            var end = GC.GetTotalAllocatedBytes(precise: true);
            string Kb(IEnumerable<long> xs) => xs.Any() ? Math.Round(xs.Average() / 1024.0).ToString(inv) : "null";
            string Max(IEnumerable<long> xs) => xs.Any() ? Math.Round(xs.Max() / 1024.0).ToString(inv) : "null";
            return string.Create(inv, $"\"memory_window_runs\":{_window},") +
                   $"\"managed_kb_first_window\":{Kb(_first)},\"managed_kb_first_window_max\":{Max(_first)}," +
                   $"\"managed_kb_last_window\":{Kb(_last)},\"managed_kb_last_window_max\":{Max(_last)}," +
                   string.Create(inv, $"\"allocated_kb_per_run_first_window\":{Math.Round((_allocatedFirstEnd - _allocatedAtStart) / 1024.0 / _window)},") +
                   string.Create(inv, $"\"allocated_kb_per_run_last_window\":{Math.Round((end - _allocatedLastStart) / 1024.0 / _window)},");
        }
    }
}
