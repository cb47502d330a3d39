/*
 * Drives the gameplay screen headless through keys, clicks and window events, and checks its
 * texts, buttons and popups against the controller and the stored data. A test sets data such as
 * gas first, because Start shows the screen with what the store holds, then presses Space to set
 * the spirit running. Waits go through the fixture, which moves the ad clock along with the
 * frames. Two further classes check the texts in both languages and that the gold-exchange cards
 * do not come back after a restart on the same data folder.
 */
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>The gameplay screen as a player meets it: the HUD, the keys and buttons of a run, the pause card.</summary>
public sealed class GameplaySceneTests : IDisposable
{
    /// <summary>
    /// A new instance is made for each test case, so each one boots the whole game afresh up to the
    /// main menu.
    /// </summary>
    private readonly GameplayFixture _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void AnEndlessRunShowsPointsAndHidesTheGas()
    {
        _t.Start(EGameMode.Endless);
        Assert.Equal("Point", _t.TextAt(GameplayFixture.SCENE + "/Point/Text"));
        Assert.Equal("0", _t.TextAt(GameplayFixture.SCENE + "/Point/Point"));
        Assert.Equal("", _t.TextAt(GameplayFixture.SCENE + "/Level"));
        Assert.False(_t.IsShown(GameplayFixture.SCENE + "/Gas"));
        Assert.False(_t.IsShown(GameplayFixture.SCENE + "/ButtonBoost_On"));
        Assert.False(_t.IsShown(GameplayFixture.SCENE + "/ButtonBoost_Off"));

        _t.Press(Key.Space);
        Assert.True(_t.Controller.IsMcRunning);
        Assert.True(_t.StepUntil(() => _t.Scene.Point > 0, 600));
        // The text is compared with the live count, not a fixed number, because the points reached
        // by then depend on the track.
        Assert.Equal(_t.Scene.Point.ToString(), _t.TextAt(GameplayFixture.SCENE + "/Point/Point"));
        Assert.Empty(Log.Errors);
    }

    private const string BOOST_ON = GameplayFixture.SCENE + "/ButtonBoost_On";
    private const string BOOST_OFF = GameplayFixture.SCENE + "/ButtonBoost_Off";

    [Fact]
    public void OneGasShortOnlyTheGreyedBoostShowsAndItsToastSaysOneMore()
    {
        var cost = GameplayFixture.CampaignBoostCost;
        // Set before Start, so that the screen comes up with the tank one short of the price and
        // picks the greyed button.
        GameplayFixture.Data.Gas = cost - 1;
        _t.Start(EGameMode.Campaign);
        Assert.Equal("Diamond", _t.TextAt(GameplayFixture.SCENE + "/Point/Text"));
        Assert.Equal("Level 1", _t.TextAt(GameplayFixture.SCENE + "/Level"));
        Assert.Equal((cost - 1).ToString(), _t.TextAt(GameplayFixture.SCENE + "/Gas/Gas"));
        Assert.Equal(cost, _t.Controller.McBoostCost);
        Assert.False(_t.IsShown(BOOST_ON));
        Assert.True(_t.IsShown(BOOST_OFF));

        // The run must be under way when the button is clicked, as a boost is refused before it
        // starts.
        _t.Press(Key.Space);
        _t.Click(BOOST_OFF);
        var toast = GameplayFixture.Manager.CurrentToast!;
        Assert.Equal("You need 1 more speed to boost up", toast.Text?.Value);
        // The message stands clear of the button just pressed, once it has fitted itself to its text.
        _t.Step(5);
        var card = ((RectTransform)toast.Root!.Find("Container")!.Transform).WorldRect;
        var button = ((RectTransform)_t.Game.Find(BOOST_OFF).Transform).WorldRect;
        // Guards the overlap check below: a card that had not grown around its text could miss the
        // button just by being tiny.
        Assert.True(card.Width > button.Width && card.Height > button.Height / 3, $"toast card {card}");
        // Two rectangles overlap only if they do so on both axes. The four comparisons test
        // exactly that, so it is enough for the card to be clear of the button on one axis.
        Assert.False(card.X < button.XMax && button.X < card.XMax && card.Y < button.YMax && button.Y < card.YMax, $"toast card {card} covers the boost button {button}");
        Assert.Equal(0, _t.Controller.McBlockBoostCount);
        Assert.Equal(cost - 1, GameplayFixture.Data.Gas);
    }

