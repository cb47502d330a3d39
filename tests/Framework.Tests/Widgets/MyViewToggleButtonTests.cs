/*
 * Tests a toggle button whose knob slides between two anchors, together with its titles, visual
 * effects and enabled state. The constructor assembles the widget and subscribes _changes to
 * OnValueChange, so tests can count announcements as well as read the final state. A click or an
 * animated SetToggle starts a slide that needs stepped frames and applies the state at its end,
 * while a SetToggle without animation applies it inside the call.
 */
using System.Numerics;
using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace Framework.Tests.Widgets;

public sealed class MyViewToggleButtonTests : IDisposable
{
    private readonly WidgetWorld _world = new();
    private readonly MyViewToggleButton _toggle;
    private readonly List<bool> _changes = new();

    public MyViewToggleButtonTests()
    {
        // Kept inactive until the fields below are assigned, so the toggle starts with its
        // references in place.
        var root = _world.Box("Toggle", new Rect(100, 400, 200, 80), active: false);
        var background = _world.ImageBox("Background", new Rect(100, 400, 200, 80), root);
        var knob = _world.ImageBox("Knob", new Rect(110, 410, 60, 60), root);
        // The anchors' centres give the knob's two positions: 230 + 30 = 260 for on and 110 + 30 =
        // 140 for off.
        var on = _world.Box("On", new Rect(230, 410, 60, 60), root);
        var off = _world.Box("Off", new Rect(110, 410, 60, 60), root);
        _toggle = root.AddComponent<MyViewToggleButton>();
        _toggle.mButton = background.SceneObject.AddComponent<Button>();
        _toggle.mBackground = background;
        _toggle.mToggle = knob;
        _toggle.mTurnOnPosition = on.Transform;
        _toggle.mTurnOffPosition = off.Transform;
        _toggle.mTitleTurnOn = _world.Box("TitleOn", new Rect(100, 500, 200, 40), root).AddComponent<Text>();
        _toggle.mTitleTurnOff = _world.Box("TitleOff", new Rect(100, 500, 200, 40), root).AddComponent<Text>();
        _toggle.mTurnOnTitle = "ON";
        _toggle.mTurnOffTitle = "";
        root.SetActive(true);
        // Subscribed after activation, so _changes holds only what happens from here on.
        _toggle.OnValueChange += _changes.Add;
    }

    public void Dispose() => _world.Dispose();

    private float KnobX => _toggle.mToggle!.Transform.Position.X;

    [Fact]
    public void AClickSlidesTheKnobOverTheSlideTimeThenAppliesTheState()
    {
        _world.Host.Click("Canvas/Toggle/Background");
        Assert.True(_toggle.IsToggling);
        // The upper bound of 259 stops short of the anchor at 260: the slide has not arrived, and
        // no change has been announced.
        Assert.InRange(KnobX, 140f, 259f);
        Assert.Empty(_changes);

        _world.Host.StepSeconds(0.12);
        Assert.False(_toggle.IsToggling);
        Assert.True(_toggle.IsToggle);
        Assert.Equal(260f, KnobX, 3);
        Assert.Equal([true], _changes);
        Assert.True(_toggle.mTitleTurnOn!.SceneObject.ActiveSelf);
        Assert.Equal("ON", _toggle.mTitleTurnOn.Value);
        Assert.False(_toggle.mTitleTurnOff!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ClicksDuringASlideAreIgnored()
    {
        _world.Host.Click("Canvas/Toggle/Background");
        // If this click counted, the toggle would end up off or announce a second change.
        _world.Host.Click("Canvas/Toggle/Background");
        _world.Host.StepSeconds(0.3);
        Assert.True(_toggle.IsToggle);
        Assert.Equal([true], _changes);
    }

    [Fact]
    public void AStateAppliedDuringASlideIsOverriddenByTheSlidesTargetAtItsNextStep()
    {
        // The immediate call applies false but does not cancel the running slide. The next frame
        // then applies the slide's target, so both values are announced and the knob ends at 260.
        _toggle.SetToggle(true, isShowAnim: true);
        _toggle.SetToggle(false, isShowAnim: false);
        Assert.Equal([false], _changes);
        _world.Host.Step();
        Assert.Equal([false, true], _changes);
        Assert.True(_toggle.IsToggle);
        Assert.Equal(260f, KnobX, 3);
    }

    [Fact]
    public void EveryAppliedStateIsAnnouncedAndAStateWithoutATitleHidesItsLabel()
    {
        // The toggle is already off, and repeating that state still announces it; listeners must
        // cope with repeated values.
        _toggle.SetToggle(false, isShowAnim: false);
        _toggle.SetToggle(false, isShowAnim: false);
        Assert.Equal([false, false], _changes);
        Assert.False(_toggle.mTitleTurnOff!.SceneObject.ActiveSelf);
        Assert.False(_toggle.mTitleTurnOn!.SceneObject.ActiveSelf);
        Assert.Equal(140f, KnobX, 3);
    }

    [Fact]
    public void EffectsPutTheSharedMaterialsOnBothImagesAndClearOnlyTheirOwnKind()
    {
        var gray = MyResourceManager.GetMaterialGrayscale();
        var dark = MyResourceManager.GetMaterialDarkening();
        Assert.NotNull(gray);
        Assert.NotNull(dark);

        _toggle.GrayOut();
        Assert.True(_toggle.IsGray);
        Assert.Same(gray, _toggle.mBackground!.Material);
        Assert.Same(gray, _toggle.mToggle!.Material);

        // Clearing one effect leaves the other alone: SetDark(false) does nothing to gray, and
        // SetGray(false) does nothing to dark. Setting dark over gray replaces it, as there is one
        // effect at a time.
        _toggle.SetDark(false);
        Assert.True(_toggle.IsGray);
        _toggle.SetDark(true);
        Assert.Same(dark, _toggle.mToggle.Material);
        _toggle.SetGray(false);
        Assert.True(_toggle.IsDark);

        // Applying the shown effect again puts its materials back.
        _toggle.mBackground.Material = null;
        _toggle.Darken();
        Assert.Same(dark, _toggle.mBackground.Material);

        _toggle.Normalize();
        Assert.Null(_toggle.mBackground.Material);
        Assert.Null(_toggle.mToggle.Material);
        Assert.Equal(MyViewToggleButton.EEffectType.None, _toggle.EffectType);
    }

    [Fact]
    public void DisablingHidesBothImagesButKeepsTheButton()
    {
        _toggle.Disable();
        Assert.False(_toggle.IsEnable);
        Assert.False(_toggle.mToggle!.Enabled);
        // Only the images are switched off; the button component's own flag stays on, so it cannot
        // be used to tell whether the toggle is enabled.
        Assert.True(_toggle.mButton!.Enabled);
        _toggle.Enable();
        Assert.True(_toggle.IsEnable);
    }

    [Fact]
    public void AnchorsThatCoincideApplyTheStateAtOnceInsteadOfSlidingForever()
    {
        // With both anchors the same there is no distance to cover. The animated call must then
        // finish before it returns, as no frame is stepped here.
        _toggle.mTurnOnPosition = _toggle.mTurnOffPosition;
        _toggle.SetToggle(true, isShowAnim: true);
        Assert.False(_toggle.IsToggling);
        Assert.Equal([true], _changes);
    }
}
