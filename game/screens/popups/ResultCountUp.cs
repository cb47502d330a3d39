using System.Globalization;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash;

/// <summary>
/// The ticking count-up of a result popup's number: a whole-number tween that writes each frame's value into
/// its label and plays the tick on the first frame and every <c>soundPeriod</c> frames after. The frame
/// counter belongs to one showing, so a second count-up of the same showing keeps the cadence of the first.
/// </summary>
internal sealed class ResultCountUp
{
    public const string SFX_POINT_UP = "Sounds/sfx_point_up";
    public const string SFX_POINT_UP_2 = "Sounds/sfx_point_up_2";
    public const float SFX_POINT_UP_VOLUME = 0.2f;

    // The count runs at 150 a second; a marathon's score would otherwise keep the player (and the tick)
    // waiting for minutes, so it never takes longer than this. Typical scores are far below the cap.
    public const float MAX_DURATION = 20f;

    private readonly int _soundPeriod;
    private int _frameCount;
    private Tween? _tween;

    public ResultCountUp(int soundPeriod) => _soundPeriod = Math.Max(1, soundPeriod);

    /// <summary>Frames counted in this showing, over all of its count-ups.</summary>
    public int FrameCount => _frameCount;

    public bool IsRunning => _tween is { IsActive: true };

    /// <summary>The seconds a count from <paramref name="from"/> to <paramref name="to"/> takes, with
    /// <paramref name="extra"/> seconds added.</summary>
    public static float Duration(int from, int to, double extra) =>
        (float)Math.Clamp(((double)to - from) / 150.0 + extra, 0.0, MAX_DURATION);

    /// <summary>Forgets the last showing: stops its count and starts the frame counter again at 0.</summary>
    public void Restart()
    {
        Stop();
        _frameCount = 0;
    }

    /// <summary>Counts <paramref name="label"/> from <paramref name="from"/> up to <paramref name="to"/>; a
    /// lower end than start counts nothing but still takes its frames.</summary>
    public void Run(Text? label, int from, int to, float duration, Action? onComplete = null)
    {
        Stop();
        if (to < from) to = from;
        var tween = Tweens.To(from, to, duration, value => _Step(label, Math.Clamp(value, from, to)));
        // The tween steps through floats, which stop being exact past 16 million: the last word is the end itself.
        tween.OnComplete(() =>
        {
            _Write(label, to);
            onComplete?.Invoke();
        });
        _tween = tween;
    }

    /// <summary>Stops the count where it is; the label keeps its last value.</summary>
    public void Stop()
    {
        _tween?.Kill();
        _tween = null;
    }

    private void _Step(Text? label, int value)
    {
        _frameCount++;
        if (_frameCount % _soundPeriod == 1 % _soundPeriod) MySoundManager.Instance.PlaySFX(SFX_POINT_UP, SFX_POINT_UP_VOLUME, 0f);
        _Write(label, value);
    }

    private static void _Write(Text? label, int value)
    {
        if (label != null) label.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
