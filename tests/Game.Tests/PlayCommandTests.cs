/*
 * Tests the launch options by two routes. Boot builds a headless host around a GameLaunch inside
 * the test, which then steps frames and inspects live objects. Run passes arguments to
 * Program.Main as a command line would, and Field picks counters out of the text it prints. Tests
 * that care about what is left on disk pass _dir, let the game end, and then open a
 * FileSettingsStore on the same folder. Handlers put on static events are removed in finally
 * blocks, since they would otherwise outlive the test.
 */
using System.Text.RegularExpressions;
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>--play, --autopilot, --show and --language: the command line's ways into the real game.</summary>
public sealed class PlayCommandTests : IDisposable
{
    /// <summary>
    /// Only a name is made here, not the folder. xUnit creates an instance per test case, so the
    /// new Guid keeps cases from seeing each other's saved progress.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ld-play-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Many tests never create the folder. The DirectoryNotFoundException that follows is an
        // IOException, so it is swallowed here too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the program in this process with its console output captured. Console.Out and
    /// Console.Error are process-wide, so they are put back even when Main throws. The log file is
    /// closed before the caller looks into the data folder or Dispose deletes it.
    /// </summary>
    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var (stdout, stderr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        int code;
        try { code = Program.Main(args); }
        finally { Console.SetOut(stdout); Console.SetError(stderr); }
        Log.CloseFile();
        return (code, output.ToString(), error.ToString());
    }

    private static int Field(string json, string name)
    {
        // Matches the quoted name, a colon and digits with no space between, so "blocks":57 gives
        // 57. A missing, negative or spaced value fails the test with the whole output as its
        // message.
        var match = Regex.Match(json, $"\"{name}\":(\\d+)");
        Assert.True(match.Success, json);
        return int.Parse(match.Groups[1].Value);
    }

    /// <summary>The launch of the command line booted in a headless world of its own.</summary>
    private static HeadlessHost Boot(GameLaunch launch, string? dataDirectory = null)
    {
        // The order matters: launch.Prepare is handed to the host through its options, and
        // launch.Boot runs only once the host exists. The caller owns the returned host and has to
        // dispose it.
        var host = new HeadlessHost(options: GameBoot.WithGameData(new HostOptions { DataDirectory = dataDirectory, Prepare = launch.Prepare }));
        Assert.True(launch.Boot());
        return host;
    }

