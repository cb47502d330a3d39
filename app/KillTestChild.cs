using System.Diagnostics;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash.App;

/// <summary>
/// One life of the kill test: the game booted headless on the test's data folder, its progress in the game's
/// own file store seen through a <see cref="KillTestStore"/>, played by a script until the parent kills it.
/// It says "READY" and the errors its boot logged once the main menu is up, then "A" and the action's name
/// before each action and "E" after it: a few settings switched in the settings screen, a spirit or map
/// bought (or chosen) on its screen, a video watched for gold from the menu, a campaign level or an endless
/// run played through the gameplay screen and its cards. It stops by itself after <see cref="MAX_SECONDS"/>.
/// </summary>
public static class KillTestChild
{
    public const string OPTION = "--kill-test-child";
    /// <summary>A child whose parent is gone stops by itself after this long.</summary>
    public const double MAX_SECONDS = 120;

    private const string MENU = "Canvas/MainMenuScene";
    private const string SETTINGS = "Canvas/SettingScene";
    private const string DIALOG2 = "CanvasOnTop/Popups/Dialog2Buttons/Container";
    private const string DIALOG1 = "CanvasOnTop/Popups/Dialog1Button/Container";

    private static MyViewManager Manager => MyViewManager.Instance;
    private static DataManager Data => DataManager.Instance;

    /// <summary>--kill-test-child DIR SEED, which the parent gives.</summary>
    public static int Run(string[] args, int at)
    {
        if (args.Length != at + 3 || !long.TryParse(args[at + 2], System.Globalization.CultureInfo.InvariantCulture, out var seed))
        {
            Console.Error.WriteLine($"lattice-dash: {OPTION} is the kill test's own; it takes a data folder and a seed.");
            return 2;
        }
        return Play(args[at + 1], seed, Console.Out);
    }

