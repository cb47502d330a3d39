/*
 * Checks the count-ups, tick sounds, stars and buttons of the game over, victory and endless
 * result popups over a really booted game. ShowResult opens a popup with numbers and callbacks
 * that note their names in _clicked, and WatchCount then steps frame by frame, noting the label
 * and the new ticks. TickFrames, Cadence and CountFrames turn this into frame numbers, counted
 * from 1, that can be compared. The audio record is shared and only grows, so a test clears it
 * right before the part whose sounds it counts.
 */
using System.Numerics;
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>The three result popups as the gameplay screen opens them at a run's end, over the real game:
/// the numbers the player watches count up, the ticks heard, the stars growing in, and the buttons.</summary>
public sealed class ResultPopupTests : IDisposable
{
    /// <summary>
    /// Heard while a label counts, on the first frame and then once per period.
    /// </summary>
    private const string TICK = "sfx_point_up";
    /// <summary>
    /// Heard once as a result popup comes in, whatever the score.
    /// </summary>
    private const string ENTER = "sfx_point_up_2";

    /// <summary>
    /// Boots a whole game to its main menu for each test case, so popups and sounds of one case
    /// can't reach another.
    /// </summary>
    private readonly ResultPopupStage _stage = new();
    /// <summary>
    /// Names in the order their callbacks ran, so comparing it with a single name shows both that
    /// the right action ran and that it ran once.
    /// </summary>
    private readonly List<string> _clicked = new();

    public void Dispose() => _stage.Dispose();

    private Action Record(string name) => () => _clicked.Add(name);

    /// <summary>Opens a result popup as the gameplay screen does; its counted label's path and tick period.</summary>
    private (MyViewPopup Popup, string Counted, int Period) ShowResult(EPopupID id, int score, int best = 0, int star = 3, int diamond = 7)
    {
        // The period is a tick every 4 frames for game over and endless but every 6 for victory.
        // The best score matters only to the endless popup, and stars and diamonds only to the
        // victory popup; the others ignore them.
        switch (id)
        {
            case EPopupID.GameOverPopup:
                var over = _stage.Show<GameOverPopup>(id);
                over.SetData(1000, score, Record("rate"), Record("retry"), Record("menu"));
                return (over, "GameOverPopup/Container/Gold", 4);
            case EPopupID.VictoryPopup:
                var victory = _stage.Show<VictoryPopup>(id);
                victory.SetData(star, diamond, 1000, score, Record("rate"), Record("next"), Record("menu"));
                return (victory, "VictoryPopup/Container/Gold", 6);
            case EPopupID.EndlessResultPopup:
                var endless = _stage.Show<EndlessResultPopup>(id);
                endless.SetData(best, score, Record("rate"), Record("retry"), Record("menu"));
                return (endless, "EndlessResultPopup/Container/Score", 4);
            default:
                throw new ArgumentOutOfRangeException(nameof(id));
        }
    }

    /// <summary>One frame of a count-up as the player meets it: the label's text and the ticks heard.</summary>
    private readonly record struct CountFrame(string Text, int Ticks, string? Best = null);

    /// <summary>Steps from the frame the popup is fully shown (the count's first frame) for the given seconds.</summary>
    private List<CountFrame> WatchCount(MyViewPopup popup, string counted, double seconds, string? best = null)
    {
        // No tick may be heard while the popup is still coming in. This also means that the audio
        // record must hold no ticks from earlier when the method is called.
        while (popup.State != EBaseState.Update)
        {
            Assert.Empty(ResultPopupStage.Played(TICK));
            _stage.Game.Step();
        }
        var frames = new List<CountFrame>();
        int heard = 0;
        // A frame is 1/60 s, so 1.5 seconds give 90 entries.
        for (int f = 0; f < seconds * 60; f++)
        {
            // The popup is already on its first counted frame when the loop above ends, so that
            // frame is noted before any further step; stepping first would lose it and shift each
            // tick by one.
            if (f > 0) _stage.Game.Step();
            // The record holds all ticks since it was cleared, so this frame's share is the
            // difference from the total before it.
            int now = ResultPopupStage.Played(TICK).Count;
            frames.Add(new CountFrame(_stage.Label(counted), now - heard, best == null ? null : _stage.Label(best)));
            heard = now;
        }
        return frames;
    }

