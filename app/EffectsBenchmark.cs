using System.Numerics;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// Bytes allocated per frame by a scene of moving particle emitters and trails in steady state, drawn through
/// the null backend: what the effects cost the collector once warm (the target is 0). It runs in the
/// benchmark's own world, after the frame-loop figures, and empties that world first.
/// </summary>
public static class EffectsBenchmark
{
    private const int Emitters = 40;
    private const int Trails = 40;
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 6000;

    private sealed class Orbit : Component
    {
        public float Phase { get; set; }

        protected override void Update()
        {
            var t = (float)Time.GameTime * 1.7f + Phase;
            Transform.LocalPosition = new Vector3(MathF.Cos(t) * 3f, MathF.Sin(t * 1.3f) * 4f, 0f);
        }
    }

    public static double BytesPerFrame(HeadlessHost host)
    {
        Benchmark.EmptyWorld();
        var backend = new NullRenderBackend();
        Engine.Renderer = new SceneRenderer(backend);
        new SceneObject("Camera").AddComponent<Camera>().OrthographicSize = 6f;
        for (int i = 0; i < Emitters; i++)
        {
            var o = Moving("Emitter" + i, i);
            var e = o.AddComponent<ParticleEmitter>();
            e.Rate = 60f;
            e.Burst = 10;
            e.LifetimeMin = 0.4f;
            e.LifetimeMax = 0.9f;
            e.SpeedMin = 0.5f;
            e.SpeedMax = 2f;
            e.Gravity = new Vector2(0, -3f);
            e.Space = i % 2 == 0 ? ParticleSpace.World : ParticleSpace.Local;
        }
        for (int i = 0; i < Trails; i++) Moving("Trail" + i, i + Emitters).AddComponent<TrailRenderer>();

        host.Step(WarmUpFrames);
        var bytes = Benchmark.AllocatedPerFrame(host, MeasuredFrames);
        // A figure from a scene that drew nothing would prove nothing.
        if (backend.MeshesLastFrame < Emitters + Trails)
            throw new InvalidOperationException($"[EffectsBenchmark] BytesPerFrame(): Only {backend.MeshesLastFrame} effects were drawn.");
        Benchmark.EmptyWorld();
        return bytes;
    }

    private static SceneObject Moving(string name, int i)
    {
        var o = new SceneObject(name);
        o.AddComponent<Orbit>().Phase = i * 0.37f;
        return o;
    }
}
