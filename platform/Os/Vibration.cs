using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// The device's short vibration. A desktop has no motor, so the window shakes its picture for a moment instead:
/// the window backend offsets the presented frame by <see cref="Offset"/>. Screenshots keep the still frame.
/// </summary>
public static class Vibration
{
    public const float DURATION_SECONDS = 0.3f;
    public const float AMPLITUDE_PIXELS = 8f;

    private static double _startedAt = double.NegativeInfinity;

    /// <summary>Whether a vibration shakes the picture; players who are unsettled by motion turn it off. A
    /// vibration still counts and still drives a motor.</summary>
    public static bool IsPictureShakeEnabled { get; set; } = true;

    /// <summary>Vibrations asked for since the world began.</summary>
    public static int Count { get; private set; }

    /// <summary>Raised on each vibration, for hosts that have a real motor to drive.</summary>
    public static event Action? Vibrated;

    public static void Vibrate()
    {
        Count++;
        _startedAt = Time.RealTime;
        Vibrated?.Invoke();
    }

    /// <summary>Ends a shake at once; the world's reset calls it, since the clock it measures by starts again.</summary>
    public static void Reset() => _startedAt = double.NegativeInfinity;

    // A new world starts uncounted, and a motor the last host drove is not driven by this one.
    internal static void ResetState()
    {
        Reset();
        Count = 0;
        IsPictureShakeEnabled = true;
        Vibrated = null;
    }

    /// <summary>True while the shake of the last vibration lasts.</summary>
    public static bool IsShaking => IsPictureShakeEnabled && Time.RealTime - _startedAt < DURATION_SECONDS;

    /// <summary>How far the picture is moved this frame, in pixels: a quick decaying wobble, zero when still.</summary>
    public static Vector2 Offset
    {
        get
        {
            var t = Time.RealTime - _startedAt;
            if (!IsPictureShakeEnabled || t is < 0 or >= DURATION_SECONDS) return Vector2.Zero;
            var fade = (float)(1 - t / DURATION_SECONDS) * AMPLITUDE_PIXELS;
            return new Vector2(MathF.Sin((float)t * 2 * MathF.PI * 31) * fade, MathF.Cos((float)t * 2 * MathF.PI * 23) * fade);
        }
    }
}
