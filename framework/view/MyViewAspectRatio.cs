/*
 * Turns sizes into rounded width-over-height ratios, so screen and reference values are compared
 * at equal precision.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>The ratio arithmetic the aspect-ratio anchor and scaler share.</summary>
internal static class MyViewAspectRatio
{
    /// <summary>
    /// A height of zero counts as one, which avoids dividing by zero.
    /// </summary>
    public static double Current(int digits) => Round(Screen.Width / (float)Math.Max(1, Screen.Height), digits);

    public static double Of(Vector2 resolution, int digits) => Round(resolution.X / resolution.Y, digits);

    public static double Round(float ratio, int digits) => Math.Round((double)ratio, digits, MidpointRounding.ToEven);
}
