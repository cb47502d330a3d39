namespace LatticeDash.Platform;

/// <summary>A component that fades a whole subtree at once (a canvas group). An animator's alpha track
/// on an object that has one drives it instead of the object's own sprite or graphic, so a popup fades with
/// everything on it.</summary>
public interface IAlphaGroup
{
    float Alpha { get; set; }
}
