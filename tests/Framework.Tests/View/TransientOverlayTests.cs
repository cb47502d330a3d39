/*
 * Tests the overlays that come and go above the scenes: the scene fading, the toast, the loading
 * indicator and the running text. The constructor boots a ViewWorld, and each test then drives an
 * overlay through the manager or directly and reads its state from the manager's Current
 * properties. A new toast, indicator or running text request reuses the object already there. Time
 * passes only as the host is stepped, so durations are checked by sampling shortly before and
 * after the expected end.
 */
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests.View;

public sealed class TransientOverlayTests : IDisposable
{
    private readonly ViewWorld _world = new();

    public TransientOverlayTests() => _world.Boot();

    public void Dispose() => _world.Dispose();

    private MyViewManager Manager => _world.Manager;

    [Fact]
    public void TheFadingCoversThenUncoversOverItsDurationAndCatchesTouchesMeanwhile()
    {
        var fading = Manager.CurrentSceneFading!;
        var image = fading.Root!.GetComponent<Image>()!;
        fading.FadeOut(1f);
        _world.Host.StepSeconds(0.5);
        Assert.InRange(image.Color.A, 0.4f, 0.6f);
        Assert.True(image.Enabled && image.RaycastTarget);
        // At 1.1 s in all, the one-second fade is over, but the image stays enabled at full alpha:
        // the screen remains covered until FadeIn is called.
        _world.Host.StepSeconds(0.6);
        Assert.False(fading.IsFading);
        Assert.Equal(1f, image.Color.A);
        Assert.True(image.Enabled);
        fading.FadeIn(1f);
        _world.Host.StepSeconds(0.25);
        // A quarter of the way through the fade-in the alpha should be near 0.75.
        Assert.InRange(image.Color.A, 0.65f, 0.85f);
        _world.Host.StepSeconds(0.8);
        // Disabling the image at the end is what stops it from catching touches.
        Assert.False(image.Enabled);
        Assert.False(fading.IsFading);
    }

    [Fact]
    public void ToastHidesAfterItsTimeAndANewOneRestartsTheTimer()
    {
        Manager.ShowToast("first", EToastDuration.Short);
        var toast = Manager.CurrentToast!;
        _world.Host.StepSeconds(1.5);
        Assert.True(toast.IsShowing);
        Manager.ShowToast("second", EToastDuration.Short);
        Assert.Equal("second", toast.Text!.Value);
        // Three seconds after the first toast it still shows, because the second restarted the
        // timer. It is gone 2.1 s after the second, so Short lies between 1.5 and 2.1 s.
        _world.Host.StepSeconds(1.5);
        Assert.True(toast.IsShowing);
        _world.Host.StepSeconds(0.6);
        Assert.False(toast.IsShowing);
        Assert.Equal("Toast", toast.Root!.Name);
        Assert.Same(Manager.CanvasOnTop, toast.Root.Parent);
    }

    [Fact]
    public void ALongToastIsKeptWithinNinetyFivePercentOfTheReferenceWidth()
    {
        Manager.ShowToast("short", EToastDuration.Long);
        // The container's width follows the text only once layout has run, hence the steps before
        // each reading.
        _world.Host.Step(4);
        var container = Manager.CurrentToast!.Text!.SceneObject.Parent!;
        var shortWidth = container.RectTransform!.Size.X;
        Manager.ShowToast(string.Concat(Enumerable.Repeat("a much longer message ", 8)), EToastDuration.Long);
        _world.Host.Step(6);
        var width = container.RectTransform.Size.X;
        Assert.True(width > shortWidth);
        // The cap is 0.95 * 1080 = 1026, with half a unit for rounding. The lower bound of 1000
        // shows that the toast grew almost to the cap before its text wrapped.
        Assert.InRange(width, 1000f, 0.95f * 1080f + 0.5f);
        Assert.True(Manager.CurrentToast.Text.Lines.Count > 1);

        Manager.ShowToast("short", EToastDuration.Long);
        _world.Host.Step(6);
        // The container is reused, so it has to shrink back after the long message.
        Assert.Equal(shortWidth, container.RectTransform.Size.X, 1f);
    }

    [Fact]
    public void LoadingRequestsAreCountedAndTheIndicatorGoesWithTheLast()
    {
        var first = Manager.ShowLoadingIndicator(ELoadingIndicatorID.ThreeDots);
        var second = Manager.ShowLoadingIndicator();
        var indicator = Manager.CurrentLoadingIndicator!;
        Assert.Equal(first + 1, second);
        // Both requests share one indicator, which takes the look of the latest: the default
        // Circle replaces ThreeDots.
        Assert.True(indicator.Root!.FindChild("Circle")!.ActiveSelf);
        Assert.False(indicator.Root.FindChild("ThreeDots")!.ActiveSelf);
        // Passing 0 drops the least live time, so the indicator's state can be checked without
        // stepping; it stays active because the second request is still open.
        Manager.HideLoadingIndicator(first, 0f);
        Assert.True(indicator.IsActive);
        Manager.HideLoadingIndicator(second, 0f);
        Assert.False(indicator.IsActive);
    }

