/*
 * Boots the game headless and plays the spirit and map selection screens through clicks, drags and
 * keys, comparing what the screens show with what the shared data manager holds. A test calls Boot
 * first, since the helpers reach the running game through the field it fills, then usually sets
 * gold or ownership and opens a screen with Show. SwipeToNextPage moves on by one page, and
 * labels, button states and picture scales are read back by scene path. Time on the ad network
 * moves only inside Run, so tests of the video reward have to run long enough for an ad to load
 * and play.
 */
using System.Numerics;
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>The spirit and map selections as a player meets them in the booted game.</summary>
public sealed class SelectionSceneTests : IDisposable
{
    private const string SPIRITS = "Canvas/McSelectionScene";
    private const string MAPS = "Canvas/MapSelectionScene";
    private const string DIALOG_1 = "CanvasOnTop/Popups/Dialog1Button/Container";
    private const string DIALOG_2 = "CanvasOnTop/Popups/Dialog2Buttons/Container";

    /// <summary>
    /// Null until Boot is called, hence the null check in Dispose; the path helpers below assume a
    /// booted game.
    /// </summary>
    private SelectionTestGame? _game;

    public void Dispose() => _game?.Dispose();

    private SelectionTestGame Boot(double fillRate = 1)
    {
        // Kept in the field as well as returned, so that the helpers and Dispose work on the same
        // game as the test.
        _game = new SelectionTestGame(fillRate: fillRate);
        return _game;
    }

    private static DataManager Data => SelectionTestGame.Data;

    /// <summary>
    /// CurrentPage counts from 0, while ids and the "Page (n)" names count from 1: spirit 3 sits on
    /// page index 2.
    /// </summary>
    private PagedScrollView Pages(string screen) => _game!.Host.Find(screen + "/Pages").GetComponent<PagedScrollView>()!;

    private float PictureScale(string screen, int id) => _game!.Host.Find($"{screen}/Pages/Viewport/Content/Page ({id})/Picture").Transform.LocalScale.X;

    private bool IsActive(string path) => _game!.Host.Find(path).ActiveInHierarchy;

    // One page to the right: a drag leftwards across most of a page, then the glide onto it.
    private void SwipeToNextPage(string screen)
    {
        // The drag starts from the middle of the page area, so the same helper serves both
        // screens. A negative x moves the finger left and brings in the page to the right.
        var centre = ScenePath.ScreenCentre(_game!.Host.Find(screen + "/Pages"), screen + "/Pages");
        _game.Drag(centre, new Vector2(-180, 0));
        // One second of frames lets the glide end; checks made earlier could still meet the old
        // page. It also moves the ad clock on by the same second.
        _game.Run(1);
    }

