/*
 * Checks particle emission, motion, look, drawing order and translation by stepping a headless
 * engine at fixed frame times and reading particle counts or the mesh an emitter builds. Most
 * tests make their emitter through one helper that configures it while its object is off, then
 * step the host, then compare positions taken from the mesh vertices. One test instead records the
 * meshes the scene renderer sends to its backend. The host is made anew for each test and disposed
 * after it, since the clock and the renderer are static engine state.
 */
using System.Numerics;
using LatticeDash.Platform;
using Platform.Tests.Rendering;

namespace Platform.Tests.Effects;

public sealed class ParticleEmitterTests : IDisposable
{
    /// <summary>
    /// Ten frames a second make each Step 0.1 s, which is the unit behind the counts and lifetimes
    /// below.
    /// </summary>
    private readonly HeadlessHost _host = new(frameRate: 10);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object is off while the emitter is added and configured, because a burst fires as soon
    /// as the object is switched on. Configured on an active object, it would start with default
    /// settings instead of the test's.
    /// </summary>
    private static ParticleEmitter Emitter(Action<ParticleEmitter> configure, bool active = true)
    {
        var o = new SceneObject("Sparks");
        o.SetActive(false);
        var e = o.AddComponent<ParticleEmitter>();
        e.Seed = 7;
        configure(e);
        o.SetActive(active);
        return e;
    }

    // The centres of the particles drawn, in world units (a soft dot's first vertex is its centre).
    private static List<Vector2> Centres(ParticleEmitter e)
    {
        var mesh = new MeshBuilder();
        e.BuildWorldMesh(mesh);
        var centres = new List<Vector2>();
        var vertices = mesh.Vertices;
        // A soft dot takes 11 vertices, so the stride lands on each centre. This holds for
        // emitters without a sprite; a sprite's particles are laid out differently.
        for (int i = 0; i < vertices.Length; i += 11) centres.Add(vertices[i].Position);
        return centres;
    }

    [Fact]
    public void ABurstEmitsItsCountOnceAndEveryParticleDiesWithinItsLifetime()
    {
        var e = Emitter(e => { e.Looping = false; e.Duration = 0f; e.Rate = 0f; e.Burst = 24; e.LifetimeMin = 0.3f; e.LifetimeMax = 0.6f; });
        Assert.Equal(24, e.ParticleCount);
        // 0.2 s is below the shortest lifetime of 0.3 s, so all 24 still live although emission is
        // over. Five more frames bring the age to 0.7 s, past the longest lifetime of 0.6 s.
        _host.Step(2);
        Assert.Equal(24, e.ParticleCount);
        Assert.False(e.IsPlaying);
        _host.Step(5);
        Assert.Equal(0, e.ParticleCount);
        Assert.True(e.IsFinished);
        e.SceneObject.SetActive(false);
        e.SceneObject.SetActive(true);
        Assert.Equal(24, e.ParticleCount);
    }

    [Fact]
    public void SwitchedOffAndMoved_ABurstStartsAfreshWhereTheObjectIsNow()
    {
        // A hit effect: made with its character (bursting there), switched off, then on at a death elsewhere.
        var e = Emitter(e => { e.Looping = false; e.Duration = 0f; e.Rate = 0f; e.Burst = 6; e.MaxParticles = 6; e.SpeedMin = e.SpeedMax = 0f; });
        // The first burst filled the pool of 6. If its particles outlived the switch-off, they
        // would leave no room for the second burst or show up at the origin.
        e.SceneObject.SetActive(false);
        e.Transform.LocalPosition = new Vector3(3f, 2f, 0f);
        _host.Step(1);
        e.SceneObject.SetActive(true);

        Assert.Equal(6, e.ParticleCount);
        Assert.All(Centres(e), c => Assert.Equal(new Vector2(3f, 2f), c));
    }

    [Fact]
    public void AContinuousEmitterEmitsAtItsRateAndAnEmitterWithADurationStops()
    {
        var endless = Emitter(e => { e.Rate = 20f; e.LifetimeMin = e.LifetimeMax = 100f; });
        var timed = Emitter(e => { e.Rate = 20f; e.LifetimeMin = e.LifetimeMax = 100f; e.Looping = false; e.Duration = 0.5f; });
        _host.Step(10);
        // One second at 20 a second gives 20; the timed emitter stops after 0.5 s and gives 10.
        // Lifetimes of 100 s keep deaths out of the counts.
        Assert.Equal(20, endless.ParticleCount);
        Assert.Equal(10, timed.ParticleCount);
        Assert.False(timed.IsPlaying);
        endless.Stop();
        _host.Step(5);
        Assert.Equal(20, endless.ParticleCount);
        endless.Stop(clear: true);
        Assert.Equal(0, endless.ParticleCount);
    }

    [Fact]
    public void ThePoolNeverHoldsMoreThanMaxParticles()
    {
        var e = Emitter(e => { e.Rate = 1000f; e.Burst = 500; e.MaxParticles = 40; e.LifetimeMin = e.LifetimeMax = 10f; });
        _host.Step(10);
        Assert.Equal(40, e.ParticleCount);
        // Lowering the limit below the live count has to drop particles too: after the next Emit
        // the 40 are down to 10.
        e.MaxParticles = 10;
        e.Emit(1);
        Assert.Equal(10, e.ParticleCount);
    }

