namespace LatticeDash.Platform;

/// <summary>A component that sets rectangles (a layout group its children's, a fitter its own). The layout
/// pass runs controllers parents first, after the updates and again before drawing.</summary>
public interface ILayoutController
{
    void SetLayout();
}
