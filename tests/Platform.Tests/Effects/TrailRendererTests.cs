/*
 * Checks how a trail gains, ages and loses points, and what ribbon it builds from them. The
 * constructor puts one trail on an object in a headless engine, and the tests move that object
 * frame by frame, then read the point count or the vertices of a freshly built mesh. Points are
 * laid down during a step, so a move shows in the trail after the next Step.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Effects;

public sealed class TrailRendererTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameRate: 10);

    public void Dispose() => _host.Dispose();
    private readonly TrailRenderer _trail;

    public TrailRendererTests()
    {
        _trail = new SceneObject("Trail").AddComponent<TrailRenderer>();
        // At 0.1 s a frame, a point lasts five frames.
        _trail.Lifetime = 0.5f;
        _trail.WidthStart = 1f;
        _trail.WidthEnd = 0f;
        _trail.ColorStart = Color.White;
        _trail.ColorEnd = Color.White.WithAlpha(0f);
    }

    /// <summary>
    /// The move comes before the step, so the first point lies at perFrame and not at the origin.
    /// </summary>
    private void MoveAndStep(int frames, Vector3 perFrame)
    {
        for (int i = 0; i < frames; i++)
        {
            _trail.Transform.LocalPosition += perFrame;
            _host.Step();
        }
    }

    private MeshBuilder Mesh()
    {
        var mesh = new MeshBuilder();
        _trail.BuildWorldMesh(mesh);
        return mesh;
    }

    [Fact]
    public void AMovingObjectLeavesPointsThatExpireAfterTheLifetime()
    {
        MoveAndStep(3, new Vector3(1, 0, 0));
        Assert.Equal(3, _trail.PointCount);
        MoveAndStep(10, new Vector3(1, 0, 0));
        // Thirteen points were laid, but those older than 0.5 s are gone, which leaves the last
        // five.
        Assert.Equal(5, _trail.PointCount);
        _host.Step(6);
        // Standing still for 0.6 s outlasts all the laid points, yet one stays at the object while
        // the trail is emitting.
        Assert.Equal(1, _trail.PointCount);
    }

    [Fact]
    public void AnObjectStandingStillAddsNoPoints()
    {
        MoveAndStep(2, new Vector3(1, 0, 0));
        _host.Step(3);
        Assert.Equal(2, _trail.PointCount);
    }

    [Fact]
    public void TheRibbonIsWidestAndOpaqueAtTheObjectAndFadesToTheTail()
    {
        MoveAndStep(4, new Vector3(0, 1, 0));
        var mesh = Mesh();
        var v = mesh.Vertices;
        // Four points give a pair of vertices each, and the three stretches between them take 6
        // indices each: 8 and 18.
        Assert.Equal(8, v.Length);
        Assert.Equal(18, mesh.IndexCount);
        // A vertical trail: pairs across x, the head pair last at full width and colour.
        Assert.Equal(1f, Vector2.Distance(v[6].Position, v[7].Position), 3);
        Assert.Equal(new Vector2(0, 4), (v[6].Position + v[7].Position) / 2);
        Assert.Equal(1f, v[7].Color.A);
        Assert.True(v[0].Color.A < v[2].Color.A && v[2].Color.A < v[4].Color.A);
        Assert.True(Vector2.Distance(v[0].Position, v[1].Position) < Vector2.Distance(v[4].Position, v[5].Position));
    }

    [Fact]
    public void TheOldestPointGoesWhenTheTrailIsFull()
    {
        _trail.MaxPoints = 4;
        _trail.Lifetime = 100f;
        MoveAndStep(10, new Vector3(1, 0, 0));
        Assert.Equal(4, _trail.PointCount);
        // The points were laid at x = 1 to 10; with room for four, 7 to 10 remain and the tail is
        // at 7. The long lifetime makes sure that the limit removes them, not age.
        Assert.Equal(7f, Mesh().Vertices[0].Position.X, 3);
    }

    [Fact]
    public void SwitchingTheObjectBackOnStartsAFreshTrail()
    {
        MoveAndStep(4, new Vector3(1, 0, 0));
        _trail.SceneObject.SetActive(false);
        _trail.Transform.LocalPosition = new Vector3(-50, 0, 0);
        _trail.SceneObject.SetActive(true);
        Assert.Equal(0, _trail.PointCount);
        MoveAndStep(2, new Vector3(1, 0, 0));
        // The old points lay at x = 1 to 4, so a single one kept across the switch would break the
        // bound; the new ones are at -49 and -48.
        Assert.All(Mesh().Vertices.ToArray(), v => Assert.True(v.Position.X < -40f));
    }

    [Fact]
    public void WithEmittingOffTheTrailShrinksAwayAndAPausedGameHoldsIt()
    {
        MoveAndStep(4, new Vector3(1, 0, 0));
        Time.TimeScale = 0f;
        // The object moves while time stands still, and the trail neither ages nor grows. With
        // time running and emitting off, 0.6 s then outlasts every point, the one at the object
        // included.
        MoveAndStep(10, new Vector3(1, 0, 0));
        Assert.Equal(4, _trail.PointCount);
        Time.TimeScale = 1f;
        _trail.Emitting = false;
        MoveAndStep(6, new Vector3(1, 0, 0));
        Assert.Equal(0, _trail.PointCount);
        Assert.Equal(0, Mesh().VertexCount);
    }

    [Fact]
    public void TranslatingTheTrailWithItsObjectKeepsItsShape()
    {
        MoveAndStep(4, new Vector3(1, 0.5f, 0));
        var before = Mesh().Vertices.ToArray().Select(v => v.Position).ToList();
        var delta = new Vector2(-100f, 40f);
        _trail.Transform.LocalPosition += new Vector3(delta, 0f);
        // Translate shifts the laid points and not the object, so both are moved by the same delta
        // before the next step. Moving just one would stretch the ribbon between the old place and
        // the new.
        _trail.Translate(delta);
        var after = Mesh().Vertices.ToArray().Select(v => v.Position).ToList();
        Assert.Equal(before.Count, after.Count);
        Assert.All(before.Zip(after), p => Assert.True(Vector2.Distance(p.First + delta, p.Second) < 1e-4f, $"{p.First} went to {p.Second}"));
        // It goes on growing from where the object is, with no seam.
        MoveAndStep(1, new Vector3(1, 0.5f, 0));
        Assert.Equal(5, _trail.PointCount);
    }
}
