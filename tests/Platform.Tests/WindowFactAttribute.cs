using LatticeDash.Platform;

namespace Platform.Tests;

/// <summary>A test that opens a real window: reported as skipped, with the reason, where no display is
/// available (CI runs the suite under a virtual one).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string NO_DISPLAY = "No display to open a window on (run the tests under xvfb-run for a virtual one).";

    public WindowFactAttribute()
    {
        if (!WindowHost.DisplayAvailable) Skip = NO_DISPLAY;
    }
}

/// <summary>A table of cases that open a real window: skipped, with the reason, where no display is available.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowHost.DisplayAvailable) Skip = WindowFactAttribute.NO_DISPLAY;
    }
}
