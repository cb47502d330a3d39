/*
 * Drives buttons, toggles and canvas groups through pointer input and property changes, then reads
 * back their state, tint, callbacks and drawn alpha. Pointer events sent to the host are handled
 * when it steps, and tints fade over several frames, so tests step past the fade before comparing
 * its end colour. The alpha test swaps in a recording renderer and checks the colours that reach
 * it.
 */
using System.Numerics;
using LatticeDash.Platform;
using Platform.Tests.Rendering;

namespace Platform.Tests.UI;

public sealed class ControlTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The button sits on the same object as the image, so the image both catches the pointer and
    /// shows the button's tint.
    /// </summary>
    private (Button Button, Image Image) MakeButton(Rect at)
    {
        var image = _ui.ImageBox("Button", at);
        return (image.SceneObject.AddComponent<Button>(), image);
    }

    [Fact]
    public void ButtonFadesToPressedAndBack()
    {
        var (button, image) = MakeButton(new Rect(0, 0, 200, 100));
        _ui.Host.Step();
        Assert.Equal(Color.White, image.CurrentTint);

        _ui.Host.PointerDown(new Vector2(50, 50));
        _ui.Host.Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        var pressed = button.Colors.Pressed;
        // Part way through the fade the tint lies between white and pressed.
        Assert.InRange(image.CurrentTint.R, pressed.R + 0.01f, 0.999f);
        // The small extra time carries the fade past its end, so the colour can be compared
        // exactly.
        _ui.Host.StepSeconds(button.Colors.FadeDuration + 0.02);
        Assert.Equal(pressed, image.CurrentTint);

        _ui.Host.PointerUp();
        _ui.Host.StepSeconds(button.Colors.FadeDuration + 0.05);
        // The pointer is still over the button after the release, so it returns to highlighted and
        // not to normal.
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(button.Colors.Highlighted, image.CurrentTint);
    }

    [Fact]
    public void ClickRaisesOnClickOnlyWhenInteractable()
    {
        var (button, image) = MakeButton(new Rect(0, 0, 200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _ui.Click(new Vector2(10, 10));
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // Leaves time for the fade to the disabled colour to finish.
        _ui.Host.StepSeconds(0.2);
        Assert.Equal(button.Colors.Disabled, image.CurrentTint);
        _ui.Click(new Vector2(10, 10));
        Assert.Equal(1, clicks);
        button.Interactable = true;
        var group = button.SceneObject.AddComponent<CanvasGroup>();
        // The button's own flag is on again here, so the disabled state below comes from the group
        // alone.
        group.Interactable = false;
        _ui.Click(new Vector2(10, 10));
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        // A group that blocks interaction still catches the pointer, so nothing below is clicked either.
        Assert.Same(image, EventSystem.Current.TopHit(new Vector2(10, 10)));
    }

    [Fact]
    public void ClickByPathPressesTheButtonThroughTheInput()
    {
        var panel = _ui.Box("Main", new Rect(0, 0, 540, 960));
        var (button, _) = MakeButton(new Rect(300, 600, 100, 50));
        // The path used below follows parents and names, so both must be set before the click.
        button.SceneObject.SetParent(panel);
        button.SceneObject.Name = "ButtonPlay";
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _ui.Host.Click("Canvas/Main/ButtonPlay");
        // No step is made here: the whole press and release has been handled by the time Click
        // returns.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SubmitClicksAndFlashesPressed()
    {
        var (button, image) = MakeButton(new Rect(100, 100, 200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _ui.Host.Step();
        button.Submit();
        Assert.Equal(1, clicks);
        // Submit raises the click at once, but the tint only starts towards pressed, so the target
        // is checked and not the current tint.
        Assert.Equal(button.Colors.Pressed, image.TargetTint);
        _ui.Host.StepSeconds(0.3);
        // No pointer is over the button, so after the flash it goes back to normal and not to
        // highlighted.
        Assert.Equal(Color.White, image.CurrentTint);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsGraphic()
    {
        var background = _ui.ImageBox("Toggle", new Rect(0, 0, 100, 100));
        var check = _ui.ImageBox("Check", new Rect(10, 10, 80, 80), background.SceneObject);
        // The check mark covers the point clicked below; without hits of its own it leaves the
        // pointer to the background that carries the toggle.
        check.RaycastTarget = false;
        var toggle = background.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        _ui.Host.Step();
        // The toggle hides its graphic through the tint's alpha, 0 for off and 1 for on; the
        // object itself stays active.
        Assert.Equal(0f, check.CurrentTint.A);

        _ui.Click(new Vector2(50, 50));
        _ui.Host.StepSeconds(0.2);
        Assert.True(toggle.IsOn);
        Assert.Equal(1f, check.CurrentTint.A);
        toggle.SetIsOnWithoutNotify(false);
        // The click reported true; the silent change to false must add nothing.
        Assert.Equal([true], values);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        var group = _ui.Box("Group", new Rect(0, 0, 300, 100)).AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = _ui.ImageBox($"T{i}", new Rect(i * 100, 0, 100, 100), group.SceneObject).SceneObject.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        toggles[0].IsOn = true;
        // x = 150 lies in the second toggle, which spans 100 to 200. Turning it on has to turn the
        // first one off.
        _ui.Click(new Vector2(150, 50));
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // A second click would normally turn the toggle off, but the group would then have none
        // on, so it stays.
        _ui.Click(new Vector2(150, 50));
        Assert.True(toggles[1].IsOn);
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesIntoEveryGraphicBelow()
    {
        var backend = new RecordingBackend();
        // Set before the first step so that the frame is drawn into the recorder.
        Engine.Renderer = new SceneRenderer(backend);
        var panel = _ui.ImageBox("Panel", new Rect(0, 0, 200, 200));
        panel.Color = new Color(1, 0, 0, 0.8f);
        var label = _ui.Box("Label", new Rect(0, 0, 200, 50), panel.SceneObject).AddComponent<Text>();
        label.Value = "Hi";
        var outer = _ui.Canvas.SceneObject.AddComponent<CanvasGroup>();
        var inner = panel.SceneObject.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        _ui.Host.Step();
        // The panel's own 0.8 times both groups' 0.5 gives 0.2. The label is opaque and takes only
        // the groups' alpha, not the panel's colour, so it ends at 0.25.
        Assert.Equal(0.2f, backend.Meshes.Single().Color.A, 2);
        Assert.All(backend.Glyphs, g => Assert.Equal(0.25f, g.Color.A, 3));

        // Cuts off the outer group: 0.8 × 0.5 = 0.4.
        inner.IgnoreParentGroups = true;
        _ui.Host.Step();
        Assert.Equal(0.4f, backend.Meshes.Single().Color.A, 2);
        inner.Alpha = 0f;
        _ui.Host.Step();
        // At zero alpha the graphics are not sent to the renderer at all, rather than drawn
        // invisibly.
        Assert.Empty(backend.Meshes);
        Assert.Empty(backend.Glyphs);
    }

    [Fact]
    public void AnAnimatorAlphaTrackFindsTheGroup()
    {
        var panel = _ui.Box("Panel", new Rect(0, 0, 10, 10));
        Assert.IsAssignableFrom<IAlphaGroup>(panel.AddComponent<CanvasGroup>());
        // The lookup is by interface, so code that knows only IAlphaGroup can still find the
        // canvas group.
        Assert.NotNull(panel.GetComponent<IAlphaGroup>());
    }
}
