namespace LatticeDash.Platform;

/// <summary>What a track of an animation clip drives on the object at its path.</summary>
public enum AnimatedProperty
{
    /// <summary>Local x and y (depth is left alone).</summary>
    Position,
    PositionX,
    PositionY,
    /// <summary>Local x and y scale (depth is left alone).</summary>
    Scale,
    ScaleX,
    ScaleY,
    /// <summary>Local rotation in degrees, counter-clockwise.</summary>
    Rotation,
    /// <summary>The whole colour of the object's sprite renderer and interface graphic.</summary>
    Color,
    /// <summary>Only the alpha of that colour, so a tint set by the game survives a fade.</summary>
    Alpha,
    /// <summary>The object's own active flag; steps, never blends.</summary>
    Active,
}
