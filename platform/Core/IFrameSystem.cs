namespace LatticeDash.Platform;

public enum FramePhase
{
    /// <summary>After input is read and deferred work is done, before any fixed step.</summary>
    AfterInput,
    /// <summary>After the components' fixed-step hooks of one step (physics runs here).</summary>
    FixedStep,
    /// <summary>After the updates and the routines, before the late updates (tweens run here).</summary>
    AfterUpdate,
    /// <summary>After the late updates, right before rendering.</summary>
    BeforeRender,
}

/// <summary>An engine service that needs a slot in the frame (physics, tweens, interface events).</summary>
public interface IFrameSystem
{
    void OnFrame(FramePhase phase);
}

/// <summary>Draws the world and the canvases at the end of each frame.</summary>
public interface IFrameRenderer
{
    void RenderFrame();
}