    [Fact]
    public void WorldParticlesStayWhereTheyWereEmittedAndLocalOnesMoveWithTheObject()
    {
        ParticleEmitter Still(ParticleSpace space) => Emitter(e => { e.Space = space; e.Rate = 0f; e.Burst = 3; e.SpeedMin = e.SpeedMax = 0f; e.LifetimeMin = e.LifetimeMax = 10f; });
        var world = Still(ParticleSpace.World);
        var local = Still(ParticleSpace.Local);
        world.Transform.LocalPosition = new Vector3(5, 2, 0);
        local.Transform.LocalPosition = new Vector3(5, 2, 0);
        _host.Step();
        Assert.All(Centres(world), c => Assert.Equal(Vector2.Zero, c));
        Assert.All(Centres(local), c => Assert.Equal(new Vector2(5, 2), c));
        Assert.Equal(3, Centres(local).Count);
    }

    [Fact]
    public void ParticlesFlyInTheirDirectionAndGravityPullsThem()
    {
        var e = Emitter(e => { e.Rate = 0f; e.Burst = 5; e.Direction = 0f; e.Spread = 0f; e.SpeedMin = e.SpeedMax = 2f; e.Gravity = new Vector2(0, -10f); e.LifetimeMin = e.LifetimeMax = 10f; e.Transform.LocalRotation = 90f; });
        _host.Step(5);
        // Turned with the object, they fly up at 2 units a second against 10 units a second squared of gravity.
        foreach (var c in Centres(e))
        {
            Assert.Equal(0f, c.X, 3);
            // Without gravity they would be at 2 * 0.5 = 1 after half a second. Gravity takes off
            // about 0.5 * 10 * 0.25 = 1.25, and the looser bound of 0.5 leaves room for the error
            // of 0.1 s steps.
            Assert.True(c.Y < 1f - 0.5f, $"{c}");
        }
    }

    [Fact]
    public void SizeAndColourChangeOverLife()
    {
        var e = Emitter(e => { e.Rate = 0f; e.Burst = 1; e.SpeedMin = e.SpeedMax = 0f; e.LifetimeMin = e.LifetimeMax = 1f;
            e.SizeStart = 1f; e.SizeEnd = 0f; e.ColorStart = new Color(1, 0, 0, 1); e.ColorEnd = new Color(0, 0, 1, 0); });
        _host.Step(5);
        var mesh = new MeshBuilder();
        e.BuildWorldMesh(mesh);
        var centre = mesh.Vertices[0];
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), centre.Color);
        // At half of its 1 s life the size is halfway from 1 to 0, so the dot is 0.5 across and
        // its rim lies 0.25 from the centre. The rim's alpha is 0, which makes the edge soft.
        Assert.Equal(0.25f, Vector2.Distance(centre.Position, mesh.Vertices[1].Position), 3);
        Assert.Equal(0f, mesh.Vertices[1].Color.A);
    }

    [Fact]
    public void APausedGameFreezesParticles()
    {
        var e = Emitter(e => { e.Rate = 10f; e.LifetimeMin = e.LifetimeMax = 0.5f; });
        _host.Step(3);
        var before = Centres(e);
        Time.TimeScale = 0f;
        _host.Step(10);
        Assert.Equal(before, Centres(e));
    }

    [Fact]
    public void EmittersDrawAmongSpritesBySortingOrderWithTheirSprite()
    {
        var backend = new RecordingBackend();
        Engine.Renderer = new SceneRenderer(backend);
        Scene.Camera();
        Scene.SpriteRenderer("below", 1, Color.FromBytes(1, 0, 0));
        Scene.SpriteRenderer("above", 3, Color.FromBytes(3, 0, 0));
        var e = Emitter(e => { e.Rate = 0f; e.Burst = 2; e.SortingOrder = 2; e.Sprite = Scene.Sprite(); e.ColorStart = e.ColorEnd = Color.FromBytes(2, 0, 0); e.LifetimeMin = e.LifetimeMax = 5f; });
        _host.Step();
        var meshes = backend.Meshes.ToList();
        // Red values 1, 2 and 3 match the sorting orders, so the list of reds is the drawing
        // order.
        Assert.Equal([1, 2, 3], meshes.Select(m => (int)m.Color.R8));
        Assert.Same(Scene.Texture, meshes[1].Texture);
        // Two particles with a sprite are two quads of 6 indices each, batched in one mesh.
        Assert.Equal(12, meshes[1].Indices.Length);

        e.Clear();
        _host.Step();
        Assert.Equal(2, backend.Meshes.Count());
    }

    [Theory]
    [InlineData(ParticleSpace.World, 3f)]
    [InlineData(ParticleSpace.Local, 0f)]
    public void TranslatingMovesWorldSpaceParticlesOnly(ParticleSpace space, float moved)
    {
        var e = Emitter(e => { e.Looping = false; e.Duration = 0f; e.Rate = 0f; e.Burst = 6; e.Space = space; e.LifetimeMin = e.LifetimeMax = 5f; });
        var before = Centres(e);
        e.Translate(new Vector2(3f, -2f));
        var after = Centres(e);
        Assert.Equal(before.Count, after.Count);
        // The expected shift is the full (3, -2) when moved is 3 and zero when it is 0. Local
        // particles get their place from the object, which Translate leaves where it was.
        Assert.All(before.Zip(after), p => Assert.Equal(new Vector2(moved, -2f * moved / 3f), p.Second - p.First));
    }
}
