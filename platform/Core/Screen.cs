namespace LatticeDash.Platform;

/// <summary>The window's drawable size in pixels, set by the host.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;
    public static bool FullScreen { get; internal set; }
    /// <summary>Frames per second the host aims at; -1 follows the display, 0 runs as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = -1;
    /// <summary>Keeps the screen awake while true; the desktop host ignores it.</summary>
    public static bool NeverSleep { get; set; }

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal static void Reset()
    {
        SetSize(540, 960);
        FullScreen = false;
        TargetFrameRate = -1;
        NeverSleep = false;
    }
}
