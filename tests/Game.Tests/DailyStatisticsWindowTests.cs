/*
 * Boots the game in a real window for each pairing of two window sizes and two languages, fills
 * the stored statistics with large counts, then opens the daily card and the statistics screen in
 * turn and measures their texts. `RunUntil` steps frames until a view has settled, and `Misfits`
 * turns each layout problem into a line of text. Those lines are gathered over the four passes and
 * asserted once after the loops, so one run reports the problems of the different sizes and
 * languages together. The counts and the language are set before either view opens, so that both
 * show them.
 */
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>
/// The daily challenge's card and the statistics screen in the real window, measured with the window's own
/// font: in a portrait and a landscape window, in English and Vietnamese, with counts as large as years of
/// play give, every text shown fits its place and stays on its card, and the cards fit the window. With
/// LD_DAILY_SHOTS naming a folder, each one is also saved there as a PNG.
/// </summary>
public sealed class DailyStatisticsWindowTests
{
    private const string CANVAS = "Canvas/StatisticsScene/";
    private const string CARD = "CanvasOnTop/Popups/DailyChallengePopup/Container";

    [WindowFact]
    public void EveryTextFitsItsCardInPortraitAndLandscapeWindowsInBothLanguages()
    {
        var shots = Environment.GetEnvironmentVariable("LD_DAILY_SHOTS");
        var problems = new List<string>();
        foreach (var (width, height) in new[] { (540, 960), (1280, 720) })
            foreach (var language in new[] { MyLocalizationManager.ELanguage.English, MyLocalizationManager.ELanguage.Vietnamese })
            {
                // Declared inside the loop body, so each window is disposed at the end of its
                // pass, before the next size or language opens another.
                using var window = new WindowHost(width, height, options: GameBoot.WithGameData(null));
                GameBoot.Start();
                Assert.True(RunUntil(window, () => IsInFront(ESceneID.MainMenuScene)), "the main menu was never shown");
                MyLocalizationManager.Instance.LoadLanguage(language);
                _ArrangeYearsOfPlay();
                var where = $"{width}x{height} {language}";

                var popup = MyViewManager.Instance.ShowPopup(EPopupID.DailyChallengePopup)!;
                Assert.True(RunUntil(window, () => popup.State == EBaseState.Update), "the daily card never showed");
                // Measuring waits three frames beyond the state change, so it reads the card as
                // later frames laid it out, not as it stood when it first reported Update.
                window.Run(3);
                // `Misfits` is a lazy iterator; `AddRange` runs it to the end here, while the card
                // is still open. Kept as an unread query, it would measure after `Hide`.
                problems.AddRange(Misfits(ScenePath.Find(CARD), width, height).Select(p => $"daily card {where}: {p}"));
                Shoot(window, shots, $"DailyChallengePopup_{width}x{height}_{language}");
                popup.Hide();
                Assert.True(RunUntil(window, () => popup.State == EBaseState.Idle), "the daily card never closed");

                MyViewManager.Instance.ShowScene(ESceneID.StatisticsScene);
                Assert.True(RunUntil(window, () => IsInFront(ESceneID.StatisticsScene)), "the statistics never showed");
                window.Run(3);
                foreach (var part in new[] { "Card", "Chart" })
                    problems.AddRange(Misfits(ScenePath.Find(CANVAS + part), width, height).Select(p => $"statistics {part} {where}: {p}"));
                Shoot(window, shots, $"StatisticsScene_{width}x{height}_{language}");
                // Logged errors fail the pass at once, before the misfits gathered so far are
                // reported.
                Assert.Empty(Log.Errors);
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // Counts in the millions, a streak of months, thirty long runs.
    private static void _ArrangeYearsOfPlay()
    {
        StoredSettings.SetInt(PlayerStats.KEY_RUNS, 123_456);
        StoredSettings.SetInt(PlayerStats.KEY_BLOCKS, 98_765_432);
        StoredSettings.SetInt(PlayerStats.KEY_DIAMONDS, 8_765_432);
        StoredSettings.SetInt(PlayerStats.KEY_GAS, 765_432);
        StoredSettings.SetInt(PlayerStats.KEY_BOOSTS, 65_432);
        // 3,599,999 seconds is 999 hours, 59 minutes and 59 seconds, the longest time that still
        // has three digits of hours.
        StoredSettings.SetInt(PlayerStats.KEY_SECONDS, 3_599_999);
        DataManager.Instance.EndlessHighestPoint = 9_876_543;
        for (int level = 1; level <= DataManager.Instance.CampaignHighestLevel; level++) DataManager.Instance.SetCampaignLevelStar(level, 3);
        var run = new RunRecord();
        // Mode alternates every run and the daily flag falls on every third, so the mix repeats
        // after six: run 0 is a daily endless one, run 3 a daily campaign one. Blocks grow by 997
        // a run, so the runs differ in length. One record object serves for all, which is why
        // `Reset` comes first in each turn.
        for (int i = 0; i < PlayerStats.RECENT_RUN_COUNT; i++)
        {
            run.Reset(i % 2 == 0 ? EGameMode.Endless : EGameMode.Campaign, isDaily: i % 3 == 0);
            run.Blocks = 1_000 + i * 997;
            run.Seconds = 60f;
            PlayerStats.Instance.Record(run);
        }
        var today = DailyChallenge.Today;
        // Both ends are included, so 121 days in a row are recorded, oldest first and ending
        // today.
        for (int day = today - 120; day <= today; day++) DailyChallenge.Instance.RecordRun(day, 1_234_567);
    }

    /// <summary>
    /// The scene must have reached Update, carry the wanted id and not be covered by a running
    /// fade. A null fading object counts as no fade, because the negated pattern also matches null.
    /// </summary>
    private static bool IsInFront(ESceneID id) =>
        MyViewManager.HasInstance && MyViewManager.Instance.CurrentScene is { State: EBaseState.Update } s && s.ID == id
        && MyViewManager.Instance.CurrentSceneFading is not { IsFading: true };

    private static void Shoot(WindowHost window, string? folder, string name)
    {
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        Assert.True(window.SaveScreenshot(Path.Combine(folder, name + ".png")));
    }

    /// <summary>
    /// The condition is tested before each frame and once more after the last, so a condition that
    /// already holds costs no frame and one met by the final frame still counts.
    /// </summary>
    private static bool RunUntil(WindowHost window, Func<bool> condition, int maxFrames = 2400)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            window.Run(1);
        }
        return condition();
    }

