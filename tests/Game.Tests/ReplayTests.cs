/*
 * Checks that a recorded run can be written, read, ranked and played again with the same result,
 * on the gameplay screen, by the replay command and as a ghost. TraceOf hangs a StepTrace on a
 * GameController, and two runs count as equal when their traces agree step for step. Sample
 * supplies a fixed replay for the format and store tests, RunCommand calls the program's entry
 * point with the console captured, and PlayToTheResult drives a screen run to its result card. The
 * replay store, log and console are static, so a test disposes one world before it opens the next
 * on the same folder.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>Runs recorded as they are played on the gameplay screen, kept in the data folder, and played
/// again headless by --replay step for step.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no case sees
    /// another's replays or settings. Nothing is created here; the folder appears when something
    /// first writes to it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ld-replay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method, whose own using declarations have by then disposed the game
    /// world that works in this folder.
    /// </summary>
    public void Dispose()
    {
        // A test that wrote nothing has no folder, and the DirectoryNotFoundException that follows
        // is an IOException, so it passes quietly here as does a file still held open.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Record equality compares all four fields without tolerance, so two runs that differ in the
    /// last bit of a coordinate are already unequal.
    /// </summary>
    private readonly record struct Seen(Vector3 Center, ERunState State, int Passed, bool IsLeft);

    /// <summary>What the run is at the end of each of its physics steps, seen right after the controller's step.</summary>
    private sealed class StepTrace : Component
    {
        /// <summary>
        /// Keyed by the controller's run step. Step 0 is never stored, so a complete trace of a run
        /// that ended at step 500 has the keys 1 to 500.
        /// </summary>
        public readonly Dictionary<int, Seen> Steps = new();
        /// <summary>
        /// Assigned by TraceOf once AddComponent has returned, so Awake must not read it and
        /// FixedUpdate may rely on it.
        /// </summary>
        public GameController? Controller;

        /// <summary>
        /// Placed next to the replay player's order so that a played run and a replayed one are
        /// sampled at the same point within a step; sampling at different points would make equal
        /// runs look different.
        /// </summary>
        protected override void Awake() => UpdateOrder = ReplayPlayer.UPDATE_ORDER - 1;

        protected override void FixedUpdate()
        {
            // The step count stands still before the start, in a pause and after a death, while
            // this method is still called. Only the first sight of a step is kept, so a revive
            // that happens at the step of the death can't overwrite what was seen when the spirit
            // died.
            var c = Controller!;
            if (c.RunSteps > 0 && !Steps.ContainsKey(c.RunSteps))
                Steps[c.RunSteps] = new Seen(c.Mc!.Center, c.RunState, c.McBlockPassedCount, c.Mc.IsMoveLeft);
        }
    }

    /// <summary>
    /// Attach it before the run's first step: steps already taken are not recovered, and the
    /// comparisons of counts would then fail. The returned trace keeps filling as the world is
    /// stepped.
    /// </summary>
    private static StepTrace TraceOf(GameController c)
    {
        var trace = c.SceneObject.AddComponent<StepTrace>();
        trace.Controller = c;
        return trace;
    }

    [Theory]
    [InlineData(EGameMode.Campaign, 3)]
    [InlineData(EGameMode.Endless, 0)]
    public void ARunPlayedOnTheScreenIsPlayedAgainStepForStepByTheReplayCommand(EGameMode mode, int level)
    {
        // Declared outside the block because the comparison takes place after the first world is
        // gone; the dictionary and the replay stay usable without it.
        Dictionary<int, Seen> live;
        Replay recorded;
        int diamonds;
        string path;
        using (var t = new GameplayFixture(dataDirectory: _dir).Start(mode, Math.Max(1, level)))
        {
            // The run hasn't been started yet after this second, so the trace and the pilot added
            // next are in place for step 1.
            t.StepSeconds(1);
            live = TraceOf(t.Controller).Steps;
            var pilot = t.AddAutopilot();
            // With its blocks used up the pilot stops pressing, and the spirit runs off the track:
            // this is how the test gets a death at a chosen distance.
            pilot.StopAfterBlocks = 12;
            void Step() => t.Step();
            // A practice boost early on: the boost steers by itself, with no press to record.
            for (var i = 0; i < 600 && t.Controller.McBlockPassedCount < 2; i++) Step();
            t.Game.PressKey(Key.Z);
            // At 60 steps a second this allows a minute. The bound keeps a spirit that never dies
            // from hanging the test, and the assertion below turns that case into a failure.
            for (var i = 0; i < 3600 && t.Controller.IsMcLive; i++) Step();
            Assert.False(t.Controller.IsMcLive);
            // The second life gets a single press, the Space that starts it, and must then die by
            // itself; a pilot still at work would add presses of its own.
            pilot.Enabled = false;
            // The second chance, for a video: the revive comes at the step of the death.
            t.WaitForPopup<MyViewPopup2Buttons>();
            t.Click(GameplayFixture.DIALOG2 + "/ButtonRight");
            Assert.True(t.StepUntil(() => t.Controller.RunState == ERunState.Revived, 600));
            t.Press(Key.Space);
            for (var i = 0; i < 3600 && t.Controller.IsMcLive; i++) Step();
            Assert.False(t.Controller.IsMcLive);
            // The two modes end on different cards. The replay and its path are read only once the
            // card is up, when the run has been finished and stored.
            if (mode == EGameMode.Endless) t.WaitForPopup<EndlessResultPopup>();
            else t.WaitForPopup<GameOverPopup>();
            recorded = t.Scene.LastReplay!;
            diamonds = t.Scene.Diamond;
            path = ReplayStore.LastPath!;
            Assert.Equal(t.Controller.RunSteps, recorded.EndStep);
            // Checked while the first world still exists, so that an error logged during the
            // played run is not mixed with those of the replay.
            Assert.Empty(Log.Errors);
        }
        Assert.True(recorded.Blocks > 12, $"{recorded.Blocks} blocks");
        Assert.Contains(recorded.Events, e => e.Input == EReplayInput.Revive);
        Assert.Contains(recorded.Events, e => e.Input == EReplayInput.PracticeBoost);
        // The file must hold exactly what the recording in memory encodes to, so playing the file
        // below is the same as playing the recording.
        Assert.Equal(recorded.ToBytes(), File.ReadAllBytes(path));

        // A null result comes with its reason in problem, which the next line uses as the failure
        // message.
        using var run = ReplayCommand.Create(Replay.Load(path)!, out var problem);
        Assert.True(run != null, problem);
        // Attached before RunToEnd, since that call takes the whole run and leaves no later chance
        // to see its steps.
        var again = TraceOf(run.Controller).Steps;
        run.RunToEnd();
        Assert.True(run.Player.IsDone);
        Assert.False(run.Player.IsDiverged);
        Assert.Equal(recorded.EndStep, run.Controller.RunSteps);
        Assert.Equal(ERunState.Dead, run.Controller.RunState);
        Assert.Equal(recorded.Blocks, run.Play.TotalBlocks);
        Assert.Equal(diamonds, run.Play.TotalDiamonds);
        // One death before the revive and one after it, which shows that the replay carried the
        // run across the second chance.
        Assert.Equal(2, run.Play.Deaths);
        // Every step of the two runs finds the spirit at the same place, to the last bit.
        Assert.Equal(recorded.EndStep, live.Count);
        // Keys are distinct, so equal counts first show that neither trace has a missing or an
        // extra step; the loop below then looks up each step from 1 to the end.
        Assert.Equal(recorded.EndStep, again.Count);
        for (var step = 1; step <= recorded.EndStep; step++) Assert.True(live[step] == again[step], $"step {step}: {live[step]} then {again[step]}");
    }

    /// <summary>
    /// The values are picked to strain the format: a large negative seed, several events on one
    /// step whose order must survive, one event with an extra value of 2500, and a last event
    /// exactly on the end step. The two parameters let the damage test make replays that are well
    /// formed but impossible: map 0, or an end at 400 with events still at 420 and 500.
    /// </summary>
    private static Replay Sample(int mapId = 2, int endStep = 500) => new()
    {
        Mode = EGameMode.Campaign, Level = 7, Seed = -123456789012345, MapId = mapId, McId = 3, Quality = 1,
        End = EReplayEnd.Dead, EndStep = endStep, Blocks = 40, Diamonds = 9, Points = 77,
        Events =
        [
            new(0, EReplayInput.Run), new(0, EReplayInput.GoRight), new(131, EReplayInput.Action), new(131, EReplayInput.GoLeft),
            new(300, EReplayInput.Boost), new(420, EReplayInput.Revive, 2500), new(420, EReplayInput.Run), new(500, EReplayInput.PracticeBoost),
        ],
    };

    [Fact]
    public void AReplayReadsBackAsItWasWrittenInAFewBytes()
    {
        var replay = Sample();
        var bytes = replay.ToBytes();
        // Eight events and all the run's values have to fit in fewer than 64 bytes, so a field
        // written wastefully shows up here.
        Assert.True(bytes.Length < 64, $"{bytes.Length} bytes");
        var back = Replay.FromBytes(bytes, out var problem);
        Assert.True(back != null, problem);
        // xUnit compares the two lists element by element and in order, so swapping the two events
        // of step 131 would fail.
        Assert.Equal(replay.Events, back.Events);
        Assert.Equal((replay.Mode, replay.Level, replay.Seed, replay.MapId, replay.McId, replay.Quality, replay.End, replay.EndStep, replay.Blocks, replay.Diamonds, replay.Points),
            (back.Mode, back.Level, back.Seed, back.MapId, back.McId, back.Quality, back.End, back.EndStep, back.Blocks, back.Diamonds, back.Points));
    }

    /// <summary>
    /// The first value names a kind of damage, from which the test builds the bytes itself; the
    /// second is a fragment that the reported fault must contain.
    /// </summary>
    public static TheoryData<string, string> Damaged() => new()
    {
        { "cut", "checksum" },
        { "flipped", "checksum" },
        { "foreign", "not a replay" },
        { "empty", "not a replay" },
        { "map0", "map 0" },
        { "late event", "after the run's end" },
        { "huge", "more than a replay" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedOrInsaneReplayIsRefusedWithItsFaultNamed(string damage, string fault)
    {
        var bytes = Sample().ToBytes();
        // Cutting three bytes changes the length, while the flip changes one bit of byte 20 and
        // keeps it; both must be caught by the checksum. The map 0 and late event rows are encoded
        // by ToBytes as usual, so only a check of the values themselves can refuse them. The last
        // arm serves "huge", one byte over the limit.
        bytes = damage switch
        {
            "cut" => bytes[..^3],
            "flipped" => bytes.Select((b, i) => i == 20 ? (byte)(b ^ 0x10) : b).ToArray(),
            "foreign" => "{\"not\":\"a replay\"}"u8.ToArray(),
            "empty" => [],
            "map0" => Sample(mapId: 0).ToBytes(),
            "late event" => Sample(endStep: 400).ToBytes(),
            _ => new byte[Replay.MAX_BYTES + 1],
        };
        // Refusal means a null result with an explanation, not an exception, so callers have to
        // test for null.
        Assert.Null(Replay.FromBytes(bytes, out var problem));
        Assert.Contains(fault, problem);
    }

    [Fact]
    public void ADamagedBestRunIsLoggedIgnoredAndReplacedByTheNextRun()
    {
        // The store takes its folder from the running host, so a host has to exist before any path
        // is asked for.
        using var host = new HeadlessHost(options: new HostOptions { DataDirectory = _dir });
        var best = ReplayStore.BestPath(EGameMode.Campaign, 7)!;
        // Nothing has been saved yet, so the folder is made by hand for the broken file to be put
        // in.
        Directory.CreateDirectory(Path.GetDirectoryName(best)!);
        File.WriteAllBytes(best, [1, 2, 3]);
        // An unreadable best run counts as no best run: the caller gets null, and the reason goes
        // to the log only.
        Assert.Null(ReplayStore.LoadBest(EGameMode.Campaign, 7));
        Assert.Contains(Log.Errors, e => e.Contains("[Replay] Load()") && e.Contains("is ignored"));

        var replay = Sample();
        // True means that the replay became the best. With the stored file unreadable there is
        // nothing to beat, so the first good run wins whatever its result.
        Assert.True(ReplayStore.Keep(replay));
        Assert.Equal(replay.ToBytes(), File.ReadAllBytes(best));
        Assert.Equal(replay.ToBytes(), File.ReadAllBytes(ReplayStore.LastPath!));
        // A worse run is the last one, but not the best.
        var worse = Sample();
        // Everything else stays equal to the stored run, so 3 diamonds against 9 alone decide that
        // it is worse.
        worse.Diamonds = 3;
        Assert.False(ReplayStore.Keep(worse));
        Assert.Equal(replay.ToBytes(), File.ReadAllBytes(best));
        Assert.Equal(worse.ToBytes(), File.ReadAllBytes(ReplayStore.LastPath!));
        // No temporary file may be left beside the replays after the two saves, in which the best
        // file was replaced once and the last file twice.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(best)!, "*.tmp"));
    }

    /// <summary>
    /// In the campaign a finished run beats a dead one even with nothing collected; then diamonds
    /// decide, then blocks, then fewer steps. So 4 diamonds lose despite 90 blocks in 100 steps,
    /// and 899 steps win where 900 only draw. A draw is not better, which keeps the stored run in
    /// place. In endless the points decide: 101 beat 100, and 99 lose despite 50 diamonds.
    /// </summary>
    [Theory]
    // mode, end, diamonds, blocks, points, steps of the new run against a stored run that died with 5 diamonds, 30 blocks, 100 points in 900 steps
    [InlineData(EGameMode.Campaign, EReplayEnd.Finished, 0, 10, 0, 2000, true)]
    [InlineData(EGameMode.Campaign, EReplayEnd.Dead, 6, 10, 0, 2000, true)]
    [InlineData(EGameMode.Campaign, EReplayEnd.Dead, 4, 90, 0, 100, false)]
    [InlineData(EGameMode.Campaign, EReplayEnd.Dead, 5, 31, 0, 2000, true)]
    [InlineData(EGameMode.Campaign, EReplayEnd.Dead, 5, 30, 0, 899, true)]
    [InlineData(EGameMode.Campaign, EReplayEnd.Dead, 5, 30, 0, 900, false)]
    [InlineData(EGameMode.Endless, EReplayEnd.Dead, 0, 0, 101, 5000, true)]
    [InlineData(EGameMode.Endless, EReplayEnd.Dead, 50, 200, 99, 10, false)]
    public void TheBestRunIsTheClearedThenTheRicherThenTheQuicker(EGameMode mode, EReplayEnd end, int diamonds, int blocks, int points, int steps, bool isBetter)
    {
        // Mode, level, map and spirit are the same on both sides, so the ranking can only come
        // from the values in the row.
        Replay Run(EReplayEnd e, int d, int b, int p, int s) => new() { Mode = mode, Level = mode == EGameMode.Endless ? 0 : 4, End = e, Diamonds = d, Blocks = b, Points = p, EndStep = s, MapId = 1, McId = 1 };
        Assert.Equal(isBetter, Run(end, diamonds, blocks, points, steps).IsBetterThan(Run(EReplayEnd.Dead, 5, 30, 100, 900)));
    }

    /// <summary>
    /// Runs the command within the test process and returns its exit code with what it wrote to
    /// each stream.
    /// </summary>
    private static (int Code, string Out, string Error) RunCommand(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        // The console writers belong to the whole process, so the real ones are kept here and put
        // back in the finally block even when Main throws; otherwise later output would end up in
        // these buffers.
        var (stdout, stderr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        int code;
        try { code = Program.Main(args); }
        finally { Console.SetOut(stdout); Console.SetError(stderr); }
        // The command runs in this same process, so its log file has to be let go before the next
        // call.
        Log.CloseFile();
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Three exit codes are told apart: 0 when the run ends as recorded, 1 when it plays but ends
    /// differently, and 2 when the file or the arguments can't be used.
    /// </summary>
    [Fact]
    public void TheReplayCommandPrintsTheAutoplayReportAndSaysWhenARunNoLongerMatches()
    {
        // A run of the autopilot's, recorded as the screen would: its presses at the steps they came at.
        Replay recorded;
        using (var run = Autoplay.Create(RunTarget.Parse("endless"), 5, out var problem))
        {
            Assert.True(run != null, problem);
            run.Pilot.StopAfterBlocks = 20;
            var recorder = run.Controller.SceneObject.AddComponent<ReplayRecorder>();
            recorder.Controller = run.Controller;
            // Takes the place of the pilot's press, so that each press both reaches the game and
            // is written down at the step it came at.
            run.Pilot.PressControl = () =>
            {
                var c = run.Controller;
                // Recording begins with the first press. Mode, level 0 and seed 5 must repeat what
                // the run was created with, or the replay would be played on another track.
                if (!recorder.IsRecording) recorder.Begin(EGameMode.Endless, 0, 5, DataManager.Instance.RunMap.Id, DataManager.Instance.RunMc.Id, 0);
                // The state is read before the press because the press changes it: a press while
                // running is an action, while any other starts the run.
                var input = c.RunState == ERunState.Running ? EReplayInput.Action : EReplayInput.Run;
                run.Play.PressControl();
                recorder.Record(input);
            };
            run.RunUntil(() => run.Play.Deaths > 0, 20_000);
            recorded = recorder.Finish(EReplayEnd.Dead, 0, run.Play.TotalDiamonds)!;
        }
        var file = Path.Combine(_dir, "run.ldreplay");
        Assert.True(recorded.Save(file));

        var (code, output, error) = RunCommand("--replay", file, "--headless");
        Assert.True(code == 0, error);
        foreach (var field in new[] { "mode", "seed", "blocks", "diamonds", "gas", "deaths", "finished", "presses", "branches", "frames", "physics_steps", "sim_seconds", "errors" })
            Assert.Contains($"\"{field}\":", output);
        // The quote and colon before the number and the comma after it pin the whole value, so 20
        // can't be satisfied by 120 or 201.
        Assert.Matches($"\"blocks\":{recorded.Blocks},", output);
        Assert.Matches("\"deaths\":1,", output);
        // Not every recorded event is a press fed to the game, so the reported number is compared
        // with the fed ones only.
        Assert.Matches($"\"presses\":{recorded.Events.Count(e => e.IsFed)},", output);

        // The same presses a step late no longer play the same run.
        var late = Path.Combine(_dir, "late.ldreplay");
        recorded.Events.RemoveAll(e => !e.IsFed);
        var turn = recorded.Events.FindIndex(e => e.Input == EReplayInput.Action);
        // The event is copied with only its step changed, for instance from 131 to 132. One step
        // is enough: the turn happens at another place and the run ends differently.
        recorded.Events[turn] = recorded.Events[turn] with { Step = recorded.Events[turn].Step + 1 };
        // Saved under its own name, since the undamaged file is needed again below.
        Assert.True(recorded.Save(late));
        (code, _, error) = RunCommand("--replay", late);
        Assert.Equal(1, code);
        Assert.Contains("did not end as it was recorded", error);

        var damaged = Path.Combine(_dir, "damaged.ldreplay");
        // A single missing byte makes the file unreadable, which is reported as bad input and not
        // as a run that went differently.
        File.WriteAllBytes(damaged, File.ReadAllBytes(file)[..^1]);
        (code, _, error) = RunCommand("--replay", damaged);
        Assert.Equal(2, code);
        Assert.Contains("is not a replay of this game", error);
        // A replay brings its own seed, so giving another beside it is refused as a usage error,
        // as is the missing file name below.
        Assert.Equal(2, RunCommand("--replay", file, "--seed", "3").Code);
        Assert.Equal(2, RunCommand("--replay").Code);
    }

    private const string RESULT = "CanvasOnTop/Popups/";
    private const string SKIP = GameplayFixture.SCENE + "/Replay/ButtonSkip";

    /// <summary>The autopilot plays a few blocks, then lets the spirit run off; "No" to the second chance.</summary>
    private static void PlayToTheResult(GameplayFixture t, int blocks)
    {
        var pilot = t.AddAutopilot();
        pilot.StopAfterBlocks = blocks;
        Assert.True(t.StepUntil(() => !t.Controller.IsMcLive, 20_000), "the spirit never left the track");
        pilot.Enabled = false;
        // The controller's next runs, watched or retried, must not meet this pilot, and the ghost
        // test adds a fresh one of its own.
        pilot.Destroy();
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Click(GameplayFixture.DIALOG2 + "/ButtonLeft");
    }

    [Fact]
    public void TheEndlessResultWatchesTheRunOnTheGameplayScreenAndComesBackWithNothingOfTheProgressChanged()
    {
        using var t = new GameplayFixture(dataDirectory: _dir).Start(EGameMode.Endless);
        t.StepSeconds(1);
        var live = TraceOf(t.Controller);
        PlayToTheResult(t, 15);
        t.WaitForPopup<EndlessResultPopup>();
        t.CloseAd();
        var card = RESULT + "EndlessResultPopup/Container/";
        Assert.Equal("Watch", t.TextAt(card + "ButtonWatch/Text"));
        Assert.Equal("Best run", t.TextAt(card + "ButtonBestRun/Text"));
        // Taken once the card is up, so the run's own rewards are already included and any later
        // change could only come from watching.
        var (best, gold, settings) = (GameplayFixture.Data.EndlessHighestPoint, GameplayFixture.Data.Gold, File.ReadAllText(Path.Combine(_dir, "settings.json")));
        var recorded = t.Scene.LastReplay!;
        // Stops the first trace, so that it keeps just the steps of the run as played.
        live.Enabled = false;

        t.Click(card + "ButtonWatch");
        // A second trace with an empty dictionary, attached right after the click so that it's
        // there when the replay takes its first step.
        var watched = TraceOf(t.Controller);
        Assert.True(t.StepUntil(() => t.Scene.IsWatching && t.Controller.IsMcRunning, 120));
        Assert.True(t.IsShown(GameplayFixture.SCENE + "/Replay"));
        Assert.Equal("REPLAY", t.TextAt(GameplayFixture.SCENE + "/Replay/Title"));
        // The player's presses do nothing to a replay.
        t.Press(Key.Space);
        t.Press(Key.Space);
        Assert.True(t.StepUntil(() => !t.Controller.IsMcLive, 20_000));
        Assert.Equal(recorded.EndStep, t.Controller.RunSteps);
        // With equal counts, finding each live step in the watched trace below also proves that
        // the replay has no extra ones.
        Assert.Equal(live.Steps.Count, watched.Steps.Count);
        foreach (var (step, seen) in live.Steps) Assert.Equal(seen, watched.Steps[step]);
        Assert.Equal(recorded.Points, t.Scene.Point);
        // At a real death the second chance would come up; a replay's end must offer nothing,
        // since the recording already holds that choice.
        Assert.Null(GameplayFixture.Manager.CurrentPopup);

        // A moment after its end the card comes back, as it was; the run was not counted again.
        t.WaitForPopup<EndlessResultPopup>();
        Assert.False(t.Scene.IsWatching);
        Assert.False(t.IsShown(GameplayFixture.SCENE + "/Replay"));
        Assert.Equal((best, gold), (GameplayFixture.Data.EndlessHighestPoint, GameplayFixture.Data.Gold));
        Assert.Equal(settings, File.ReadAllText(Path.Combine(_dir, "settings.json")));
        // The same object, not merely an equal one: watching must not record a new last replay.
        Assert.Same(recorded, t.Scene.LastReplay);

        // The best run, skipped part way with the Skip button.
        t.Click(card + "ButtonBestRun");
        // Past 30 steps the replay is surely under way, so the skip is tested in the middle of a
        // run.
        Assert.True(t.StepUntil(() => t.Scene.IsWatching && t.Controller.RunSteps > 30, 300));
        t.Click(SKIP);
        t.WaitForPopup<EndlessResultPopup>();
        Assert.False(t.Scene.IsWatching);
        var steps = t.Controller.RunSteps;
        t.StepSeconds(1);
        // A skip has to stop the run itself and not just cover it with the card, so the step count
        // must stand still for a second.
        Assert.Equal(steps, t.Controller.RunSteps);

        // Retry plays and records a run of the player's own again.
        t.Click(card + "ButtonRetry");
        Assert.True(t.StepUntil(() => t.Controller.RunState == ERunState.Ready && GameplayFixture.Manager.CurrentPopup == null, 120));
        t.Press(Key.Space);
        Assert.True(t.Controller.IsMcRunning);
        Assert.True(t.Scene.Recorder!.IsRecording);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ALevelsReplayPlaysItsOwnLevelMapAndSpiritAndEscapeSkipsItBackToTheCard()
    {
        using var t = new GameplayFixture(dataDirectory: _dir).Start(EGameMode.Campaign, level: 3);
        // A known amount, so that a replay charged like a run of the player's own would show in
        // the comparison at the end.
        GameplayFixture.Data.Gas = 2;
        t.StepSeconds(1);
        PlayToTheResult(t, 6);
        t.WaitForPopup<GameOverPopup>();
        t.CloseAd();
        var recorded = t.Scene.LastReplay!;
        Assert.Equal(3, recorded.Level);
        // The player picks another spirit and level before watching: the replay is still the run's.
        GameplayFixture.Data.RunMcId = recorded.McId % DataManager.MC_COUNT + 1;
        // Differs from the recorded level 3, so the checks below can tell the replay's level from
        // the player's choice.
        GameplayFixture.Data.CampaignLevel = 5;
        var (gold, gas) = (GameplayFixture.Data.Gold, GameplayFixture.Data.Gas);

        t.Click(RESULT + "GameOverPopup/Container/ButtonWatch");
        Assert.True(t.StepUntil(() => t.Scene.IsWatching && t.Controller.RunSteps > 20, 300));
        Assert.Equal(3, GameplayFixture.Data.CampaignLevel);
        // While the replay is on, the shared data reports the recorded run's level and spirit; the
        // player's choices must come back afterwards.
        Assert.Equal(recorded.McId, GameplayFixture.Data.RunMc.Id);
        Assert.Equal("Level 3", t.TextAt(GameplayFixture.SCENE + "/Level"));
        // The pause button still pauses it, and its card resumes it where it was.
        t.Click(GameplayFixture.SCENE + "/ButtonPause");
        t.WaitForPopup<PausePopup>();
        var paused = t.Controller.RunSteps;
        t.StepSeconds(1);
        Assert.Equal(paused, t.Controller.RunSteps);
        t.Click(GameplayFixture.PAUSE + "/ButtonResume");
        // Five steps beyond the paused count show that the replay moves on again after the card
        // has closed.
        Assert.True(t.StepUntil(() => t.Controller.RunSteps > paused + 5, 120));
        Assert.True(t.Scene.IsWatching);
        t.Press(Key.Escape);
        t.WaitForPopup<GameOverPopup>();
        Assert.False(t.Scene.IsWatching);
        Assert.Equal(5, GameplayFixture.Data.CampaignLevel);
        // The remainder plus one gives the next spirit and wraps from the last back to 1, so it is
        // the player's own pick and not the recorded one.
        Assert.Equal(recorded.McId % DataManager.MC_COUNT + 1, GameplayFixture.Data.RunMc.Id);
        Assert.Equal((gold, gas), (GameplayFixture.Data.Gold, GameplayFixture.Data.Gas));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Follows one setting through three runs: no ghost while there is no best run, a ghost beside
    /// the second run, and none again once it is switched off.
    /// </summary>
    [Fact]
    public void WithTheGhostSwitchedOnTheNextRunIsLaidOnTheBestRunsTrackAndItsGhostRunsItsPath()
    {
        using var t = new GameplayFixture(dataDirectory: _dir);
        GameplayFixture.Manager.ShowScene(ESceneID.SettingScene);
        Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentScene is SettingScene { State: EBaseState.Update }, 300));
        const string SWITCH = "Canvas/SettingScene/GhostRow/ButtonGhost";
        Assert.Equal("Ghost: OFF", t.TextAt(SWITCH + "/Text"));
        t.Click(SWITCH);
        Assert.Equal("Ghost: ON", t.TextAt(SWITCH + "/Text"));
        Assert.True(ReplayGhost.IsEnabled);

        // No best run yet: no ghost.
        t.Start(EGameMode.Endless);
        Assert.False(t.Scene.Ghost!.IsShown);
        t.StepSeconds(1);
        PlayToTheResult(t, 15);
        t.WaitForPopup<EndlessResultPopup>();
        t.CloseAd();
        var best = ReplayStore.LoadBest(EGameMode.Endless, 0)!;
        // Active blocks as "col,row" pairs joined by semicolons; the end of the test asks only
        // that there were some.
        var track = string.Join(";", t.Controller.PooledBlocks.Where(b => b.IsActive).Select(b => $"{b.Col},{b.Row}"));

        t.Click(RESULT + "EndlessResultPopup/Container/ButtonRetry");
        Assert.True(t.StepUntil(() => t.Controller.RunState == ERunState.Ready && GameplayFixture.Manager.CurrentPopup == null, 120));
        // The same seed lays the same track, without which the ghost's recorded path would lead
        // over blocks that aren't there.
        Assert.Equal(best.Seed, SharedRandom.CurrentSeed);
        var ghost = t.Scene.Ghost!;
        Assert.True(ghost.IsShown);
        Assert.Equal(t.Controller.Mc!.Center, ghost.Position);
        // Without colliders the ghost can't touch the spirit or the blocks, so showing it leaves
        // the run's physics alone.
        Assert.Empty(GhostObject().GetComponentsInChildren<Collider2D>(includeInactive: true));

        // The autopilot plays the same track as it did: the ghost keeps beside the spirit all the way.
        var pilot = t.AddAutopilot();
        pilot.StopAfterBlocks = 15;
        var farthest = 0f;
        for (var i = 0; i < 20_000 && t.Controller.IsMcLive; i++)
        {
            t.Step();
            // Compared only up to the best run's last step and while the ghost is visible, since
            // after that it has no path to follow. Depth is left out of the distance.
            if (t.Controller.RunSteps <= best.EndStep && ghost.IsShown)
                farthest = MathF.Max(farthest, Vector2.Distance(new Vector2(ghost.Position.X, ghost.Position.Y), new Vector2(t.Controller.Mc.Center.X, t.Controller.Mc.Center.Y)));
        }
        Assert.Equal(best.EndStep, t.Controller.RunSteps);
        // The ghost need not match to the last bit here: it may stray by up to 0.4 of the distance
        // between blocks.
        Assert.True(farthest < 0.4f * t.Controller.BlockPadding, $"the ghost was {farthest / t.Controller.BlockPadding:0.00} blocks from the spirit");
        t.Step();
        Assert.False(ghost.IsShown);

        // Switched off: the next run has no ghost.
        ReplayGhost.IsEnabled = false;
        // The pilot goes first, so that the run after the retry starts without it.
        pilot.Destroy();
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Click(GameplayFixture.DIALOG2 + "/ButtonLeft");
        t.WaitForPopup<EndlessResultPopup>();
        t.CloseAd();
        t.Click(RESULT + "EndlessResultPopup/Container/ButtonRetry");
        Assert.True(t.StepUntil(() => t.Controller.RunState == ERunState.Ready && GameplayFixture.Manager.CurrentPopup == null, 120));
        Assert.False(ghost.IsShown);
        Assert.Empty(Log.Errors);
        Assert.NotEmpty(track);
    }

    /// <summary>
    /// Goes through the sprite renderers, inactive ones included because the ghost may be hidden,
    /// and climbs to the root of the first that belongs to it. First throws when there is no ghost
    /// object at all.
    /// </summary>
    private static SceneObject GhostObject() => Engine.FindObjectsOfType<SpriteRenderer>(includeInactive: true).First(r => r.SceneObject.Root.Name == "ReplayGhost").SceneObject.Root;

    [Fact]
    public void ASetPiecesRunsStayInMemoryAndLeaveNothingInThePlayersFolder()
    {
        var launch = new GameLaunch { Show = "replay" };
        using (var host = new HeadlessHost(options: GameBoot.WithGameData(new HostOptions { DataDirectory = _dir, Prepare = launch.Prepare })))
        {
            Assert.True(launch.Boot());
            // Stops at success or failure, so a failed set piece is reported at once by the next
            // line and not after 20,000 steps.
            Assert.True(host.StepUntil(() => launch.ShowCase!.IsReady || launch.ShowCase.IsFailed, 20_000));
            Assert.True(launch.ShowCase!.IsReady);
            var scene = (GameplayScene)MyViewManager.Instance.GetScene(ESceneID.GameplayScene)!;
            Assert.True(scene.IsWatching);
            Assert.True(ReplayStore.IsInMemory);
            // Held in memory, a replay can still be loaded as usual, which is what lets the set
            // piece be watched.
            Assert.NotNull(ReplayStore.LoadLast());
        }
        // Looked at after the host has been disposed, so anything written while shutting down
        // would be found too.
        Assert.False(Directory.Exists(Path.Combine(_dir, ReplayStore.FOLDER)));
        // The next world keeps its replays in the data folder again.
        using var next = new HeadlessHost(options: new HostOptions { DataDirectory = _dir });
        Assert.False(ReplayStore.IsInMemory);
    }
}
