using System.Collections;
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>Animates the normalised position of the scroll view on the same object to a target over a
/// given time. Moves are not cancelled by later ones: two running moves on one axis both write each frame.</summary>
public class MyViewScrollView : Component
{
    private ScrollRect? mScrollRect;

    protected override void Awake() => mScrollRect = GetComponent<ScrollRect>();

    /// <summary>Moves the horizontal position (0 left, 1 right) to <paramref name="targetPosition"/> in
    /// <paramref name="second"/> seconds, starting this frame.</summary>
    public void MoveX(float targetPosition, float second) => StartRoutine(_DoMove(targetPosition, second, isVertical: false));

    /// <summary>Moves the vertical position to <paramref name="targetPosition"/>, where 0 is the top and 1 the bottom.</summary>
    public void MoveY(float targetPosition, float second) => StartRoutine(_DoMove(1f - targetPosition, second, isVertical: true));

    public void MoveToStart(float second) => _MoveEnabledAxes(0f, second);
    public void MoveToMiddle(float second) => _MoveEnabledAxes(0.5f, second);
    public void MoveToEnd(float second) => _MoveEnabledAxes(1f, second);

    private void _MoveEnabledAxes(float target, float second)
    {
        if (mScrollRect == null) return;
        if (mScrollRect.Horizontal) MoveX(target, second);
        if (mScrollRect.Vertical) MoveY(target, second);
    }

    private IEnumerator _DoMove(float target, float second, bool isVertical)
    {
        if (mScrollRect == null) yield break;
        var start = isVertical ? mScrollRect.VerticalNormalizedPosition : mScrollRect.HorizontalNormalizedPosition;
        var progress = 0f;
        while (true)
        {
            // No time at all jumps in the first frame (a zero frame time must not make it 0 × infinity).
            progress = second > 0f ? progress + 1f / second * Time.DeltaTime : 1f;
            var position = start + (target - start) * Math.Min(progress, 1f);
            if (isVertical) mScrollRect.VerticalNormalizedPosition = position;
            else mScrollRect.HorizontalNormalizedPosition = position;
            if (progress >= 1f) yield break;
            yield return null;
        }
    }
}
