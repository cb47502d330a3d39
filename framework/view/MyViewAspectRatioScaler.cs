/*
 * Resizes an element to suit the screen's shape. Awake or OnEnable, depending on the frequency
 * setting, calls Scale, which writes the result of GetScale to the transform. GetScale picks the
 * band from rounded ratios, then returns that band's scale or, when dynamic, a blend from
 * _Interpolate, which works on the unrounded references. GetScale changes nothing, so it can be
 * called just to query the result.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>
/// Scales its element by the screen's aspect ratio: each band of a ladder of reference ratios has its own
/// scale, and between two reference ratios a dynamic scaler interpolates (without clamping).
/// </summary>
public class MyViewAspectRatioScaler : Component
{
    public enum EScaleLevel { Three = 0, Five = 1 }

    public enum EScaleFrequency { OneTimeOnly = 0, EverytimeActive = 1 }

    public enum EScaleType { Dynamic = 0, Fixed = 1 }

    public enum ERoundingRatio { OneDigit = 1, TwoDigits = 2 }

    public EScaleLevel mScaleLevel = EScaleLevel.Three;
    public EScaleFrequency mScaleFrequency = EScaleFrequency.OneTimeOnly;
    public EScaleType mScaleType = EScaleType.Dynamic;
    public ERoundingRatio mRoundingRatio = ERoundingRatio.OneDigit;

    public Vector2 mHighestRatio = new(18.5f, 9f);
    public Vector2 mHighRatio = new(18f, 9f);
    public Vector2 mDefaultHighRatio = new(16.3f, 9f);
    public Vector2 mDefaultLowRatio = new(15.7f, 9f);
    public Vector2 mLowRatio = new(16f, 10f);
    public Vector2 mLowestRatio = new(4f, 3f);

    public Vector2 mHighestScale = Vector2.One;
    public Vector2 mHighScale = Vector2.One;
    public Vector2 mDefaultScale = Vector2.One;
    public Vector2 mLowScale = Vector2.One;
    public Vector2 mLowestScale = Vector2.One;

    protected override void Awake()
    {
        if (mScaleFrequency == EScaleFrequency.OneTimeOnly) Scale();
    }

    protected override void OnEnable()
    {
        if (mScaleFrequency == EScaleFrequency.EverytimeActive) Scale();
    }

    public double GetCurrentRatio() => MyViewAspectRatio.Current((int)mRoundingRatio);

    public double GetRatio(Vector2 resolution) => MyViewAspectRatio.Of(resolution, (int)mRoundingRatio);

    /// <summary>Applies the scale of the band the screen falls in.</summary>
    public void Scale()
    {
        var scale = GetScale();
        // Z is written as 0 on each call, replacing any depth scale set before.
        Transform.LocalScale = new Vector3(scale.X, scale.Y, 0f);
    }

    /// <summary>The scale <see cref="Scale"/> applies at the screen's current ratio.</summary>
    public Vector2 GetScale()
    {
        var c = GetCurrentRatio();
        var isFixed = mScaleType == EScaleType.Fixed;
        if (mScaleLevel == EScaleLevel.Three)
        {
            // With the default ratios at one digit, a dynamic 1.9 lies between 1.811 and 2.056, so
            // t is about 0.36; with scales 1 and 1.2 the result is about 1.07. At 2.1 the end is
            // passed and mHighestScale applies whole.
            if (c > GetRatio(mDefaultHighRatio))
                return isFixed || c >= _Unrounded(mHighestRatio) ? mHighestScale : _Interpolate(mDefaultHighRatio, mDefaultScale, mHighestRatio, mHighestScale, c);
            if (c < GetRatio(mDefaultLowRatio))
                return isFixed || c <= _Unrounded(mLowestRatio) ? mLowestScale : _Interpolate(mDefaultLowRatio, mDefaultScale, mLowestRatio, mLowestScale, c);
            return mDefaultScale;
        }
        if (c > GetRatio(mDefaultHighRatio))
        {
            // At one digit the next ratio above 2.0 is 2.1, already the rounded mHighestRatio, so
            // with the default ratios this blend occurs only at two digits, for 2.01 to 2.05.
            if (c > GetRatio(mHighRatio))
                return isFixed || c >= GetRatio(mHighestRatio) ? mHighestScale : _Interpolate(mHighRatio, mHighScale, mHighestRatio, mHighestScale, c);
            return isFixed ? mHighScale : _Interpolate(mDefaultHighRatio, mDefaultScale, mHighRatio, mHighScale, c);
        }
        if (c < GetRatio(mDefaultLowRatio))
        {
            // A dynamic 1.5 lies between 1.6 and 1.333, giving t = 0.375 from mLowScale towards
            // mLowestScale.
            if (c < GetRatio(mLowRatio))
                return isFixed || c <= GetRatio(mLowestRatio) ? mLowestScale : _Interpolate(mLowRatio, mLowScale, mLowestRatio, mLowestScale, c);
            return isFixed ? mLowScale : _Interpolate(mDefaultLowRatio, mDefaultScale, mLowRatio, mLowScale, c);
        }
        return mDefaultScale;
    }

    private static double _Unrounded(Vector2 ratio) => ratio.X / ratio.Y;

    private static Vector2 _Interpolate(Vector2 ratioA, Vector2 scaleA, Vector2 ratioB, Vector2 scaleB, double current)
    {
        var a = ratioA.X / ratioA.Y;
        var b = ratioB.X / ratioB.Y;
        // The two ratios must differ, as their difference is the divisor. On the low side both
        // differences are negative, so t still grows from 0 at ratioA to 1 at ratioB.
        var t = ((float)current - a) / (b - a);
        return scaleA + (scaleB - scaleA) * t;
    }
}
