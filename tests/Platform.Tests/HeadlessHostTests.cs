/*
 * Tests that a HeadlessHost sets up a whole engine world in static state such as Time, Screen,
 * Resources and StoredSettings, and hands it back clean on Dispose. Two hosts cannot live at once,
 * so tests that build one must not overlap, and a host left undisposed makes the next constructor
 * throw. The first class builds hosts inside its tests to check ownership, reset, data folders and
 * set-up callbacks. The other two keep one in a field: xUnit makes a new instance of the class per
 * test and disposes it afterwards, so the world never carries over. They use it to check font
 * lookup and clicking an interface object by its path.
 */
using System.Numerics;
using LatticeDash.Platform;
using Platform.Tests.Rendering;

namespace Platform.Tests;

public sealed class HeadlessHostWorldTests
{
    [Fact]
    public void ASecondHostWhileOneLivesFailsNamingWhereTheFirstWasMade()
    {
        using (var first = new HeadlessHost())
        {
            var e = Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
            Assert.Contains("HeadlessHost already owns the world", e.Message);
            // The name matches because the first host is made directly in this method; moving that
            // construction into a helper would change the place the message has to name.
            Assert.Contains(nameof(ASecondHostWhileOneLivesFailsNamingWhereTheFirstWasMade), e.Message);
            Assert.Same(first, WorldState.Owner);
            // Stepping the first host shows that the refused constructor did not damage or release
            // the world it found.
            first.Step();
        }
        Assert.Null(WorldState.Owner);
        using var next = new HeadlessHost();
        Assert.Same(next, WorldState.Owner);
    }

    [Fact]
    public void EverythingAWorldChangedIsFreshInTheNextAndAfterDispose()
    {
        // Read before a host exists, so it is the value a reset has to bring back.
        var defaultRoot = Resources.Root;
        var heard = new List<string>();
        // The size differs from the 540 x 960 that AssertFresh expects, so the screen size is one
        // more change to be undone.
        using (var host = new HeadlessHost(width: 300, height: 200))
        {
            Scene.Canvas();
            Scene.Camera();
            new SceneObject("left behind").AddComponent<Recorder>();
            host.Step(3);
            Time.TimeScale = 0.5f;
            Time.FixedDeltaTime = 0.1f;
            Screen.TargetFrameRate = 30;
            StoredSettings.SetInt("score", 7);
            Resources.Root = Path.GetTempPath();
            Text.DefaultFont = new FontAsset("Fonts/Other", "other.ttf");
            FontMetrics.Current = new RecordingBackend();
            ScreenCapture.Backend = _ => true;
            DataDirectory.Path = Path.GetTempPath();
            Log.Logged += e => heard.Add(e.Message);
            Log.Error("an error of the old world");
            // The key is never released, and the step runs a frame with it held, so the GetKey
            // check in AssertFresh fails if input state survives the dispose.
            host.HoldKey(Key.Space, true);
            host.Step();
        }
        AssertFresh(defaultRoot);
        Assert.Equal(new[] { "an error of the old world" }, heard);
        // Checked here and not in AssertFresh, which also runs while a host is alive.
        Assert.Null(Engine.Renderer);
        Assert.Null(Engine.InputSource);

        using (new HeadlessHost())
        {
            AssertFresh(defaultRoot);
            Assert.Empty(Log.Entries);
            Assert.Equal(0, StoredSettings.GetInt("score"));
            Assert.IsType<FakePinger>(Network.Pinger);
            Log.Warning("heard by no listener of the old world");
            // Still one entry, the old error: the warning would have made it two if the old
            // listener were still subscribed.
            Assert.Single(heard);
        }
    }

