/*
 * Boots the game through SelectionTestGame and works the level selection as a player does, with
 * clicks and keys on objects found by scene path. A test first writes progress into the shared
 * DataManager and then calls Open, because the level buttons take their locks and stars from it
 * when they appear. The assertion helpers read the state of the buttons and page marks; the last
 * two tests go on through the goals popup to the gameplay scene or back.
 */
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>The campaign's level selection and the level goals popup, in the booted game.</summary>
public sealed class CampaignSelectionTests : IDisposable
{
    private const string SCREEN = "Canvas/CampaignSelectionScene";
    private const string GOALS = "CanvasOnTop/Popups/StarPopup/Container";

    private readonly SelectionTestGame _game = new();

    public void Dispose() => _game.Dispose();

    private static DataManager Data => SelectionTestGame.Data;

    /// <summary>
    /// Pages hold 20 levels, and both numbers in the path start at 1: level 21 is button 1 of page
    /// 2, and level 100 is button 20 of page 5.
    /// </summary>
    private static string Level(int level) => $"{SCREEN}/Pages/Viewport/Content/Page ({(level - 1) / 20 + 1})/CampaignLevel ({(level - 1) % 20 + 1})";

    private bool IsActive(string path) => _game.Host.Find(path).ActiveInHierarchy;

    private PagedScrollView Pages => _game.Host.Find(SCREEN + "/Pages").GetComponent<PagedScrollView>()!;

    private void Open()
    {
        _game.Show(ESceneID.CampaignSelectionScene);
        // The pager glides onto the page once the screen has faded in.
        _game.Run(1.5);
    }

