using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// What one pointer is doing, handed to every pointer handler. Positions are screen pixels, origin at the
/// bottom-left, y up (on a root canvas, the world position of an interface object is in the same pixels).
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    public float ScrollDelta { get; internal set; }

    /// <summary>The object the pointer is over (the top graphic's object), or null.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The graphic hit when the pointer went down.</summary>
    public Graphic? PressGraphic { get; internal set; }
    /// <summary>The object that took the pointer down (its down or click handler), while the press lasts.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that receives the drag events, from the pointer down to the release.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The graphic under the pointer this frame.</summary>
    public Graphic? CurrentGraphic { get; internal set; }

    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>False once the pointer moved too far for the press to become a click.</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>Seconds of unscaled time when the pointer went down.</summary>
    public float PressTime { get; internal set; }
    /// <summary>Presses that followed each other quickly on the same object (a double click counts 2).</summary>
    public int ClickCount { get; internal set; }
}
