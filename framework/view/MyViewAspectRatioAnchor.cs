/*
 * Fits an interface element to the screen's shape by choosing one whole stored layout, without
 * blending between them. Awake or OnEnable, depending on the frequency setting, calls Anchor,
 * which rounds the screen's ratio and the reference ratios to the same digits, picks a band and
 * hands its five vectors to _Apply. Nothing here watches the screen, so after a resize the layout
 * stays until Anchor runs again.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>
/// Lays its element out with one of up to five stored layouts (pivot, anchors, corner offsets), chosen by
/// the screen's aspect ratio against a ladder of reference ratios, in three or five bands.
/// </summary>
public class MyViewAspectRatioAnchor : Component
{
    public enum EAnchorLevel { Three = 0, Five = 1 }

    public enum EAnchorFrequency { OneTimeOnly = 0, EverytimeActive = 1 }

    /// <summary>
    /// The values are themselves the digit counts passed to the rounding, so renumbering them
    /// changes which band is chosen.
    /// </summary>
    public enum ERoundingRatio { OneDigit = 1, TwoDigits = 2 }

    public EAnchorLevel mAnchorLevel = EAnchorLevel.Three;
    public EAnchorFrequency mAnchorFrequency = EAnchorFrequency.OneTimeOnly;
    public ERoundingRatio mRoundingRatio = ERoundingRatio.OneDigit;

    /// <summary>
    /// Width is in X and height in Y. At one digit, mHighRatio down to mLowRatio round to 2.0, 1.8,
    /// 1.7 and 1.6.
    /// </summary>
    public Vector2 mHighestRatio = new(18.5f, 9f);
    public Vector2 mHighRatio = new(18f, 9f);
    public Vector2 mDefaultHighRatio = new(16.3f, 9f);
    public Vector2 mDefaultLowRatio = new(15.7f, 9f);
    public Vector2 mLowRatio = new(16f, 10f);
    public Vector2 mLowestRatio = new(4f, 3f);

    /// <summary>
    /// Vectors left unset are zero and are applied as zeros, so fill all five for each band the
    /// chosen level can reach.
    /// </summary>
    public Vector2 mHighestPivot, mHighestAnchorMin, mHighestAnchorMax, mHighestOffsetMin, mHighestOffsetMax;
    public Vector2 mHighPivot, mHighAnchorMin, mHighAnchorMax, mHighOffsetMin, mHighOffsetMax;
    public Vector2 mDefaultPivot, mDefaultAnchorMin, mDefaultAnchorMax, mDefaultOffsetMin, mDefaultOffsetMax;
    public Vector2 mLowPivot, mLowAnchorMin, mLowAnchorMax, mLowOffsetMin, mLowOffsetMax;
    public Vector2 mLowestPivot, mLowestAnchorMin, mLowestAnchorMax, mLowestOffsetMin, mLowestOffsetMax;

    protected override void Awake()
    {
        if (mAnchorFrequency == EAnchorFrequency.OneTimeOnly) Anchor();
    }

    protected override void OnEnable()
    {
        if (mAnchorFrequency == EAnchorFrequency.EverytimeActive) Anchor();
    }

    /// <summary>The screen's width over its height, rounded to the configured digits (halves to even).</summary>
    public double GetCurrentRatio() => MyViewAspectRatio.Current((int)mRoundingRatio);

    public double GetRatio(Vector2 resolution) => MyViewAspectRatio.Of(resolution, (int)mRoundingRatio);

    /// <summary>Applies the layout of the band the screen falls in.</summary>
    public void Anchor()
    {
        var c = GetCurrentRatio();
        // At one digit, 1920x1080 gives 1.8, which is not above 1.8, so it takes the default
        // layout; 2400x1080 gives 2.2 and takes the highest.
        if (mAnchorLevel == EAnchorLevel.Three)
        {
            if (c > GetRatio(mDefaultHighRatio)) _Apply(mHighestPivot, mHighestAnchorMin, mHighestAnchorMax, mHighestOffsetMin, mHighestOffsetMax);
            else if (c < GetRatio(mDefaultLowRatio)) _Apply(mLowestPivot, mLowestAnchorMin, mLowestAnchorMax, mLowestOffsetMin, mLowestOffsetMax);
            else _Apply(mDefaultPivot, mDefaultAnchorMin, mDefaultAnchorMax, mDefaultOffsetMin, mDefaultOffsetMax);
            return;
        }
        // The outer band is tested first on each side, since a ratio above mHighRatio also passes
        // the mDefaultHighRatio test. A ratio equal to a bound falls in the band nearer the
        // default: 2.0 is high, 1.6 is low.
        if (c > GetRatio(mHighRatio)) _Apply(mHighestPivot, mHighestAnchorMin, mHighestAnchorMax, mHighestOffsetMin, mHighestOffsetMax);
        else if (c > GetRatio(mDefaultHighRatio)) _Apply(mHighPivot, mHighAnchorMin, mHighAnchorMax, mHighOffsetMin, mHighOffsetMax);
        else if (c < GetRatio(mLowRatio)) _Apply(mLowestPivot, mLowestAnchorMin, mLowestAnchorMax, mLowestOffsetMin, mLowestOffsetMax);
        else if (c < GetRatio(mDefaultLowRatio)) _Apply(mLowPivot, mLowAnchorMin, mLowAnchorMax, mLowOffsetMin, mLowOffsetMax);
        else _Apply(mDefaultPivot, mDefaultAnchorMin, mDefaultAnchorMax, mDefaultOffsetMin, mDefaultOffsetMax);
    }

    private void _Apply(Vector2 pivot, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        if (RectTransform is not { } rect)
        {
            Log.Error($"[MyViewAspectRatioAnchor] Anchor(): \"{SceneObject.Name}\" is not an interface object; it has no layout rectangle to anchor.");
            return;
        }
        rect.Pivot = pivot;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
    }
}
