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
    /// <summary>Whether the window has the keyboard focus; a run pauses when it loses it.</summary>
    public static bool IsFocused { get; internal set; } = true;
    /// <summary>Whether the window is minimised (iconified); the music rests while it is.</summary>
    public static bool IsMinimized { get; internal set; }

    /// <summary>Raised on the main thread, right after input, each time <see cref="IsFocused"/> changes.</summary>
    public static event Action<bool>? FocusChanged;
    /// <summary>Raised on the main thread, right after input, each time <see cref="IsMinimized"/> changes.</summary>
    public static event Action<bool>? MinimizedChanged;

    /// <summary>The host reports the window's focus; listeners hear only of a change.</summary>
    public static void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>The host reports whether the window is minimised; listeners hear only of a change.</summary>
    public static void SetMinimized(bool minimized)
    {
        if (IsMinimized == minimized) return;
        IsMinimized = minimized;
        MinimizedChanged?.Invoke(minimized);
    }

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
        IsFocused = true;
        IsMinimized = false;
        FocusChanged = null;
        MinimizedChanged = null;
    }
}