    [Fact]
    public void AFullTankPaysForABoostByButtonOrByTheUpKeyButNotBeforeTheRun()
    {
        var cost = GameplayFixture.CampaignBoostCost;
        GameplayFixture.Data.Gas = cost;
        _t.Start(EGameMode.Campaign);
        Assert.True(_t.IsShown(BOOST_ON));
        // The spirit has not started yet, so the full tank must stay untouched and the refusal is
        // seen as a logged error.
        _t.Press(GameplayScene.KEY_BOOST);
        Assert.Equal(cost, GameplayFixture.Data.Gas);
        Assert.Contains("[GameplayScene] _OnClickGas(): fail", Log.Errors);
        Log.Clear();

        _t.Press(Key.Space);
        _t.Click(BOOST_ON);
        // A boost takes its full price: the tank held exactly the cost and is left with 0, which
        // also swaps the bright button for the greyed one.
        Assert.Equal(0, GameplayFixture.Data.Gas);
        Assert.True(_t.Controller.McBlockBoostCount > 0);
        Assert.False(_t.IsShown(BOOST_ON));
        Assert.True(_t.IsShown(BOOST_OFF));
        Assert.Equal("0", _t.TextAt(GameplayFixture.SCENE + "/Gas/Gas"));

        // The click emptied the tank, so it is filled again and a new run started to try the key
        // by itself.
        GameplayFixture.Data.Gas = cost;
        _t.Restart(EGameMode.Campaign);
        _t.Press(Key.Space);
        _t.Press(GameplayScene.KEY_BOOST);
        Assert.Equal(0, GameplayFixture.Data.Gas);
        Assert.True(_t.Controller.McBlockBoostCount > 0);
    }

    [Fact]
    public void GasCollectedAddsOneAndAFullTankStaysFull()
    {
        var cost = GameplayFixture.CampaignBoostCost;
        // One short of full, so the first gas collected fills the tank and the second has to leave
        // it at the cost.
        GameplayFixture.Data.Gas = cost - 1;
        _t.Start(EGameMode.Campaign, level: 5);
        _t.AddAutopilot();
        // The collect sound serves as the counter, since the gas value cannot show a pickup made
        // with a full tank.
        Assert.True(_t.StepUntil(() => GameplayFixture.PlayedCount(GameplayScene.SFX_COLLECT_SPEED) >= 2, 20_000), "the autopilot collected less than two gas");
        Assert.Equal(cost, GameplayFixture.Data.Gas);
        Assert.Equal(cost.ToString(), _t.TextAt(GameplayFixture.SCENE + "/Gas/Gas"));
        Assert.True(_t.IsShown(BOOST_ON));
    }

    [Fact]
    public void EndlessGasBlocksGiveNothing()
    {
        // Some gas to begin with, so that both a gain and a loss would show at the end.
        GameplayFixture.Data.Gas = 2;
        _t.Start(EGameMode.Endless);
        _t.AddAutopilot();
        Assert.True(_t.StepUntil(() => _t.Controller.McBlockPassedCount >= 150, 30_000));
        Assert.Equal(0, GameplayFixture.PlayedCount(GameplayScene.SFX_COLLECT_SPEED));
        Assert.Equal(2, GameplayFixture.Data.Gas);
    }

