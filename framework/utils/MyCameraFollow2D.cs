using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// Follows a target in the x-y plane with critically damped smoothing, each axis on its own, optionally kept
/// inside a rectangle. It moves in the late update, after everything else of the frame has moved.
/// </summary>
public sealed class MyCameraFollow2D : Component
{
    public Transform? mTarget;
    public float mSmoothTimeX = 0.05f;
    public float mSmoothTimeY = 0.05f;
    public bool mIsBound;
    public Vector2 mMinPosition = new(-10f, -5f);
    public Vector2 mMaxPosition = new(10f, 5f);
    [TemplateField] private Vector2 mVelocity;

    public Vector2 Velocity => mVelocity;

    /// <summary>Late updates run lowest order first: the follower goes after every other one.</summary>
    public const int UPDATE_ORDER = 10_000;

    public MyCameraFollow2D() => UpdateOrder = UPDATE_ORDER;

    protected override void LateUpdate() => Follow(Time.DeltaTime);

    /// <summary>One frame of following, <paramref name="deltaTime"/> seconds long.</summary>
    public void Follow(float deltaTime)
    {
        if (mTarget == null || mTarget.SceneObject.IsDestroyed) return;
        var current = Transform.Position;
        var goal = mTarget.Position;
        var x = Smooth(current.X, goal.X, ref mVelocity.X, mSmoothTimeX, deltaTime);
        var y = Smooth(current.Y, goal.Y, ref mVelocity.Y, mSmoothTimeY, deltaTime);
        if (mIsBound)
        {
            x = Math.Clamp(x, mMinPosition.X, mMaxPosition.X);
            y = Math.Clamp(y, mMinPosition.Y, mMaxPosition.Y);
        }
        Transform.Position = new Vector3(x, y, current.Z);
    }

    /// <summary>Critically damped smoothing without a speed limit; it never passes the goal.</summary>
    public static float Smooth(float current, float goal, ref float velocity, float smoothTime, float deltaTime)
    {
        var t = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / t;
        var x = omega * deltaTime;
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