    /// <summary>
    /// An open level shows its number and the empty stars, whatever it has earned; the earned stars
    /// are switched on from the first up to the given count.
    /// </summary>
    private void AssertOpen(int level, int stars)
    {
        Assert.True(_game.Button(Level(level)).IsEnable, $"level {level} is locked");
        Assert.False(_game.Button(Level(level)).IsGray);
        Assert.Equal((true, false, true), (IsActive(Level(level) + "/Text"), IsActive(Level(level) + "/Lock"), IsActive(Level(level) + "/StarsOff")));
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), _game.Label(Level(level) + "/Text"));
        for (var i = 1; i <= 3; i++) Assert.Equal(i <= stars, IsActive($"{Level(level)}/Stars/Star ({i})"));
    }

    private void AssertLocked(int level)
    {
        Assert.False(_game.Button(Level(level)).IsEnable, $"level {level} is open");
        Assert.True(_game.Button(Level(level)).IsGray);
        // The parent of the stars must be hidden as a whole, so the single stars need no check.
        Assert.Equal((false, true, false, false), (IsActive(Level(level) + "/Text"), IsActive(Level(level) + "/Lock"), IsActive(Level(level) + "/StarsOff"), IsActive(Level(level) + "/Stars")));
    }

    private void AssertIndexShown(int page)
    {
        // The page counts from 0 and the index objects from 1. Only the current page's mark has
        // its Off picture hidden: for page 2 that is Index (3).
        for (var p = 1; p <= 5; p++) Assert.Equal(p != page + 1, IsActive($"{SCREEN}/Indexes/Index ({p})/Off"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(19, 0)]
    [InlineData(20, 1)]
    [InlineData(61, 3)]
    [InlineData(100, 4)]
    public void OpensOnThePageOfTheFirstLevelNotYetPassed(int passed, int page)
    {
        Data.CampaignPassedLevel = passed;
        Open();

        // The page is that of level passed + 1: after 19 it is level 20 on page 0, after 20 level
        // 21 on page 1, after 61 level 62 on page 3. After all 100 there is no next level and the
        // last page, 4, stays.
        Assert.Equal(page, Pages.CurrentPage);
        AssertIndexShown(page);
        if (passed < 100) AssertOpen(passed + 1, stars: 0);
        // With 99 or 100 levels passed there is no locked level left to look at.
        if (passed + 2 <= 100) AssertLocked(passed + 2);
        // A passed level with no stars stored is still open and shows none.
        if (passed > 0) AssertOpen(passed, stars: 0);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void LocksAndStarsFollowTheStoredProgress_EachTimeTheButtonsAppear()
    {
        Data.CampaignPassedLevel = 3;
        Data.SetCampaignLevelStar(1, 3);
        Data.SetCampaignLevelStar(2, 1);
        Open();
        AssertOpen(1, stars: 3);
        AssertOpen(2, stars: 1);
        AssertOpen(3, stars: 0);
        AssertOpen(4, stars: 0);
        AssertLocked(5);
        AssertLocked(100);

        // Progress made while the buttons stay on screen shows the next time they appear.
        Data.SetCampaignLevelStar(3, 2);
        Data.CampaignPassedLevel = 4;
        _game.Host.Step(2);
        AssertOpen(3, stars: 0);
        AssertLocked(5);
        // Leaving for the main menu and coming back is what makes the buttons appear again and
        // read the new progress.
        _game.Host.Click(SCREEN + "/ButtonBack");
        _game.WaitForScene(ESceneID.MainMenuScene);
        Open();
        AssertOpen(3, stars: 2);
        AssertOpen(5, stars: 0);
    }

    [Fact]
    public void TheIndexButtonsTurnToTheirPages_AndMarkTheCurrentOne()
    {
        Open();
        _game.Host.Click(SCREEN + "/Indexes/Index (3)");
        _game.Run(1);
        Assert.Equal(2, Pages.CurrentPage);
        AssertIndexShown(2);
        _game.Host.Click(SCREEN + "/Indexes/Index (5)");
        _game.Run(1);
        Assert.Equal(4, Pages.CurrentPage);
        AssertIndexShown(4);

        // The arrow keys turn the pages as well, and stop at the ends.
        _game.Host.PressKey(Key.Right);
        _game.Host.PressKey(Key.Left);
        _game.Host.DeliverInput();
        _game.Run(1);
        Assert.Equal(3, Pages.CurrentPage);
        AssertIndexShown(3);
    }

    [Fact]
    public void ALevelShowsItsGoals_AndStartPlaysItInCampaignMode()
    {
        Data.CampaignPassedLevel = 20;
        // Starts from the other mode, so the check after the start proves that the button switched
        // it.
        Data.GameMode = EGameMode.Endless;
        // The first campaign run's gold-exchange card is not what this test looks at.
        Data.IsCampaignGoldExchangeShowed = true;
        Open();

        _game.Host.Click(Level(21));
        _game.WaitForPopup<StarPopup>();
        // The goals are shares of the level's diamonds cut to whole diamonds: level 21 has 11, and 60% and
        // 90% of them, 6.6 and 9.9, ask for 6 and 9.
        Assert.Equal((11, 60f, 90f), (Data.GetCampaignLevelDiamond(21), Data.CampaignDiamond2Stars, Data.CampaignDiamond3Stars));
        Assert.Equal("Level 21", _game.Label(GOALS + "/Title"));
        Assert.Equal("Win the game", _game.Label(GOALS + "/Conditions/Content (0)"));
        Assert.Equal("Collect 6 diamonds", _game.Label(GOALS + "/Conditions/Content (1)"));
        Assert.Equal("Collect 9 diamonds", _game.Label(GOALS + "/Conditions/Content (2)"));
        Assert.Equal("Start", _game.Label(GOALS + "/ButtonStart/Text"));

        _game.Host.Click(GOALS + "/ButtonStart");
        _game.WaitForScene(ESceneID.GameplayScene);
        Assert.Equal((EGameMode.Campaign, 21), (Data.GameMode, Data.CampaignLevel));
        Assert.Null(SelectionTestGame.Manager.CurrentPopup);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ClosingTheGoalsRunsNothing_TheBackKeyStartsTheLevel()
    {
        Data.GameMode = EGameMode.Endless;
        // Endless and 7 differ from what level 1 would set, so any change made by opening or
        // closing the goals shows.
        Data.CampaignLevel = 7;
        Open();

        _game.Host.Click(Level(1));
        _game.WaitForPopup<StarPopup>();
        _game.Host.Click(GOALS + "/ButtonClose");
        _game.WaitForNoPopup();
        // Gives a scene change started by mistake time to happen before the screen is checked.
        _game.Run(1);
        Assert.True(SelectionTestGame.IsShown(ESceneID.CampaignSelectionScene));
        Assert.Equal((EGameMode.Endless, 7), (Data.GameMode, Data.CampaignLevel));

        _game.Host.Click(Level(1));
        _game.WaitForPopup<StarPopup>();
        // In this popup Escape acts like the start button and not like the close button.
        _game.Host.PressKey(Key.Escape);
        _game.WaitForScene(ESceneID.GameplayScene);
        Assert.Equal((EGameMode.Campaign, 1), (Data.GameMode, Data.CampaignLevel));
    }
}
