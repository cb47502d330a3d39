using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// Owns the world and runs its frame loop without a window, on a simulated clock: each frame lasts exactly
/// 1 / frame rate seconds of game and real time. Making one resets every static of the process and installs
/// the null renderer, this host's input, a settings store in a data directory, the resources root and
/// network fakes (see <see cref="HostOptions"/>); disposing it resets everything again. There is one world
/// per process: making a second host while one lives throws. Tests and tools inject the pointer and keys,
/// then step frames.
/// </summary>
public sealed class HeadlessHost : IInputSource, IDisposable
{
    private readonly Queue<Action<InputState>> _pending = new();
    private readonly HostWorld _world;
    private Vector2 _pointer;
    private bool _disposed;

    public double FrameDuration { get; set; }

    /// <summary>Counts what each frame drew.</summary>
    public NullRenderBackend Backend { get; } = new();
    public SceneRenderer Renderer { get; }

    /// <summary>Where progress and the log are kept in this world.</summary>
    public string DataDirectory => _world.DataDirectory;

    /// <summary>The network as the world sees it: pings are answered as the test says, nothing is sent.</summary>
    public FakePinger Pinger => _world.Pinger;
    public FakeReachability Reachability => _world.Reachability;

    public HeadlessHost(int frameRate = 60, int width = 540, int height = 960, HostOptions? options = null)
    {
        _world = HostWorld.Open(this, options);
        FrameDuration = 1.0 / Math.Max(1, frameRate);
        Screen.SetSize(width, height);
        Renderer = new SceneRenderer(Backend);
        Engine.Renderer = Renderer;
        Engine.InputSource = this;
    }

    public HeadlessHost(HostOptions options) : this(60, 540, 960, options) { }

    public void Step(int frames = 1)
    {
        ThrowIfDisposed();
        for (int i = 0; i < frames; i++) Engine.Step(FrameDuration);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameDuration - 1e-9));

    public void Resize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>The window gains or loses the focus on the next frame, as a desktop reports it after input.</summary>
    public void SetFocused(bool focused) => _pending.Enqueue(_ => Screen.SetFocused(focused));

    /// <summary>The window is minimised or restored on the next frame.</summary>
    public void SetMinimized(bool minimized) => _pending.Enqueue(_ => Screen.SetMinimized(minimized));

    // Injected input takes effect on the next frame, one change per frame, as a real device delivers it.
    public void PressKey(Key key)
    {
        _pending.Enqueue(s => s.SetKey(key, true));
        _pending.Enqueue(s => s.SetKey(key, false));
    }

    public void HoldKey(Key key, bool held) => _pending.Enqueue(s => s.SetKey(key, held));

    /// <summary>A controller is plugged in on the next frame; its buttons count from then on.</summary>
    public void ConnectGamepad(string name = "Test Controller") => _pending.Enqueue(s => s.SetGamepadConnected(true, name));

    /// <summary>The controller is pulled out on the next frame, letting go of what it held.</summary>
    public void DisconnectGamepad() => _pending.Enqueue(s => s.SetGamepadConnected(false));

    /// <summary>A controller button goes down on the next frame and up on the one after; nothing happens
    /// while no controller is connected, as with a real one.</summary>
    public void PressGamepadButton(GamepadButton button)
    {
        _pending.Enqueue(s => s.SetGamepadButton(button, true));
        _pending.Enqueue(s => s.SetGamepadButton(button, false));
    }

    public void HoldGamepadButton(GamepadButton button, bool held) => _pending.Enqueue(s => s.SetGamepadButton(button, held));

    /// <summary>The left stick moves to <paramref name="stick"/> (y up) on the next frame and stays there.</summary>
    public void MoveGamepadStick(Vector2 stick) => _pending.Enqueue(s => s.SetGamepadStick(stick));

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public void PointerDown(Vector2 position) => _pending.Enqueue(s => { _pointer = position; s.PointerPosition = position; s.SetPointer(true); });

    public void PointerMove(Vector2 position) => _pending.Enqueue(s => { _pointer = position; s.PointerPosition = position; });

    public void PointerUp() => _pending.Enqueue(s => { s.PointerPosition = _pointer; s.SetPointer(false); });

    /// <summary>Queues a pointer down and up at a screen position; they arrive over the next two frames.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        PointerUp();
    }

    /// <summary>Input queued and not yet delivered, in frames.</summary>
    public int PendingInput => _pending.Count;

    /// <summary>Steps the frames that deliver every queued key and pointer change.</summary>
    public void DeliverInput() => Step(_pending.Count);

    /// <summary>The object at a path of names from a root ("Canvas/Main/Mid/ButtonPlay"). Throws, naming the
    /// deepest part of the path that exists and what lies there, when nothing is at the path.</summary>
    public SceneObject Find(string path) => ScenePath.Find(path);

    /// <summary>Clicks an interface object as a player would: the pointer goes down and up at the centre of
    /// its rectangle on the screen, through the engine's input, and the frames that deliver both are stepped.
    /// Throws when the path leads nowhere, to an inactive or non-interface object, or off the screen.</summary>
    public SceneObject Click(string path)
    {
        var target = Find(path);
        Click(ScenePath.ScreenCentre(target, path));
        DeliverInput();
        return target;
    }

    void IInputSource.Poll(InputState state)
    {
        state.PointerPosition = _pointer;
        if (_pending.Count > 0) _pending.Dequeue()(state);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Close();
    }
}