    [Fact]
    public void TheLeastLiveTimeIsCountedFromTheFirstShow()
    {
        Manager.ShowLoadingIndicator();
        var indicator = Manager.CurrentLoadingIndicator!;
        _world.Host.Step();
        Manager.HideLoadingIndicator();
        // Four frames after the show, about 0.07 s, the least live time still holds the indicator
        // up; at about 0.17 s it has run out.
        _world.Host.Step(3);
        Assert.True(indicator.IsActive);
        _world.Host.StepSeconds(0.1);
        Assert.False(indicator.IsActive);
    }

    [Fact]
    public void ARequestLeftOpenTimesOutAndCallsBackButOneEndedEarlierDoesNot()
    {
        var timedOut = new List<int>();
        var kept = Manager.ShowLoadingIndicator(2f, () => timedOut.Add(1));
        var ended = Manager.ShowLoadingIndicator(1f, () => timedOut.Add(2));
        // Ended before its 1 s limit, this request must not call back when that limit passes
        // during the 1.9 s below.
        Manager.HideLoadingIndicator(ended, 0f);
        _world.Host.StepSeconds(1.9);
        Assert.True(Manager.CurrentLoadingIndicator!.IsActive);
        Assert.Empty(timedOut);
        // Now at 2.1 s, past the 2 s limit of the request left open, so its callback runs and the
        // indicator goes with it.
        _world.Host.StepSeconds(0.2);
        Assert.False(Manager.CurrentLoadingIndicator.IsActive);
        Assert.Equal([1], timedOut);
        Assert.True(kept > 0);
    }

    [Fact]
    public void ARunningTextCrossesTheBandOnceAndHidesItself()
    {
        Manager.ShowRunningText("Hi", ERunningTextSpeed.Normal);
        var running = Manager.CurrentRunningText!;
        _world.Host.Step(2);
        Assert.Equal(MyViewRunningText.EState.Update, running.State);
        // Narrower than its mask: the least speed.
        Assert.Equal(100f, running.Speed);
        var start = running.CurrentPosition.X;
        _world.Host.Step(30);
        // At speed 100, 30 frames or half a second move the text 50 units to the left.
        Assert.Equal(start - 50f, running.CurrentPosition.X, 1f);
        // The limit of 1200 frames, 20 s, makes the test fail instead of looping for good if the
        // text never hides.
        Assert.True(_world.Host.StepUntil(() => !running.IsShow, 1200));
        Assert.Equal(MyViewRunningText.EState.Idle, running.State);
    }

    [Fact]
    public void TheRunningTextsOwnCanvasIsLaidOutOverTheOnTopCanvasNotFittedToTheScreenAgain()
    {
        Manager.ShowRunningText("Hi");
        _world.Host.Step(2);
        Assert.Equal(Manager.CanvasOnTop!.RectTransform!.WorldRect, Manager.CurrentRunningText!.Root!.RectTransform!.WorldRect);
    }

    /// <summary>
    /// Speed grows with the text's width in masks, 100 for each, up to 120 at this setting. A text
    /// of 1.1 masks runs at 110, while one of 2 masks would reach 200 and is held at 120.
    /// </summary>
    [Theory]
    [InlineData(2f, 200f)]
    [InlineData(1.1f, 110f)]
    public void ALongerTextRunsFasterUpToItsMaximum(float masks, float expected)
    {
        // A first, short text is needed to bring the running text into being, so that its mask and
        // font can be measured.
        Manager.ShowRunningText("x", ERunningTextSpeed.Normal);
        var running = Manager.CurrentRunningText!;
        _world.Host.Step(2);
        var mask = running.Text!.SceneObject.Parent!.RectTransform!.Size.X;
        Manager.ShowRunningText(_TextOfWidth(running.Text, mask * masks), ERunningTextSpeed.Normal);
        _world.Host.Step(2);
        Assert.Equal(Math.Min(expected, 120f), running.Speed, 2f);
    }

    /// <summary>
    /// Adds one letter at a time until the text's preferred width reaches the target, so the result
    /// can be up to a letter too wide; the speed check allows 2 units for that. It measures with
    /// the live Text and leaves its value changed, which the caller's next ShowRunningText
    /// replaces.
    /// </summary>
    private static string _TextOfWidth(Text text, float width)
    {
        var s = "";
        text.Value = "";
        while (text.PreferredWidth < width)
        {
            s += "m";
            text.Value = s;
        }
        return s;
    }

    [Fact]
    public void TheSceneFadingDrawsAboveEverythingOnAPersistentCanvasAndIsIdleAtRest()
    {
        var fading = Manager.CurrentSceneFading!.Root!;
        // A persistent root outlives the loading of another world scene, so the fade can cover the
        // change.
        Assert.True(fading.Root.IsPersistent);
        Assert.Same(Manager.CanvasSceneFading, fading.Parent);
        Assert.Equal(1000, fading.Parent!.GetComponent<Canvas>()!.SortingOrder);
        var image = fading.GetComponent<Image>()!;
        // The raycast flag stays on even at rest; it is the disabled image that lets touches
        // through.
        Assert.True(image.RaycastTarget);
        Assert.False(image.Enabled);
    }
}
