/*
 * Plays whole runs headless through the real screen and checks what a death or a cleared level
 * shows and stores. Each run test boots its own GameplayFixture, starts a mode and reaches the end
 * by leaving the track without a turn or by letting the autopilot play. It then answers the popups
 * in the order the game shows them, since a wait fails unless the awaited popup comes to the
 * front. The fixture's fillRate and videoSeconds decide whether ads come and how long a video
 * lasts, and so which path is taken.
 */
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>How runs end, played through the real screen: the second chance for a video, the results, the
/// gold and the best score in the store, a cleared level's stars and its unlocked spirit.</summary>
public sealed class GameplayRunEndTests
{
    [Fact]
    public void AnEndlessDeathOffersAVideoAndNoShowsTheResultWithTheNewBest()
    {
        using var t = new GameplayFixture().Start(EGameMode.Endless);
        t.RunOffTheTrack();
        // Read before the result comes up, to compare with the stored best score later.
        var point = t.Scene.Point;
        Assert.True(point > 0);
        Assert.Equal(1, Vibration.Count);

        // The dialog waits for the hit to be seen.
        t.StepSeconds(GameplayScene.DELAY_AFTER_DEATH - 0.1);
        Assert.Null(GameplayFixture.Manager.CurrentPopup);
        t.WaitForPopup<MyViewPopup2Buttons>();
        Assert.Equal("CONTINUE", t.TextAt(GameplayFixture.DIALOG2 + "/Title"));
        Assert.Equal("Do you want to watch video to get one more try?", t.TextAt(GameplayFixture.DIALOG2 + "/Body"));

        // The left button is the "no" of this dialog; the right one asks for the video.
        t.Click(GameplayFixture.DIALOG2 + "/ButtonLeft");
        t.WaitForPopup<EndlessResultPopup>();
        Assert.Equal(point, GameplayFixture.Data.EndlessHighestPoint);
        // The points become the best score at once, but no gold has reached the store while this
        // result shows.
        Assert.Equal(0, GameplayFixture.Data.Gold);
        // An interstitial comes over the result.
        t.CloseAd();
        Assert.IsType<EndlessResultPopup>(GameplayFixture.Manager.CurrentPopup);
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    public void TheBackKeyOnTheSecondChanceOrSorryDialogEndsTheRunWithItsResult(double fillRate)
    {
        using var t = new GameplayFixture(fillRate: fillRate).Start(EGameMode.Endless);
        t.RunOffTheTrack();
        t.WaitForPopup<MyViewPopup2Buttons>();
        // With a fill rate of 1 the Escape below meets the second-chance question itself. With 0
        // there is no video to play, so "yes" leads to the one-button sorry dialog and Escape
        // meets that instead. Both must end in the same result, with the run still dead.
        if (fillRate == 0)
        {
            t.Click(GameplayFixture.DIALOG2 + "/ButtonRight");
            t.WaitForPopup<MyViewPopup1Button>();
        }
        t.Press(Key.Escape);
        t.WaitForPopup<EndlessResultPopup>();
        Assert.Equal(ERunState.Dead, t.Controller.RunState);
    }

    [Fact]
    public void AResultPutAwayWithTheBackKeyLeavesAPressToRunAgainOrBackToTheMenu()
    {
        // A fill rate of 0 keeps an interstitial from covering the result, so Escape reaches the
        // popup and not an ad.
        using var t = new GameplayFixture(fillRate: 0).Start(EGameMode.Endless);
        t.RunOffTheTrack();
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Click(GameplayFixture.DIALOG2 + "/ButtonLeft");
        t.WaitForPopup<EndlessResultPopup>();
        t.Press(Key.Escape);
        Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentPopup == null, 120));

