/*
 * Boots the game, turns larger text on and tours the listed scenes and cards in English and
 * Vietnamese, collecting a line for each misfit found. The two tests differ in their host,
 * headless or a window, and hand Survey a way to step frames, a frame count for result cards and,
 * in the window, an optional screenshot hook. Survey works through the game's singletons: it waits
 * for the main menu, fills the player data, loads a language, then shows each scene or card and
 * passes its root to Misfits for measuring.
 */
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>Larger text on every screen and card of the game, in both languages: no label is drawn wider or
/// taller than its rectangle, measured with the font metrics in use (the approximate ones headless, the
/// bundled font's in a window).</summary>
public sealed class LargeTextFitTests
{
    private static readonly ESceneID[] SCENES =
    [
        ESceneID.MainMenuScene, ESceneID.SettingScene, ESceneID.CampaignSelectionScene, ESceneID.McSelectionScene,
        ESceneID.MapSelectionScene, ESceneID.GameplayScene,
    ];

    /// <summary>
    /// Looked up at each use, because the instance exists only once a game is running; Survey
    /// checks HasInstance before its first read.
    /// </summary>
    private static MyViewManager Manager => MyViewManager.Instance;

    /// <summary>The cards, each filled with the longest texts the game gives it.</summary>
    private static readonly (EPopupID Id, Action<MyViewPopup> Fill)[] POPUPS =
    [
        (EPopupID.AccessibilityPopup, _ => { }),
        (EPopupID.PausePopup, p => ((PausePopup)p).SetData(() => { }, () => { })),
        (EPopupID.RatingPopup, p => ((RatingPopup)p).SetData(() => { }, () => { })),
        (EPopupID.GoldExchangePopup, p => ((GoldExchangePopup)p).SetData(GameText.Get("1 Diamond = ") + "25", GameText.Get("1 Block = ") + "2")),
        (EPopupID.Dialog2ButtonsPopup, p => ((MyViewPopup2Buttons)p).SetData(GameText.Get("CONTINUE"), GameText.Get("Do you want to watch video to get one more try?"),
            GameText.Get("No"), null, GameText.Get("Yes"), null)),
        (EPopupID.Dialog1ButtonPopup, p => ((MyViewPopup1Button)p).SetData(GameText.Get("CONGRATULATION"),
            GameText.Get("You got a new spirit\nfor Endless Mode\n<color=#FF5A00>") + GameText.Get("Aurora") + "</color>", GameText.Get("OK"), null)),
        (EPopupID.StarPopup, p => ((StarPopup)p).SetData(GameText.Get("Level ") + "100", GameText.Get("Win the game"),
            GameText.Get("Collect ") + "88" + GameText.Get(" diamonds"), GameText.Get("Collect ") + "133" + GameText.Get(" diamonds"), () => { })),
        (EPopupID.EndlessResultPopup, p =>
        {
            ((EndlessResultPopup)p).SetData(987_654, 876_543, () => { }, () => { }, () => { });
            ((EndlessResultPopup)p).SetReplays(() => { }, () => { });
        }),
        (EPopupID.GameOverPopup, p =>
        {
            ((GameOverPopup)p).SetData(98_765, 876, () => { }, () => { }, () => { });
            ((GameOverPopup)p).SetReplays(() => { }, () => { });
        }),
        (EPopupID.VictoryPopup, p =>
        {
            ((VictoryPopup)p).SetData(3, 133, 98_765, 876, () => { }, () => { }, () => { });
            ((VictoryPopup)p).SetReplays(() => { }, () => { });
        }),
    ];

