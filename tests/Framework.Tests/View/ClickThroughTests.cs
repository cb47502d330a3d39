/*
 * Clicks scene buttons by path through the host and records each press and click that arrives, to
 * show when a scene is covered. Each blocked case is paired with a click that does get through,
 * before or after, so silence cannot come from a wrong path or a dead button. The last class
 * counts presses only and repeats the popup case with a broken overlay template, which has to be
 * written before Boot.
 */
using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace Framework.Tests.View;

/// <summary>What a player's click reaches while a scene fades or a popup is open: never the buttons behind.</summary>
public sealed class ClickThroughTests : IDisposable
{
    private const string MENU_BUTTON = "Canvas/SampleScene1/Buttons/ButtonNext";
    private const string SETTING_BUTTON = "Canvas/SampleScene2/ButtonBack";

    private readonly ViewWorld _world = new();
    private readonly List<string> _clicks = new();

    public ClickThroughTests() => _world.Boot();

    public void Dispose() => _world.Dispose();

    private MyViewManager Manager => _world.Manager;

    // Clicks and presses both: the run's control buttons act on the press.
    private void Count(string path)
    {
        var button = _world.Host.Find(path).GetComponent<MyViewButton>()!;
        button.OnEventPointerClick.AddListener(_ => _clicks.Add(path));
        button.OnEventPointerDown.AddListener(_ => _clicks.Add("down " + path));
    }

    [Fact]
    public void DuringASceneFadeNeitherTheOldNorTheNewScenesButtonsTakeAClick()
    {
        Count(MENU_BUTTON);
        _world.Host.Click(MENU_BUTTON);
        // One click yields the press first and then the click. This baseline proves the button
        // works, so an unchanged list later means it was blocked.
        Assert.Equal(["down " + MENU_BUTTON, MENU_BUTTON], _clicks);

        Manager.ShowScene(ESceneID.SettingScene);
        _world.Host.Step(5);
        _world.Host.Click(MENU_BUTTON);
        Assert.Equal(["down " + MENU_BUTTON, MENU_BUTTON], _clicks);

        // Visible comes before the scene is fully shown: the new scene is present but still fading
        // in.
        Assert.True(_world.Host.StepUntil(() => Manager.CurrentScene is { ID: ESceneID.SettingScene, State: EBaseState.Visible }, 100));
        _world.Host.Step(5);
        // The listeners go on the button itself, so it can only be hooked once the new scene's
        // objects exist.
        Count(SETTING_BUTTON);
        _world.Host.Click(SETTING_BUTTON);
        Assert.Equal(["down " + MENU_BUTTON, MENU_BUTTON], _clicks);

        _world.StepUntilShown(ESceneID.SettingScene);
        _world.Host.Click(SETTING_BUTTON);
        Assert.Equal(["down " + MENU_BUTTON, MENU_BUTTON, "down " + SETTING_BUTTON, SETTING_BUTTON], _clicks);
    }

    // From the very frame the popup is asked for until the last one has gone, the scene behind is covered.
    [Theory]
    [InlineData(EPopupID.PausePopup, 0)]
    [InlineData(EPopupID.PausePopup, 10)]
    [InlineData(EPopupID.Dialog2ButtonsPopup, 0)]
    [InlineData(EPopupID.Dialog2ButtonsPopup, 10)]
    public void UnderAPopupTheScenesButtonsTakeNoClick(EPopupID id, int framesAfterShowing)
    {
        Count(MENU_BUTTON);
        var popup = Manager.ShowPopup(id)!;
        // With 0 frames the click follows ShowPopup directly, before any frame has run, so the
        // cover cannot wait for the popup's animation.
        _world.Host.Step(framesAfterShowing);
        _world.Host.Click(MENU_BUTTON);
        _world.Host.Step(10);
        _world.Host.Click(MENU_BUTTON);
        Assert.Empty(_clicks);
        Assert.Same(popup, Manager.CurrentPopup);

        popup.Hide();
        // Hide only starts the closing; the scene is free again once the overlay's root is
        // inactive, which must happen within 60 frames.
        Assert.True(_world.Host.StepUntil(() => Manager.CurrentPopupOverlay!.Root is { ActiveSelf: false }, 60));
        _world.Host.Click(MENU_BUTTON);
        Assert.Equal(["down " + MENU_BUTTON, MENU_BUTTON], _clicks);
    }
}

/// <summary>An overlay template that cannot be read still leaves no way through to the scene under a popup.</summary>
public sealed class ClickThroughWithoutOverlayTemplateTests : IDisposable
{
    private readonly ViewWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheBuiltInOverlayCoversTheSceneUnderAPopup()
    {
        _world.Write("Blueprints/View/Specials/PopupOverlay.json", "{ not a template");
        _world.Boot();
        // The file exists but does not parse, and it is logged with the same message as a missing
        // one before the built-in overlay steps in.
        Assert.Contains("[MyViewManager] _InitPopupOverlay(): Could not find file \"Blueprints/View/Specials/PopupOverlay\". A template was created instead.", Log.Errors);
        var clicks = 0;
        // Counting the press is enough, because it arrives before the click.
        _world.Host.Find("Canvas/SampleScene1/Buttons/ButtonNext").GetComponent<MyViewButton>()!.OnEventPointerDown.AddListener(_ => clicks++);
        _world.Manager.ShowPopup(EPopupID.PausePopup);
        _world.Host.Step(3);
        _world.Host.Click("Canvas/SampleScene1/Buttons/ButtonNext");
        Assert.Equal(0, clicks);
    }
}