    /// <summary>
    /// Holds both with no host alive and inside a new host of default size, so it may only check
    /// values that are the same in the two situations. A test that changes more static state needs
    /// a matching check here.
    /// </summary>
    private static void AssertFresh(string defaultRoot)
    {
        Assert.Empty(Engine.RootObjects);
        Assert.Empty(Camera.AllCameras);
        Assert.Equal((0L, 0.0, 1f, 0.02f), (Time.FrameCount, Time.GameTime, Time.TimeScale, Time.FixedDeltaTime));
        Assert.Equal((540, 960, -1), (Screen.Width, Screen.Height, Screen.TargetFrameRate));
        Assert.Equal(defaultRoot, Resources.Root);
        Assert.Equal(Text.DEFAULT_FONT, Text.DefaultFont?.Path);
        Assert.False(Input.GetKey(Key.Space));
        Assert.Null(ScreenCapture.Backend);
        // Only inequality is checked, because a live host has a data folder of its own whose path
        // is not known here. The full path is taken so that a relative temp path cannot hide a
        // match.
        Assert.NotEqual(Path.GetFullPath(Path.GetTempPath()), DataDirectory.Path);
    }

    private sealed class Recorder : Component { }

    [Fact]
    public void TheTemporaryDataDirectoryHoldsTheSettingsAndGoesOnDispose()
    {
        string folder;
        using (var host = new HeadlessHost())
        {
            folder = host.DataDirectory;
            Assert.Equal(folder, DataDirectory.Path);
            StoredSettings.SetInt("gold", 12);
            // No step or dispose comes between SetInt and this check, so the store has to write
            // its file during the call.
            Assert.True(File.Exists(Path.Combine(folder, FileSettingsStore.FILE_NAME)));
        }
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void AKeptOrGivenDataDirectoryStaysAndInMemorySettingsWriteNothing()
    {
        string kept;
        using (var host = new HeadlessHost(options: new HostOptions { KeepDataDirectory = true }))
        {
            kept = host.DataDirectory;
            StoredSettings.SetInt("gold", 12);
        }
        try
        {
            Assert.True(File.Exists(Path.Combine(kept, FileSettingsStore.FILE_NAME)));
            // The kept progress is there for the next world that asks for the folder.
            using (new HeadlessHost(options: new HostOptions { DataDirectory = kept }))
                Assert.Equal(12, StoredSettings.GetInt("gold"));
            // The second host did not set KeepDataDirectory; a folder passed in by the caller
            // survives even so.
            Assert.True(Directory.Exists(kept));

            // Lies inside the kept folder, so the recursive delete at the end removes it too.
            var memory = Path.Combine(kept, "memory");
            using (new HeadlessHost(options: new HostOptions { DataDirectory = memory, InMemorySettings = true }))
            {
                StoredSettings.SetInt("gold", 3);
                Assert.IsType<MemorySettingsStore>(StoredSettings.Store);
            }
            Assert.False(File.Exists(Path.Combine(memory, FileSettingsStore.FILE_NAME)));
        }
        finally
        {
            Directory.Delete(kept, recursive: true);
        }
    }

    [Fact]
    public void TheGamesOwnDataOpeningReplacesTheHostsStore()
    {
        string? opened = null;
        using var host = new HeadlessHost(options: new HostOptions
        {
            OpenData = folder =>
            {
                opened = folder;
                StoredSettings.Store = new MemorySettingsStore();
            },
        });
        // The callback has already run when the constructor returns, and the store it set is not
        // overwritten afterwards.
        Assert.Equal(host.DataDirectory, opened);
        Assert.IsType<MemorySettingsStore>(StoredSettings.Store);
    }

    [Fact]
    public void PrepareSetsUpTheFreshWorldOnceItsDataDirectoryIsOpen()
    {
        string? seen = null;
        using var host = new HeadlessHost(options: new HostOptions
        {
            Prepare = () =>
            {
                seen = DataDirectory.Path;
                QualitySettings.Level = 1;
            },
        });
        Assert.Equal(host.DataDirectory, seen);
        Assert.Equal(1, QualitySettings.Level);
    }

    /// <summary>
    /// Both callbacks run inside the constructor, so when one throws the caller gets no host to
    /// dispose and the constructor has to clean up by itself.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHostWhoseSetUpFailsLeavesNoTemporaryFolderAndGivesTheWorldBack(bool inOpenData)
    {
        string? folder = null;
        void Fail(string f)
        {
            folder = f;
            // A file in the folder means that a plain non-recursive delete would fail, so the
            // clean-up must cope with contents.
            File.WriteAllText(Path.Combine(f, "lattice-dash.log"), "opened");
            throw new IOException("set-up failed");
        }
        var options = inOpenData
            ? new HostOptions { OpenData = Fail }
            : new HostOptions { Prepare = () => Fail(DataDirectory.Path!) };

        Assert.Equal("set-up failed", Assert.Throws<IOException>(() => new HeadlessHost(options)).Message);

        // Proves that the callback ran; Directory.Exists returns false for null, so the next check
        // would otherwise pass without testing anything.
        Assert.NotNull(folder);
        Assert.False(Directory.Exists(folder));
        Assert.Null(WorldState.Owner);
    }

    [Fact]
    public void PingsReachTheHostsFakeAndNothingElse()
    {
        using var host = new HeadlessHost();
        // A number completes the ping at once with that time, with no step needed; null leaves it
        // unanswered, so IsDone stays false. Both requests are still recorded in Sent, in order.
        host.Pinger.Answer = address => address == "127.0.0.1" ? 1 : null;
        var loopback = Network.Pinger.Ping("127.0.0.1");
        var outside = Network.Pinger.Ping("8.8.8.8");
        Assert.Equal((true, 1), (loopback.IsDone, loopback.Time));
        Assert.False(outside.IsDone);
        Assert.Equal(new[] { "127.0.0.1", "8.8.8.8" }, host.Pinger.Sent.Select(r => r.Address));
        Assert.Same(host.Reachability, Network.Reachability);
    }

    [Fact]
    public void ADisposedHostNoLongerSteps()
    {
        var host = new HeadlessHost();
        host.Dispose();
        // The second call must do nothing, so that a manual dispose inside a using block is
        // harmless.
        host.Dispose();
        Assert.Throws<ObjectDisposedException>(() => host.Step());
    }
}

public sealed class DefaultFontTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AResourcesFolderWithoutTheFontDoesNotLeaveLaterTextsOnTheFallback()
    {
        var shipped = Resources.Root;
        Assert.NotNull(Text.DefaultFont);
        var empty = Directory.CreateTempSubdirectory("ld-no-font-").FullName;
        try
        {
            Resources.Root = empty;
            // The font found under the shipped root must be dropped when Root changes, and this
            // null must not be remembered either, or the lookup after restoring the root would
            // fail.
            Assert.Null(Text.DefaultFont);
            Resources.Root = shipped;
            Assert.Equal(Text.DEFAULT_FONT, Text.DefaultFont?.Path);
        }
        finally
        {
            Directory.Delete(empty);
        }
    }
}