    [Fact]
    public void ZBoostsWithoutPayingGas()
    {
        GameplayFixture.Data.Gas = 2;
        _t.Start(EGameMode.Campaign);
        _t.Press(Key.Space);
        _t.Press(Key.Z);
        Assert.True(_t.Controller.McBlockBoostCount > 0);
        // The button and the Up key take the price from the tank, but this key starts a boost and
        // leaves the 2 gas alone.
        Assert.Equal(2, GameplayFixture.Data.Gas);
    }

    [Fact]
    public void TheClickAnywhereInTheRunIsTheControlButton()
    {
        _t.Start(EGameMode.Endless);
        _t.Game.Click(new System.Numerics.Vector2(150, 480));
        _t.Step();
        Assert.True(_t.Controller.IsMcRunning);
        // The first click only set the spirit running, so its direction is noted here, before the
        // press that should turn it.
        var left = _t.Controller.Mc!.IsMoveLeft;
        // The press itself turns, before the release.
        _t.Game.PointerDown(new System.Numerics.Vector2(400, 300));
        _t.Step(2);
        Assert.NotEqual(left, _t.Controller.Mc.IsMoveLeft);
        _t.Game.PointerUp();
        _t.Step(2);
        // A release that also steered would turn the spirit back to its first direction, so an
        // unchanged result proves that one click makes one turn.
        Assert.NotEqual(left, _t.Controller.Mc.IsMoveLeft);
    }

    [Fact]
    public void PauseHoldsTheRunAndResumeGoesOnWhereItStopped()
    {
        _t.Start(EGameMode.Endless);
        _t.Press(Key.Space);
        _t.Click(GameplayFixture.SCENE + "/ButtonPause");
        var popup = _t.WaitForPopup<PausePopup>();
        Assert.True(_t.Controller.IsMcPaused);
        var at = _t.Controller.Mc!.Center;
        var left = _t.Controller.Mc.IsMoveLeft;
        // A full second of frames passes with the card open, and the spirit must be at exactly the
        // same place.
        _t.StepSeconds(1);
        Assert.Equal(at, _t.Controller.Mc.Center);
        // Space does not steer a paused run behind its card.
        _t.Press(Key.Space);
        Assert.Equal(left, _t.Controller.Mc.IsMoveLeft);

        _t.Click(GameplayFixture.PAUSE + "/ButtonResume");
        // A hidden card may show as Idle or as no popup in front, whichever is seen first.
        Assert.True(_t.StepUntil(() => popup.State == EBaseState.Idle || GameplayFixture.Manager.CurrentPopup == null, 120));
        Assert.False(_t.Controller.IsMcPaused);
        _t.Step(5);
        Assert.NotEqual(at, _t.Controller.Mc.Center);
        Assert.True(_t.Controller.IsMcRunning);
    }

    [Fact]
    public void EscapePausesAndEscapeOnTheCardResumesAfterItHasHidden()
    {
        _t.Start(EGameMode.Endless);
        _t.Press(Key.Space);
        _t.Press(Key.Escape);
        _t.WaitForPopup<PausePopup>();
        Assert.True(_t.Controller.IsMcPaused);
        _t.Press(Key.Escape);
        // Press runs only two frames, so the card is still on its way out here. The run must stay
        // held until it has gone, or the spirit would move behind the card.
        Assert.True(_t.Controller.IsMcPaused);
        Assert.True(_t.StepUntil(() => !_t.Controller.IsMcPaused, 60));
        Assert.Null(GameplayFixture.Manager.CurrentPopup);
        Assert.True(_t.Controller.IsMcRunning);
    }

