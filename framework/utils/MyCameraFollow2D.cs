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
        var x = Damping.SmoothDamp(current.X, goal.X, ref mVelocity.X, mSmoothTimeX, deltaTime);
        var y = Damping.SmoothDamp(current.Y, goal.Y, ref mVelocity.Y, mSmoothTimeY, deltaTime);
        if (mIsBound)
        {
            x = Math.Clamp(x, mMinPosition.X, mMaxPosition.X);
            y = Math.Clamp(y, mMinPosition.Y, mMaxPosition.Y);
        }
        Transform.Position = new Vector3(x, y, current.Z);
    }
}
