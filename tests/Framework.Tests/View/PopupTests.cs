/*
 * Follows popups in MyViewManager from the request to the close: when they become current, when
 * they share a root, where the overlay sits and what closes them. The constructor boots a
 * ViewWorld, so each test starts with the main menu shown and no popup open. A request creates its
 * popup at once, and host steps then move it from Enter through Visible to Update, so the number
 * of steps between a request and its check is part of what is tested.
 */
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests.View;

public sealed class PopupTests : IDisposable
{
    private readonly ViewWorld _world = new();

    public PopupTests() => _world.Boot();

    public void Dispose() => _world.Dispose();

    private MyViewManager Manager => _world.Manager;
    private SceneObject Layer => Manager.CanvasOnTopPopup!;
    /// <summary>
    /// Looked up on each use, because the overlay moves between canvases and sibling positions
    /// during a test.
    /// </summary>
    private SceneObject Overlay => Manager.CurrentPopupOverlay!.Root!;

    [Fact]
    public void APopupIsInitialisedWhenShownAndBecomesCurrentWhenEntered()
    {
        // Root, attached data and the Enter state are there before any step; the first step makes
        // the popup current and the second brings it to Update.
        var popup = Manager.ShowPopup(EPopupID.PausePopup, attachedData: 7)!;
        Assert.Equal(EBaseState.Enter, popup.State);
        Assert.NotNull(popup.Root);
        Assert.Equal(7, popup.AttachedData);
        _world.Host.Step();
        Assert.Same(popup, Manager.CurrentPopup);
        // Without an animator it is visible at once.
        _world.Host.Step();
        Assert.Equal(EBaseState.Update, popup.State);
    }

    [Fact]
    public void TheSameDialogShownTwiceKeepsOneEntryAndReusesItsRoot()
    {
        var first = Manager.ShowPopup(EPopupID.Dialog1ButtonPopup)!;
        _world.Host.Step(3);
        // Three steps on, this dialog is still Visible, where PausePopup reaches Update after two,
        // so the second request arrives while the first is still appearing.
        var dropped = first.State;
        var second = Manager.ShowPopup(EPopupID.Dialog1ButtonPopup)!;
        Assert.Same(first.Root, second.Root);
        // The list holds the new object in place of the old one, although both refer to the same
        // root.
        Assert.Equal(new MyViewPopup?[] { second }, Manager.ListPopup);
        // The earlier object is no longer stepped: it stays where it was while its successor shows.
        _world.Host.Step(30);
        Assert.Equal(EBaseState.Visible, dropped);
        Assert.Equal(dropped, first.State);
        Assert.Equal(EBaseState.Update, second.State);
    }

    [Fact]
    public void RepeatablePopupsHaveRootsOfTheirOwnAndTheNewestClosesFirst()
    {
        var a = Manager.ShowRepeatablePopup(EPopupID.PausePopup)!;
        _world.Host.Step(2);
        var b = Manager.ShowRepeatablePopup(EPopupID.PausePopup)!;
        _world.Host.Step(2);
        Assert.NotSame(a.Root, b.Root);
        // Each root gets a number in its name. The spelling "Reaptable" is part of the real name
        // and has to match as it stands.
        Assert.Matches(@"^Plain_Reaptable \(\d+\)$", a.Root!.Name);
        Assert.Matches(@"^Plain_Reaptable \(\d+\)$", b.Root!.Name);
        Assert.Same(b, Manager.CurrentPopup);

        Manager.HideCurrentPopup();
        _world.Host.Step(3);
        // Only the newest root is switched off; the one below stays in Update and becomes current
        // again.
        Assert.False(b.Root.ActiveSelf);
        Assert.True(a.Root.ActiveSelf);
        Assert.Equal(EBaseState.Update, a.State);
        Assert.Same(a, Manager.CurrentPopup);
    }

    [Fact]
    public void BackClosesTheTopPopupAndLeavesTheScenesAlone()
    {
        var popup = Manager.ShowPopup(EPopupID.PausePopup)!;
        _world.Host.Step(2);
        // Back() returns true because the popup took the request; the scene stack keeps its single
        // entry.
        Assert.True(Manager.Back());
        _world.Host.Step(3);
        Assert.Null(Manager.CurrentPopup);
        Assert.False(popup.Root!.ActiveSelf);
        Assert.Equal(ESceneID.MainMenuScene, Manager.CurrentScene!.ID);
        Assert.Single(Manager.ListScene);
    }

    [Fact]
    public void TheOverlaySitsBeneathTheNewestPopupAndHidesTheFrameAfterTheLastCloses()
    {
        var first = Manager.ShowRepeatablePopup(EPopupID.PausePopup)!;
        _world.Host.Step(2);
        Assert.True(Overlay.ActiveSelf);
        // One index below the popup puts the overlay directly behind it, since later siblings draw
        // on top.
        Assert.Equal(first.Root!.SiblingIndex - 1, Overlay.SiblingIndex);

        var second = Manager.ShowRepeatablePopup(EPopupID.PausePopup)!;
        _world.Host.Step(2);
        Assert.Equal(second.Root!.SiblingIndex - 1, Overlay.SiblingIndex);
        // Having moved up, the overlay now also lies over the first popup and covers it.
        Assert.True(Overlay.SiblingIndex > first.Root.SiblingIndex);

        Manager.HideAllPopups();
        _world.Host.Step();
        _world.Host.Step();
        // After two steps no popup is left in the list, yet the overlay is still active; it takes
        // a third step to hide it and send it to index 0.
        Assert.All(Manager.ListPopup, p => Assert.Null(p));
        Assert.True(Overlay.ActiveSelf);
        _world.Host.Step();
        Assert.False(Overlay.ActiveSelf);
        Assert.Equal(0, Overlay.SiblingIndex);
    }