    [Fact]
    public void EnteringShowsTheSelectedSpiritWithSelectGreyedAndDisabled_AndBackReturnsToTheMenu()
    {
        var game = Boot();
        // The data is set up before Show, so the checks below are about what the screen displays
        // on opening, with no later refresh involved.
        Data.BoughtMc(3);
        Data.McId = 3;
        Data.Gold = 12_345;
        game.Show(ESceneID.McSelectionScene);

        // Spirit 3 was selected above, and the screen opens on its page, index 3 - 1 = 2.
        Assert.Equal(2, Pages(SPIRITS).CurrentPage);
        var select = game.Button(SPIRITS + "/ButtonSelect");
        Assert.Equal("Select", game.Label(SPIRITS + "/ButtonSelect/Text"));
        Assert.True(select.IsGray);
        Assert.False(select.IsEnable);
        Assert.Equal("$12,345", game.Label(SPIRITS + "/Gold"));

        const string PAGE = SPIRITS + "/Pages/Viewport/Content/Page ";
        // Each tuple is name, selected mark, lock. Page 3 is owned and selected, page 1 is owned
        // but not selected, and page 8 is not owned, so it shows its price in place of a name.
        Assert.Equal(("Nimbus", true, false), (game.Label(PAGE + "(3)/Text"), IsActive(PAGE + "(3)/Picture/Selected"), IsActive(PAGE + "(3)/Picture/Lock")));
        Assert.Equal(("Glim", false, false), (game.Label(PAGE + "(1)/Text"), IsActive(PAGE + "(1)/Picture/Selected"), IsActive(PAGE + "(1)/Picture/Lock")));
        // A price has no separators, unlike the gold.
        Assert.Equal(("$7500", false, true), (game.Label(PAGE + "(8)/Text"), IsActive(PAGE + "(8)/Picture/Selected"), IsActive(PAGE + "(8)/Picture/Lock")));
        // The middle page is drawn larger than its neighbours.
        Assert.Equal(1.2f, PictureScale(SPIRITS, 3), 3);
        // Neighbours are compared to two decimals only, the middle page to three, so a small
        // remainder of the enlargement is tolerated at the sides.
        Assert.Equal(1f, PictureScale(SPIRITS, 2), 2);
        Assert.Equal(1f, PictureScale(SPIRITS, 4), 2);

        // The button is disabled here, so this click must leave the selection as it was.
        game.Host.Click(SPIRITS + "/ButtonSelect");
        Assert.Equal(3, Data.McId);

        game.Host.Click(SPIRITS + "/ButtonBack");
        game.WaitForScene(ESceneID.MainMenuScene);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void BuyingWithEnoughGoldTakesThePriceAndKeepsTheSelection_ASecondTapSelects()
    {
        var game = Boot();
        Data.Gold = 1_000;
        game.Show(ESceneID.McSelectionScene);
        Assert.Equal(0, Pages(SPIRITS).CurrentPage);

        SwipeToNextPage(SPIRITS);
        Assert.Equal(1, Pages(SPIRITS).CurrentPage);
        Assert.Equal("Buy", game.Label(SPIRITS + "/ButtonSelect/Text"));
        Assert.Equal("$300", game.Label(SPIRITS + "/Pages/Viewport/Content/Page (2)/Text"));

        game.Host.Click(SPIRITS + "/ButtonSelect");
        // 1000 - 300 = 700. Buying marks spirit 2 as owned, but the selected id stays 1 until a
        // further tap.
        Assert.Equal(700, Data.Gold);
        Assert.True(Data.IsMcBought(2));
        Assert.Equal(1, Data.McId);
        Assert.Equal("$700", game.Label(SPIRITS + "/Gold"));
        Assert.Equal("Sprig", game.Label(SPIRITS + "/Pages/Viewport/Content/Page (2)/Text"));
        Assert.False(IsActive(SPIRITS + "/Pages/Viewport/Content/Page (2)/Picture/Lock"));
        // This component is read again after the second tap, so the later checks on it also rely
        // on the screen keeping the same button object.
        var select = game.Button(SPIRITS + "/ButtonSelect");
        Assert.Equal(("Select", true, false), (game.Label(SPIRITS + "/ButtonSelect/Text"), select.IsEnable, select.IsGray));

        game.Host.Click(SPIRITS + "/ButtonSelect");
        Assert.Equal(2, Data.McId);
        // The second tap only selects: a second charge would leave 400.
        Assert.Equal(700, Data.Gold);
        Assert.True(select.IsGray);
        Assert.False(select.IsEnable);
        Assert.True(IsActive(SPIRITS + "/Pages/Viewport/Content/Page (2)/Picture/Selected"));
        Assert.False(IsActive(SPIRITS + "/Pages/Viewport/Content/Page (1)/Picture/Selected"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void TooLittleGoldOffersAVideo_WatchedToTheEndItPaysAndTheGoldLabelShowsTheNewSum()
    {
        var game = Boot();
        Data.Gold = 50;
        game.Show(ESceneID.McSelectionScene);
        // Loading an ad takes 1 s on the ad clock, and neither Show nor the WaitFor methods move
        // that clock. Without this run the video might not be ready when Yes is pressed.
        game.Run(1.1);
        SwipeToNextPage(SPIRITS);

        // Spirit 2 costs 300 and only 50 is there, so the tap opens the two-button dialog instead
        // of buying.
        game.Host.Click(SPIRITS + "/ButtonSelect");
        game.WaitForPopup<MyViewPopup2Buttons>();
        Assert.Equal("NOT ENOUGH MONEY", game.Label(DIALOG_2 + "/Title"));
        Assert.Equal("Do you want to watch video ads for bonus?", game.Label(DIALOG_2 + "/Body"));
        Assert.Equal(("No", "Yes"), (game.Label(DIALOG_2 + "/ButtonLeft/Text"), game.Label(DIALOG_2 + "/ButtonRight/Text")));
        Assert.False(IsActive(DIALOG_2 + "/ButtonClose"));

        game.Host.Click(DIALOG_2 + "/ButtonRight");
        game.Run(0.2);
        Assert.True(AdNetwork.IsShowingFullScreenAd);
        // 0.2 + 2.2 = 2.4 s on the ad clock, past the 2 s the video plays, so the reward is due:
        // 50 + 100 = 150.
        game.Run(2.2);

        Assert.Equal(150, Data.Gold);
        game.WaitForPopup<MyViewPopup1Button>();
        Assert.Equal("CONGRATULATION", game.Label(DIALOG_1 + "/Title"));
        Assert.Equal("You got $100", game.Label(DIALOG_1 + "/Body"));
        Assert.Equal("OK", game.Label(DIALOG_1 + "/ButtonMain/Text"));
        Assert.Equal("$150", game.Label(SPIRITS + "/Gold"));
        // The reward buys nothing by itself: the page still offers the spirit for sale.
        Assert.False(Data.IsMcBought(2));
        Assert.Equal("Buy", game.Label(SPIRITS + "/ButtonSelect/Text"));

        // Waiting for the popup stepped frames without moving the ad clock. This further second
        // carries the ad past its 0.5 s linger, after which it must be gone from the screen.
        game.Run(1);
        Assert.False(AdNetwork.IsShowingFullScreenAd);
        game.Host.Click(DIALOG_1 + "/ButtonMain");
        game.WaitForNoPopup();
        // Closing the dialog must not pay the reward a second time.
        Assert.Equal(150, Data.Gold);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void WithNoVideoLoaded_YesSaysSorry()
    {
        // With a fill rate of 0 no load finds an ad, so even after the load delay has passed there
        // is nothing to play.
        var game = Boot(fillRate: 0);
        game.Show(ESceneID.McSelectionScene);
        game.Run(1.1);
        SwipeToNextPage(SPIRITS);

        game.Host.Click(SPIRITS + "/ButtonSelect");
        game.WaitForPopup<MyViewPopup2Buttons>();
        game.Host.Click(DIALOG_2 + "/ButtonRight");
        game.WaitForPopup<MyViewPopup1Button>();
        Assert.Equal("SORRY", game.Label(DIALOG_1 + "/Title"));
        Assert.Equal("Video ads are not available right now", game.Label(DIALOG_1 + "/Body"));
        Assert.False(AdNetwork.IsShowingFullScreenAd);
        game.Host.Click(DIALOG_1 + "/ButtonMain");
        game.WaitForNoPopup();
        // Gold was never set in this test; it starts at 0, too little for the page's price, and an
        // unavailable video must add nothing.
        Assert.Equal(0, Data.Gold);
    }

    [Fact]
    public void Maps_BuyThenSelect_AndTheirRewardDialogHasNoTitleAndTheAmountOnItsButton()
    {
        var game = Boot();
        Data.Gold = 450;
        game.Show(ESceneID.MapSelectionScene);
        game.Run(1.1);
        Assert.Equal(0, Pages(MAPS).CurrentPage);
        Assert.Equal("Dawn Meadow", game.Label(MAPS + "/Pages/Viewport/Content/Page (1)/Text"));
        Assert.True(game.Button(MAPS + "/ButtonSelect").IsGray);

        SwipeToNextPage(MAPS);
        Assert.Equal("$400", game.Label(MAPS + "/Pages/Viewport/Content/Page (2)/Text"));
        game.Host.Click(MAPS + "/ButtonSelect");
        // 450 - 400 = 50 gold left, map 2 owned, map 1 still selected; the next tap moves the
        // selection.
        Assert.Equal((50, true, 1), (Data.Gold, Data.IsMapBought(2), Data.MapId));
        game.Host.Click(MAPS + "/ButtonSelect");
        Assert.Equal(2, Data.MapId);

        SwipeToNextPage(MAPS);
        // This is now map 3, which the remaining 50 gold does not cover, so the video offer comes
        // up.
        game.Host.Click(MAPS + "/ButtonSelect");
        game.WaitForPopup<MyViewPopup2Buttons>();
        game.Host.Click(DIALOG_2 + "/ButtonRight");
        // The video's 2 s and a margin, run in one go; the reward makes 50 + 100 = 150.
        game.Run(2.5);

        Assert.Equal(150, Data.Gold);
        game.WaitForPopup<MyViewPopup1Button>();
        Assert.Equal("", game.Label(DIALOG_1 + "/Title"));
        Assert.Equal("CONGRATULATION", game.Label(DIALOG_1 + "/Body"));
        Assert.Equal("You got $100", game.Label(DIALOG_1 + "/ButtonMain/Text"));
        Assert.False(IsActive(DIALOG_1 + "/ButtonClose"));
        Assert.Equal("$150", game.Label(MAPS + "/Gold"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void SwipingMovesTheEnlargementFromOnePageToTheNext()
    {
        var game = Boot();
        game.Show(ESceneID.McSelectionScene);
        Assert.Equal(1.2f, PictureScale(SPIRITS, 1), 3);
        Assert.Equal(1f, PictureScale(SPIRITS, 2), 2);

        // Held part way, the page leaving the middle shrinks and the one coming in grows.
        var centre = ScenePath.ScreenCentre(game.Host.Find(SPIRITS + "/Pages"), SPIRITS + "/Pages");
        // The pointer stays down, so the pages are caught between two positions instead of gliding
        // on to one.
        game.Drag(centre, new Vector2(-110, 0), release: false);
        game.Host.Step();
        // Both bounds lie strictly inside 1 to 1.2, so a page that has not changed at all fails as
        // well as one that has already shrunk fully.
        Assert.InRange(PictureScale(SPIRITS, 1), 1.01f, 1.19f);
        Assert.InRange(PictureScale(SPIRITS, 2), 1.05f, 1.2f);
        // The button still speaks for page 1, which is owned: with the drag held here it has not
        // gone over to the incoming page, although the pictures already change size.
        Assert.Equal("Select", game.Label(SPIRITS + "/ButtonSelect/Text"));

        // Drag was told not to release, so the test lifts the pointer itself and has the input
        // delivered before time runs on.
        game.Host.PointerUp();
        game.Host.DeliverInput();
        game.Run(1);
        Assert.Equal(1, Pages(SPIRITS).CurrentPage);
        Assert.Equal("Buy", game.Label(SPIRITS + "/ButtonSelect/Text"));
        Assert.Equal(1.2f, PictureScale(SPIRITS, 2), 3);
        Assert.Equal(1f, PictureScale(SPIRITS, 1), 2);
        Assert.Equal(1f, PictureScale(SPIRITS, 3), 2);
    }

    [Fact]
    public void OnTheDesktopTheArrowKeysTurnThePagesAndEnterBuysOrSelects()
    {
        var game = Boot();
        Data.Gold = 1_000;
        game.Show(ESceneID.McSelectionScene);

        // On the first page Left has nowhere to go: the index must stay 0 and not wrap round to
        // the last page.
        game.Host.PressKey(Key.Left);
        game.Host.DeliverInput();
        Assert.Equal(0, Pages(SPIRITS).CurrentPage);
        game.Host.PressKey(Key.Right);
        game.Host.DeliverInput();
        game.Run(1);
        Assert.Equal(1, Pages(SPIRITS).CurrentPage);

        // Enter does what a tap on the button does: the first press buys for 300, the second
        // selects.
        game.Host.PressKey(Key.Enter);
        game.Host.DeliverInput();
        Assert.Equal((700, true, 1), (Data.Gold, Data.IsMcBought(2), Data.McId));
        game.Host.PressKey(Key.Enter);
        game.Host.DeliverInput();
        Assert.Equal(2, Data.McId);
        // Selected, the button takes no more presses, from the keyboard either.
        game.Host.PressKey(Key.Enter);
        game.Host.DeliverInput();
        Assert.Equal((700, 2), (Data.Gold, Data.McId));
    }

    [Fact]
    public void TheScreensTextsFollowTheLanguage()
    {
        var game = Boot();
        // The language is switched after the boot but before the screen opens, so the screen must
        // draw its texts from the new one.
        MyLocalizationManager.Instance.LoadLanguage(MyLocalizationManager.ELanguage.Vietnamese);

        game.Show(ESceneID.MapSelectionScene);
        Assert.Equal(("Bản đồ", "Chọn"), (game.Label(MAPS + "/Title"), game.Label(MAPS + "/ButtonSelect/Text")));
        Assert.Equal("Đồng cỏ Bình minh", game.Label(MAPS + "/Pages/Viewport/Content/Page (1)/Text"));
        SwipeToNextPage(MAPS);
        Assert.Equal("Mua", game.Label(MAPS + "/ButtonSelect/Text"));

        // Show finds the map screen in front, so it first goes back to the main menu and opens the
        // campaign from there.
        game.Show(ESceneID.CampaignSelectionScene);
        game.Host.Click("Canvas/CampaignSelectionScene/Pages/Viewport/Content/Page (1)/CampaignLevel (1)");
        game.WaitForPopup<StarPopup>();
        const string GOALS = "CanvasOnTop/Popups/StarPopup/Container";
        Assert.Equal(("Màn 1", "Thắng màn chơi", "Bắt đầu"), (game.Label(GOALS + "/Title"), game.Label(GOALS + "/Conditions/Content (0)"), game.Label(GOALS + "/ButtonStart/Text")));
        // The numbers in these goals come from the level tables, so only the fixed words around
        // them are compared, including the space that separates them from the number.
        Assert.StartsWith("Thu thập ", game.Label(GOALS + "/Conditions/Content (1)"));
        Assert.EndsWith(" kim cương", game.Label(GOALS + "/Conditions/Content (2)"));
        Assert.Equal("Chiến dịch", game.Label("Canvas/CampaignSelectionScene/Title"));
    }
}
