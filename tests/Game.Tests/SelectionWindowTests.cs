/*
 * Starts the game in a real window for each pairing of two window sizes and two languages, and
 * measures every text on the selection screens and in the goals popup. Each round waits for the
 * main menu, loads the language, fills the data with long values, then shows the scenes in turn
 * and the popup last. Misfits compares a text's preferred size with its rectangle, and the
 * findings of all rounds are gathered for one assertion at the end. RunUntil drives the frames
 * that every wait depends on.
 */
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>The selection screens in a real window, with the real font: every text fits its place in both
/// languages, in a portrait and a landscape window.</summary>
public sealed class SelectionWindowTests
{
    private static readonly (ESceneID Id, string Root)[] SCREENS =
    [
        (ESceneID.McSelectionScene, "Canvas/McSelectionScene"),
        (ESceneID.MapSelectionScene, "Canvas/MapSelectionScene"),
        (ESceneID.CampaignSelectionScene, "Canvas/CampaignSelectionScene"),
    ];

    [WindowFact]
    public void EveryTextFitsItsPlaceInPortraitAndLandscapeWindowsInBothLanguages()
    {
        // Names a folder for screenshots; when it is unset or empty none are taken, and the
        // measuring is the same either way.
        var shots = Environment.GetEnvironmentVariable("LD_SELECTION_SHOTS");
        // Collected rather than asserted on the spot, so that one run lists the misfits of all
        // screens, sizes and languages.
        var problems = new List<string>();
        foreach (var (width, height) in new[] { (540, 960), (1280, 720) })
            foreach (var language in new[] { MyLocalizationManager.ELanguage.English, MyLocalizationManager.ELanguage.Vietnamese })
            {
                // Each round gets its own window and boot; the using disposes the window at the
                // end of the round, before the next one opens.
                using var window = new WindowHost(width, height, options: GameBoot.WithGameData(null));
                GameBoot.Start();
                Assert.True(RunUntil(window, () => IsShown(ESceneID.MainMenuScene)), "the main menu was never shown");
                MyLocalizationManager.Instance.LoadLanguage(language);
                // The longest texts: gold in the millions, the names, goals of three digits.
                var data = DataManager.Instance;
                data.Gold = 9_876_543;
                data.CampaignPassedLevel = 99;
                // Owned, every page shows its name, longer than any price.
                for (var id = 1; id <= DataManager.MC_COUNT; id++) data.BoughtMc(id);
                for (var id = 1; id <= DataManager.MAP_COUNT; id++) data.BoughtMap(id);
                foreach (var (id, root) in SCREENS)
                {
                    MyViewManager.Instance.ShowScene(id);
                    Assert.True(RunUntil(window, () => IsShown(id)), $"{id} was never shown");
                    window.Run(30);
                    var where = $"{id} {width}x{height} {language}";
                    problems.AddRange(Misfits(ScenePath.Find(root)).Select(p => $"{where}: {p}"));
                    if (!string.IsNullOrEmpty(shots)) Shoot(window, shots, $"{id}_{width}x{height}_{language}");
                }
                var popup = MyViewManager.Instance.ShowPopup(EPopupID.StarPopup) as StarPopup;
                Assert.NotNull(popup);
                // The lines are joined from translated pieces and numbers just as long as a
                // hundredth level would need, so the check covers the whole sentence in each
                // language.
                popup.SetData(GameText.Get("Level ") + "100", GameText.Get("Win the game"), GameText.Get("Collect ") + "88" + GameText.Get(" diamonds"), GameText.Get("Collect ") + "133" + GameText.Get(" diamonds"), () => { });
                Assert.True(RunUntil(window, () => popup.State == EBaseState.Update), "the goals never showed");
                problems.AddRange(Misfits(ScenePath.Find("CanvasOnTop/Popups/StarPopup/Container")).Select(p => $"StarPopup {width}x{height} {language}: {p}"));
                if (!string.IsNullOrEmpty(shots)) Shoot(window, shots, $"StarPopup_{width}x{height}_{language}");
                popup.Hide();
                // The popup has to be fully closed before the round ends, which also checks that
                // it closes without logging an error.
                Assert.True(RunUntil(window, () => popup.State == EBaseState.Idle), "the goals never closed");
                Assert.Empty(Log.Errors);
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static bool IsShown(ESceneID id) => MyViewManager.HasInstance && MyViewManager.Instance.CurrentScene is { State: EBaseState.Update } scene && scene.ID == id;

    private static void Shoot(WindowHost window, string folder, string name)
    {
        Directory.CreateDirectory(folder);
        Assert.True(window.SaveScreenshot(Path.Combine(folder, name + ".png")));
    }

    private static bool RunUntil(WindowHost window, Func<bool> condition, int maxFrames = 2400)
    {
        // The condition is tested before each frame and once more after the last, so a state
        // reached on the final frame still counts.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            window.Run(1);
        }
        return condition();
    }

    /// <summary>Texts wider or taller than their place, as a player would see them cut or spilling.</summary>
    private static IEnumerable<string> Misfits(SceneObject root)
    {
        // Hidden texts are measured too, since they can appear later in play.
        foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (string.IsNullOrEmpty(text.Value)) continue;
            var rt = (RectTransform)text.SceneObject.Transform;
            var name = text.SceneObject.Parent!.Name + "/" + text.SceneObject.Name;
            // One unit of slack absorbs rounding: in a place 200 wide, 201 passes and 201.5 is
            // reported. Width counts only for texts set to overflow; one that wraps grows in
            // height instead, which the next check catches.
            if (text.PreferredWidth > rt.Size.X + 1 && text.HorizontalOverflow == HorizontalWrapMode.Overflow)
                yield return $"\"{text.Value}\" ({name}) is {text.PreferredWidth:0} wide in a place of {rt.Size.X:0}";
            if (text.PreferredHeight > rt.Size.Y + 1)
                yield return $"\"{text.Value}\" ({name}) is {text.PreferredHeight:0} tall in a place of {rt.Size.Y:0}";
        }
    }
}