public sealed class ClickByPathTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 540, height: 960);
    private readonly Canvas _canvas;

    /// <summary>Notes the pointer events the engine's event system sends this object.</summary>
    private sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Seen = new();

        public void OnPointerDown(PointerEventData data) => Seen.Add("down");
        public void OnPointerUp(PointerEventData data) => Seen.Add("up");
        public void OnPointerClick(PointerEventData data) => Seen.Add("click");
    }

    /// <summary>
    /// Play spans -250 to -50 across and 160 to 240 up from Main's centre, inside Main's 600 x 600
    /// square, so a click there lies over both images and has to reach the child. The names used
    /// here also appear in the expected messages of the missing path test.
    /// </summary>
    public ClickByPathTests()
    {
        _canvas = Scene.Canvas(); // 1080 x 1920 reference, half size on this screen
        var main = Scene.Ui<Image>(_canvas.SceneObject, "Main", new Vector2(600, 600), new Vector2(100, -300));
        Scene.Ui<Image>(main.SceneObject, "Play", new Vector2(200, 80), new Vector2(-150, 200)).SceneObject.AddComponent<PointerProbe>();
        Scene.Ui<Image>(main.SceneObject, "Quit", new Vector2(200, 80));
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AClickGoesDownAndUpAtTheCentreOfTheRectangleThroughTheEngineInput()
    {
        var play = _host.Find("Canvas/Main/Play");
        var probe = play.GetComponent<PointerProbe>()!;

        Assert.Same(play, _host.Click("Canvas/Main/Play"));

        // The test never steps after the click, so Click itself has to run the frames that deliver
        // the press and the release.
        Assert.Equal(new[] { "down", "up", "click" }, probe.Seen);
        // The canvas's centre (270, 480) plus Play's centre (100 - 150, -300 + 200) at the canvas's half scale.
        Assert.Equal(new Vector2(245, 430), Input.PointerPosition);
        Assert.Equal(0, _host.PendingInput);
    }

    [Fact]
    public void ARotatedAndScaledParentMovesWhereTheClickLands()
    {
        // Half scale shrinks Play's offset (-150, 200) to (-75, 100), and the quarter turn swings
        // it to (-100, -75) or (100, 75), depending on direction. Either way Play's turned
        // rectangle no longer covers its old centre, so a click that ignored the parent's rotation
        // and scale would miss the probe.
        var main = _host.Find("Canvas/Main").RectTransform!;
        main.LocalRotation = 90;
        main.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var probe = _host.Find("Canvas/Main/Play").GetComponent<PointerProbe>()!;

        _host.Click("Canvas/Main/Play");

        Assert.Equal(new[] { "down", "up", "click" }, probe.Seen);
    }

    [Theory]
    [InlineData("Canvas/Main/Mid/ButtonPlay", "\"Canvas/Main\" exists but has no child named \"Mid\". Its children are \"Play\", \"Quit\".")]
    [InlineData("Menu/Play", "there is no root named \"Menu\". The roots are \"Canvas\".")]
    [InlineData("Canvas/Main/Play/Icon", "\"Canvas/Main/Play\" exists but has no child named \"Icon\". It has no children.")]
    public void AMissingPathNamesTheNearestPartThatExists(string path, string expected)
    {
        var e = Assert.Throws<InvalidOperationException>(() => _host.Click(path));
        Assert.Equal($"No object at \"{path}\": {expected}", e.Message);
        // The path is resolved before any input is queued, so a failed click leaves nothing for a
        // later step to deliver.
        Assert.Equal(0, _host.PendingInput);
    }

    [Fact]
    public void InactiveWorldAndOffScreenObjectsCannotBeClicked()
    {
        _host.Find("Canvas/Main/Quit").SetActive(false);
        Assert.Contains("is inactive", Assert.Throws<InvalidOperationException>(() => _host.Click("Canvas/Main/Quit")).Message);

        new SceneObject("Track");
        Assert.Contains("not an interface object", Assert.Throws<InvalidOperationException>(() => _host.Click("Track")).Message);

        // Play moves with its parent to x = 270 + (5000 - 150) / 2 = 2695, far beyond the 540
        // pixel width.
        _host.Find("Canvas/Main").RectTransform!.AnchoredPosition = new Vector2(5000, 0);
        Assert.Contains("lies off the screen", Assert.Throws<InvalidOperationException>(() => _host.Click("Canvas/Main/Play")).Message);
    }

    [Fact]
    public void SameNamedObjectsResolveToTheOneThatCompletesThePathActiveFirst()
    {
        // Now three roots answer to "Canvas", each with a "Main", and only the last has "Deep".
        // Find must therefore go on to the next match when a branch ends early, not settle for the
        // first name that fits.
        var other = Scene.Canvas();
        Scene.Ui<Image>(other.SceneObject, "Main", new Vector2(10, 10));
        var second = Scene.Canvas();
        var wanted = Scene.Ui<Image>(Scene.Ui<Image>(second.SceneObject, "Main", new Vector2(10, 10)).SceneObject, "Deep", new Vector2(5, 5));
        Assert.Same(wanted.SceneObject, _host.Find("Canvas/Main/Deep"));

        // An inactive object gives way only when an active one matches the same path; alone it is
        // still found, which the "is inactive" message for Quit depends on.
        _host.Find("Canvas/Main/Play").SetActive(false);
        var twin = Scene.Ui<Image>(_host.Find("Canvas/Main"), "Play", new Vector2(10, 10));
        Assert.Same(twin.SceneObject, _host.Find("Canvas/Main/Play"));
    }
}
