namespace MyClasses;

/// <summary>
/// The framework's own seedable generator, with one process-wide state (main thread only). Seeding does not
/// reset the running state, so a seed replays the same sequence only from the same prior state, for example
/// right after start. The list helpers use the shared system generator instead.
/// </summary>
public static class MyRandom
{
    private const long M = 2147483647;

    private static long mEvenFactor;
    private static long mOddFactor;
    private static long mFirstValue;
    private static long mCurValue;
    private static long mCount;

    public static void SetSeed(int seed)
    {
        // 32-bit arithmetic on purpose: large seeds wrap, which fixes the sequence every seed has always
        // produced; unchecked so that int.MinValue does not throw.
        unchecked
        {
            int s = (seed < 0 ? -seed : seed) + 1;
            mEvenFactor = 2 * s + 2;
            mOddFactor = 3 * s / 2 + 1;
        }
        _Next();
        mFirstValue = mCurValue;
    }

    /// <summary>
    /// An integer in [begin, end). A reversed pair draws from (end, begin], mirrored, rather than running past
    /// begin; equal bounds give begin.
    /// </summary>
    public static int Range(int begin, int end)
    {
        long span = (long)end - begin;
        if (span == 0) span = 1;
        long offset = _Remainder(_Next(), Math.Abs(span));
        return (int)(span > 0 ? begin + offset : begin - offset);
    }

    /// <summary>
    /// A float in [begin, end), to a ten-thousandth; reversed bounds draw from (end, begin], mirrored, and equal
    /// bounds give begin. Spans above 1 between whole bounds take a whole part from <see cref="Range(int, int)"/>
    /// and add <see cref="Value01"/>; with fractional bounds that would leave the range, so
    /// <see cref="Value01"/> is scaled instead.
    /// </summary>
    public static float Range(float begin, float end)
    {
        float span = end - begin;
        float size = Math.Abs(span);
        float offset;
        if (size <= 1f)
        {
            float value = Value01();
            if (span == 0f) return begin;
            offset = value % size;
        }
        else if (_IsWholeInt(begin) && _IsWholeInt(end))
        {
            // The whole part may reach the top unit: Value01 stays below 1, so the sum stays below the far bound.
            int low = (int)Math.Min(begin, end);
            int high = (int)Math.Max(begin, end);
            if (span > 0f) return Range(low, high) + Value01();
            long whole = (long)high + low - Range(low, high);
            return whole - Value01();
        }
        else
        {
            offset = Value01() * size;
        }
        return span > 0f ? begin + offset : begin - offset;
    }

    /// <summary>0 to 0.9999 in steps of 0.0001.</summary>
    public static float Value01() => _Remainder(_Next(), 10000) / 10000f;

    /// <summary>A uniformly chosen element, or the default for an absent or empty list.</summary>
    public static T? Choose<T>(IList<T>? list)
    {
        if (list == null || list.Count == 0) return default;
        return list[Random.Shared.Next(list.Count)];
    }

    /// <summary>Reorders the list in place, every order equally likely.</summary>
    public static void Shuffle<T>(IList<T>? list)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            int j = Random.Shared.Next(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Back to the start-up state; tests share one process and need it.</summary>
    internal static void ResetState()
    {
        mEvenFactor = mOddFactor = mFirstValue = mCurValue = mCount = 0;
    }

    private static long _Next()
    {
        mCurValue = (mEvenFactor + mOddFactor * mCurValue + mCount) % M;
        mCount++;
        if (mCurValue == mFirstValue)
        {
            // Landing on the first value would replay the cycle; push the sequence off it.
            mCurValue = (mFirstValue + mCount) % M;
            mCount = 0;
        }
        return mCurValue;
    }

    // Wrapped seeds can make the state negative; draws must still land inside their range.
    private static long _Remainder(long value, long divisor)
    {
        long r = value % divisor;
        return r < 0 ? r + divisor : r;
    }

    private static bool _IsWholeInt(float value) =>
        value == MathF.Floor(value) && value >= int.MinValue && value < 2147483648f;
}
