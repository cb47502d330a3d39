using System.Runtime.CompilerServices;
using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// Sparks, smoke and bursts: particles emitted from the object's place, continuously (<see cref="Rate"/>
/// per second) and in bursts (<see cref="Burst"/> at each start, or <see cref="Emit"/>), each living a
/// random lifetime, flying at a random speed within <see cref="Spread"/> degrees of <see cref="Direction"/>,
/// pulled by <see cref="Gravity"/>, growing or shrinking from <see cref="SizeStart"/> to
/// <see cref="SizeEnd"/> and changing colour from <see cref="ColorStart"/> to <see cref="ColorEnd"/> over its
/// life. Drawn as the sprite, or a soft dot without one, among the world's sprites by sorting order.
/// Advanced by game time after the updates, so it emits from where the object has just moved to. Once its
/// pool has grown to <see cref="MaxParticles"/> it allocates nothing.
/// </summary>
public sealed class ParticleEmitter : WorldDrawable
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Rotation;
        public float Spin;
    }

    private const int DotSegments = 10;
    private static readonly Vector2[] DotRim = MakeRim();

    private Particle[] _particles = [];
    private int _count;
    private float _emitDebt;
    private float _playTime;
    private bool _playing;
    private EffectRandom _random;
    private bool _seeded;

    public Sprite? Sprite { get; set; }
    /// <summary>Starts playing (and bursts) each time the object becomes active.</summary>
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Emits for as long as it plays; otherwise it stops after <see cref="Duration"/> seconds.</summary>
    public bool Looping { get; set; } = true;
    public float Duration { get; set; } = 1f;
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 10f;
    /// <summary>Particles emitted at once whenever it starts playing.</summary>
    public int Burst { get; set; }
    /// <summary>The most particles alive at once; more are not emitted until some die.</summary>
    public int MaxParticles { get; set; } = 100;
    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;
    /// <summary>World units per second.</summary>
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 1f;
    /// <summary>Degrees, counter-clockwise from +x (90 is up), turned with the object.</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Degrees around <see cref="Direction"/>; 360 flies every way.</summary>
    public float Spread { get; set; } = 360f;
    /// <summary>Particles start anywhere within this distance of the object.</summary>
    public float Radius { get; set; }
    public float SizeStart { get; set; } = 0.2f;
    public float SizeEnd { get; set; }
    public Color ColorStart { get; set; } = Color.White;
    public Color ColorEnd { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Share of speed lost per second, 0 to 1.</summary>
    public float Drag { get; set; }
    /// <summary>Degrees per second each particle turns.</summary>
    public float SpinMin { get; set; }
    public float SpinMax { get; set; }
    public ParticleSpace Space { get; set; } = ParticleSpace.World;
    public bool UseUnscaledTime { get; set; }
    /// <summary>Fixes the random numbers, for repeatable pictures; 0 picks a different stream per emitter.</summary>
    public int Seed { get; set; }

    public bool IsPlaying => _playing;
    public int ParticleCount => _count;
    /// <summary>Neither playing nor showing a particle: a burst has run its course.</summary>
    public bool IsFinished => !_playing && _count == 0;

    protected internal override Texture? DrawTexture => Sprite?.Texture;

    /// <summary>Starts emitting from the beginning, with the burst.</summary>
    public void Play()
    {
        _playing = true;
        _playTime = 0f;
        _emitDebt = 0f;
        Emit(Burst);
    }

    /// <summary>Stops emitting; the particles alive live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Moves the live particles of a world-space emitter by <paramref name="delta"/>, for a world
    /// whose origin moves under them; local-space particles move with the emitter anyway.</summary>
    public void Translate(Vector2 delta)
    {
        if (Space != ParticleSpace.World) return;
        for (int i = 0; i < _count; i++) _particles[i].Position += delta;
    }

    /// <summary>Emits <paramref name="count"/> particles now, as far as the pool allows.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsurePool();
        if (!_seeded)
        {
            _random = new EffectRandom(Seed != 0 ? Seed : RuntimeHelpers.GetHashCode(this));
            _seeded = true;
        }
        var world = Space == ParticleSpace.World;
        var origin = world ? new Vector2(Transform.Position.X, Transform.Position.Y) : Vector2.Zero;
        var turn = world ? Transform.Rotation : 0f;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            ref var p = ref _particles[_count++];
            var angle = (Direction + turn + _random.Range(-Spread / 2f, Spread / 2f)) * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(angle);
            var offset = Vector2.Zero;
            if (Radius > 0f)
            {
                var (os, oc) = MathF.SinCos(_random.Next() * MathF.Tau);
                offset = new Vector2(oc, os) * (Radius * MathF.Sqrt(_random.Next()));
            }
            p.Position = origin + offset;
            p.Velocity = new Vector2(cos, sin) * _random.Range(SpeedMin, SpeedMax);
            p.Age = 0f;
            p.Lifetime = Math.Max(1e-3f, _random.Range(LifetimeMin, LifetimeMax));
            p.Rotation = 0f;
            p.Spin = _random.Range(SpinMin, SpinMax);
        }
    }

    private void EnsurePool()
    {
        var size = Math.Max(0, MaxParticles);
        if (_particles.Length == size) return;
        Array.Resize(ref _particles, size);
        _count = Math.Min(_count, size);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable) Play();
    }

    // Particles do not live while their object is off; without this a hit effect made, switched off and
    // switched on again at a death would show the first burst frozen where the effect was made, and that
    // burst would fill the pool the new one needs.
    protected internal override void OnDisable()
    {
        base.OnDisable();
        Stop(clear: true);
    }

    protected internal override void LateUpdate()
    {
        var dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0f) return;
        Simulate(dt);
        if (!_playing) return;
        var emitting = dt;
        _playTime += dt;
        if (!Looping && _playTime >= Duration)
        {
            emitting = Math.Max(0f, dt - (_playTime - Duration));
            _playing = false;
        }
        _emitDebt += Math.Max(0f, Rate) * emitting;
        var n = (int)_emitDebt;
        _emitDebt -= n;
        Emit(n);
    }

    private void Simulate(float dt)
    {
        var damping = Math.Max(0f, 1f - Drag * dt);
        var gravity = Gravity * dt;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter: the last one takes the dead one's place.
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    protected internal override void BuildWorldMesh(MeshBuilder mesh)
    {
        if (_count == 0) return;
        Vector2 uvMin = default, uvMax = default;
        var aspect = 1f;
        if (Sprite is { } s)
        {
            float w = Math.Max(1, s.Texture.Width), h = Math.Max(1, s.Texture.Height);
            uvMin = new Vector2(s.Rect.X / w, (s.Rect.Y + s.Rect.Height) / h);
            uvMax = new Vector2((s.Rect.X + s.Rect.Width) / w, s.Rect.Y / h);
            aspect = s.Rect.Width > 0 ? s.Rect.Height / s.Rect.Width : 1f;
        }
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var f = p.Age / p.Lifetime;
            var size = SizeStart + (SizeEnd - SizeStart) * f;
            var color = Color.Lerp(ColorStart, ColorEnd, f);
            if (size <= 0f || color.A <= 0f) continue;
            if (Sprite != null) AddQuad(mesh, p.Position, new Vector2(size / 2f, size * aspect / 2f), p.Rotation, uvMin, uvMax, color);
            else AddDot(mesh, p.Position, size / 2f, color);
        }
        if (Space == ParticleSpace.Local) mesh.Transform(TransformMatrix.LocalToWorld(Transform));
    }

    private static void AddQuad(MeshBuilder mesh, Vector2 centre, Vector2 half, float degrees, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        var x = new Vector2(cos, sin) * half.X;
        var y = new Vector2(-sin, cos) * half.Y;
        int a = mesh.AddVertex(centre - x - y, uvMin, color);
        mesh.AddVertex(centre - x + y, new Vector2(uvMin.X, uvMax.Y), color);
        mesh.AddVertex(centre + x + y, uvMax, color);
        mesh.AddVertex(centre + x - y, new Vector2(uvMax.X, uvMin.Y), color);
        mesh.AddTriangle(a, a + 1, a + 2);
        mesh.AddTriangle(a + 2, a + 3, a);
    }

    // A fan whose rim is fully transparent: the colour fades out from the centre, a glow without a texture.
    private static void AddDot(MeshBuilder mesh, Vector2 centre, float radius, Color color)
    {
        var rim = color.WithAlpha(0f);
        int c = mesh.AddVertex(centre, Vector2.Zero, color);
        for (int k = 0; k < DotSegments; k++) mesh.AddVertex(centre + DotRim[k] * radius, Vector2.Zero, rim);
        for (int k = 0; k < DotSegments; k++) mesh.AddTriangle(c, c + 1 + k, c + 1 + (k + 1) % DotSegments);
    }

    private static Vector2[] MakeRim()
    {
        var rim = new Vector2[DotSegments];
        for (int k = 0; k < DotSegments; k++)
        {
            var (sin, cos) = MathF.SinCos(k * MathF.Tau / DotSegments);
            rim[k] = new Vector2(cos, sin);
        }
        return rim;
    }
}
