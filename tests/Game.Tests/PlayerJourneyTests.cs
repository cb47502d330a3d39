using LatticeDash;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>
/// A player's first sessions, from the main menu and back, through nothing but clicks and keys: every screen
/// reached the way a player reaches it, and what was earned still there after the game is started again.
/// </summary>
public sealed class PlayerJourneyTests : IDisposable
{
    private const string MENU = "Canvas/MainMenuScene";
    private const string CAMPAIGN = "Canvas/CampaignSelectionScene";
    private const string GOALS = "CanvasOnTop/Popups/StarPopup/Container";
    private const string EXCHANGE = "CanvasOnTop/Popups/GoldExchangePopup/Container";
    private const string VICTORY = "CanvasOnTop/Popups/VictoryPopup/Container";
    private const string SPIRITS = "Canvas/McSelectionScene";

    private readonly string _data = Directory.CreateTempSubdirectory("ld-journey-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static string Level(int level) => $"{CAMPAIGN}/Pages/Viewport/Content/Page ({(level - 1) / 20 + 1})/CampaignLevel ({(level - 1) % 20 + 1})";

    private static bool IsInFront(ESceneID id) =>
        GameplayFixture.Manager.CurrentScene is { State: EBaseState.Update } s && s.ID == id && GameplayFixture.Manager.CurrentSceneFading is not { IsFading: true };

    private static void ShowsUp(GameplayFixture t, ESceneID id) => Assert.True(t.StepUntil(() => IsInFront(id), 600), $"{id} never came to the front");

    [Fact]
    public void TheFirstLevelIsPlayedFromTheMenuAndWhatItEarnedIsThereAfterARestart()
    {
        int gold;
        using (var t = new GameplayFixture(_data, fillRate: 0))
        {
            Assert.Equal("$0", t.TextAt(MENU + "/Top/Gold/Text"));
            t.Click(MENU + "/Mid/ButtonArcade");
            ShowsUp(t, ESceneID.CampaignSelectionScene);
            Assert.True(IsLocked(t, 2), "level 2 should be locked before level 1 is cleared");

            t.Click(Level(1));
            t.WaitForPopup<StarPopup>();
            Assert.Equal("Level 1", t.TextAt(GOALS + "/Title"));
            t.Click(GOALS + "/ButtonStart");
            ShowsUp(t, ESceneID.GameplayScene);
            Assert.Equal(EGameMode.Campaign, GameplayFixture.Data.GameMode);
            Assert.Equal("Level 1", t.TextAt(GameplayFixture.SCENE + "/Level"));

            // The first campaign run explains what diamonds and blocks are worth, once.
            t.WaitForPopup<GoldExchangePopup>();
            t.Click(EXCHANGE + "/ButtonNext");
            Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentPopup == null, 120), "the exchange card did not go");

            var pilot = t.AddAutopilot();
            Assert.True(t.StepUntil(() => t.Controller.IsMcReachTheLastBlock, 20_000), "the autopilot did not clear level 1");
            pilot.Enabled = false;
            var victory = t.WaitForPopup<VictoryPopup>();
            gold = GameplayFixture.Data.Gold;
            Assert.True(gold > 0, "clearing a level pays gold");
            // The gold label counts up to what the run earned.
            Assert.True(t.StepUntil(() => t.TextAt(VICTORY + "/Gold") == gold.ToString(System.Globalization.CultureInfo.InvariantCulture), 1200), "the gold never counted up to the run's gold");
            var stars = GameplayFixture.Data.GetCampaignLevelStar(1);
            Assert.InRange(stars, 1, 3);
            Assert.Equal(stars, CountActive(t, VICTORY + "/Stars"));

            // Pause the next level from the keyboard and go home from the pause card.
            t.Click(VICTORY + "/ButtonNext");
            Assert.True(t.StepUntil(() => victory.State == EBaseState.Idle, 120));
            Assert.Equal("Level 2", t.TextAt(GameplayFixture.SCENE + "/Level"));
            t.Press(Key.Escape);
            t.WaitForPopup<PausePopup>();
            t.Click(GameplayFixture.PAUSE + "/ButtonMainMenu");
            ShowsUp(t, ESceneID.MainMenuScene);
            Assert.Equal("$" + gold.ToString("n0", System.Globalization.CultureInfo.CurrentCulture), t.TextAt(MENU + "/Top/Gold/Text"));
            Assert.Empty(Log.Errors);
        }

        using (var t = new GameplayFixture(_data, fillRate: 0))
        {
            Assert.Equal(gold, GameplayFixture.Data.Gold);
            t.Click(MENU + "/Mid/ButtonArcade");
            ShowsUp(t, ESceneID.CampaignSelectionScene);
            Assert.False(IsLocked(t, 2), "level 2 is open after a restart");
            Assert.True(IsLocked(t, 3));
            // The second campaign run of the game's life shows no exchange card.
            t.Click(Level(2));
            t.WaitForPopup<StarPopup>();
            t.Click(GOALS + "/ButtonStart");
            ShowsUp(t, ESceneID.GameplayScene);
            t.Step(60);
            Assert.Null(GameplayFixture.Manager.CurrentPopup);
            Assert.Empty(Log.Errors);
        }
    }

    [Fact]
    public void TheBackKeyLeadsHomeFromEveryScreenAndPutsAwayEveryCard()
    {
        using var t = new GameplayFixture(_data, fillRate: 0);
        // Each screen of the menu, entered by its button, is left by the back key.
        foreach (var (button, id) in new[]
                 {
                     ("/Mid/ButtonArcade", ESceneID.CampaignSelectionScene), ("/Bot/ButtonSetting", ESceneID.SettingScene),
                     ("/Bot/ButtonMc", ESceneID.McSelectionScene), ("/Bot/ButtonStage", ESceneID.MapSelectionScene),
                 })
        {
            t.Click(MENU + button);
            ShowsUp(t, id);
            t.Press(Key.Escape);
            ShowsUp(t, ESceneID.MainMenuScene);
        }

        // A card over a screen goes first, then the screen.
        t.Click(MENU + "/Bot/ButtonMc");
        ShowsUp(t, ESceneID.McSelectionScene);
        // The second spirit costs more than a new player has: its button offers a video.
        t.Press(Key.Right);
        t.StepSeconds(1);
        t.Click(SPIRITS + "/ButtonSelect");
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Press(Key.Escape);
        Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentPopup == null, 120), "the back key left the offer open");
        Assert.True(IsInFront(ESceneID.McSelectionScene));
        t.Press(Key.Escape);
        ShowsUp(t, ESceneID.MainMenuScene);

        // On the main menu the back key does nothing, with or without the rating card.
        t.Click(MENU + "/Bot/ButtonRate");
        t.WaitForPopup<RatingPopup>();
        t.Press(Key.Escape);
        Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentPopup == null, 120), "the back key left the rating card open");
        t.Press(Key.Escape);
        t.Step(30);
        Assert.True(IsInFront(ESceneID.MainMenuScene));
        Assert.Empty(Log.Errors);
    }

    // Found by path, so a renamed child fails here rather than reading as locked or open.
    private static bool IsLocked(GameplayFixture t, int level) => t.Game.Find(Level(level) + "/Lock").ActiveInHierarchy;

    private static int CountActive(GameplayFixture t, string path)
    {
        var parent = t.Game.Find(path);
        int n = 0;
        foreach (var child in parent.Children) if (child.ActiveSelf) n++;
        return n;
    }
}