    [Fact]
    public void PlayOpensTheGameplayScreenStraightAwayWithItsOwnCards()
    {
        var launch = new GameLaunch { Play = RunTarget.Parse("campaign:2"), Seed = 1 };
        using var game = Boot(launch);
        // Marks the gold exchange card as already shown for the campaign, since the keys pressed
        // below are meant for the gameplay screen and not for a popup over it.
        DataManager.Instance.IsCampaignGoldExchangeShowed = true;
        var manager = MyViewManager.Instance;
        Assert.True(game.StepUntil(() => manager.CurrentScene is { ID: ESceneID.GameplayScene, State: EBaseState.Update }, 300));
        // The menu was never on the screen on the way.
        Assert.Null(manager.PreviousScene);
        Assert.Equal(2, DataManager.Instance.CampaignLevel);
        Assert.Equal(ERunState.Ready, Engine.FindObjectOfType<GameController>()!.RunState);

        // The screen's own keys: space runs, Escape pauses with the screen's pause card.
        game.PressKey(Key.Space);
        // The key is only pressed above; these frames give the game time to read it and start the
        // run.
        game.Step(3);
        Assert.Equal(ERunState.Running, Engine.FindObjectOfType<GameController>()!.RunState);
        game.PressKey(Key.Escape);
        Assert.True(game.StepUntil(() => manager.CurrentPopup is { ID: EPopupID.PausePopup }, 60));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Both numbers are ids counted from 1, while the data lists count from 0: map 5 with spirit 3
    /// is checked against Maps[4] and Mcs[2].
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(7, 8)]
    public void APlayedRunsMapAndSpiritAreReadAtBootAndKeptThroughTheFirstSweepForTheRun(int map, int mc)
    {
        var launch = new GameLaunch { Play = RunTarget.Parse("endless"), MapId = map, McId = mc, Seed = 1 };
        // Boot isn't used here because the texture handler has to be attached after the host is
        // built but before launch.Boot reads the pictures.
        using var game = new HeadlessHost(options: GameBoot.WithGameData(new HostOptions { Prepare = launch.Prepare }));
        // Compared by reference, so a texture read a second time into a new object doesn't count
        // as the one read at boot.
        var atBoot = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        Action<Texture> boot = t => atBoot.Add(t);
        Resources.TextureLoaded += boot;
        try { Assert.True(launch.Boot()); }
        finally { Resources.TextureLoaded -= boot; }
        var controller = Engine.FindObjectOfType<GameController>(includeInactive: true)!;
        // The map's template and the spirit's (with its hit and trail where it has them).
        Assert.True(controller.PreparedVisuals.Count >= 3, $"{controller.PreparedVisuals.Count} templates read at boot");

        // The world scene's first sweep of unused assets comes before the run's screen: a picture it let go of
        // would be read again, on the main thread, in the frame that lays the run.
        var released = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Action<IReadOnlyList<object>> sweep = assets => released.UnionWith(assets);
        // Attached before the first frame is stepped, so sweeps on the way to the gameplay screen
        // are all recorded.
        Resources.AssetsReleased += sweep;
        try
        {
            var manager = MyViewManager.Instance;
            Assert.True(game.StepUntil(() => manager.CurrentScene is { ID: ESceneID.GameplayScene, State: EBaseState.Update }, 300));
        }
        finally { Resources.AssetsReleased -= sweep; }

        Assert.StartsWith(DataManager.Instance.Maps[map - 1].Blueprint, controller.MapFx!.Name);
        Assert.StartsWith(DataManager.Instance.Mcs[mc - 1].Blueprint, controller.McFx!.Name);
        // Gathers the textures that the laid map and character really use, inactive children
        // included. OfType drops renderers without a sprite or texture. Each one left must have
        // been read at boot and never released since.
        var drawn = new[] { controller.MapFx, controller.McFx }
            .SelectMany(o => o!.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            .Select(r => r.Sprite?.Texture).OfType<Texture>().ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, t => Assert.Contains(t, atBoot));
        Assert.All(drawn, t => Assert.DoesNotContain(t, released));
        // Laid, the run lets go of them: the resource cache keeps what the world still uses.
        Assert.Empty(controller.PreparedVisuals);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void APlayedRunsPoolOfBlocksIsMadeInTheFrameBeforeItsScreenIsEnteredAndLaidOnce()
    {
        var launch = new GameLaunch { Play = RunTarget.Parse("endless"), Seed = 1 };
        using var game = Boot(launch);
        var controller = Engine.FindObjectOfType<GameController>(includeInactive: true)!;
        var manager = MyViewManager.Instance;
        // -1 stands for "not seen yet", so each variable keeps the first frame in which its
        // condition held.
        long pooled = -1, entered = -1;
        var loaded = new Dictionary<Texture, long>(ReferenceEqualityComparer.Instance);
        // TryAdd keeps the frame of the first load; a later load of the same texture object
        // doesn't overwrite it.
        Action<Texture> onLoad = t => loaded.TryAdd(t, Time.FrameCount);
        Resources.TextureLoaded += onLoad;
        try
        {
            // The condition both records the two frames and decides when to stop, as StepUntil
            // evaluates it while stepping. It ends only when the screen is in Update and the gold
            // exchange card is in front.
            Assert.True(game.StepUntil(() =>
            {
                if (pooled < 0 && controller.PooledBlocks.Count > 0) pooled = Time.FrameCount;
                if (entered < 0 && manager.CurrentScene is { ID: ESceneID.GameplayScene }) entered = Time.FrameCount;
                return manager.CurrentScene is { ID: ESceneID.GameplayScene, State: EBaseState.Update } && manager.CurrentPopup is GoldExchangePopup;
            }, 300));
        }
        finally { Resources.TextureLoaded -= onLoad; }
        // The pool must come in a strictly earlier frame: 10 and 11 would pass, 11 and 11 would
        // not. A pool never seen stays at -1 and fails as well.
        Assert.True(pooled > 0 && pooled < entered, $"pool made in frame {pooled}, screen entered in frame {entered}");
        // The first run's card, shown as the run comes up, had its pictures read before the screen was entered.
        var card = manager.CurrentPopup!.Root!.GetComponentsInChildren<Image>(includeInactive: true).Select(i => i.Sprite?.Texture).OfType<Texture>().ToList();
        Assert.NotEmpty(card);
        // (Those read at boot, the diamond and the block, were read before the frames counted here.)
        Assert.All(card, t => Assert.True(!loaded.TryGetValue(t, out var frame) || frame < entered, $"{t.Path} read in frame {frame}, screen entered in frame {entered}"));
        // Without this, the check above would also pass if no picture of the card had been loaded
        // during the counted frames.
        Assert.Contains(card, t => loaded.ContainsKey(t));
        var pool = controller.PooledBlocks.ToArray();
        // The run is laid on that pool: no second set of blocks, the character on the first one.
        Assert.Equal(GameController.POOL_SIZE, Engine.FindObjectsOfType<GameBlock>(includeInactive: true).Count);
        Assert.Equal(pool, controller.PooledBlocks);
        Assert.Equal(ERunState.Ready, controller.RunState);
        Assert.Same(pool[0], controller.McCurBlock);
        Assert.True(pool[0].IsActive);
        // The menu, never shown on the way, was not built either; it is when the player goes to it.
        var menu = manager.CurrentWorldScene!.ListScene.First(s => s.ID == ESceneID.MainMenuScene);
        Assert.False(menu.IsLoaded);
        manager.ShowScene(ESceneID.MainMenuScene);
        Assert.True(game.StepUntil(() => manager.CurrentScene is { ID: ESceneID.MainMenuScene, State: EBaseState.Update }, 300));
        // Finding a label deep in the menu's tree shows that its content was built by going there,
        // after IsLoaded was false.
        Assert.NotNull(MyUtilities.FindObject(menu.Root, "Top/Gold/Text"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void TheAutopilotPlaysOnThroughTheScreen()
    {
        // The fixed seed and frame count keep the run repeatable, so a minimum number of blocks
        // can be asked of it.
        var (code, output, _) = Run("--headless", "--play", "endless", "--autopilot", "--seed", "1", "--frames", "1500", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.True(Field(output, "blocks") > 40, output);
        Assert.Equal(0, Field(output, "errors"));
    }

    [Fact]
    public void WithABlockCountTheAutopilotLetsGoToShowADeathThenDeclinesRetriesAndPlaysTheNextRun()
    {
        var (code, output, _) = Run("--headless", "--play", "endless", "--autopilot", "8", "--seed", "1", "--frames", "2400", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.True(Field(output, "deaths") >= 2, output);
        // Each death: "No" to the second chance, then Retry on the result.
        Assert.True(Field(output, "answers") >= 2 * Field(output, "deaths") - 1, output);
        // The autopilot lets go only after 8 blocks, so 3 deaths imply at least 24 blocks.
        Assert.True(Field(output, "blocks") >= 8 * Field(output, "deaths"), output);
        Assert.Equal(0, Field(output, "errors"));
    }

    [Fact]
    public void TheAutopilotPlaysACopyOfTheProgressAndEarnsThePlayerNothing()
    {
        var (code, output, _) = Run("--headless", "--play", "campaign:1", "--autopilot", "--seed", "1", "--frames", "2400", "--data-dir", _dir);
        Assert.Equal(0, code);
        // At least one finished level is required first; otherwise the empty store below would
        // prove nothing about earnings being kept out.
        Assert.True(Field(output, "finished") >= 1, output);

        // A new store opened on the folder after the program has returned, so it reads what was
        // saved there and not the state of the finished run.
        var store = new FileSettingsStore(_dir);
        Assert.False(store.HasKey("Gold"));
        Assert.Equal(0, store.GetInt("PassedLevel"));
    }

    [Fact]
    public void EachPlainLaunchLaysItsOwnTracksAndASeedGivenLaysTheSameAgain()
    {
        long SeedOfLaunch(GameLaunch launch)
        {
            // The seed is read while the game is alive, and the host is disposed on return, so two
            // launches never overlap.
            using var game = Boot(launch);
            return SharedRandom.CurrentSeed;
        }
        // Without a Seed the launch still has to end up with a non-zero one, while a given 42 has
        // to arrive unchanged.
        Assert.NotEqual(0, SeedOfLaunch(new GameLaunch()));
        Assert.Equal(42, SeedOfLaunch(new GameLaunch { Seed = 42 }));
    }

    [Fact]
    public void ASeedGivenGreetsWithTheSameMenuMusicEachLaunch()
    {
        string MenuMusicOf(long seed)
        {
            using var game = Boot(new GameLaunch { Seed = seed });
            var music = MySoundManager.Instance.AudioSourceBGM;
            Assert.True(game.StepUntil(() => music.IsPlaying && music.Clip != null, 300), "no menu music");
            return music.Clip!.Name;
        }
        // ToList runs the first five boots now. A lazy query would boot them again at each use,
        // and the comparison would no longer be against remembered names.
        var picks = Enumerable.Range(1, 5).Select(seed => MenuMusicOf(seed)).ToList();
        Assert.Equal(picks, Enumerable.Range(1, 5).Select(seed => MenuMusicOf(seed)));
        // Guards against a pick that ignores the seed: a constant choice would pass the comparison
        // above.
        Assert.True(picks.Distinct().Count() > 1, $"every seed picked {picks[0]}");
    }

    [Fact]
    public void ALevelThatDoesNotExistIsRefusedWithTheLevelsThereAre()
    {
        // A refused level has to end with exit code 2 and a message on the error stream that names
        // the level asked for.
        var (code, _, error) = Run("--headless", "--play", "campaign:1000", "--frames", "2", "--data-dir", _dir);
        Assert.Equal(2, code);
        Assert.Contains("there is no campaign level 1000", error);
    }

    [Fact]
    public void TheSessionLanguageShowsTheGameInItWithoutChangingTheStoredChoice()
    {
        // The block ends the game before the store is opened below, so anything saved on the way
        // out would be noticed too.
        using (var game = Boot(new GameLaunch { Language = MyLocalizationManager.ELanguage.Vietnamese }, _dir))
        {
            Assert.True(game.StepUntil(() => MyViewManager.HasInstance && MyViewManager.Instance.CurrentScene is { State: EBaseState.Update }, 300));
            Assert.Equal(MyLocalizationManager.ELanguage.Vietnamese, MyLocalizationManager.Instance.Language);
            // The text must differ from its key, which shows that a translation was found and not
            // just that the language was set.
            Assert.NotEqual("Point", GameText.Get("Point"));
        }
        Assert.False(new FileSettingsStore(_dir).HasKey(MyLocalizationManager.SETTING_LANGUAGE));
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("settings")]
    [InlineData("campaign")]
    [InlineData("star")]
    [InlineData("spirits")]
    [InlineData("maps")]
    [InlineData("gameplay")]
    [InlineData("gold-exchange")]
    [InlineData("pause")]
    [InlineData("continue")]
    [InlineData("sorry")]
    [InlineData("endless-result")]
    [InlineData("rating")]
    [InlineData("game-over")]
    [InlineData("victory")]
    public void EverySetPieceComesUpOnItsOwnProgressAndLeavesThePlayersAlone(string name)
    {
        var launch = new GameLaunch { Show = name };
        using (var game = Boot(launch, _dir))
        {
            var piece = launch.ShowCase!;
            // Stops on failure as well as on readiness, so a failed piece is reported at once with
            // the logged errors instead of using up all 4000 frames.
            Assert.True(game.StepUntil(() => piece.IsReady || piece.IsFailed, 4000), name);
            Assert.True(piece.IsReady, string.Join("\n", Log.Errors));
            Assert.Empty(Log.Errors);
            var scene = MyViewManager.Instance.CurrentScene!;
            // Compares two booleans, so it works both ways: pieces that start in a run must be on
            // the gameplay screen, and the others must not be.
            Assert.Equal(ShowCase.StartsInRun(name), scene.ID == ESceneID.GameplayScene);
            // The player's own copy could start now and save in its folder.
            if (OperatingSystem.IsLinux()) Assert.True(AnotherCopyCouldLock(_dir), "the set piece holds the player's data folder");
        }
        Assert.False(new FileSettingsStore(_dir).HasKey("Gold"));
    }

    // What a second process does to own the folder: its own open description of it, locked without waiting.
    private static bool AnotherCopyCouldLock(string directory)
    {
        // flock locks belong to the open file description, not to the process. This separate open
        // therefore conflicts with a lock held through another description, even one in the same
        // process.
        int fd = open(directory, 0);
        Assert.True(fd >= 0, $"cannot open {directory}");
        // flock returns 0 when the lock was taken. Closing the only descriptor in the finally
        // block releases it again, so the probe leaves the folder unlocked.
        try { return flock(fd, 2 | 4) == 0; }
        finally { close(fd); }
    }

    /// <summary>
    /// The runtime binds these imports at the first call, so platforms that skip the lock check
    /// don't need a libc to load the class.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