    public static int Play(string dataDirectory, long seed, TextWriter report)
    {
        var ads = new ManualAdScheduler();
        using var host = GameBoot.Headless(Soak.WorldOptions(dataDirectory, seed, ads,
            () => StoredSettings.Store = new KillTestStore(StoredSettings.Store, report)));
        var soak = Soak.Attach(host, ads, seed);
        soak.WaitForMenu();
        var bootErrors = Log.Errors;
        report.WriteLine("READY " + bootErrors.Count);
        foreach (var error in bootErrors.Take(3)) report.WriteLine("ERR " + error.ReplaceLineEndings(" "));

        var random = new Random(unchecked((int)seed));
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < MAX_SECONDS)
        {
            var roll = random.Next(100);
            var name = roll switch { < 25 => "setting", < 45 => "buy", < 55 => "video", < 85 => "level", _ => "endless" };
            report.WriteLine("A " + name);
            switch (name)
            {
                case "setting": _SwitchSettings(soak, random); break;
                case "buy": _Buy(soak, random); break;
                case "video": _WatchVideo(soak); break;
                case "level": _PlayRun(soak, EGameMode.Campaign); break;
                default: _PlayRun(soak, EGameMode.Endless); break;
            }
            report.WriteLine("E");
        }
        soak.Detach();
        return 0;
    }

    // Each click of a switch is a write: a few in a row keep the store busy, for kills in the middle of one.
    private static void _SwitchSettings(Soak soak, Random random)
    {
        soak.Click(MENU + "/Bot/ButtonSetting");
        soak.Expect(() => Soak.IsInFront(ESceneID.SettingScene), "the settings never came up");
        var clicks = random.Next(1, 7);
        string[] switches = ["Mid/ButtonBGM", "Mid/ButtonSFX", "Mid/ButtonVibrate"];
        for (int i = 0; i < clicks; i++) soak.Click(SETTINGS + "/" + switches[random.Next(switches.Length)]);
        soak.Click(SETTINGS + "/ButtonBack");
        soak.Expect(() => Soak.IsInFront(ESceneID.MainMenuScene) && Manager.CurrentPopup == null, "the menu never came back from the settings");
    }

    // The cheapest spirit (or map) not owned yet that the gold buys, else one already owned is chosen.
    private static void _Buy(Soak soak, Random random)
    {
        var data = Data;
        var isMc = random.Next(2) == 0;
        var count = isMc ? DataManager.MC_COUNT : DataManager.MAP_COUNT;
        int target = 0, cheapest = int.MaxValue;
        for (int id = 1; id <= count; id++)
        {
            var owned = isMc ? data.IsMcBought(id) : data.IsMapBought(id);
            var price = isMc ? data.Mcs[id - 1].Price : data.Maps[id - 1].Price;
            if (!owned && price <= data.Gold && price < cheapest) (target, cheapest) = (id, price);
        }
        if (target == 0)
        {
            var owned = Enumerable.Range(1, count).Where(id => isMc ? data.IsMcBought(id) : data.IsMapBought(id)).ToArray();
            if (owned.Length == 0) return;
            target = owned[random.Next(owned.Length)];
        }
        var scene = isMc ? "Canvas/McSelectionScene" : "Canvas/MapSelectionScene";
        var id2 = isMc ? ESceneID.McSelectionScene : ESceneID.MapSelectionScene;
        soak.Click(MENU + (isMc ? "/Bot/ButtonMc" : "/Bot/ButtonStage"));
        soak.Expect(() => Soak.IsInFront(id2), id2 + " never came up");
        // The arrow keys turn the pages, one a press: all the way to the first, then on to the target's.
        for (int i = 0; i < count; i++) soak.PressKey(Key.Left);
        for (int i = 1; i < target; i++) soak.PressKey(Key.Right);
        soak.Step(45);
        soak.Click(scene + "/ButtonSelect");
        soak.Step(10);
        // Too little gold offers a video instead; the offer is turned down.
        if (Manager.CurrentPopup is { ID: EPopupID.Dialog2ButtonsPopup })
        {
            soak.Expect(() => Manager.CurrentPopup is { State: EBaseState.Update }, "the video offer never settled");
            soak.Click(DIALOG2 + "/ButtonLeft");
            soak.Expect(() => Manager.CurrentPopup == null, "the video offer did not go");
        }
        soak.Click(scene + "/ButtonBack");
        soak.Expect(() => Soak.IsInFront(ESceneID.MainMenuScene) && Manager.CurrentPopup == null, "the menu never came back from " + id2);
    }

    // The menu's video button: yes to the offer, the video to its end, OK on the reward (or on the apology).
    private static void _WatchVideo(Soak soak)
    {
        // With no video loaded the button only greys itself.
        if (AdvertisingManager.rewardBasedVideo?.IsLoaded() != true) return;
        soak.Click(MENU + "/Bot/ButtonVideo");
        soak.Expect(() => Manager.CurrentPopup is { ID: EPopupID.Dialog2ButtonsPopup, State: EBaseState.Update }, "the video offer never came up");
        soak.Click(DIALOG2 + "/ButtonRight");
        soak.Expect(() => AdNetwork.IsShowingFullScreenAd || Manager.CurrentPopup is { ID: EPopupID.Dialog1ButtonPopup, State: EBaseState.Update }, "neither the video nor its apology came up");
        soak.Expect(() => !AdNetwork.IsShowingFullScreenAd, "the video never ended");
        soak.Expect(() => Manager.CurrentPopup is { ID: EPopupID.Dialog1ButtonPopup, State: EBaseState.Update }, "the reward was never shown");
        soak.Click(DIALOG1 + "/ButtonMain");
        soak.Expect(() => Soak.IsInFront(ESceneID.MainMenuScene) && Manager.CurrentPopup == null, "the menu never came back after the video");
    }

    private static void _PlayRun(Soak soak, EGameMode mode)
    {
        soak.StartFromMenu(mode);
        var result = soak.PlayRun() ?? throw new InvalidOperationException("a run never reached its result: " + soak.Failure);
        soak.GoHome(result);
    }
}
