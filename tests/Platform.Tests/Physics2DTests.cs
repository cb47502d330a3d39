/*
 * Checks ray casts and point tests against box, circle and polygon colliders. Each test places
 * colliders through Make, casts with Physics2D.Raycast and compares the collider, distance, point
 * or normal of the hit. The rules covered are that the nearest collider wins, that one holding the
 * origin counts as distance zero, and that ties there go by depth and then by starting order.
 * Colliders register in a shared static list, so the tests depend on each host starting with an
 * empty one.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class Physics2DTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The parent is set before the position because Position is in world space; the other way
    /// round, the parent's transform could move the object off the requested spot. The setUp
    /// callback runs last, on a collider that is already attached.
    /// </summary>
    private static T Make<T>(string name, Vector3 position, int layer, Action<T>? setUp = null, SceneObject? parent = null) where T : Collider2D, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        if (parent != null) o.SetParent(parent);
        o.Transform.Position = position;
        var c = o.AddComponent<T>();
        setUp?.Invoke(c);
        return c;
    }

    [Fact]
    public void TheFirstColliderAlongTheRayIsMet()
    {
        var near = Make<BoxCollider2D>("near", new Vector3(0, 2, 0), 0);
        Make<BoxCollider2D>("far", new Vector3(0, 5, 0), 0);

        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitY, 10f, Physics2D.ALL_LAYERS);

        Assert.Same(near, hit.Collider);
        // A box is 1 by 1 unless told otherwise, so one centred at 2 begins at 1.5. The normal
        // points back against the ray.
        Assert.Equal(1.5f, hit.Distance, 4);
        Assert.Equal(new Vector2(0, 1.5f), hit.Point);
        Assert.Equal(-Vector2.UnitY, hit.Normal);
    }

    /// <summary>
    /// The box's lower edge is 1.5 away, and the middle row shows that the limit is inclusive.
    /// </summary>
    [Theory]
    [InlineData(1.4f, false)]
    [InlineData(1.5f, true)]
    [InlineData(3f, true)]
    public void TheDistanceLimitsTheRay(float distance, bool met)
    {
        Make<BoxCollider2D>("box", new Vector3(0, 2, 0), 0);
        // A hit converts to bool, true when something was met. The cast is needed here for
        // Assert.Equal to compare two bools.
        Assert.Equal(met, (bool)Physics2D.Raycast(Vector2.Zero, Vector2.UnitY, distance, Physics2D.ALL_LAYERS));
    }

    [Fact]
    public void LayersOutsideTheMaskAreIgnored()
    {
        Make<BoxCollider2D>("on3", new Vector3(0, 2, 0), 3);
        var on9 = Make<BoxCollider2D>("on9", new Vector3(0, 4, 0), 9);

        // The collider on layer 3 is nearer but its bit is not in the mask, so the ray passes
        // through to the one on layer 9.
        Assert.Same(on9, Physics2D.Raycast(Vector2.Zero, Vector2.UnitY, 10f, Physics2D.LayerBit(9) | Physics2D.LayerBit(10)).Collider);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitY, 10f, Physics2D.LayerBit(4)));
    }

    [Fact]
    public void AColliderHoldingTheOriginIsMetFirstAtDistanceZero()
    {
        // This box begins at 0.9, ahead of the origin, so a search that looked only for edges in
        // front would pick it over the surrounding one.
        var near = Make<BoxCollider2D>("near", new Vector3(0, 1, 0), 0, b => b.Size = new Vector2(0.2f, 0.2f));
        var around = Make<BoxCollider2D>("around", new Vector3(0, 0, 0), 0, b => b.Size = new Vector2(10, 10));

        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitY, 5f, Physics2D.ALL_LAYERS);

        Assert.Same(around, hit.Collider);
        Assert.Equal(0f, hit.Distance);
        Assert.NotSame(near, hit.Collider);
    }

    [Fact]
    public void OfSeveralCollidersHoldingTheOriginTheOneInFrontWins()
    {
        var behind = Make<BoxCollider2D>("behind", new Vector3(0, 0, 1), 10, b => b.Size = new Vector2(20, 20));
        // A diamond holding the points where |x| + |y| is at most 1: (0.2, 0.2) gives 0.4 and is
        // inside, (0.8, -0.8) gives 1.6 and is outside. Smaller z is in front.
        var front = Make<PolygonCollider2D>("front", new Vector3(0, 0, 0), 9, p => p.Points = [new(0, -1), new(1, 0), new(0, 1), new(-1, 0)]);

        Assert.Same(front, Physics2D.Raycast(new Vector2(0.2f, 0.2f), Vector2.UnitY, 1f, Physics2D.ALL_LAYERS).Collider);
        // Outside the front one only the one behind holds the origin; the front one further up is not reached first.
        Assert.Same(behind, Physics2D.Raycast(new Vector2(0.8f, -0.8f), Vector2.UnitY, 5f, Physics2D.ALL_LAYERS).Collider);
        // Moving the one behind in front of the other turns the result round.
        behind.Transform.Position = new Vector3(0, 0, -1);
        Assert.Same(behind, Physics2D.Raycast(new Vector2(0.2f, 0.2f), Vector2.UnitY, 1f, Physics2D.ALL_LAYERS).Collider);
    }

    [Fact]
    public void CollidersAtTheSameDepthGoByTheOrderTheyStarted()
    {
        var first = Make<BoxCollider2D>("first", Vector3.Zero, 0);
        Make<BoxCollider2D>("second", Vector3.Zero, 0);
        // Both hold the origin at equal depth, so only the starting order can decide, which keeps
        // the result repeatable.
        Assert.Same(first, Physics2D.Raycast(Vector2.Zero, Vector2.UnitY, 1f, Physics2D.ALL_LAYERS).Collider);
    }

    [Fact]
    public void ShapesFollowTheirTransformAndParents()
    {
        var parent = new SceneObject("parent");
        var box = Make<BoxCollider2D>("box", Vector3.Zero, 0, b => { b.Size = new Vector2(1, 0.2f); b.Offset = new Vector2(0, 1); }, parent);
        // With the parent at the origin the bar spans x from -0.5 to 0.5, so a ray at x = 3 misses
        // it.
        Assert.False(Physics2D.Raycast(new Vector2(3, -5), Vector2.UnitY, 10f, Physics2D.ALL_LAYERS));

        parent.Transform.Position = new Vector3(3, 0, 0);
        var hit = Physics2D.Raycast(new Vector2(3, -5), Vector2.UnitY, 10f, Physics2D.ALL_LAYERS);
        Assert.Same(box, hit.Collider);
        // The bar's centre is at (3, 1) and it is 0.2 high, so its lower edge is at 0.9, which is
        // 5.9 above -5.
        Assert.Equal(5.9f, hit.Distance, 4);

        // Turned a quarter round, the thin bar stands upright to the left of the parent's origin.
        parent.Transform.LocalRotation = 90f;
        hit = Physics2D.Raycast(new Vector2(2f, -5), Vector2.UnitY, 10f, Physics2D.ALL_LAYERS);
        Assert.Same(box, hit.Collider);
        // The quarter turn takes the offset (0, 1) to (-1, 0), so the centre is at (2, 0). The bar
        // is now 1 high and begins at -0.5, 4.5 above the start.
        Assert.Equal(4.5f, hit.Distance, 4);

        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        // Scaling the parent doubles the offset too, which moves the centre to (1, 0).
        Assert.Same(box, Physics2D.Raycast(new Vector2(1f, -5), Vector2.UnitY, 10f, Physics2D.ALL_LAYERS).Collider);
    }

    [Fact]
    public void CirclesAreMetOnTheirRim()
    {
        var circle = Make<CircleCollider2D>("circle", new Vector3(3, 0, 0), 0, c => c.Radius = 1f);
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, Physics2D.ALL_LAYERS);
        Assert.Same(circle, hit.Collider);
        Assert.Equal(2f, hit.Distance, 4);
        Assert.Equal(-Vector2.UnitX, hit.Normal);
        // Just 0.01 above the rim, so a test against the circle's bounding box with any slack
        // would wrongly hit.
        Assert.False(Physics2D.Raycast(new Vector2(0, 1.01f), Vector2.UnitX, 10f, Physics2D.ALL_LAYERS));
        Assert.True(circle.OverlapPoint(new Vector2(3.5f, 0.5f)));
    }

    [Fact]
    public void AConcavePolygonIsMetWhereTheRayEntersIt()
    {
        // A U shape open at the top: a ray up the middle of the gap passes the floor only.
        var u = Make<PolygonCollider2D>("u", Vector3.Zero, 0, p => p.Points = [new(-2, 0), new(2, 0), new(2, 3), new(1, 3), new(1, 1), new(-1, 1), new(-1, 3), new(-2, 3)]);
        var hit = Physics2D.Raycast(new Vector2(0, 2), Vector2.UnitY, 5f, Physics2D.ALL_LAYERS);
        // The start lies in the gap, above the floor that spans y from 0 to 1, so nothing is ahead
        // and the origin is not inside.
        Assert.False(hit);
        hit = Physics2D.Raycast(new Vector2(0, -1), Vector2.UnitY, 5f, Physics2D.ALL_LAYERS);
        Assert.Same(u, hit.Collider);
        Assert.Equal(1f, hit.Distance, 4);
        // This point is in the right arm. The next one is at the same height between the arms,
        // inside the bounding box but outside the shape.
        Assert.True(u.OverlapPoint(new Vector2(1.5f, 2.5f)));
        Assert.False(u.OverlapPoint(new Vector2(0, 2.5f)));
    }

    [Fact]
    public void InactiveOrDisabledCollidersAreNotMet()
    {
        var box = Make<BoxCollider2D>("box", new Vector3(0, 2, 0), 0);
        box.SceneObject.SetActive(false);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitY, 5f, Physics2D.ALL_LAYERS));
        box.SceneObject.SetActive(true);
        box.Enabled = false;
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitY, 5f, Physics2D.ALL_LAYERS));
        box.Enabled = true;
        Assert.True(Physics2D.Raycast(Vector2.Zero, Vector2.UnitY, 5f, Physics2D.ALL_LAYERS));
        box.SceneObject.DestroyImmediate();
        // DestroyImmediate takes the collider off the list at once, without waiting for a frame.
        Assert.Empty(Physics2D.ActiveColliders);
    }

    /// <summary>
    /// The rows are a zero direction, a negative distance and a direction that is not a number. The
    /// box surrounds the origin, so any ray accepted as valid would hit at distance zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 1f, -1f)]
    [InlineData(float.NaN, 1f, 1f)]
    public void DegenerateRaysMeetNothing(float dx, float dy, float distance)
    {
        Make<BoxCollider2D>("box", Vector3.Zero, 0, b => b.Size = new Vector2(10, 10));
        Assert.False(Physics2D.Raycast(Vector2.Zero, new Vector2(dx, dy), distance, Physics2D.ALL_LAYERS));
    }

    [Fact]
    public void CastsAllocateNothing()
    {
        for (int i = 0; i < 50; i++)
            Make<PolygonCollider2D>("p" + i, new Vector3(i * 0.1f, i * 0.1f, 0), 9, p => p.Points = [new(0, -0.1f), new(0.1f, 0), new(0, 0.1f), new(-0.1f, 0)]);
        // A first cast outside the measurement, so that one-time work such as filling caches is
        // not counted.
        Physics2D.Raycast(Vector2.Zero, Vector2.UnitY, 1f, Physics2D.ALL_LAYERS);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Physics2D.Raycast(new Vector2(i * 0.05f, 0), Vector2.UnitY, 1f, Physics2D.LayerBit(9));
        // The counter covers this thread only, so allocations by tests running in parallel do not
        // disturb it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