    [Fact]
    public void MainMenuFromThePauseCardLeavesTheRunStillAndNeverResumesIt()
    {
        _t.Start(EGameMode.Endless);
        _t.Press(Key.Space);
        _t.Press(Key.Escape);
        _t.WaitForPopup<PausePopup>();
        _t.Click(GameplayFixture.PAUSE + "/ButtonMainMenu");
        Assert.True(_t.StepUntil(() => GameplayFixture.Manager.CurrentScene is { ID: ESceneID.MainMenuScene, State: EBaseState.Update }, 300));
        Assert.Null(GameplayFixture.Manager.CurrentPopup);
        // Closing the card by way of the menu must not take the resume path: the run stays paused
        // and its object is switched off with the screen.
        Assert.True(_t.Controller.IsMcPaused);
        Assert.False(_t.Controller.SceneObject.ActiveSelf);
        // These handlers are static and outlive the screen. Left set, a video that ends later
        // would call into a run the player has already left.
        Assert.Null(AdvertisingManager.OnVideoAdsReward);
        Assert.Null(AdvertisingManager.OnVideoAdsClose);
    }

    [Fact]
    public void ThePauseCardsSwitchesStoreTheVolumeAndShowWhichIsOn()
    {
        _t.Start(EGameMode.Endless);
        _t.Press(Key.Escape);
        _t.WaitForPopup<PausePopup>();
        Assert.True(_t.IsShown(GameplayFixture.PAUSE + "/ButtonMusic_On"));
        Assert.False(_t.IsShown(GameplayFixture.PAUSE + "/ButtonMusic_Off"));
        _t.Click(GameplayFixture.PAUSE + "/ButtonMusic_On");
        // The default of -1 tells a missing key from a stored volume of 0.
        Assert.Equal(0f, StoredSettings.GetFloat(MySoundManager.KEY_BGM_VOLUME, -1f));
        Assert.True(_t.IsShown(GameplayFixture.PAUSE + "/ButtonMusic_Off"));
        // The button shown names the present state, and clicking it switches to the other.
        // Clicking the Off button therefore turns the music on and stores 1.
        _t.Click(GameplayFixture.PAUSE + "/ButtonMusic_Off");
        Assert.Equal(1f, StoredSettings.GetFloat(MySoundManager.KEY_BGM_VOLUME, -1f));
        Assert.True(_t.IsShown(GameplayFixture.PAUSE + "/ButtonMusic_On"));

        _t.Click(GameplayFixture.PAUSE + "/ButtonSound_On");
        Assert.False(MySoundManager.Instance.IsEnableSFX);
        Assert.True(_t.IsShown(GameplayFixture.PAUSE + "/ButtonSound_Off"));
        Assert.False(_t.IsShown(GameplayFixture.PAUSE + "/ButtonSound_On"));
    }

    [Fact]
    public void LosingTheWindowsFocusPausesARunningRunOnly()
    {
        _t.Start(EGameMode.Endless);
        // The run is laid but not started, so there is nothing to hold and no card may appear.
        _t.Game.SetFocused(false);
        _t.Step(2);
        Assert.Null(GameplayFixture.Manager.CurrentPopup);
        _t.Game.SetFocused(true);
        _t.Press(Key.Space);

        _t.Game.SetFocused(false);
        _t.WaitForPopup<PausePopup>();
        Assert.True(_t.Controller.IsMcPaused);
        _t.Game.SetFocused(true);
        _t.Step(2);
        // Getting the focus back does not resume the run; that is left to the player and the card.
        Assert.True(_t.Controller.IsMcPaused);

        // Left for the menu, the screen no longer listens.
        _t.Click(GameplayFixture.PAUSE + "/ButtonMainMenu");
        Assert.True(_t.StepUntil(() => GameplayFixture.Manager.CurrentScene is { ID: ESceneID.MainMenuScene, State: EBaseState.Update }, 300));
        _t.Game.SetFocused(false);
        _t.Step(2);
        Assert.Null(GameplayFixture.Manager.CurrentPopup);
    }

    [Fact]
    public void MinimisingTheWindowPausesTheRun()
    {
        _t.Start(EGameMode.Endless);
        _t.Press(Key.Space);
        _t.Game.SetMinimized(true);
        _t.WaitForPopup<PausePopup>();
        Assert.True(_t.Controller.IsMcPaused);
    }