    /// <summary>
    /// Numbers of the frames with at least one tick, from 1. Two ticks in one frame give just one
    /// number, so doubled ticks need a check of their own.
    /// </summary>
    private static int[] TickFrames(List<CountFrame> frames) =>
        frames.Select((frame, i) => (frame, number: i + 1)).Where(x => x.frame.Ticks > 0).Select(x => x.number).ToArray();

    /// <summary>
    /// The frames where ticks are due: period 4 up to frame 9 gives 1, 5, 9, and period 6 up to 13
    /// gives 1, 7, 13.
    /// </summary>
    private static int[] Cadence(int period, int lastFrame) =>
        Enumerable.Range(1, lastFrame).Where(f => f % period == 1).ToArray();

    private static int CountFrames(MyViewPopup popup) => popup switch
    {
        GameOverPopup over => over.CountFrames,
        VictoryPopup victory => victory.CountFrames,
        EndlessResultPopup endless => endless.CountFrames,
        _ => throw new ArgumentOutOfRangeException(nameof(popup)),
    };

    // The tween's first step shows the start value without spending time; each frame after adds 1/60 s.
    private static int ExpectedFrames(double seconds) => 1 + (int)Math.Ceiling(seconds * 60 - 1e-6);

    [Theory]
    [InlineData(EPopupID.GameOverPopup, 0)]
    [InlineData(EPopupID.GameOverPopup, 245)]
    [InlineData(EPopupID.VictoryPopup, 0)]
    [InlineData(EPopupID.VictoryPopup, 245)]
    [InlineData(EPopupID.EndlessResultPopup, 0)]
    [InlineData(EPopupID.EndlessResultPopup, 245)]
    [InlineData(EPopupID.VictoryPopup, 1500)]
    // A marathon's score counts at its pace but for no longer than 20 seconds.
    [InlineData(EPopupID.EndlessResultPopup, 9000)]
    public void TheCountRunsFromZeroToTheScoreAndTicksOnItsFirstFrameThenEveryPeriod(EPopupID id, int score)
    {
        // Booting and the main menu may have made sounds already; they must not be counted with
        // the popup's.
        ResultPopupStage.AudioRecord.Clear();
        // The best is above every score in the rows, so the endless popup has no second count to
        // run after the points.
        var (popup, counted, period) = ShowResult(id, score, best: 100_000);
        // 150 points a second plus half a second, capped: 1500 takes 10.5 s, while 9000 would take
        // 60.5 s and is held to 20.
        double duration = Math.Min(score / 150.0 + 0.5, 20.0);
        // The extra second shows that the label stays at the score and that the ticks stop.
        var frames = WatchCount(popup, counted, duration + 1);

        var entered = Assert.Single(ResultPopupStage.Played(ENTER));
        Assert.Equal(1f, entered.Volume, 3);
        Assert.Equal("0", frames[0].Text);
        // Plain decimal, without digit grouping.
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), frames[^1].Text);
        var values = frames.Select(f => int.Parse(f.Text)).ToList();
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1], $"the count went back at frame {i + 1}");
        // An eighth of the way in the number has to be strictly between zero and the score, which
        // a label that jumps to its end would fail.
        if (score > 0) Assert.True(values[frames.Count / 8] > 0 && values[frames.Count / 8] < score, "the count jumped instead of counting");

        int frameCount = CountFrames(popup);
        // For 245 the duration is 2.133 s, or 128 frames, and the first frame at zero makes 129;
        // for 0 it is 31. One frame either way is allowed for rounding in the summed frame times.
        Assert.InRange(frameCount, ExpectedFrames(duration) - 1, ExpectedFrames(duration) + 1);
        // Uses the popup's own frame count, so the last tick has to match the count exactly even
        // where the expected length is off by one.
        Assert.Equal(Cadence(period, frameCount), TickFrames(frames));
        Assert.All(frames, f => Assert.InRange(f.Ticks, 0, 1));
        Assert.All(ResultPopupStage.Played(TICK), t => Assert.Equal(0.2f, t.Volume, 3));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Covers a lower score, an equal one and zero against zero: a tie does not beat the best, so
    /// no second count may start.
    /// </summary>
    [Theory]
    [InlineData(500, 120)]
    [InlineData(500, 500)]
    [InlineData(0, 0)]
    public void ABestNotBeatenStandsAndNothingCountsAfterThePoints(int best, int score)
    {
        ResultPopupStage.AudioRecord.Clear();
        var (popup, counted, _) = ShowResult(EPopupID.EndlessResultPopup, score, best);
        // A second and a half longer than the points take, time enough for a wrongly started
        // second count to be seen or heard.
        var frames = WatchCount(popup, counted, score / 150.0 + 2, "EndlessResultPopup/Container/HighestScore");

        Assert.All(frames, f => Assert.Equal(best.ToString(), f.Best));
        Assert.Equal(score.ToString(), frames[^1].Text);
        int expected = ExpectedFrames(score / 150.0 + 0.5);
        Assert.InRange(CountFrames(popup), expected - 1, expected + 1);
        Assert.Equal(Cadence(4, CountFrames(popup)), TickFrames(frames));
    }

    [Fact]
    public void ABeatenBestCountsOnFromTheOldBestToTheScoreKeepingTheTickCadence()
    {
        const int best = 40, score = 190;
        ResultPopupStage.AudioRecord.Clear();
        var (popup, counted, _) = ShowResult(EPopupID.EndlessResultPopup, score, best);
        // Here 190 points take 1.767 s, about 107 frames. The best then climbs by 150 in 1 s plus
        // a shorter extra of a quarter, about 76 frames.
        double first = score / 150.0 + 0.5, second = (score - best) / 150.0 + 0.25;
        var frames = WatchCount(popup, counted, first + second + 1, "EndlessResultPopup/Container/HighestScore");

        // The best's count takes its first step, at the old best, in the frame after the points end; it moves in the next.
        int bestMoves = frames.FindIndex(f => f.Best != best.ToString());
        // The index of the first change, less one, is the frame where the best's count began at
        // its old value. As indexes start at 0, that is also the number of frames the points took.
        int pointsFrames = bestMoves - 1;
        Assert.InRange(pointsFrames, ExpectedFrames(first) - 1, ExpectedFrames(first) + 1);
        Assert.Equal(score.ToString(), frames[pointsFrames - 1].Text);
        var bests = frames.Skip(pointsFrames).Select(f => int.Parse(f.Best!)).ToList();
        Assert.Equal(best, bests[0]);
        Assert.Equal(score, bests[^1]);
        // At least one value in between proves that the best is counted up and not simply
        // replaced.
        Assert.Contains(bests, b => b > best && b < score);
        for (int i = 1; i < bests.Count; i++) Assert.True(bests[i] >= bests[i - 1]);

        // One cadence over both counts: the frame counter of the showing carries on into the second.
        int total = CountFrames(popup);
        Assert.InRange(total - pointsFrames, ExpectedFrames(second) - 1, ExpectedFrames(second) + 1);
        // A counter that started anew would tick on the first frame of the second count, about
        // frame 108, whereas the unbroken cadence of 4 ticks on 105 and 109.
        Assert.Equal(Cadence(4, total), TickFrames(frames));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 3)]
    public void TheStarsEarnedAreShownAndGrowTogetherEachOverHalfASecondMoreThanTheLast(int star, int shown)
    {
        var (popup, _, _) = ShowResult(EPopupID.VictoryPopup, 30, star: star, diamond: 12);
        var stars = _stage.Game.Find(ResultPopupStage.POPUPS + "VictoryPopup/Container/Stars").Children;
        Assert.Equal(3, stars.Count);
        Assert.Equal("12", _stage.Label("VictoryPopup/Container/Diamond"));

        // One step in, the popup is visible but not finished, and no star may show yet, however
        // many were earned.
        _stage.Game.Step();
        Assert.Equal(EBaseState.Visible, popup.State);
        Assert.All(stars, s => Assert.False(s.ActiveSelf));

        _stage.StepUntilShown(popup);
        Assert.Equal(shown, stars.Count(s => s.ActiveSelf));
        // Stars fill from the left, and five earned still show three.
        for (int i = 0; i < 3; i++) Assert.Equal(i < shown, stars[i].ActiveSelf);
        float Scale(int i) => stars[i].Transform.LocalScale.X;
        // On the first full frame the first star already has its full size, because it is given no
        // time to grow, while the others start from nothing.
        if (shown >= 1) Assert.Equal(1f, Scale(0), 3);
        if (shown >= 2) Assert.Equal(0f, Scale(1), 3);
        if (shown >= 3) Assert.Equal(0f, Scale(2), 3);

        // A quarter of a second in: half of the second star's time, a quarter of the third's (eased out).
        _stage.Game.Step(15);
        // A quadratic ease-out gives 1 - 0.5² = 0.75 for the second star halfway through its half
        // second, and 1 - 0.75² = 0.44 for the third a quarter into its second.
        if (shown >= 2) Assert.InRange(Scale(1), 0.70f, 0.80f);
        if (shown >= 3) Assert.InRange(Scale(2), 0.40f, 0.48f);
        if (shown >= 3) Assert.True(Scale(2) < Scale(1));

        // This brings the time to 1.05 s, just past the full second that the third star needs.
        _stage.Game.StepSeconds(0.8);
        for (int i = 0; i < shown; i++) Assert.Equal(Vector3.One, stars[i].Transform.LocalScale);
        Assert.Equal(shown, stars.Count(s => s.ActiveSelf));
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(EPopupID.GameOverPopup, "ButtonRate", "rate")]
    [InlineData(EPopupID.GameOverPopup, "ButtonRetry", "retry")]
    [InlineData(EPopupID.GameOverPopup, "ButtonMainMenu", "menu")]
    [InlineData(EPopupID.VictoryPopup, "ButtonRate", "rate")]
    [InlineData(EPopupID.VictoryPopup, "ButtonNext", "next")]
    [InlineData(EPopupID.VictoryPopup, "ButtonMainMenu", "menu")]
    [InlineData(EPopupID.EndlessResultPopup, "ButtonRate", "rate")]
    [InlineData(EPopupID.EndlessResultPopup, "ButtonRetry", "retry")]
    [InlineData(EPopupID.EndlessResultPopup, "ButtonMainMenu", "menu")]
    public void AButtonRunsOnlyItsOwnActionWithAClickAndLeavesThePopupToTheCaller(EPopupID id, string button, string action)
    {
        var (popup, _, _) = ShowResult(id, 60);
        _stage.StepUntilShown(popup);
        // Cleared only when the popup is fully shown, so the one click sound below can only come
        // from the button.
        ResultPopupStage.AudioRecord.Clear();

        // The popup's object bears the name of its enum value, so the id itself serves as part of
        // the path.
        _stage.Game.Click(ResultPopupStage.POPUPS + id + "/Container/" + button);
        Assert.Equal([action], _clicked);
        Assert.Single(ResultPopupStage.Played("sfx_click"));
        // Half a second later the popup must still be open, as closing it is left to whoever
        // supplied the action.
        _stage.Game.Step(30);
        Assert.Equal(EBaseState.Update, popup.State);
        Assert.Same(popup, ResultPopupStage.Manager.CurrentPopup);
    }

    [Theory]
    [InlineData(EPopupID.GameOverPopup)]
    [InlineData(EPopupID.VictoryPopup)]
    [InlineData(EPopupID.EndlessResultPopup)]
    public void TheBackKeyClosesThePopupWithoutRunningAnyAction(EPopupID id)
    {
        var (popup, _, _) = ShowResult(id, 60);
        _stage.StepUntilShown(popup);
        _stage.Game.PressKey(Key.Escape);
        _stage.Game.DeliverInput();
        _stage.StepUntilClosed(popup);
        Assert.Empty(_clicked);
        // The closed popup's object can still be found in the scene, only inactive.
        Assert.False(_stage.Game.Find(ResultPopupStage.POPUPS + id).ActiveSelf);
        Assert.Equal(ESceneID.MainMenuScene, ResultPopupStage.Manager.CurrentScene!.ID);
    }

    [Theory]
    [InlineData(EPopupID.GameOverPopup, "retry")]
    [InlineData(EPopupID.VictoryPopup, "next")]
    [InlineData(EPopupID.EndlessResultPopup, "retry")]
    public void EnterPressesTheMainButtonButNotThroughARatingPromptOnTop(EPopupID id, string action)
    {
        var (popup, _, _) = ShowResult(id, 60);
        _stage.StepUntilShown(popup);
        var rating = _stage.Show<RatingPopup>(EPopupID.RatingPopup);
        // Both of the prompt's choices merely close it, so none of them can add a name to
        // _clicked.
        rating.SetData(rating.Hide, rating.Hide);
        _stage.StepUntilShown(rating);
        _stage.Game.PressKey(Key.Enter);
        _stage.Game.DeliverInput();
        _stage.Game.Step(5);
        // While the prompt is on top it alone may take the key, so the result popup's main button
        // must not have run, even some frames later.
        Assert.Empty(_clicked);

        rating.Hide();
        _stage.StepUntilClosedOver(rating, popup);
        // Lets the popup beneath settle as the top one before the key is pressed again; the same
        // key must now reach it.
        _stage.Game.Step(2);
        ResultPopupStage.AudioRecord.Clear();
        _stage.Game.PressKey(Key.Enter);
        _stage.Game.DeliverInput();
        Assert.Equal([action], _clicked);
        Assert.Single(ResultPopupStage.Played("sfx_click"));
    }

    [Fact]
    public void ACountCutShortByClosingGoesQuietAndTheNextShowingCountsOnlyItsOwnScore()
    {
        // 3000 points would count for the full 20 seconds, so half a second in the count is
        // certain to be cut off midway.
        var (first, counted, _) = ShowResult(EPopupID.GameOverPopup, 3000);
        _stage.StepUntilShown(first);
        _stage.Game.StepSeconds(0.5);
        int reached = int.Parse(_stage.Label(counted));
        Assert.InRange(reached, 1, 2999);
        first.Hide();
        _stage.StepUntilClosed(first);

        // Cleared after the close, so ticks made before it don't matter and one from a count still
        // running would be caught.
        ResultPopupStage.AudioRecord.Clear();
        _stage.Game.StepSeconds(1);
        Assert.Empty(ResultPopupStage.Played(TICK));

        // The same root again, for a run that earned nothing: it shows only its own count.
        var (second, _, period) = ShowResult(EPopupID.GameOverPopup, 0);
        // A new popup object takes over the same root in the scene, so the label's path from the
        // first showing is still valid.
        Assert.NotSame(first, second);
        var frames = WatchCount(second, counted, 1.5);
        // Any number other than 0 would have to come from the first popup's unfinished count still
        // writing to the shared label.
        Assert.All(frames, f => Assert.Equal("0", f.Text));
        Assert.Equal(Cadence(period, CountFrames(second)), TickFrames(frames));
        Assert.Empty(Log.Errors);
    }
}