        // With the result put away, the first press only lays a fresh run and leaves it Ready at 0
        // points. It takes another press to set the spirit running, which RunOffTheTrack makes
        // below.
        t.Press(Key.Space);
        Assert.Equal(ERunState.Ready, t.Controller.RunState);
        Assert.Equal("0", t.TextAt(GameplayFixture.SCENE + "/Point/Point"));
        // A new run, with its own second chance.
        t.RunOffTheTrack();
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Click(GameplayFixture.DIALOG2 + "/ButtonLeft");
        t.WaitForPopup<EndlessResultPopup>();
        t.Press(Key.Escape);
        Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentPopup == null, 120));
        // From the same state as before the Space above, Escape leaves for the main menu instead
        // of laying a new run.
        t.Press(Key.Escape);
        Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentScene is { ID: ESceneID.MainMenuScene, State: EBaseState.Update }, 300));
    }

    [Fact]
    public void RetryFromTheEndlessResultLaysAFreshRunAndMainMenuFromGameOverLeaves()
    {
        using var t = new GameplayFixture(fillRate: 0).Start(EGameMode.Endless);
        t.RunOffTheTrack();
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Click(GameplayFixture.DIALOG2 + "/ButtonLeft");
        // The popup is kept because the wait below needs its own state: it must reach Idle, fully
        // hidden, before the new run is checked.
        var result = t.WaitForPopup<EndlessResultPopup>();
        t.Click("CanvasOnTop/Popups/EndlessResultPopup/Container/ButtonRetry");
        Assert.True(t.StepUntil(() => result.State == EBaseState.Idle, 120));
        Assert.Equal(ERunState.Ready, t.Controller.RunState);
        // The flag is back to true, so this run has its second chance again; a revive sets it to
        // false.
        Assert.True(t.Controller.IsMcFirstLive);
        Assert.Equal("0", t.TextAt(GameplayFixture.SCENE + "/Point/Point"));

        t.Restart(EGameMode.Campaign);
        t.RunOffTheTrack();
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Click(GameplayFixture.DIALOG2 + "/ButtonLeft");
        // The same "no" leads to the game-over card in a campaign run, where an endless run shows
        // its result popup.
        t.WaitForPopup<GameOverPopup>();
        t.Click("CanvasOnTop/Popups/GameOverPopup/Container/ButtonMainMenu");
        Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentScene is { ID: ESceneID.MainMenuScene, State: EBaseState.Update }, 300));
        Assert.Null(GameplayFixture.Manager.CurrentPopup);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void NextFromTheVictoryPlaysTheNextLevel()
    {
        using var t = new GameplayFixture(fillRate: 0).Start(EGameMode.Campaign, level: 2);
        var pilot = t.AddAutopilot();
        // At 60 frames a second, 20,000 frames are about 333 seconds of play, an upper bound that
        // stops a stuck pilot from hanging the test.
        Assert.True(t.StepUntil(() => t.Controller.IsMcReachTheLastBlock, 20_000), "the autopilot did not clear the level");
        // The pilot presses Space by itself. Left on, it could start the next level and spoil the
        // Ready check below.
        pilot.Enabled = false;
        var victory = t.WaitForPopup<VictoryPopup>();
        t.Click("CanvasOnTop/Popups/VictoryPopup/Container/ButtonNext");
        Assert.True(t.StepUntil(() => victory.State == EBaseState.Idle, 120));
        Assert.Equal("Level 3", t.TextAt(GameplayFixture.SCENE + "/Level"));
        Assert.Equal(ERunState.Ready, t.Controller.RunState);
        // Level 3 has only been laid, not cleared, so the passed level stays at 2.
        Assert.Equal(2, GameplayFixture.Data.CampaignPassedLevel);
    }

    [Fact]
    public void WithVibrationOffADeathDoesNotShake()
    {
        // The fixture is booted without starting a run, because the sound manager's switch has to
        // be off before the death comes.
        using var t = new GameplayFixture();
        MySoundManager.Instance.IsEnableVibrate = false;
        t.Start(EGameMode.Endless);
        t.RunOffTheTrack();
        Assert.Equal(0, Vibration.Count);
    }

    [Fact]
    public void TheFifthCountedEndlessRunAsksForARatingOverItsResultUntilRated()
    {
        using var t = new GameplayFixture();
        // The counter is written straight to the store in place of playing earlier runs. This run
        // is then the one that asks, and its end raises the value from 5 to 6.
        StoredSettings.SetInt("EndlessRating", 5);
        t.Start(EGameMode.Endless);
        t.RunOffTheTrack();
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Click(GameplayFixture.DIALOG2 + "/ButtonLeft");
        t.WaitForPopup<RatingPopup>();
        // The rating lies on top, so the result is looked up in the popup list, where it must
        // still be fully shown.
        Assert.Equal(EBaseState.Update, GameplayFixture.Manager.ListPopup.OfType<EndlessResultPopup>().Single().State);
        Assert.Equal(6, StoredSettings.GetInt("EndlessRating", 0));

        // Once rated the counter stands still and no prompt comes.
        t.CloseAd();
        GameplayFixture.Data.IsRated = true;
        // 10 is another multiple of five, so a prompt held back here is due to the rated flag.
        // Reading 10 again at the end shows that the run was not counted.
        StoredSettings.SetInt("EndlessRating", 10);
        t.Restart(EGameMode.Endless);
        t.RunOffTheTrack();
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Click(GameplayFixture.DIALOG2 + "/ButtonLeft");
        t.WaitForPopup<EndlessResultPopup>();
        // Half a second gives a late prompt time to appear before its absence is checked.
        t.Step(30);
        Assert.IsType<EndlessResultPopup>(GameplayFixture.Manager.CurrentPopup);
        Assert.Equal(10, StoredSettings.GetInt("EndlessRating", 0));
    }

    [Fact]
    public void ClearingTheFirstRatingLevelAsksForARatingOverTheVictory()
    {
        using var t = new GameplayFixture();
        // Levels up to 4 count as passed, which makes level 5 the next one to clear.
        GameplayFixture.Data.CampaignPassedLevel = 4;
        t.Start(EGameMode.Campaign, level: 5);
        t.AddAutopilot();
        Assert.True(t.StepUntil(() => t.Controller.IsMcReachTheLastBlock, 20_000), "the autopilot did not clear the level");
        t.WaitForPopup<RatingPopup>();
        Assert.Single(GameplayFixture.Manager.ListPopup.OfType<VictoryPopup>());
        // The stored rating level has moved on to 15, past the level just cleared.
        Assert.Equal(15, StoredSettings.GetInt("CampaignRatingLevel", 0));
    }

    [Fact]
    public void AnEndlessRunBelowTheBestLeavesTheBestAsItWas()
    {
        using var t = new GameplayFixture();
        // Far more than a run without a single turn can score, so this run ends below the best.
        GameplayFixture.Data.EndlessHighestPoint = 100_000;
        t.Start(EGameMode.Endless);
        t.RunOffTheTrack();
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Click(GameplayFixture.DIALOG2 + "/ButtonLeft");
        t.WaitForPopup<EndlessResultPopup>();
        Assert.Equal(100_000, GameplayFixture.Data.EndlessHighestPoint);
    }

    [Fact]
    public void YesWithAVideoRevivesOnTheSameBlockAndASecondDeathEndsWithoutAsking()
    {
        using var t = new GameplayFixture().Start(EGameMode.Endless);
        // The fixture's ads take 0.5 seconds to load, so one second is enough for the rewarded
        // video to be ready before the death.
        t.StepSeconds(1);
        Assert.True(AdvertisingManager.rewardBasedVideo!.IsLoaded());
        t.RunOffTheTrack();
        // Block and points are noted at the moment of death, to show after the revive that the run
        // goes on from there.
        var block = t.Controller.McCurBlock;
        var point = t.Scene.Point;
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Click(GameplayFixture.DIALOG2 + "/ButtonRight");
        Assert.True(t.StepUntil(() => AdNetwork.IsShowingFullScreenAd, 60));

        // The video plays to its end, rewards, closes; the spirit stands again where it fell.
        Assert.True(t.StepUntil(() => t.Controller.RunState == ERunState.Revived, 600));
        Assert.Same(block, t.Controller.McCurBlock);
        Assert.False(t.Controller.IsMcFirstLive);
        // A revived spirit stands still until a press. The wait shows that it neither runs off by
        // itself nor brings up another dialog.
        t.StepSeconds(1.5);
        Assert.Null(GameplayFixture.Manager.CurrentPopup);
        Assert.Equal(ERunState.Revived, t.Controller.RunState);

        t.Press(Key.Space);
        Assert.True(t.Controller.IsMcRunning);
        t.RunOffTheTrack();
        // Waits just past the moment when the second-chance question would come, so its absence
        // means something. The result must then follow directly.
        t.StepSeconds(GameplayScene.DELAY_AFTER_DEATH + 0.1);
        Assert.IsNotType<MyViewPopup2Buttons>(GameplayFixture.Manager.CurrentPopup);
        t.WaitForPopup<EndlessResultPopup>();
        // The points carry over the revive, so the final score cannot be lower than the one at the
        // first death.
        Assert.True(t.Scene.Point >= point);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void YesWithoutAVideoSaysSorryAndOkShowsTheResult()
    {
        using var t = new GameplayFixture(fillRate: 0).Start(EGameMode.Endless);
        t.RunOffTheTrack();
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Click(GameplayFixture.DIALOG2 + "/ButtonRight");
        t.WaitForPopup<MyViewPopup1Button>();
        Assert.Equal("SORRY", t.TextAt(GameplayFixture.DIALOG1 + "/Title"));
        Assert.Equal("Video ads are not available right now", t.TextAt(GameplayFixture.DIALOG1 + "/Body"));
        t.Click(GameplayFixture.DIALOG1 + "/ButtonMain");
        t.WaitForPopup<EndlessResultPopup>();
        Assert.Equal(ERunState.Dead, t.Controller.RunState);
    }

    [Fact]
    public void AVideoClosedBeforeItsEndShowsTheResult()
    {
        // The video lasts 30 seconds, while its close button is awaited for at most 600 frames, or
        // 10 seconds. The click below therefore closes it well before its end, which earns no
        // reward and no revive.
        using var t = new GameplayFixture(videoSeconds: 30).Start(EGameMode.Endless);
        t.StepSeconds(1);
        t.RunOffTheTrack();
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Click(GameplayFixture.DIALOG2 + "/ButtonRight");
        Assert.True(t.StepUntil(() => t.IsShown("AdOverlay/Panel/ButtonClose"), 600));
        t.Click("AdOverlay/Panel/ButtonClose");
        t.WaitForPopup<EndlessResultPopup>();
        Assert.Equal(ERunState.Dead, t.Controller.RunState);
    }

    [Fact]
    public void ACampaignDeathAfterARevivePaysTheGoldOfTheWholeRun()
    {
        using var t = new GameplayFixture().Start(EGameMode.Campaign, level: 3);
        t.StepSeconds(1);
        var pilot = t.AddAutopilot();
        // The pilot steers for a few blocks and then stops turning, so the spirit falls with
        // points already collected.
        pilot.StopAfterBlocks = 6;
        Assert.True(t.StepUntil(() => !t.Controller.IsMcLive, 3600));
        // From here the test presses Space itself; a pilot still at work could steer the revived
        // run.
        pilot.Enabled = false;
        var before = t.Scene.Point;
        Assert.True(before > 0);
        t.WaitForPopup<MyViewPopup2Buttons>();
        t.Click(GameplayFixture.DIALOG2 + "/ButtonRight");
        Assert.True(t.StepUntil(() => t.Controller.RunState == ERunState.Revived, 600));

        t.RunOffTheTrack();
        t.WaitForPopup<GameOverPopup>();
        Assert.True(t.Scene.Point > before);
        // Gold equals the full score, with the points from before the revive paid once and not
        // lost.
        Assert.Equal(t.Scene.Point, GameplayFixture.Data.Gold);
    }

    /// <summary>
    /// The share of diamonds is compared with both limits, and meeting a limit is enough: 10 of 10
    /// is 100% and gives three stars, 5 of 10 is exactly 50% and gives two, 4 of 10 is 40% and
    /// gives one. A cleared level gives at least one star, even with no diamonds.
    /// </summary>
    [Theory]
    [InlineData(10, 3)]
    [InlineData(9, 2)]
    [InlineData(5, 2)]
    [InlineData(4, 1)]
    [InlineData(0, 1)]
    public void StarsOfTenDiamondsAtOneHundredAndFiftyPercent(int diamonds, int stars) =>
        Assert.Equal(stars, GameplayScene.CountStars(diamonds, 10, 100f, 50f));

    /// <summary>
    /// With a total of zero there is no share to work out, so the level counts as fully collected.
    /// </summary>
    [Fact]
    public void ALevelWithoutDiamondsGivesThreeStars() => Assert.Equal(3, GameplayScene.CountStars(0, 0, 90f, 60f));

    [Fact]
    public void ClearingALevelStoresStarsGoldAndTheNextLevelAndItsSpiritComesOnce()
    {
        using var t = new GameplayFixture();
        var data = GameplayFixture.Data;
        // Takes the first level that unlocks a spirit from the game's own table, so the test holds
        // when the table's levels change. First throws if no level unlocks one.
        var level = Enumerable.Range(1, data.CampaignHighestLevel).First(l => data.GetUnlockedMc(l) > 0);
        var mc = data.GetUnlockedMc(level);
        data.CampaignPassedLevel = level - 1;
        t.Start(EGameMode.Campaign, level);
        t.AddAutopilot();
        Assert.True(t.StepUntil(() => t.Controller.IsMcReachTheLastBlock, 20_000), "the autopilot did not clear the level");
        // Diamonds and points are read as the last block is reached, before the victory flow and
        // the ad, and serve as the expected values below.
        var diamonds = t.Scene.Diamond;
        var gold = t.Scene.Point;
        t.WaitForPopup<VictoryPopup>();
        t.CloseAd();

        var stars = GameplayScene.CountStars(diamonds, data.GetCampaignLevelDiamond(level), data.CampaignDiamond3Stars, data.CampaignDiamond2Stars);
        Assert.Equal(stars, data.GetCampaignLevelStar(level));
        Assert.Equal(gold, data.Gold);
        Assert.Equal(level, data.CampaignPassedLevel);
        Assert.Equal(level + 1, data.CampaignLevel);
        Assert.True(data.IsMcBought(mc));

        // The delay in seconds times 60 gives frames, and 30 more leave half a second for the
        // dialog to open.
        var dialog = t.WaitForPopup<MyViewPopup1Button>((int)(GameplayScene.DELAY_AFTER_VICTORY * 60) + 30);
        Assert.Equal("CONGRATULATION", t.TextAt(GameplayFixture.DIALOG1 + "/Title"));
        // Spirit ids start at 1 but the list starts at 0, so spirit 3 is at index 2.
        Assert.Contains(data.Mcs[mc - 1].Name, t.TextAt(GameplayFixture.DIALOG1 + "/Body"));
        t.Click(GameplayFixture.DIALOG1 + "/ButtonMain");
        Assert.True(t.StepUntil(() => dialog.State == EBaseState.Idle, 120), $"dialog {dialog.State}, front {GameplayFixture.Manager.CurrentPopup}, list {string.Join(",", GameplayFixture.Manager.ListPopup.Select(p => p?.GetType().Name + ":" + p?.State))}");

        // The same level again from the menu: the stars and the passed level do not go down, and the spirit
        // already owned brings no dialog.
        GameplayFixture.Manager.ShowScene(ESceneID.MainMenuScene);
        Assert.True(t.StepUntil(() => GameplayFixture.Manager.CurrentScene is { ID: ESceneID.MainMenuScene, State: EBaseState.Update }, 300));
        // No second pilot is added: the one put on the controller's object earlier is still there
        // and plays this run too.
        t.Start(EGameMode.Campaign, level);
        Assert.Equal(0, t.Scene.Diamond);
        Assert.True(t.StepUntil(() => t.Controller.IsMcReachTheLastBlock, 20_000));
        t.WaitForPopup<VictoryPopup>();
        t.CloseAd();
        // Waits past the moment when the congratulation came the first time, so a victory popup
        // still in front shows that none follows.
        t.StepSeconds(GameplayScene.DELAY_AFTER_VICTORY + 0.5);
        Assert.IsType<VictoryPopup>(GameplayFixture.Manager.CurrentPopup);
        Assert.Equal(stars, data.GetCampaignLevelStar(level));
        Assert.Equal(level, data.CampaignPassedLevel);
        Assert.Empty(Log.Errors);
    }
}
