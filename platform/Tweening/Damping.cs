namespace LatticeDash.Platform;

/// <summary>Smoothing that follows a moving goal: the camera's follow, a scroll view's spring back.</summary>
public static class Damping
{
    /// <summary>One step of a critically damped spring towards <paramref name="goal"/> that arrives in about
    /// <paramref name="smoothTime"/> seconds, without a speed limit; it never passes the goal.</summary>
    public static float SmoothDamp(float current, float goal, ref float velocity, float smoothTime, float deltaTime)
    {
        var omega = 2f / MathF.Max(0.0001f, smoothTime);
        var x = omega * deltaTime;
        // A close fit of exp(-x) that stays stable for large steps.
        var k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var d = current - goal;
        var temp = (velocity + omega * d) * deltaTime;
        velocity = (velocity - omega * temp) * k;
        var result = goal + (d + temp) * k;
        if (goal > current == result > goal)
        {
            result = goal;
            velocity = 0f;
        }
        return result;
    }
}
