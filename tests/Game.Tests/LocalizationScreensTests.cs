/*
 * Runs the game under a Vietnamese device culture and looks for visible labels that still equal an
 * English text of the localization table. The theory opens one screen per case, while the fact
 * clicks through the menu's dialogs in sequence, closing each before the next. Both end in
 * AssertNoEnglishShown, which rereads the table from the source tree and compares it with the
 * active labels of the running game.
 */
using LatticeDash.Platform;
using MyClasses;
using static Game.Tests.MainMenuGame;

namespace Game.Tests;

/// <summary>Every screen of the game, and the main menu's dialogs, shown in Vietnamese: no label still reads as
/// the English of a table text.</summary>
public sealed class LocalizationScreensTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every screen starts from a
    /// freshly booted game. The culture is the only thing here that selects the language.
    /// </summary>
    private readonly MainMenuGame _game = new(deviceCulture: "vi-VN");

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(ESceneID.MainMenuScene)]
    [InlineData(ESceneID.SettingScene)]
    [InlineData(ESceneID.CampaignSelectionScene)]
    [InlineData(ESceneID.McSelectionScene)]
    [InlineData(ESceneID.MapSelectionScene)]
    [InlineData(ESceneID.GameplayScene)]
    [InlineData(ESceneID.StatisticsScene)]
    public void AScreenShownInVietnameseShowsNoEnglishTextOfTheTable(ESceneID screen)
    {
        // The game starts on the main menu, so that case has nothing to open.
        if (screen != ESceneID.MainMenuScene)
        {
            Manager.ShowScene(screen);
            _game.StepUntilShown(screen);
        }
        _game.Run(1);
        AssertNoEnglishShown();
    }

    [Fact]
    public void TheMenusDialogsSpeakVietnameseToo()
    {
        _game.Run(1.2);
        _game.Click(MENU + "Bot/ButtonSetting");
        _game.StepUntilShown(ESceneID.SettingScene);
        _game.Click(SETTINGS + "ButtonBack");
        _game.StepUntilShown(ESceneID.MainMenuScene);

        _game.Click(MENU + "Bot/ButtonVideo");
        var offer = _game.StepUntilPopup<MyViewPopup2Buttons>();
        // The exact text is compared too, because the general check only notices English and would
        // accept a wrong Vietnamese text.
        Assert.Equal("VIDEO QUẢNG CÁO", offer.Title!.Value);
        AssertNoEnglishShown();
        // The right button accepts the offer; the thanks dialog follows after the video has had
        // time to run.
        _game.Click("CanvasOnTop/Popups/Dialog2Buttons/Container/ButtonRight");
        _game.Run(3);
        var thanks = _game.StepUntilPopup<MyViewPopup1Button>();
        Assert.Equal("CHÚC MỪNG", thanks.Body!.Value);
        AssertNoEnglishShown();
        _game.Run(2);
        _game.Click("CanvasOnTop/Popups/Dialog1Button/Container/ButtonMain");
        _game.StepUntilNoPopup();

        _game.Click(MENU + "Bot/ButtonRate");
        _game.StepUntilPopup<LatticeDash.RatingPopup>();
        AssertNoEnglishShown();
        _game.PressBack();
        // Waits for the card to be gone, so the next click reaches the menu and the next popup
        // wait cannot be met by the old card.
        _game.StepUntilNoPopup();

        _game.Click(MENU + "DailyStatistics/ButtonDaily");
        _game.StepUntilPopup<LatticeDash.DailyChallengePopup>();
        AssertNoEnglishShown();
        _game.PressBack();
        _game.StepUntilNoPopup();

        _game.Click(MENU + "Bot/ButtonSetting");
        _game.StepUntilShown(ESceneID.SettingScene);
        _game.Click(SETTINGS + "ControlsRow/ButtonControls");
        _game.StepUntilPopup<LatticeDash.ControlsPopup>();
        AssertNoEnglishShown();
    }

    private static void AssertNoEnglishShown()
    {
        // Fails with a clear cause if the culture did not select Vietnamese, before any labels are
        // compared.
        Assert.Equal(MyLocalizationManager.ELanguage.Vietnamese, MyLocalizationManager.Instance.Language);
        // English texts whose Vietnamese differs, by their English.
        var table = MyCSV.DeserializeByRowAndRowName(File.ReadAllText(Path.Combine(SourceTree.Resources, "Configs", "localization.csv")), false, ',', '"', "\\n");
        // Each row is rebuilt as key, English, Vietnamese, so index 1 is English and a complete
        // row has length 3. The header, one-character texts and texts spelled alike in both
        // languages are left out, since showing those proves nothing.
        var english = table.Select(e => new KeyValuePair<string, string[]>(e.Key, [e.Key, .. e.Value])).Where(e => e.Value.Length == 3 && e.Key != "KEY" && e.Value[1].Trim().Length > 1 && e.Value[1] != e.Value[2])
            .Select(e => e.Value[1].Trim()).ToHashSet(StringComparer.Ordinal);
        // Whole trimmed texts are compared, case included. A label put together at run time, such
        // as a word followed by a number, matches only if the table holds that entire text.
        var shown = Engine.FindObjectsOfType<Text>()
            .Where(t => t.SceneObject.ActiveInHierarchy && t.Enabled)
            .Select(t => (path: PathOf(t.SceneObject), text: t.Value.Trim()))
            .Where(t => english.Contains(t.text))
            .Select(t => $"{t.path}: \"{t.text}\"").ToList();
        Assert.True(shown.Count == 0, "labels shown in English:\n" + string.Join("\n", shown));
    }

    /// <summary>
    /// Builds the path from the root down, in the slash-separated form the clicks above use, so a
    /// reported label can be found in the scene tree.
    /// </summary>
    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;
}
