/*
 * Boots the whole game without a window and plays its first scene through pointer input, reading
 * results from the label, the log and the backend's frame counts. Every test gets a freshly booted
 * game, so tap counts start from zero. Tests that tap step one frame first, then send input and
 * read the label again.
 */
using System.Numerics;
using LatticeDash.App;
using LatticeDash.Platform;

namespace Game.Tests;

/// <summary>The game as a player meets it: booted headless from its first scene, driven through the real input.</summary>
public sealed class GameBootTests : IDisposable
{
    private const string BUTTON = "Canvas/ButtonTap";

    private readonly HeadlessHost _game = HeadlessHost.BootGame(firstScene: GameBoot.DEMO_SCENE);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up on every read, so each assertion sees the text as it stands at that moment.
    /// </summary>
    private string Label => _game.Find(BUTTON + "/Label").GetComponent<Text>()!.Value;

    [Fact]
    public void TheFirstSceneBootsWithoutErrorsAndDraws()
    {
        _game.Step(2);
        Assert.Equal(GameBoot.DEMO_SCENE, WorldScenes.ActiveSceneName);
        Assert.Empty(Log.Errors);
        // Two steps must give exactly two drawn frames, and the on-screen counter below has to
        // agree.
        Assert.Equal(2, _game.Backend.Frames);
        Assert.True(_game.Backend.MeshesLastFrame > 0);
        Assert.Equal("frame 2", _game.Find("Canvas/FrameCounter").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void ClickingTheDemoButtonByPathCountsEachTap()
    {
        _game.Step();
        Assert.Equal("Tap me", Label);

        _game.Click(BUTTON);
        Assert.Equal("Tapped once", Label);
        // The label is a child of the button, and a click on it must count as the button's second
        // tap.
        _game.Click(BUTTON + "/Label");
        Assert.Equal("Tapped 2 times", Label);
        Assert.Equal(2, _game.Find(BUTTON).GetComponent<DemoTapCounter>()!.Taps);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void APressDraggedOffTheButtonBeforeReleaseIsNoTap()
    {
        _game.Step();
        var centre = ScenePath.ScreenCentre(_game.Find(BUTTON), BUTTON);
        _game.PointerDown(centre);
        // Only the height changes, which is enough to take the pointer off the button before the
        // release.
        _game.PointerMove(new Vector2(centre.X, 20));
        _game.PointerUp();
        _game.DeliverInput();
        Assert.Equal("Tap me", Label);

        // Released over it again after the drag, the press counts.
        _game.PointerDown(centre);
        _game.PointerMove(new Vector2(centre.X, 20));
        _game.PointerMove(centre);
        _game.PointerUp();
        _game.DeliverInput();
        Assert.Equal("Tapped once", Label);
    }

    [Fact]
    public void AWrongPathSaysWhatTheCanvasHolds()
    {
        var e = Assert.Throws<InvalidOperationException>(() => _game.Click("Canvas/Main/Mid/ButtonPlay"));
        // The message names the first missing step, "Main", and its existing parent, not the full
        // path's last name.
        Assert.StartsWith("No object at \"Canvas/Main/Mid/ButtonPlay\": \"Canvas\" exists but has no child named \"Main\". Its children are ", e.Message);
        Assert.Contains("\"ButtonTap\"", e.Message);
    }
}
