/*
 * Checks, on screens resized to chosen shapes, how the aspect-ratio anchor and scaler turn width
 * over height into a layout or a scale. The layout and scale tests build an inactive box, fill the
 * component's public fields and then activate it, because activation is when the component reads
 * the screen and writes to the transform. Banded gives the anchor's five bands layouts that differ
 * by one number, so an assertion can tell which band was taken. The scaler test uses five distinct
 * scales in the same way, and its dynamic cases expect values between two of them.
 */
using System.Numerics;
using LatticeDash.Platform;
using MyClasses.UI;

namespace Framework.Tests.Widgets;

public sealed class MyViewAspectRatioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so a resize in one case does
    /// not reach the next.
    /// </summary>
    private readonly WidgetWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(1920, 1080, 1, 1.8)]
    [InlineData(2220, 1080, 1, 2.1)]
    [InlineData(1024, 768, 1, 1.3)]
    [InlineData(1024, 768, 2, 1.33)]
    [InlineData(540, 960, 2, 0.56)]
    public void TheCurrentRatioIsRoundedToTheChosenDigits(int width, int height, int digits, double expected)
    {
        _world.Host.Resize(width, height);
        var anchor = _world.Box("Anchored", new Rect(0, 0, 100, 100)).AddComponent<MyViewAspectRatioAnchor>();
        // The number is cast straight to the enum, so the enum's values have to match the digit
        // counts. 1024 by 768 is 1.3333: 1 gives 1.3 and 2 gives 1.33.
        anchor.mRoundingRatio = (MyViewAspectRatioAnchor.ERoundingRatio)digits;
        Assert.Equal(expected, anchor.GetCurrentRatio(), 9);
    }

    // The band is told by the pivot each band's layout carries: 0.1 highest … 0.5 lowest.
    [Theory]
    [InlineData(1920, 1080, MyViewAspectRatioAnchor.EAnchorLevel.Three, 0.3f)]
    [InlineData(2220, 1080, MyViewAspectRatioAnchor.EAnchorLevel.Three, 0.1f)]
    [InlineData(1024, 768, MyViewAspectRatioAnchor.EAnchorLevel.Three, 0.5f)]
    [InlineData(540, 960, MyViewAspectRatioAnchor.EAnchorLevel.Three, 0.5f)]
    [InlineData(1920, 1080, MyViewAspectRatioAnchor.EAnchorLevel.Five, 0.3f)]
    [InlineData(2220, 1080, MyViewAspectRatioAnchor.EAnchorLevel.Five, 0.1f)]
    [InlineData(1900, 1000, MyViewAspectRatioAnchor.EAnchorLevel.Five, 0.2f)]
    [InlineData(1600, 1000, MyViewAspectRatioAnchor.EAnchorLevel.Five, 0.4f)]
    [InlineData(1024, 768, MyViewAspectRatioAnchor.EAnchorLevel.Five, 0.5f)]
    public void TheAnchorAppliesTheLayoutOfTheScreensBand(int width, int height, MyViewAspectRatioAnchor.EAnchorLevel level, float pivot)
    {
        _world.Host.Resize(width, height);
        var o = _world.Box("Anchored", new Rect(0, 0, 100, 100), active: false);
        var anchor = Banded(o.AddComponent<MyViewAspectRatioAnchor>());
        // The level is set while the box is inactive; activating first would apply a layout before
        // the level was chosen.
        anchor.mAnchorLevel = level;
        o.SetActive(true);

        var rt = o.RectTransform!;
        // One number identifies the band in all five values. 1900 by 1000 is 1.9, which the
        // five-level anchor puts in the high band: pivot 0.2, anchors at X 0.2, offsets 2 and -2.
        Assert.Equal(new Vector2(pivot, pivot), rt.Pivot);
        Assert.Equal(new Vector2(pivot, 0f), rt.AnchorMin);
        Assert.Equal(new Vector2(pivot, 1f), rt.AnchorMax);
        Assert.Equal(new Vector2(10f * pivot, 0f), rt.OffsetMin, new ToleranceComparer());
        Assert.Equal(new Vector2(-10f * pivot, 0f), rt.OffsetMax, new ToleranceComparer());
    }

    [Fact]
    public void EverytimeActivePicksUpAChangeOfShapeAtEachActivationAndOneTimeOnlyDoesNot()
    {
        var every = _world.Box("Every", new Rect(0, 0, 100, 100), active: false);
        var everyAnchor = Banded(every.AddComponent<MyViewAspectRatioAnchor>());
        everyAnchor.mAnchorFrequency = MyViewAspectRatioAnchor.EAnchorFrequency.EverytimeActive;
        var once = _world.Box("Once", new Rect(0, 0, 100, 100), active: false);
        // No frequency is set here, so this anchor also shows that the default is to apply the
        // layout at the first activation only.
        Banded(once.AddComponent<MyViewAspectRatioAnchor>());
        every.SetActive(true);
        once.SetActive(true);
        // The starting screen falls in the lowest band, so the 0.1 seen later can only come from
        // the resize.
        Assert.Equal(0.5f, every.RectTransform!.Pivot.X);

        _world.Host.Resize(2220, 1080);
        every.SetActive(false);
        once.SetActive(false);
        every.SetActive(true);
        once.SetActive(true);
        Assert.Equal(0.1f, every.RectTransform.Pivot.X);
        Assert.Equal(0.5f, once.RectTransform!.Pivot.X);
    }

    [Theory]
    [InlineData(1920, 1080, MyViewAspectRatioScaler.EScaleLevel.Three, MyViewAspectRatioScaler.EScaleType.Dynamic, 1f)]
    [InlineData(2220, 1080, MyViewAspectRatioScaler.EScaleLevel.Three, MyViewAspectRatioScaler.EScaleType.Dynamic, 3f)]
    [InlineData(2220, 1080, MyViewAspectRatioScaler.EScaleLevel.Five, MyViewAspectRatioScaler.EScaleType.Dynamic, 3f)]
    [InlineData(1900, 1000, MyViewAspectRatioScaler.EScaleLevel.Three, MyViewAspectRatioScaler.EScaleType.Dynamic, 1.727273f)]
    [InlineData(1900, 1000, MyViewAspectRatioScaler.EScaleLevel.Three, MyViewAspectRatioScaler.EScaleType.Fixed, 3f)]
    [InlineData(1900, 1000, MyViewAspectRatioScaler.EScaleLevel.Five, MyViewAspectRatioScaler.EScaleType.Dynamic, 1.470588f)]
    [InlineData(1900, 1000, MyViewAspectRatioScaler.EScaleLevel.Five, MyViewAspectRatioScaler.EScaleType.Fixed, 2f)]
    [InlineData(1500, 1000, MyViewAspectRatioScaler.EScaleLevel.Three, MyViewAspectRatioScaler.EScaleType.Dynamic, 0.554054f)]
    [InlineData(1500, 1000, MyViewAspectRatioScaler.EScaleLevel.Five, MyViewAspectRatioScaler.EScaleType.Dynamic, 0.40625f)]
    [InlineData(1500, 1000, MyViewAspectRatioScaler.EScaleLevel.Five, MyViewAspectRatioScaler.EScaleType.Fixed, 0.25f)]
    [InlineData(1600, 1000, MyViewAspectRatioScaler.EScaleLevel.Five, MyViewAspectRatioScaler.EScaleType.Fixed, 0.5f)]
    [InlineData(540, 960, MyViewAspectRatioScaler.EScaleLevel.Three, MyViewAspectRatioScaler.EScaleType.Dynamic, 0.25f)]
    public void TheScalerPicksOrInterpolatesTheBandsScale(int width, int height, MyViewAspectRatioScaler.EScaleLevel level, MyViewAspectRatioScaler.EScaleType type, float expected)
    {
        _world.Host.Resize(width, height);
        var o = _world.Box("Scaled", new Rect(0, 0, 100, 100), active: false);
        var scaler = o.AddComponent<MyViewAspectRatioScaler>();
        scaler.mScaleLevel = level;
        scaler.mScaleType = type;
        // Five different scales make a picked band readable from the result. At 1.9 the fixed type
        // gives 3, the highest scale, with three levels, but 2, the high one, with five.
        scaler.mHighestScale = new Vector2(3f, 3f);
        scaler.mHighScale = new Vector2(2f, 2f);
        scaler.mDefaultScale = new Vector2(1f, 1f);
        scaler.mLowScale = new Vector2(0.5f, 0.5f);
        scaler.mLowestScale = new Vector2(0.25f, 0.25f);
        o.SetActive(true);

        var scale = o.Transform.LocalScale;
        // Dynamic results lie between two bands' scales: 1.727273 is 4/11 of the way from default
        // 1 to highest 3, and 0.40625 is 5/8 of the way from lowest 0.25 to low 0.5. The constants
        // are rounded, hence four decimals.
        Assert.Equal(expected, scale.X, 4);
        Assert.Equal(expected, scale.Y, 4);
        // The configured scales have only X and Y, and the scaler leaves Z at 0, not at 1.
        Assert.Equal(0f, scale.Z);
    }

    private static MyViewAspectRatioAnchor Banded(MyViewAspectRatioAnchor a)
    {
        // The out parameters make the compiler insist that every value of a band is assigned. They
        // also need real fields: turning the anchor's members into properties would stop this
        // compiling.
        void Set(float p, out Vector2 pivot, out Vector2 min, out Vector2 max, out Vector2 offMin, out Vector2 offMax)
        {
            pivot = new Vector2(p, p);
            min = new Vector2(p, 0f);
            max = new Vector2(p, 1f);
            offMin = new Vector2(10f * p, 0f);
            offMax = new Vector2(-10f * p, 0f);
        }
        Set(0.1f, out a.mHighestPivot, out a.mHighestAnchorMin, out a.mHighestAnchorMax, out a.mHighestOffsetMin, out a.mHighestOffsetMax);
        Set(0.2f, out a.mHighPivot, out a.mHighAnchorMin, out a.mHighAnchorMax, out a.mHighOffsetMin, out a.mHighOffsetMax);
        Set(0.3f, out a.mDefaultPivot, out a.mDefaultAnchorMin, out a.mDefaultAnchorMax, out a.mDefaultOffsetMin, out a.mDefaultOffsetMax);
        Set(0.4f, out a.mLowPivot, out a.mLowAnchorMin, out a.mLowAnchorMax, out a.mLowOffsetMin, out a.mLowOffsetMax);
        Set(0.5f, out a.mLowestPivot, out a.mLowestAnchorMin, out a.mLowestAnchorMax, out a.mLowestOffsetMin, out a.mLowestOffsetMax);
        return a;
    }

    private sealed class ToleranceComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
