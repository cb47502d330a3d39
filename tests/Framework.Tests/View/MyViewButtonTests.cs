/*
 * Exercises MyViewButton in a headless host: its dark and grey materials, its pointer events and
 * its click sound. The constructor builds Canvas/Button with an image on the button and a text
 * child, and the pointer tests find the button by that path. Listen() copies the four pointer
 * events into _events, and ClickSounds steps the host before counting what reached the audio
 * backend. The effect tests call the button directly and need no frame in between.
 */
using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace Framework.Tests.View;

public sealed class MyViewButtonTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the scene
    /// objects are created.
    /// </summary>
    private readonly HeadlessHost _host = new(options: new HostOptions { InMemorySettings = true });
    private readonly NullAudioBackend _audio = new();
    private readonly MyViewButton _button;
    private readonly Image _image;
    private readonly Text _label;
    private readonly List<string> _events = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so the button, the event list and the audio log
    /// start afresh.
    /// </summary>
    public MyViewButtonTests()
    {
        Audio.Backend = _audio;
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Button", ui: true);
        o.SetParent(canvas);
        o.RectTransform!.SizeDelta = new System.Numerics.Vector2(300, 120);
        _image = o.AddComponent<Image>();
        var text = new SceneObject("Text", ui: true);
        text.SetParent(o);
        _label = text.AddComponent<Text>();
        // With the label out of raycasts, a pointer at the button's centre hits the image on the
        // button's own object.
        _label.RaycastTarget = false;
        // Added last, when the image and the text child are already there for it to work on.
        _button = o.AddComponent<MyViewButton>();
    }

    public void Dispose() => _host.Dispose();

    private void Listen()
    {
        _button.OnEventPointerDown.AddListener(_ => _events.Add("down"));
        _button.OnEventPointerPress.AddListener(_ => _events.Add("press"));
        _button.OnEventPointerUp.AddListener(_ => _events.Add("up"));
        _button.OnEventPointerClick.AddListener(_ => _events.Add("click"));
    }

    // A sound asked for in a frame starts playing at the latest in the next.
    private int ClickSounds
    {
        // Reading this advances the host by one frame. The count covers what the backend has
        // logged so far, not just the latest click, and matches the end of the clip name so that a
        // folder in front does not matter.
        get
        {
            _host.Step();
            return _audio.Requests.Count(r => r.Kind == AudioRequestKind.Play && r.Clip != null && r.Clip.EndsWith("sfx_click", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A null name means that part must carry no material, so GrayImageOnly leaves the label plain
    /// and GrayTextOnly leaves the image plain.
    /// </summary>
    [Theory]
    [InlineData(MyViewButton.EEffectType.None, null, null)]
    [InlineData(MyViewButton.EEffectType.Dark, MyResourceManager.MATERIAL_DARKENING, null)]
    [InlineData(MyViewButton.EEffectType.Gray, MyResourceManager.MATERIAL_GRAYSCALE, MyResourceManager.MATERIAL_GRAYSCALE)]
    [InlineData(MyViewButton.EEffectType.GrayImageOnly, MyResourceManager.MATERIAL_GRAYSCALE, null)]
    [InlineData(MyViewButton.EEffectType.GrayTextOnly, null, MyResourceManager.MATERIAL_GRAYSCALE)]
    public void EachEffectPutsItsMaterialsOnTheImageAndTheLabel(MyViewButton.EEffectType effect, string? image, string? label)
    {
        // Starting from dark makes the rows prove replacement: None has to clear the darkening
        // material, not merely add nothing.
        _button.Darken();
        _button.SetEffect(effect);
        // Comparing by reference relies on LoadMaterial giving the same object for the same name.
        Assert.Same(image == null ? null : MyResourceManager.LoadMaterial(image), _image.Material);
        Assert.Same(label == null ? null : MyResourceManager.LoadMaterial(label), _label.Material);
        Assert.Equal(effect, _button.EffectType);
    }

    [Fact]
    public void TurningOneEffectOffLeavesTheOtherAndGreyModeWaitsForTheNextGreying()
    {
        _button.Darken();
        // Turning grey off acts only on a grey button, so a dark one stays dark; SetDark(false)
        // below is the mirror case.
        _button.SetGray(false);
        Assert.True(_button.IsDark);
        _button.GrayOut();
        _button.SetDark(false);
        Assert.True(_button.IsGray);

        // SetGrayMode only records which parts the next greying covers. The effect stays Gray
        // until SetGray(true) applies the new mode, which also takes the material off the image.
        _button.SetGrayMode(isGrayImage: false, isGrayText: true);
        Assert.Equal(MyViewButton.EEffectType.Gray, _button.EffectType);
        _button.SetGray(true);
        Assert.Equal(MyViewButton.EEffectType.GrayTextOnly, _button.EffectType);
        Assert.Null(_image.Material);

        _button.Darken();
        // With neither part chosen, greying still ends the dark effect and leaves None.
        _button.SetGrayMode(false, false);
        _button.GrayOut();
        Assert.Equal(MyViewButton.EEffectType.None, _button.EffectType);
    }

    [Fact]
    public void AClickRaisesDownPressUpAndClickWithTheClickSound()
    {
        Listen();
        _host.Click("Canvas/Button");
        // Press can be raised more than once during a click; Distinct keeps the first of each
        // name, so the order can still be compared.
        Assert.Equal(["down", "press", "up", "click"], _events.Distinct());
        Assert.Equal(1, ClickSounds);
    }

    [Fact]
    public void APressHeldDownReachesThePressListenersEveryFrame()
    {
        Listen();
        var centre = ScenePath.ScreenCentre(_host.Find("Canvas/Button"), "Canvas/Button");
        _host.PointerDown(centre);
        _host.DeliverInput();
        // Drops what the press-down itself raised, so the five steps below must account for
        // exactly five presses.
        _events.Clear();
        _host.Step(5);
        Assert.Equal(5, _events.Count(e => e == "press"));
        Assert.Equal(SelectionState.Pressed, _button.CurrentState);
        _host.PointerUp();
        _host.DeliverInput();
        // Drops the events of the release; the three frames after it must then add no press.
        _events.Clear();
        _host.Step(3);
        Assert.Empty(_events);
    }

    [Fact]
    public void ANonInteractableButtonStillGoesDownButNeverClicksOrSounds()
    {
        Listen();
        // Interactable blocks the click and its sound but not the down event, unlike Disable() in
        // the next test, which stops all four.
        _button.Interactable = false;
        _host.Click("Canvas/Button");
        Assert.Contains("down", _events);
        Assert.DoesNotContain("click", _events);
        Assert.Equal(0, ClickSounds);
    }

    [Fact]
    public void ADisabledButtonGetsNoEventsAndAnEmptySoundIsSilent()
    {
        Listen();
        _button.Disable();
        _host.Click("Canvas/Button");
        Assert.Empty(_events);
        _button.Enable();
        _button.SFXClick = "";
        _host.Click("Canvas/Button");
        Assert.Contains("click", _events);
        // The count spans both clicks, the one on the disabled button and the one after SFXClick
        // was changed.
        Assert.Equal(0, ClickSounds);
    }

    [Fact]
    public void ALabelOnlyButtonIgnoresImageEffectsAndAButtonWithoutTextIgnoresSetText()
    {
        // Here the Text sits on the button's own object, with no Image and no text child. SetText
        // and GrayOut leave it alone, though the button still counts as grey.
        var o = new SceneObject("Bare", ui: true);
        var text = o.AddComponent<Text>();
        var bare = o.AddComponent<MyViewButton>();
        bare.SetText("ignored");
        bare.GrayOut();
        Assert.Equal("", text.Value);
        Assert.Null(text.Material);
        Assert.True(bare.IsGray);

        _button.SetText("Play");
        Assert.Equal("Play", _label.Value);
    }
}