    [Fact]
    public void NoLabelOverflowsAtTheLargerSizeInEitherLanguage()
    {
        using var game = HeadlessHost.BootGame(new HostOptions { InMemorySettings = true });
        // Headless frames cost little: every result counts up to its last figure (20 seconds at most).
        var problems = Survey(frames => game.Step(frames), resultFrames: 60 * 21);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Result cards get 150 frames here instead of the headless 1260, so a figure still counting up
    /// is measured at the value it has reached by then.
    /// </summary>
    [WindowFact]
    public void NoLabelOverflowsAtTheLargerSizeInEitherLanguageWithTheBundledFont()
    {
        using var window = new WindowHost(540, 960, options: GameBoot.WithGameData(new HostOptions { InMemorySettings = true }));
        GameBoot.Start();
        // Names a folder for one PNG per screen or card and language. Unset or empty, the hook is
        // null and no picture is taken.
        var shots = Environment.GetEnvironmentVariable("LD_ACCESS_SHOTS");
        var problems = Survey(frames => window.Run(frames), resultFrames: 150, string.IsNullOrEmpty(shots) ? null : name =>
        {
            // Runs before every shot, which is harmless: creating a folder that already exists
            // does nothing.
            Directory.CreateDirectory(shots);
            Assert.True(window.SaveScreenshot(Path.Combine(shots, name + ".png")));
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Every screen and card with larger text on, in English and Vietnamese; the labels that do not fit.</summary>
    private static List<string> Survey(Action<int> step, int resultFrames, Action<string>? shoot = null)
    {
        // Tests the condition before each frame, so one that already holds costs no step, and once
        // more at the end, so one met by the last of the 2400 steps still counts. The condition is
        // evaluated many times and must not change anything.
        bool Until(Func<bool> condition)
        {
            for (int i = 0; i < 2400 && !condition(); i++) step(1);
            return condition();
        }
        Assert.True(Until(() => MyViewManager.HasInstance && Manager.CurrentScene is { State: EBaseState.Update, ID: ESceneID.MainMenuScene }), "the main menu was never shown");
        var data = DataManager.Instance;
        // The longest texts: gold in the millions, every page owned (its name, longer than a price), goals of three digits.
        data.Gold = 9_876_543;
        data.CampaignPassedLevel = 99;
        for (var id = 1; id <= DataManager.MC_COUNT; id++) data.BoughtMc(id);
        for (var id = 1; id <= DataManager.MAP_COUNT; id++) data.BoughtMap(id);
        data.IsEndlessGoldExchangeShowed = data.IsCampaignGoldExchangeShowed = data.IsRunHintShowed = true;
        AccessibilitySettings.IsLargeText = true;
        // The setting must reach the text scale at once; otherwise the tour would measure
        // normal-sized labels and prove nothing.
        Assert.Equal(AccessibilitySettings.LARGE_TEXT_SCALE, Text.SizeScale);

        var problems = new List<string>();
        // Summed by reference over both languages and all scenes and cards, then checked once at
        // the end of the tour.
        var grown = 0;
        foreach (var language in new[] { MyLocalizationManager.ELanguage.English, MyLocalizationManager.ELanguage.Vietnamese })
        {
            // The language goes in before anything of this round is shown, so scenes and cards are
            // measured in it.
            MyLocalizationManager.Instance.LoadLanguage(language);
            MyLocalizationManager.Instance.Refresh();
            foreach (var id in SCENES)
            {
                // Set again for each scene, so that none depends on the mode an earlier one left
                // behind.
                data.GameMode = EGameMode.Campaign;
                Manager.ShowScene(id);
                // The id is compared as well as the state, since the scene being left can still be
                // in Update when the wait begins. A missing fading object counts as a finished
                // fade.
                Assert.True(Until(() => Manager.CurrentScene is { State: EBaseState.Update } s && s.ID == id && Manager.CurrentSceneFading is not { IsFading: true }), $"{id} was never shown");
                step(30);
                problems.AddRange(Misfits(Manager.CurrentScene!.Root!, ref grown).Select(p => $"{id} {language}: {p}"));
                shoot?.Invoke($"{id}_{language}");
            }
            // The scene loop ends in gameplay; going back gives every card the main menu beneath
            // it.
            Manager.ShowScene(ESceneID.MainMenuScene);
            Assert.True(Until(() => Manager.CurrentScene is { State: EBaseState.Update, ID: ESceneID.MainMenuScene }), "the main menu was never shown again");
            foreach (var (id, fill) in POPUPS)
            {
                var popup = Manager.ShowPopup(id);
                Assert.NotNull(popup);
                // Runs before the card's first stepped frame. The text lookups sit inside the
                // lambdas, so they happen now, in the language of this round, and not when the
                // static table was built.
                fill(popup);
                Assert.True(Until(() => popup.State == EBaseState.Update), $"{id} never showed");
                step(id is EPopupID.EndlessResultPopup or EPopupID.GameOverPopup or EPopupID.VictoryPopup ? resultFrames : 30);
                problems.AddRange(Misfits(popup.Root!, ref grown).Select(p => $"{id} {language}: {p}"));
                shoot?.Invoke($"{id}_{language}");
                popup.Hide();
                // The next card opens only after this one is idle and the manager holds no popup,
                // so cards do not overlap.
                Assert.True(Until(() => popup.State == EBaseState.Idle && Manager.CurrentPopup == null), $"{id} never closed");
            }
        }
        // The scale is real: most labels have room to grow, and do.
        Assert.True(grown > 100, $"only {grown} labels grew");
        // An error logged anywhere along the tour fails the test even when every label fits.
        Assert.Empty(Log.Errors);
        return problems;
    }

    /// <summary>Shown labels whose lines at the drawn size are wider than their rectangle, or whose glyphs
    /// (the first line's top to the last line's bottom) are taller than it.</summary>
    private static IEnumerable<string> Misfits(SceneObject root, ref int grown)
    {
        // A filled list and not an iterator: C# forbids ref parameters on iterators, and the
        // caller needs the count complete on return.
        var found = new List<string>();
        foreach (var text in root.GetComponentsInChildren<Text>())
        {
            if (!text.SceneObject.ActiveInHierarchy || !text.Enabled || text.VisibleText.Trim().Length == 0) continue;
            var rect = ((RectTransform)text.SceneObject.Transform).Rect;
            var size = text.DrawnFontSize;
            // Half a unit of slack keeps rounding out of the count: a size of 30 drawn at 30.4 has
            // not grown, at 36 it has.
            if (size > text.FontSize + 0.5f) grown++;
            var lines = text.Lines;
            // Max throws on an empty sequence; blank labels were skipped above.
            var width = lines.Max(l => l.Width);
            // Full line steps between the lines plus one glyph height. Three lines at size 36 with
            // line height 40 and spacing 1 give 2 * 40 + 36 = 116; a single line is just 36.
            var height = (lines.Count - 1) * FontMetrics.Current.GetLineHeight(text.ResolvedFont, size) * text.LineSpacing + size;
            var name = text.SceneObject.Parent!.Name + "/" + text.SceneObject.Name;
            // A side of zero or less sets no limit and is not judged. One unit of overshoot is
            // tolerated: in a width of 200, 201 passes and 201.5 is reported.
            if (rect.Width > 0 && width > rect.Width + 1) found.Add($"\"{text.VisibleText}\" ({name}) is {width:0} wide at {size:0} in a place of {rect.Width:0}");
            if (rect.Height > 0 && height > rect.Height + 1) found.Add($"\"{text.VisibleText}\" ({name}) is {height:0} tall at {size:0} in a place of {rect.Height:0}");
            var visible = text.VisibleText;
            // A wrapped line must begin just after a space or a line break. "Diamond" split as
            // "Diam" and "ond" starts its second line at 4, where the character before is "m", so
            // it is reported. The test for Start above 0 keeps the index in range.
            if (lines.Skip(1).Any(l => l.Start > 0 && visible[l.Start - 1] is not (' ' or '\n')))
                found.Add($"\"{visible}\" ({name}) breaks a word at {size:0}");
        }
        return found;
    }
}
