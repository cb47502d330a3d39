using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>An interface graphic that draws nothing but still takes pointer hits: an invisible touch area.</summary>
public class MyViewTouchZone : Graphic
{
    protected override void PopulateMesh(MeshBuilder mesh) => mesh.Clear();
}
