/*
 * Opens a real window for two sizes and two languages, boots the game in it, and waits for the
 * main menu before loading the language and showing four popups in turn. Each popup is filled with
 * sample data by Show, driven frame by frame through RunUntil until it is open and its counters
 * have stopped, then measured by Misfits and hidden. Misfits are collected as text across the
 * whole loop and asserted once at the end, so a failing run lists them together. Waits that time
 * out and logged errors fail at once.
 */
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>
/// The result popups and the rating prompt in the real window, measured with the window's own font: in a
/// portrait and a landscape window, in English and Vietnamese, every text shown fits its place on the card and
/// the card fits the window. With LD_POPUP_SHOTS naming a folder, each one is also saved there as a PNG.
/// </summary>
public sealed class ResultPopupWindowTests
{
    private static readonly (EPopupID Id, string Name)[] POPUPS =
    [
        (EPopupID.VictoryPopup, "VictoryPopup"),
        (EPopupID.GameOverPopup, "GameOverPopup"),
        (EPopupID.EndlessResultPopup, "EndlessResultPopup"),
        (EPopupID.RatingPopup, "RatingPopup"),
    ];

    [WindowFact]
    public void EveryTextFitsItsCardInPortraitAndLandscapeWindowsInBothLanguages()
    {
        var shots = Environment.GetEnvironmentVariable("LD_POPUP_SHOTS");
        var problems = new List<string>();
        foreach (var (width, height) in new[] { (540, 960), (1280, 720) })
            foreach (var language in new[] { MyLocalizationManager.ELanguage.English, MyLocalizationManager.ELanguage.Vietnamese })
            {
                using var window = new WindowHost(width, height, options: GameBoot.WithGameData(null));
                GameBoot.Start();
                Assert.True(RunUntil(window, () => MyViewManager.HasInstance && MyViewManager.Instance.CurrentScene is { ID: ESceneID.MainMenuScene, State: EBaseState.Update }), "the main menu was never shown");
                MyLocalizationManager.Instance.LoadLanguage(language);
                // The popups share one booted game, so each must be back in Idle before the next
                // is shown; otherwise two could overlap in a measurement or a screenshot.
                foreach (var (id, name) in POPUPS)
                {
                    var popup = Show(id);
                    Assert.True(RunUntil(window, () => popup.State == EBaseState.Update), $"{name} never showed");
                    // The counts run on game time: hurry them to their end (the popup's own animation runs on real time).
                    Time.TimeScale = 40f;
                    Assert.True(RunUntil(window, () => !IsCounting(popup)), $"{name} never finished counting");
                    Time.TimeScale = 1f;
                    window.Run(3);
                    var where = $"{name} {width}x{height} {language}";
                    // Misfits is a lazy iterator, and AddRange runs it here, while this popup is
                    // still open and its layout is final.
                    problems.AddRange(Misfits(ScenePath.Find(ResultPopupStage.POPUPS + name + "/Container"), width, height).Select(p => $"{where}: {p}"));
                    if (!string.IsNullOrEmpty(shots))
                    {
                        Directory.CreateDirectory(shots);
                        Assert.True(window.SaveScreenshot(Path.Combine(shots, $"{name}_{width}x{height}_{language}.png")));
                    }
                    popup.Hide();
                    Assert.True(RunUntil(window, () => popup.State == EBaseState.Idle), $"{name} never closed");
                }
                Assert.Empty(Log.Errors);
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// SetData follows ShowPopup because it needs the concrete popup instance, which the type
    /// switch picks out. The callbacks are empty, as the test presses no buttons.
    /// </summary>
    private static MyViewPopup Show(EPopupID id)
    {
        var popup = MyViewManager.Instance.ShowPopup(id)!;
        switch (popup)
        {
            case VictoryPopup victory: victory.SetData(2, 48, 1200, 1337, () => { }, () => { }, () => { }); break;
            case GameOverPopup over: over.SetData(1200, 1337, () => { }, () => { }, () => { }); break;
            case EndlessResultPopup endless: endless.SetData(2480, 3105, () => { }, () => { }, () => { }); break;
            case RatingPopup rating: rating.SetData(() => { }, () => { }); break;
        }
        return popup;
    }

    /// <summary>
    /// RatingPopup falls to the default and reports false, so the wait for counting ends without
    /// running a frame.
    /// </summary>
    private static bool IsCounting(MyViewPopup popup) => popup switch
    {
        VictoryPopup victory => victory.IsCounting,
        GameOverPopup over => over.IsCounting,
        EndlessResultPopup endless => endless.IsCounting,
        _ => false,
    };

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no frame. The
    /// last check after the loop lets a condition met by the final frame still count.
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

    /// <summary>What a player would see cut or spilling: texts longer or taller than their place, things off
    /// the card, a card off the window.</summary>
    private static IEnumerable<string> Misfits(SceneObject container, int width, int height)
    {
        var card = ((RectTransform)container.Transform).WorldRect;
        // Half a unit of tolerance absorbs rounding: in a 540 wide window a right edge at 540.4
        // passes and one at 540.6 is reported.
        if (card.X < -0.5f || card.Y < -0.5f || card.XMax > width + 0.5f || card.YMax > height + 0.5f)
            yield return $"the card {card} leaves the {width}x{height} window";
        foreach (var text in container.GetComponentsInChildren<Text>())
        {
            if (!text.SceneObject.ActiveInHierarchy || string.IsNullOrEmpty(text.Value)) continue;
            var rt = (RectTransform)text.SceneObject.Transform;
            // World width over local width, so 300 on screen from a local 200 gives 1.5. The lower
            // bound avoids dividing by zero, and the value serves only the message.
            var scale = rt.WorldRect.Width / Math.Max(1e-3f, rt.Size.X);
            var place = rt.WorldRect;
            string name = text.SceneObject.Parent == container ? text.SceneObject.Name : text.SceneObject.Parent!.Name + "/" + text.SceneObject.Name;
            // Preferred and actual size are both local units, so scale does not matter here. Width
            // is checked only for text that overflows sideways; wrapped text grows downwards
            // instead and is caught by the height check.
            if (text.PreferredWidth > rt.Size.X + 1 && text.HorizontalOverflow == HorizontalWrapMode.Overflow)
                yield return $"\"{text.Value}\" ({name}) is {text.PreferredWidth:0} wide in a place of {rt.Size.X:0}";
            if (text.PreferredHeight > rt.Size.Y + 1)
                yield return $"\"{text.Value}\" ({name}) is {text.PreferredHeight:0} tall in a place of {rt.Size.Y:0}";
            // This check compares world rectangles, because the text and the card may have
            // different local spaces.
            if (place.X < card.X - 1 || place.XMax > card.XMax + 1 || place.Y < card.Y - 1 || place.YMax > card.YMax + 1)
                yield return $"\"{text.Value}\" ({name}) at {place} spills off the card {card} (scale {scale:0.###})";
        }
    }
}
