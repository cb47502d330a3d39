namespace LatticeDash.Platform;

/// <summary>The frame clock, driven by the host through <see cref="Engine.Step"/>.</summary>
public static class Time
{
    /// <summary>Seconds of game time since start; scaled, and frozen while <see cref="TimeScale"/> is 0.</summary>
    public static double GameTime { get; internal set; }
    /// <summary>Seconds of real time since start, unaffected by the time scale.</summary>
    public static double RealTime { get; internal set; }
    /// <summary>Game seconds of this frame; inside a fixed step, the fixed step duration.</summary>
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest frame the game time advances by, so a stall does not become a burst of fixed steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    public static float TimeScale { get; set; } = 1f;
    public static long FrameCount { get; internal set; }
    /// <summary>True while fixed-step hooks run.</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        GameTime = RealTime = 0;
        DeltaTime = UnscaledDeltaTime = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        TimeScale = 1f;
        FrameCount = 0;
        InFixedStep = false;
    }
}
