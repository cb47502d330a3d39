using LatticeDash.Platform;

namespace Game.Tests;

/// <summary>A test that opens the game's real window: reported as skipped, with the reason, where no display
/// is available (CI runs the suite under a virtual one).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.DisplayAvailable) Skip = "No display to open a window on (run the tests under xvfb-run for a virtual one).";
    }
}