    [Fact]
    public void TheFirstRunsHintPointsTheWayAndGoesForGoodAtTheFirstPress()
    {
        // With the exchange card marked as seen, the hint is the only first-run item left.
        // isFirstTime keeps Start from marking the rest as seen.
        GameplayFixture.Data.IsEndlessGoldExchangeShowed = true;
        _t.Start(EGameMode.Endless, isFirstTime: true);
        Assert.True(_t.Scene.IsHintShown);
        Assert.Equal("Click or press Space to turn", _t.TextAt(GameplayFixture.SCENE + "/Hint/Card/Text"));
        // The arrow leaves the spirit up the diagonal the first press takes.
        var arrow = _t.Game.Find(GameplayFixture.SCENE + "/Hint/Arrow").Transform.Position;
        // The arrow is an interface object in screen coordinates and the spirit lives in the
        // world, so its centre is projected by the camera before the two are compared.
        var spirit = Camera.Main!.WorldToScreenPoint(_t.Controller.Mc!.Center);
        // The block after the starting one lies on the side the first press must take, and the
        // track may begin either way.
        var isLeft = _t.Controller.PooledBlocks[1].IsLeft;
        Assert.True(arrow.Y > spirit.Y);
        // Comparing the two booleans covers both cases: the arrow must be left of the spirit for a
        // left start, and not left of it for a right one.
        Assert.Equal(isLeft, arrow.X < spirit.X);

        _t.Press(Key.Space);
        Assert.Equal(isLeft, _t.Controller.Mc.IsMoveLeft);
        Assert.False(_t.Scene.IsHintShown);
        Assert.True(GameplayFixture.Data.IsRunHintShowed);
        _t.RunOffTheTrack();
        _t.WaitForPopup<MyViewPopup2Buttons>();
        _t.Click(GameplayFixture.DIALOG2 + "/ButtonLeft");
        _t.WaitForPopup<EndlessResultPopup>();
        GameplayFixture.Manager.ShowScene(ESceneID.MainMenuScene);
        Assert.True(_t.StepUntil(() => GameplayFixture.Manager.CurrentScene is { ID: ESceneID.MainMenuScene, State: EBaseState.Update }, 300));
        // Start leaves the flags alone here too, so a missing hint comes from the flag stored in
        // the endless run. One flag serves both modes.
        _t.Start(EGameMode.Campaign, isFirstTime: true);
        Assert.False(_t.Scene.IsHintShown);
    }
}

/// <summary>Every text of the screen and its cards comes from the localization table, in both languages.</summary>
public sealed class GameplayLanguageTests
{
    [Theory]
    [InlineData(MyLocalizationManager.ELanguage.English, "Diamond", "Resume", "1 Block = 1 Gold", "1 Diamond = 5 Golds")]
    [InlineData(MyLocalizationManager.ELanguage.Vietnamese, "Kim cương", "Chơi tiếp", "1 Khối = 1 Vàng", "1 Kim cương = 5 Vàng")]
    public void TheHudTheHintAndTheCardsReadInTheChosenLanguage(MyLocalizationManager.ELanguage language, string caption, string resume, string block, string diamond)
    {
        using var t = new GameplayFixture();
        // The language is chosen after the boot but before the gameplay screen is shown, so its
        // labels and cards come up in it.
        MyLocalizationManager.Instance.LoadLanguage(language);
        t.Start(EGameMode.Campaign, isFirstTime: true);
        t.WaitForPopup<GoldExchangePopup>();
        // The amounts belong to the mode: a campaign diamond is worth 5 gold, while the endless
        // card says 10.
        Assert.Equal(block, t.TextAt("CanvasOnTop/Popups/GoldExchangePopup/Container/Block"));
        Assert.Equal(diamond, t.TextAt("CanvasOnTop/Popups/GoldExchangePopup/Container/Diamond"));
        t.Click("CanvasOnTop/Popups/GoldExchangePopup/Container/ButtonNext");
        // The exchange card has to be gone before the HUD and the hint are checked, and before
        // Escape can open the pause card.
        Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentPopup == null, 120));
        Assert.Equal(caption, t.TextAt(GameplayFixture.SCENE + "/Point/Text"));
        Assert.True(t.Scene.IsHintShown);

        t.Press(Key.Escape);
        t.WaitForPopup<PausePopup>();
        Assert.Equal(resume, t.TextAt(GameplayFixture.PAUSE + "/ButtonResume/Text"));
        Assert.DoesNotContain(Log.Warnings, w => w.Contains("LoadKey"));
    }
}

