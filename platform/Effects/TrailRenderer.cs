using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// A ribbon behind a moving object: the places it passed in the last <see cref="Lifetime"/> seconds, wide
/// and in <see cref="ColorStart"/> at the object, narrowing to <see cref="WidthEnd"/> and fading to
/// <see cref="ColorEnd"/> at the tail. A point is kept each time the object has moved
/// <see cref="MinVertexDistance"/>; the ribbon's head always reaches the object. Switching the object on
/// starts a fresh trail, so a character put back on the track leaves no streak from where it died.
/// Drawn among the world's sprites by sorting order; its buffers never grow after the first frame.
/// </summary>
public sealed class TrailRenderer : WorldDrawable
{
    private Vector2[] _points = [];
    private float[] _times = [];
    private int _first;
    private int _count;
    private float _clock;
    private Vector2 _head;

    /// <summary>Seconds a point stays in the trail.</summary>
    public float Lifetime { get; set; } = 0.5f;
    public float WidthStart { get; set; } = 0.3f;
    public float WidthEnd { get; set; }
    public Color ColorStart { get; set; } = Color.White;
    public Color ColorEnd { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>World units the object moves before a new point is kept.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;
    /// <summary>Points kept at most; the oldest goes first when it is full.</summary>
    public int MaxPoints { get; set; } = 64;
    /// <summary>Stretched along the ribbon, head to tail; without one the ribbon is plain colour.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Whether new points are added; the trail still shrinks away when off.</summary>
    public bool Emitting { get; set; } = true;
    public bool UseUnscaledTime { get; set; }

    /// <summary>Points kept now, not counting the head at the object.</summary>
    public int PointCount => _count;

    protected internal override Texture? DrawTexture => Sprite?.Texture;

    /// <summary>Forgets every point: the trail starts again from where the object is.</summary>
    public void Clear()
    {
        _first = 0;
        _count = 0;
        _head = WorldXY;
    }

    /// <summary>Moves every point by <paramref name="delta"/>, for a world whose origin moves under it: the
    /// trail keeps its shape behind the object moved by as much.</summary>
    public void Translate(Vector2 delta)
    {
        for (int i = 0; i < _count; i++) _points[Index(i)] += delta;
        _head += delta;
    }

    private Vector2 WorldXY
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    protected internal override void LateUpdate()
    {
        var dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        // A paused game holds the trail as it stands.
        if (dt <= 0f) return;
        _clock += dt;
        var capacity = Math.Max(2, MaxPoints);
        if (_points.Length != capacity)
        {
            _points = new Vector2[capacity];
            _times = new float[capacity];
            _first = _count = 0;
        }
        while (_count > 0 && _clock - _times[_first] >= Lifetime)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        _head = WorldXY;
        if (!Emitting) return;
        if (_count > 0 && Vector2.DistanceSquared(_points[Index(_count - 1)], _head) < MinVertexDistance * MinVertexDistance) return;
        if (_count == _points.Length)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        _points[Index(_count)] = _head;
        _times[Index(_count)] = _clock;
        _count++;
    }

    private int Index(int i) => (_first + i) % _points.Length;

    // Point i of the ribbon from the tail (0) to the head; the head is where the object is now.
    private int RibbonLength => _count + (Emitting && _count > 0 && _points[Index(_count - 1)] != _head ? 1 : 0);

    private Vector2 RibbonPoint(int i) => i < _count ? _points[Index(i)] : _head;

    private float RibbonAge(int i) => i < _count && Lifetime > 0f ? Math.Clamp((_clock - _times[Index(i)]) / Lifetime, 0f, 1f) : 0f;

    protected internal override void BuildWorldMesh(MeshBuilder mesh)
    {
        var n = RibbonLength;
        if (n < 2) return;
        Vector2 uvMin = new(0, 1), uvMax = new(1, 0);
        if (Sprite is { } s)
        {
            float w = Math.Max(1, s.Texture.Width), h = Math.Max(1, s.Texture.Height);
            uvMin = new Vector2(s.Rect.X / w, (s.Rect.Y + s.Rect.Height) / h);
            uvMax = new Vector2((s.Rect.X + s.Rect.Width) / w, s.Rect.Y / h);
        }
        var normal = new Vector2(0f, 1f);
        for (int i = 0; i < n; i++)
        {
            var prev = RibbonPoint(Math.Max(0, i - 1));
            var next = RibbonPoint(Math.Min(n - 1, i + 1));
            var along = next - prev;
            // Two points at one place have no direction: keep the last good one.
            if (along.LengthSquared() > 1e-12f)
            {
                along = Vector2.Normalize(along);
                normal = new Vector2(-along.Y, along.X);
            }
            var age = RibbonAge(i);
            var width = WidthStart + (WidthEnd - WidthStart) * age;
            var color = Color.Lerp(ColorStart, ColorEnd, age);
            var point = RibbonPoint(i);
            // u runs from the tail (0) to the head (1) of the texture.
            var u = uvMin.X + (uvMax.X - uvMin.X) * (i / (float)(n - 1));
            var half = normal * (Math.Max(0f, width) / 2f);
            mesh.AddVertex(point - half, new Vector2(u, uvMin.Y), color);
            mesh.AddVertex(point + half, new Vector2(u, uvMax.Y), color);
            if (i == 0) continue;
            var a = mesh.VertexCount - 4;
            mesh.AddTriangle(a, a + 1, a + 3);
            mesh.AddTriangle(a + 3, a + 2, a);
        }
    }
}
