namespace MyClasses;

/// <summary>A countdown its owner advances with the frame time; it reports its end exactly once.</summary>
public class MyTimer
{
    private float mTotalTime;
    private float mCurTime;
    private bool mIsJustDone;

    public MyTimer() { }

    public MyTimer(float second) => SetTime(second);

    public float TotalTime => mTotalTime;

    public float GetTargetTime() => mTotalTime;

    /// <summary>Starts the countdown again from <paramref name="second"/>.</summary>
    public void SetTime(float second)
    {
        mTotalTime = second;
        mCurTime = second;
        mIsJustDone = false;
    }

    public void Update(float dt)
    {
        if (mCurTime > 0f) mCurTime = MathF.Max(0f, mCurTime - dt);
    }

    /// <summary>The share of the time that has passed, 0 to 1; a timer without time counts as finished.</summary>
    public float GetPercent() => mTotalTime > 0f ? 1f - mCurTime / mTotalTime : 1f;

    public bool IsDone() => mCurTime <= 0f;

    /// <summary>True on the first call after the countdown reached 0, then false until <see cref="SetTime"/>.</summary>
    public bool IsJustDone()
    {
        if (mCurTime > 0f || mIsJustDone) return false;
        mIsJustDone = true;
        return true;
    }
}
