using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// Makes tweens and steps them once per frame, after the updates and routines, by game time (a paused
/// game, time scale 0, holds them; a tween can ask for real time). A callback that throws is logged and
/// ends only its own tween. Main thread only.
/// </summary>
public static class Tweens
{
    /// <summary>A whole number from <paramref name="from"/> to <paramref name="to"/>; <paramref name="step"/>
    /// gets the value at every frame of the tween, the end value last.</summary>
    public static Tween To(int from, int to, float duration, Action<int> step) => Add(new Tween(from, to, duration, step));

    public static Tween To(float from, float to, float duration, Action<float> step) => Add(new Tween(from, to, duration, step));

    /// <summary>The transform's local scale, from what it is when the tween starts to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform target, Vector3 to, float duration) => Add(new Tween(target, to, duration));

    public static Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to, to, to), duration);

    /// <summary>Tweens still running.</summary>
    public static int ActiveCount => Runner.Count;

    /// <summary>Kills every running tween tied to <paramref name="target"/>; how many there were.</summary>
    public static int Kill(SceneObject target, bool complete = false) => Runner.Kill(target, complete);

    public static int KillAll() => Runner.Kill(null, false);

    private static TweenRunner Runner
    {
        get
        {
            // The world's systems are dropped with the world, so each world gets its own runner and tweens.
            var runner = Engine.GetSystem<TweenRunner>();
            if (runner == null)
            {
                runner = new TweenRunner();
                Engine.AddSystem(runner);
            }
            return runner;
        }
    }

    private static Tween Add(Tween tween)
    {
        Runner.Add(tween);
        return tween;
    }
}
