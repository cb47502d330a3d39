using System.Diagnostics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>
/// Owns the world and runs its frame loop in a resizable Raylib window at the display's refresh rate (60 when
/// the display does not say). Escape is the game's back key, never a close request; F11 toggles full screen.
/// The window stays hidden until its first frame is drawn (or the first frame <see cref="ShowWhen"/> accepts),
/// so the player never sees an empty black window while the game loads. Closing it (its button, or SIGINT / SIGTERM from the terminal) ends the loop after
/// the frame under way: progress is written as it changes, so nothing is left to save.
/// Like <see cref="HeadlessHost"/> it resets every static when made and again when disposed, and installs
/// what its <see cref="HostOptions"/> ask for; one host lives at a time.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const string TITLE = "Lattice Dash";
    /// <summary>The window's icon (title bar, task switcher), a resource path; a world without it keeps the default.</summary>
    public const string ICON = "Images/Icon";
    private const long MAX_ICON_BYTES = 4 << 20;
    private const int MAX_ICON_SIZE = 1024;
    private const int FallbackFrameRate = 60;

    private readonly RaylibInput _input = new();
    private readonly HostWorld _world;
    private bool _open;
    private volatile bool _closeRequested;
    private bool _shown;
    private readonly List<PosixSignalRegistration> _signals = [];
    private int _appliedFrameRate;
    private Task<Rl.Image?>? _icon;
    private int _displayRate;
    private (int X, int Y, int Width, int Height)? _windowedBounds;

    public RaylibRenderBackend Backend { get; }

    /// <summary>True when mouse presses are counted at the display server too, so taps shorter than a frame
    /// are seen.</summary>
    public bool CountsServerPresses => _input.CountsServerPresses;

    /// <summary>The window's top-left corner on the desktop, in pixels.</summary>
    internal (int X, int Y) Position => ((int)Rl.Raylib.GetWindowPosition().X, (int)Rl.Raylib.GetWindowPosition().Y);

    /// <summary>Puts the window above every other on the display (a test's taps must land on it while other
    /// windows share the display).</summary>
    internal void Raise() => Rl.Raylib.SetWindowFocused();
    public SceneRenderer Renderer { get; }

    /// <summary>Where progress and the log are kept in this world.</summary>
    public string DataDirectory => _world.DataDirectory;

    /// <summary>Takes the world and opens the window. Throws <see cref="InvalidOperationException"/> when
    /// another host owns the world, another copy of the game owns its data folder, or no window can be made
    /// (no display); the world is then given back.</summary>
    /// <param name="beforeWindow">Runs in the open world before the window opens, with the screen at the size
    /// asked for and nothing else at work on the main thread's way: a game loads its first scene here (the GL
    /// driver loads on a worker meanwhile, see <see cref="GlDriverHeadStart"/>), so that the first frame after
    /// the window opens is drawn at once. The textures it loads are read on workers while the window opens.
    /// An exception from it closes the world again and goes on to the caller.</param>
    public WindowHost(int width = 540, int height = 960, string title = TITLE, HostOptions? options = null, Action? beforeWindow = null)
    {
        _world = HostWorld.Open(this, options);
        // A second window on one data folder would play on with progress it cannot save: it stops here.
        if (StoredSettings.Store is FileSettingsStore { InUseElsewhere: true } shared)
        {
            GlDriverHeadStart.Done();
            _world.Close();
            throw new InvalidOperationException(
                $"Another copy of the game is already running with the data folder \"{Path.GetDirectoryName(shared.FilePath)}\". Close it first, or give this one another folder with --data-dir.");
        }
        RaylibLog.Install();
        NativeHeap.Tune();
        // The sound device needs no window: it opens on a worker meanwhile.
        var audio = Task.Run(AudioDevice.Open);
        SoundDeviceOpening.Began(audio);
        Dictionary<Texture, Task<PreparedImage?>>? early = null;
        if (beforeWindow is { } boot)
        {
            Screen.SetSize(Math.Max(1, width), Math.Max(1, height));
            // Whatever the first scene wraps the input in (an autopilot, a scripted pointer) wraps the window's.
            Engine.InputSource = _input;
            var loaded = new List<Texture>();
            Action<Texture> onLoaded = loaded.Add;
            Resources.TextureLoaded += onLoaded;
            try
            {
                boot();
            }
            catch
            {
                audio.Wait();
                AudioDevice.Close();
                GlDriverHeadStart.Done();
                _world.Close();
                throw;
            }
            finally
            {
                Resources.TextureLoaded -= onLoaded;
            }
            // Read while the window opens, not beside the scene's loading, which they would only slow.
            early = new Dictionary<Texture, Task<PreparedImage?>>();
            foreach (var texture in loaded)
            {
                var file = texture.File;
                if (texture.Handle == null) early.TryAdd(texture, Task.Run(() => PreparedImage.Read(file)));
            }
            Audio.Backend = audio.Result ? new RaylibAudioBackend() : new NullAudioBackend();
            SoundDeviceOpening.Began(null);
        }
        // Rasterising the bundled font's first faces needs no window: workers do it while the window opens.
        var faces = RaylibRenderBackend.StartFaces(Resources.FileFor<FontAsset>(Text.DEFAULT_FONT));
        // Nor does the icon's picture.
        var icon = Task.Run(ReadIcon);
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.VSyncHint | Rl.ConfigFlags.HiddenWindow);
        Rl.Raylib.InitWindow(Math.Max(1, width), Math.Max(1, height), title);
        // The compose table's variable stays: taking it back now would change the environment while the
        // sound device, the driver's threads and the readers may be reading it, which the C library does not
        // allow, and the programs the game starts never see it (see ComposeTable).
        GlDriverHeadStart.Done();
        if (!Rl.Raylib.IsWindowReady())
        {
            faces?.Discard();
            if (early != null) foreach (var pending in early.Values) PreparedImage.Discard(pending);
            audio.Wait();
            Audio.Backend.Dispose();
            Audio.Backend = new NullAudioBackend();
            AudioDevice.Close();
            if (icon.Result is { } unused) Rl.Raylib.UnloadImage(unused);
            _world.Close();
            throw new InvalidOperationException("No window could be opened (is a display available?)");
        }
        _open = true;
        _icon = icon;
        Rl.Raylib.SetWindowMinSize(180, 180);
        // The game reads escape as its back key; closing is the window's own button.
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        ApplyFrameRate();
        if (beforeWindow == null)
        {
            Audio.Backend = audio.Result ? new RaylibAudioBackend() : new NullAudioBackend();
            SoundDeviceOpening.Began(null);
        }

        Backend = new RaylibRenderBackend(faces);
        if (early != null) Backend.Adopt(early);
        Renderer = new SceneRenderer(Backend);
        Engine.Renderer = Renderer;
        if (beforeWindow == null) Engine.InputSource = _input;
        ScreenCapture.Backend = SaveScreenshot;
        Screen.SetSize(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        // A terminal's Ctrl+C or a session's SIGTERM closes the window as its button does.
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM])
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // A second one while the first is still being served ends the process the usual way.
                    context.Cancel = !_closeRequested;
                    RequestClose();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>Whether the window is on the screen: from the end of its first frame on (see <see cref="ShowWhen"/>).</summary>
    public bool IsShown => _shown;

    /// <summary>Frames after which the window shows itself whatever <see cref="ShowWhen"/> says.</summary>
    public const int SHOW_AT_THE_LATEST_FRAMES = 180;

    /// <summary>Asked after each frame until the window is shown: true when the frame just drawn is one to show
    /// (a game's first screen is up). Null shows the first frame.
    /// While one waits for its first screen, the frames before it hand the GPU what that screen will draw
    /// (<see cref="RaylibRenderBackend.UploadsAhead"/>).</summary>
    public Func<bool>? ShowWhen
    {
        get => _showWhen;
        set
        {
            _showWhen = value;
            Backend.UploadsAhead = value != null && !_shown;
        }
    }
    private Func<bool>? _showWhen;

    /// <summary>True when a display is there to open a window on. An X display named in DISPLAY must accept a
    /// connection: the window library crashes on one that does not.</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() ||
        (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display ? X11Display.CanOpen(display) : !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")));

    /// <summary>The refresh rate the loop aims at: <see cref="Screen.TargetFrameRate"/> when set, 0 (as fast as
    /// it can) when that is 0, else the display's.</summary>
    public static int ChooseFrameRate(int requested, int displayRate) =>
        requested >= 0 ? requested : displayRate > 0 ? displayRate : FallbackFrameRate;

    /// <summary>Asks the loop to stop after the current frame; safe from any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Whether the loop was asked to stop, by <see cref="RequestClose"/> or a signal.</summary>
    public bool IsCloseRequested => _closeRequested;

    /// <summary>Runs frames until the window is closed, <see cref="RequestClose"/> is called or
    /// <paramref name="maxFrames"/> frames have run (0: no limit). Returns the frames run.</summary>
    public long Run(long maxFrames = 0)
    {
        long frames = 0;
        var start = Stopwatch.GetTimestamp();
        var last = 0.0;
        while (_open && !_closeRequested && !Rl.Raylib.WindowShouldClose())
        {
            if (maxFrames > 0 && frames >= maxFrames) break;
            var now = Stopwatch.GetElapsedTime(start).TotalSeconds;
            var delta = frames == 0 ? 1.0 / (_appliedFrameRate > 0 ? _appliedFrameRate : FallbackFrameRate) : now - last;
            last = now;
            RunFrame(delta);
            frames++;
            if (!_shown && (ShowWhen == null || frames >= SHOW_AT_THE_LATEST_FRAMES || ShowWhen()))
            {
                // The first frame is in the window's buffer: show it now rather than an empty window earlier.
                _shown = true;
                // From now on a picture reaches the GPU when it is first drawn: one loaded and never shown
                // would only take memory.
                Backend.UploadsAhead = false;
                // Nobody taps a window before it shows, and its icon is first seen with it: both wait till now,
                // off the way to the first frame.
                _input.OpenPressCounter();
                SetIcon(_icon?.Result);
                _icon = null;
                Rl.Raylib.ClearWindowState(Rl.ConfigFlags.HiddenWindow);
                ApplyFrameRate();
                FirstFrameShown?.Invoke();
            }
        }
        return frames;
    }

    /// <summary>Raised once, right after the window shows its first frame.</summary>
    public event Action? FirstFrameShown;

    private void RunFrame(double delta)
    {
        _input.CollectPresses();
        if (_input.WasPressed(Rl.KeyboardKey.F11)) ToggleFullScreen();
        if (ChooseFrameRate(Screen.TargetFrameRate, _displayRate) != _appliedFrameRate) ApplyFrameRate();
        Screen.SetSize(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        var presented = Backend.FramesPresented;
        Engine.Step(delta);
        Audio.Backend.Update();
        // Something replaced or dropped the renderer: present an empty frame so the window keeps answering.
        if (Backend.FramesPresented == presented)
        {
            Rl.Raylib.BeginDrawing();
            Rl.Raylib.ClearBackground(Rl.Color.Black);
            Rl.Raylib.EndDrawing();
        }
    }

    /// <summary>The icon's picture as the window system takes it (8-bit RGBA), or null (logged) when there is
    /// none to read; safe on a worker, as it touches no window.</summary>
    private static Rl.Image? ReadIcon()
    {
        if (Resources.FileFor<Texture>(ICON) is not { } file)
        {
            Log.Debug($"[WindowHost] ReadIcon(): No \"{ICON}\" among the resources; the window keeps the desktop's default icon.");
            return null;
        }
        long length;
        try { length = new FileInfo(file).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { length = -1; }
        if (length is <= 0 or > MAX_ICON_BYTES)
        {
            Log.Error($"[WindowHost] ReadIcon(): \"{file}\" is not a readable icon of at most {MAX_ICON_BYTES >> 20} MiB; the window keeps the default icon.");
            return null;
        }
        var image = Rl.Raylib.LoadImage(file);
        if (image.Width is <= 0 or > MAX_ICON_SIZE || image.Height is <= 0 or > MAX_ICON_SIZE)
        {
            Log.Error($"[WindowHost] ReadIcon(): \"{file}\" is not a PNG of 1 to {MAX_ICON_SIZE} pixels a side; the window keeps the default icon.");
            if (image.Width > 0) Rl.Raylib.UnloadImage(image);
            return null;
        }
        // The window system takes 8-bit RGBA only.
        Rl.Raylib.ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    private static void SetIcon(Rl.Image? icon)
    {
        if (icon is not { } image) return;
        try { Rl.Raylib.SetWindowIcon(image); }
        finally { Rl.Raylib.UnloadImage(image); }
    }

    private void ApplyFrameRate()
    {
        _displayRate = Rl.Raylib.GetMonitorRefreshRate(Rl.Raylib.GetCurrentMonitor());
        _appliedFrameRate = ChooseFrameRate(Screen.TargetFrameRate, _displayRate);
        // Until the window shows, nothing on the screen needs pacing: the frames that set up the first screen
        // run as fast as they can (at 60 a second they cost a launch two waits of 16 ms for nothing).
        var rate = _shown ? _appliedFrameRate : 0;
        Rl.Raylib.SetTargetFPS(rate);
        // Uncapped means not waiting for the display either.
        if (rate == 0) Rl.Raylib.ClearWindowState(Rl.ConfigFlags.VSyncHint);
        else Rl.Raylib.SetWindowState(Rl.ConfigFlags.VSyncHint);
    }

    public void ToggleFullScreen()
    {
        var wasFull = Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode);
        if (!wasFull)
        {
            var position = Rl.Raylib.GetWindowPosition();
            _windowedBounds = ((int)position.X, (int)position.Y, Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        }
        Rl.Raylib.ToggleBorderlessWindowed();
        Screen.FullScreen = Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode);
        // Some window managers (and none at all) leave the window display-sized on the way back: put it
        // where and as large as it was.
        if (wasFull && !Screen.FullScreen && _windowedBounds is var (x, y, width, height) &&
            (Rl.Raylib.GetScreenWidth() != width || Rl.Raylib.GetScreenHeight() != height))
        {
            Rl.Raylib.SetWindowSize(width, height);
            Rl.Raylib.SetWindowPosition(x, y);
        }
        ApplyFrameRate(); // the window may now be on another display
    }

    /// <summary>Saves the world as it stands as a PNG file: the window draws straight to the screen, so the
    /// frame is drawn once more, off-screen.</summary>
    public bool SaveScreenshot(string path)
    {
        Backend.CaptureNextFrame();
        Renderer.RenderFrame();
        return Backend.SaveScreenshot(path);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (_icon?.Result is { } unused) Rl.Raylib.UnloadImage(unused);
        _icon = null;
        foreach (var signal in _signals) signal.Dispose();
        _signals.Clear();
        if (Engine.Renderer == Renderer) Engine.Renderer = null;
        if (Engine.InputSource == _input) Engine.InputSource = null;
        _input.Dispose();
        ScreenCapture.Backend = null;
        // Measuring with the window's fonts needs the window.
        if (FontMetrics.Current == Backend) FontMetrics.Current = FontMetrics.Approximate.Instance;
        Backend.Dispose();
        Audio.Backend.Dispose();
        Audio.Backend = new NullAudioBackend();
        AudioDevice.Close();
        Rl.Raylib.CloseWindow();
        _world.Close();
    }
}