    /// <summary>What a player would see cut or spilling: texts wider or taller than their place, texts off their
    /// card, a card off the window.</summary>
    private static IEnumerable<string> Misfits(SceneObject card, int width, int height)
    {
        var box = ((RectTransform)card.Transform).WorldRect;
        // Half a unit of slack on each side keeps rounding in the layout from counting as leaving
        // the window.
        if (box.X < -0.5f || box.Y < -0.5f || box.XMax > width + 0.5f || box.YMax > height + 0.5f)
            yield return $"the card {box} leaves the {width}x{height} window";
        foreach (var text in card.GetComponentsInChildren<Text>())
        {
            if (!text.SceneObject.ActiveInHierarchy || string.IsNullOrEmpty(text.Value)) continue;
            var rt = (RectTransform)text.SceneObject.Transform;
            var place = rt.WorldRect;
            var name = text.SceneObject.Parent!.Name + "/" + text.SceneObject.Name;
            // Width is checked only for text that may overflow sideways. Text in another mode is
            // judged by its height below, where extra wrapped lines show up. With the slack of 1,
            // a place 200 wide accepts a text of 201 but not one of 202.
            if (text.PreferredWidth > rt.Size.X + 1 && text.HorizontalOverflow == HorizontalWrapMode.Overflow)
                yield return $"\"{text.Value}\" ({name}) is {text.PreferredWidth:0} wide in a place of {rt.Size.X:0}";
            if (text.PreferredHeight > rt.Size.Y + 1)
                yield return $"\"{text.Value}\" ({name}) is {text.PreferredHeight:0} tall in a place of {rt.Size.Y:0}";
            if (place.X < box.X - 1 || place.XMax > box.XMax + 1 || place.Y < box.Y - 1 || place.YMax > box.YMax + 1)
                yield return $"\"{text.Value}\" ({name}) at {place} spills off its card {box}";
        }
    }
}
