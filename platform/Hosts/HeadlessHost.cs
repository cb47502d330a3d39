using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// Runs the frame loop without a window on a simulated clock: each frame lasts exactly 1 / frame rate
/// seconds of game and real time. Tests and tools inject the pointer and keys, then step frames.
/// </summary>
public sealed class HeadlessHost : IInputSource
{
    private readonly Queue<Action<InputState>> _pending = new();
    private Vector2 _pointer;

    public double FrameDuration { get; set; }

    public HeadlessHost(int frameRate = 60, int width = 540, int height = 960, bool resetWorld = true)
    {
        if (resetWorld) Engine.Reset();
        FrameDuration = 1.0 / Math.Max(1, frameRate);
        Screen.SetSize(width, height);
        Engine.InputSource = this;
    }

    public void Step(int frames = 1)
    {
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

    // Injected input takes effect on the next frame, one change per frame, as a real device delivers it.
    public void PressKey(Key key)
    {
        _pending.Enqueue(s => s.SetKey(key, true));
        _pending.Enqueue(s => s.SetKey(key, false));
    }

    public void HoldKey(Key key, bool held) => _pending.Enqueue(s => s.SetKey(key, held));

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public void PointerDown(Vector2 position) => _pending.Enqueue(s => { _pointer = position; s.PointerPosition = position; s.SetPointer(true); });

    public void PointerMove(Vector2 position) => _pending.Enqueue(s => { _pointer = position; s.PointerPosition = position; });

    public void PointerUp() => _pending.Enqueue(s => { s.PointerPosition = _pointer; s.SetPointer(false); });

    public void Click(Vector2 position)
    {
        PointerDown(position);
        PointerUp();
    }

    void IInputSource.Poll(InputState state)
    {
        state.PointerPosition = _pointer;
        if (_pending.Count > 0) _pending.Dequeue()(state);
    }
}
