/*
 * Boots the headless game to its main menu through MainMenuGame, drives it by clicking object
 * paths, and reads the outcome from labels, popups, the game's singletons and the recorded page
 * openings. Two ways of passing time matter: Run and the StepUntil helpers move the ad network's
 * clock along with the frames, while Host.Step moves frames alone. The ad timings set at boot, one
 * second to load and two seconds of rewarded video, decide the durations given to Run. The video
 * button takes its state on entering the menu, so tests that need it enabled let a video load and
 * then call ReenterMenu.
 */
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;
using static Game.Tests.MainMenuGame;

namespace Game.Tests;

/// <summary>The main menu as a player meets it: booted from the game's first scene and clicked by path.</summary>
public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this initializer gives
    /// every case its own boot, already standing on the menu.
    /// </summary>
    private readonly MainMenuGame _game = new();

    public void Dispose() => _game.Dispose();

    private MyClasses.UI.MyViewButton VideoButton => _game.ButtonAt(MENU + "Bot/ButtonVideo");

    /// <summary>
    /// The cast throws if the game runs on another backend. Requests keeps growing from boot on,
    /// which is why callers remember its count before an action.
    /// </summary>
    private static NullAudioBackend Sound => (NullAudioBackend)Audio.Backend;

    // The menu entered again, through the settings and back.
    private void ReenterMenu()
    {
        // Both waits are needed: a click only starts the switch, and StepUntilShown returns once
        // the screen is in its Update state with no fading left.
        _game.Click(MENU + "Bot/ButtonSetting");
        _game.StepUntilShown(ESceneID.SettingScene);
        _game.Click(SETTINGS + "ButtonBack");
        _game.StepUntilShown(ESceneID.MainMenuScene);
    }

    // The music's samples are made on a worker thread, so the source is heard only once they are ready: frames
    // run until the backend is asked to play it, for at most a few seconds of the machine's time.
    private AudioRequest HeardAfter(AudioSource music, int requestsBefore)
    {
        // The limit is machine time, not frames, because the worker thread's progress isn't tied
        // to how many frames are stepped.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // With no match, LastOrDefault gives a default request whose Source is null, so a null
            // Source means "not heard yet". Otherwise the latest play request past the skipped
            // ones is returned.
            var play = Sound.Requests.Skip(requestsBefore).LastOrDefault(r => r.Kind == AudioRequestKind.Play && r.Source == music);
            if (play.Source != null) return play;
            Assert.True(DateTime.UtcNow < until, "the menu music was never heard");
            // Host.Step leaves the ad clock still, so a long wait for the music can't load a video
            // behind the test's back.
            _game.Host.Step();
        }
    }

    [Fact]
    public void TheFirstLaunchOpensTheMenuPlayingAMapsMusicWithTheVideoButtonGreyUntilAVideoHasLoaded()
    {
        var music = MySoundManager.Instance.AudioSourceBGM;
        var maps = DataManager.Instance.Maps.Select(m => m.BGM).ToList();
        Assert.True(music.IsPlaying);
        Assert.Contains(music.Clip!.Name, maps);
        var play = HeardAfter(music, 0);
        Assert.Equal((0.5f, true), (play.Volume, play.Loop));
        Assert.Equal("Endless", _game.TextAt(MENU + "Mid/LabelEndless"));
        Assert.Equal("Campaign", _game.TextAt(MENU + "Mid/LabelArcade"));
        Assert.Equal("$0", _game.TextAt(MENU + "Top/Gold/Text"));

        Assert.False(AdvertisingManager.rewardBasedVideo!.IsLoaded());
        Assert.True(VideoButton.IsGray);
        Assert.False(VideoButton.IsEnable);
        // The click on the disabled button must have no effect. The 0.3 s that follow stay below
        // the one-second load delay, and the further 1.2 s bring the total to 1.5 s, past it.
        _game.Click(MENU + "Bot/ButtonVideo");
        _game.Run(0.3);
        Assert.Null(Manager.CurrentPopup);

        // A video that loads while the menu is shown leaves the button as it was until the menu is entered again.
        _game.Run(1.2);
        Assert.True(AdvertisingManager.rewardBasedVideo.IsLoaded());
        Assert.True(VideoButton.IsGray);
        // Counted before the menu is entered again, so that HeardAfter can't be satisfied by the
        // play request from the first entry.
        var requests = Sound.Requests.Count;
        ReenterMenu();
        Assert.False(VideoButton.IsGray);
        Assert.True(VideoButton.IsEnable);
        // Every entry starts the menu music again.
        Assert.Contains(HeardAfter(music, requests).Clip, maps);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void AVideoWatchedForGoldPaysItsRewardOnceAndSaysSo()
    {
        var reward = DataManager.Instance.VideoAdsGold;
        Assert.True(reward > 0);
        // Set before the menu is entered again, after which the label has to show the new amount.
        // The 1.2 s in between get past the one-second load delay.
        DataManager.Instance.Gold = 1200;
        _game.Run(1.2);
        ReenterMenu();
        Assert.Equal("$1,200", _game.TextAt(MENU + "Top/Gold/Text"));

        _game.Click(MENU + "Bot/ButtonVideo");
        var offer = _game.StepUntilPopup<MyViewPopup2Buttons>();
        Assert.Equal("VIDEO ADS", offer.Title!.Value);
        Assert.Equal("Watch video to get $" + reward, offer.Body!.Value);
        Assert.False(offer.ButtonClose!.SceneObject.ActiveSelf);
        // The screen's own handler takes the reward, not the manager's slot.
        Assert.Null(AdvertisingManager.OnVideoAdsReward);

        _game.Click("CanvasOnTop/Popups/Dialog2Buttons/Container/ButtonRight");
        // Half a second is well inside the two-second video: the ad must be up and the gold still
        // at 1200. The later 2.2 s bring the total to 2.7 s, past the video's end.
        _game.Run(0.5);
        Assert.True(AdNetwork.IsShowingFullScreenAd);
        Assert.Equal(1200, DataManager.Instance.Gold);

        _game.Run(2.2);
        var thanks = _game.StepUntilPopup<MyViewPopup1Button>();
        Assert.Equal("CONGRATULATION", thanks.Body!.Value);
        Assert.Equal("You got $" + reward, _game.TextAt("CanvasOnTop/Popups/Dialog1Button/Container/ButtonMain/Text"));
        Assert.Equal(1200 + reward, DataManager.Instance.Gold);

        _game.Run(2);
        Assert.False(AdNetwork.IsShowingFullScreenAd);
        _game.Click("CanvasOnTop/Popups/Dialog1Button/Container/ButtonMain");
        _game.StepUntilNoPopup();
        // Checked again after the thanks popup is closed, so a second payment made by the button
        // or by the ad closing would show here.
        Assert.Equal(1200 + reward, DataManager.Instance.Gold);
        Assert.Equal("$" + (1200 + reward).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), _game.TextAt(MENU + "Top/Gold/Text"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void AVideoThatEndsAfterTheMenuWasLeftPaysNothing()
    {
        _game.Run(1.2);
        ReenterMenu();
        _game.Click(MENU + "Bot/ButtonVideo");
        _game.StepUntilPopup<MyViewPopup2Buttons>();
        _game.Click("CanvasOnTop/Popups/Dialog2Buttons/Container/ButtonRight");
        // The menu is left behind the video (as a screen switch by code would), before the reward comes.
        Manager.ShowScene(ESceneID.SettingScene);
        // Four seconds outlast the two-second video, so the reward's moment has passed by the time
        // the gold is checked. A fresh data folder starts at 0 gold, so any payment would show.
        _game.Run(4);
        _game.StepUntilShown(ESceneID.SettingScene);
        Assert.Equal(0, DataManager.Instance.Gold);
        Assert.Null(Manager.CurrentPopup);
    }

    /// <summary>
    /// The mode is the one expected on entering the screen. The game starts in Campaign, so that
    /// value in a row means the button left the mode as it was.
    /// </summary>
    public static TheoryData<string, ESceneID, EGameMode> Switches() => new()
    {
        { "Mid/ButtonEndless", ESceneID.GameplayScene, EGameMode.Endless },
        { "Mid/ButtonArcade", ESceneID.CampaignSelectionScene, EGameMode.Campaign },
        { "Bot/ButtonSetting", ESceneID.SettingScene, EGameMode.Campaign },
        { "Bot/ButtonMc", ESceneID.McSelectionScene, EGameMode.Campaign },
        { "Bot/ButtonStage", ESceneID.MapSelectionScene, EGameMode.Campaign },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void EachButtonOpensItsScreenAndOnlyEndlessSetsTheMode(string button, ESceneID screen, EGameMode mode)
    {
        Assert.Equal(EGameMode.Campaign, DataManager.Instance.GameMode);
        EGameMode? modeOnEntering = null;
        // Fetched before the click, so the target's state can be watched from the first frame of
        // the switch.
        var target = Manager.GetScene(screen)!;
        _game.Click(MENU + button);
        // Keeps the mode from the first frame in which the target is seen entering or shown, so a
        // change made later isn't taken for the button's doing. If 120 frames pass without that,
        // the value stays null and the comparison fails.
        for (int i = 0; i < 120 && modeOnEntering == null; i++)
        {
            if (target.State is EBaseState.Enter or EBaseState.Visible or EBaseState.Update) modeOnEntering = DataManager.Instance.GameMode;
            _game.Host.Step();
        }
        Assert.Equal(mode, modeOnEntering);
        _game.StepUntilShown(screen);
    }

    [Fact]
    public void TheBackKeyDoesNothingOnTheMenu()
    {
        var menu = Manager.CurrentScene;
        _game.PressBack();
        _game.Run(1);
        // Same compares references, so leaving and coming back to another menu object would fail
        // as well.
        Assert.Same(menu, Manager.CurrentScene);
        Assert.Equal(EBaseState.Update, menu!.State);
        Assert.Null(Manager.CurrentPopup);
    }

    [Fact]
    public void MoreGamesOpensThePublishersPage()
    {
        _game.Click(MENU + "Mid/ButtonMoreGame");
        // No frame is stepped between the click and this check, so the page has to be opened
        // within the click itself. Comparing the whole list also rules out a second opening.
        Assert.Equal([DataManager.Instance.MoreGameURL], _game.OpenedUrls);
    }

    [Fact]
    public void TheRatingPromptOpensTheStorePageAndRemembersOrJustClosesOnLater()
    {
        _game.Click(MENU + "Bot/ButtonRate");
        _game.StepUntilPopup<RatingPopup>();
        _game.Click("CanvasOnTop/Popups/RatingPopup/Container/ButtonCancel");
        _game.StepUntilNoPopup();
        // Cancelling must leave both the flag and the list untouched, which makes the later checks
        // show the effect of ButtonOpen alone.
        Assert.False(DataManager.Instance.IsRated);
        Assert.Empty(_game.OpenedUrls);

        _game.Click(MENU + "Bot/ButtonRate");
        _game.StepUntilPopup<RatingPopup>();
        _game.Click("CanvasOnTop/Popups/RatingPopup/Container/ButtonOpen");
        _game.StepUntilNoPopup();
        Assert.True(DataManager.Instance.IsRated);
        Assert.Equal([DataManager.Instance.RateURL], _game.OpenedUrls);

        // Already rated, the menu still offers the prompt.
        _game.Click(MENU + "Bot/ButtonRate");
        _game.StepUntilPopup<RatingPopup>();
    }
}