/// <summary>The gold-exchange card of each mode comes once, at that mode's first run, also across restarts.</summary>
public sealed class GameplayGoldExchangeTests
{
    [Fact]
    public void EachModesCardComesOnceEvenAfterTheGameRestarts()
    {
        // A folder of its own, under a random name, starts with no saved flags and is shared by
        // the two boots below.
        var dir = Path.Combine(Path.GetTempPath(), "ld-gold-exchange-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This game must be disposed before the next boots, as the second plays the part of a
            // restart that has only the folder to go by.
            using (var t = new GameplayFixture(dir))
            {
                t.Start(EGameMode.Endless, isFirstTime: true);
                t.WaitForPopup<GoldExchangePopup>();
                Assert.Equal("1 Diamond = 10 Golds", t.TextAt("CanvasOnTop/Popups/GoldExchangePopup/Container/Diamond"));
                Assert.Equal("1 Block = 1 Gold", t.TextAt("CanvasOnTop/Popups/GoldExchangePopup/Container/Block"));
                // The run waits behind it: space belongs to the card's world, not the run.
                t.Press(Key.Space);
                Assert.False(t.Controller.IsMcRunning);
                t.Click("CanvasOnTop/Popups/GoldExchangePopup/Container/ButtonNext");
                Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentPopup == null, 120));

                GameplayFixture.Manager.ShowScene(ESceneID.MainMenuScene);
                Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentScene is { ID: ESceneID.MainMenuScene, State: EBaseState.Update }, 300));
                // With isFirstTime set, Start does not mark the cards as seen, so a card that
                // stays away does so because of what the game itself stored.
                t.Start(EGameMode.Endless, isFirstTime: true);
                // Half a second in which a card that should not come would have time to appear.
                t.Step(30);
                Assert.Null(GameplayFixture.Manager.CurrentPopup);

                GameplayFixture.Manager.ShowScene(ESceneID.MainMenuScene);
                Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentScene is { ID: ESceneID.MainMenuScene, State: EBaseState.Update }, 300));
                t.Start(EGameMode.Campaign, isFirstTime: true);
                // The endless card was seen already, yet this one still comes, so each mode keeps
                // its own flag. It is left open on purpose here: the boot below shows that being
                // shown is enough to count as seen, without a click on Next.
                t.WaitForPopup<GoldExchangePopup>();
                Assert.StartsWith("1 Diamond = ", t.TextAt("CanvasOnTop/Popups/GoldExchangePopup/Container/Diamond"));
            }
            using (var again = new GameplayFixture(dir))
            {
                again.Start(EGameMode.Endless, isFirstTime: true);
                again.Step(30);
                Assert.Null(GameplayFixture.Manager.CurrentPopup);
                GameplayFixture.Manager.ShowScene(ESceneID.MainMenuScene);
                Assert.True(again.StepUntil(() => GameplayFixture.Manager.CurrentScene is { ID: ESceneID.MainMenuScene, State: EBaseState.Update }, 300));
                again.Start(EGameMode.Campaign, isFirstTime: true);
                again.Step(30);
                Assert.Null(GameplayFixture.Manager.CurrentPopup);
                Assert.Empty(Log.Errors);
            }
        }
        finally
        {
            // Runs after both games are disposed, even when a check fails, so no saved data stays
            // behind in the temporary folder.
            Directory.Delete(dir, recursive: true);
        }
    }
}