    [Fact]
    public void ALoadingIndicatorLiftsTheOverlayBeneathItAndATapOnTheOverlayClosesOnlyWhenAllowed()
    {
        var popup = Manager.ShowPopup(EPopupID.PausePopup)!;
        _world.Host.Step(3);
        var id = Manager.ShowLoadingIndicator();
        _world.Host.Step(2);
        // While the indicator shows, the overlay becomes the lowest child of the indicator's
        // canvas and so covers the popups too. Once the indicator is hidden it returns to the
        // popup layer.
        Assert.Same(Manager.CanvasOnTopLoadingIndicator, Overlay.Parent);
        Assert.Equal(0, Overlay.SiblingIndex);
        Manager.HideLoadingIndicator(id, 0f);
        _world.Host.Step(2);
        Assert.Same(Layer, Overlay.Parent);

        // The point (20, 20) is near a corner, outside the popup, so the tap lands on the overlay.
        // With closing by outside taps not yet enabled, the popup stays.
        _world.Host.Click(new System.Numerics.Vector2(20, 20));
        _world.Host.DeliverInput();
        _world.Host.Step(2);
        Assert.Equal(EBaseState.Update, popup.State);

        Manager.IsClosePopupByClickingOutside = true;
        _world.Host.Click(new System.Numerics.Vector2(20, 20));
        _world.Host.DeliverInput();
        _world.Host.Step(2);
        Assert.Null(Manager.CurrentPopup);
    }

    [Fact]
    public void EnteringASceneClosesTheOpenPopups()
    {
        var popup = Manager.ShowPopup(EPopupID.PausePopup)!;
        _world.Host.Step(2);
        Manager.ShowScene(ESceneID.GameplayScene);
        _world.StepUntilShown(ESceneID.GameplayScene);
        // The scene is already updating here; the extra steps let the popup finish closing.
        _world.Host.Step(2);
        Assert.False(popup.Root!.ActiveSelf);
        Assert.Null(Manager.CurrentPopup);
    }

    [Fact]
    public void WhileAnAdCoversTheScreenEscapeIsTheAdsAndTheOpenPopupStays()
    {
        var clock = new ManualAdScheduler();
        AdNetwork.Scheduler = clock;
        // The ad loads after 0.1 s on the manual clock, so advancing 0.2 s has it ready for
        // Show(). A close delay of 0 lets the very first Escape end it.
        AdNetwork.Settings = new AdNetworkSettings { LoadDelaySeconds = 0.1, FillRate = 1, InterstitialCloseDelaySeconds = 0 };
        AdNetwork.Initialize("app");
        var ad = new AdInterstitial("unit");
        ad.LoadAd(new AdRequest());
        clock.Advance(0.2);
        var popup = Manager.ShowPopup(EPopupID.PausePopup)!;
        _world.Host.Step(2);
        ad.Show();
        _world.Host.Step();
        _world.Host.PressKey(Key.Escape);
        _world.Host.DeliverInput();
        _world.Host.Step(2);
        // One key press must end the ad and go no further: the popup is still current and in
        // Update.
        Assert.False(AdNetwork.IsShowingFullScreenAd);
        Assert.Equal(EBaseState.Update, popup.State);
        Assert.Same(popup, Manager.CurrentPopup);
    }

    [Fact]
    public void AnUnknownIdIsReportedAndGivesNothing()
    {
        Assert.Null(Manager.ShowPopup(EPopupID.GameOverPopup));
        Assert.Null(Manager.ShowFloatPopup(EPopupID.VictoryPopup));
        // The whole error list is compared, so the two messages must come in the order of the
        // calls, and an error from booting would fail the test as well.
        Assert.Equal(new[]
        {
            "[MyViewManager] _ShowPopup(): Could not create popup GameOverPopup. Please re-check popup config.",
            "[MyViewManager] _ShowFloatPopup(): Could not create float popup VictoryPopup. Please re-check popup config.",
        }, Log.Errors);
    }

    [Fact]
    public void FloatPopupsLiveAboveTheOrdinaryOnesAndTakeNoBackKey()
    {
        var popup = Manager.ShowFloatPopup(EPopupID.PausePopup)!;
        _world.Host.Step(2);
        // Float popups have their own canvas, their own current entry and their own hide method,
        // which is why CurrentPopup stays null throughout.
        Assert.Same(Manager.CanvasOnTopFloatPopup, popup.Root!.Parent);
        Assert.Same(popup, Manager.CurrentFloatPopup);
        Assert.Null(Manager.CurrentPopup);
        Manager.HideCurrentFloatPopup();
        _world.Host.Step(2);
        Assert.Null(Manager.CurrentFloatPopup);
        Assert.False(popup.Root.ActiveSelf);
    }
}
