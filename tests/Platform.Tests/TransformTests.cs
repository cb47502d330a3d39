/*
 * Checks how transforms derive world values from local ones and how components hear about changes.
 * World position, rotation and layout are read through a chain of parents with cached results, so
 * many tests read, change an ancestor and read again. Listeners are told at a sync point, reached
 * by Engine.SyncTransforms or within a host step, and not at the moment of the change.
 * MoveListener counts those calls, and the small components at the end show where the sync point
 * falls within a frame.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// Counts the notifications and keeps the world position seen during the last one, which shows
    /// that the new placement can already be read inside the hook.
    /// </summary>
    private sealed class MoveListener : Component
    {
        public int Told;
        public Vector3 SeenPosition;
        /// <summary>
        /// Lets a test act from inside the notification, for example by moving the object again.
        /// </summary>
        public Action<MoveListener>? OnTold;

        protected internal override void OnTransformChanged()
        {
            Told++;
            SeenPosition = Transform.Position;
            OnTold?.Invoke(this);
        }
    }

    /// <summary>
    /// Each test gets its own host, since xUnit creates the class anew for each one and disposes it
    /// afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With ui set, the object has a RectTransform, which the layout tests rely on. Without a
    /// parent it stays a root.
    /// </summary>
    private static SceneObject Make(string name, SceneObject? parent = null, bool ui = false)
    {
        var o = new SceneObject(name, ui);
        if (parent != null) o.SetParent(parent);
        return o;
    }

    /// <summary>
    /// Rotations go through sines and cosines in single precision, so a quarter turn does not land
    /// exactly on whole numbers. Distances under a thousandth count as equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void WorldValuesComposeScaleThenRotationThenPositionUpTheChain()
    {
        var root = Make("root");
        root.Transform.LocalPosition = new Vector3(10, 20, 1);
        root.Transform.LocalRotation = 90;
        root.Transform.LocalScale = new Vector3(2, 3, 4);
        var child = Make("child", root);
        child.Transform.LocalPosition = new Vector3(1, 0, 0.5f);
        child.Transform.LocalRotation = 45;
        child.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        // (1, 0) scaled by (2, 3) is (2, 0), turned a quarter is (0, 2), moved is (10, 22); z 1 + 0.5 × 4.
        AssertNear(new Vector3(10, 22, 3), child.Transform.Position);
        // Rotations add up, 90 + 45, and scales multiply axis by axis without regard to rotation:
        // (2 × 0.5, 3 × 0.5, 4 × 1).
        Assert.Equal(135f, child.Transform.Rotation);
        Assert.Equal(new Vector3(1, 1.5f, 4), child.Transform.LossyScale);
        var m = child.Transform.LocalToWorldMatrix;
        var viaMatrix = Vector2.Transform(new Vector2(2, -1), m);
        var viaPoint = child.Transform.TransformPoint(new Vector3(2, -1, 0));
        // The matrix is applied to X and Y only, so Z is taken from the other result and compares
        // equal to itself.
        AssertNear(new Vector3(viaMatrix, viaPoint.Z), viaPoint);
        AssertNear(new Vector3(2, -1, 0), child.Transform.InverseTransformPoint(viaPoint));
    }

    [Fact]
    public void MovingAnAncestorMovesCachedDescendantsEvenWhenOnlyPartOfTheChainWasRead()
    {
        var root = Make("root");
        var middle = Make("middle", root);
        var leaf = Make("leaf", middle);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        // This read fills the caches along the chain. Without it the later moves would have
        // nothing stale to expose.
        AssertNear(new Vector3(1, 0, 0), leaf.Transform.Position);

        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        // Reading the middle alone leaves the leaf stale; the next move of the root must still reach it.
        AssertNear(new Vector3(5, 0, 0), middle.Transform.Position);
        root.Transform.LocalPosition = new Vector3(7, 0, 0);
        root.Transform.LocalPosition = new Vector3(9, 0, 0);
        // 9 from the root plus the leaf's own 1. A leaf missed by the last two moves would give a
        // smaller X.
        AssertNear(new Vector3(10, 0, 0), leaf.Transform.Position);

        middle.Transform.LocalRotation = 90;
        // The quarter turn of the middle swings the leaf's offset from (1, 0) to (0, 1), seen from
        // the root's 9.
        AssertNear(new Vector3(9, 1, 0), leaf.Transform.Position);
        Assert.Equal(90f, leaf.Transform.Rotation);
    }

    [Fact]
    public void ReparentingKeepsTheLocalPlacementAndTakesTheNewParentsWorld()
    {
        var a = Make("a");
        a.Transform.LocalPosition = new Vector3(100, 0, 0);
        var b = Make("b");
        b.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = Make("child", a);
        child.Transform.LocalPosition = new Vector3(1, 1, 0);
        AssertNear(new Vector3(101, 1, 0), child.Transform.Position);

        child.SetParent(b);
        // The local (1, 1) is untouched; only the parent differs. Under a it was moved by 100,
        // under b it is doubled, and detached it is the world position itself.
        AssertNear(new Vector3(2, 2, 0), child.Transform.Position);
        child.Detach();
        AssertNear(new Vector3(1, 1, 0), child.Transform.Position);
    }

    [Fact]
    public void SettingWorldPositionAndRotationUnderAParentLandsWhereAsked()
    {
        var parent = Make("parent");
        parent.Transform.LocalPosition = new Vector3(3, 4, 0);
        parent.Transform.LocalRotation = 30;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = Make("child", parent);
        // The setter has to undo the parent: (-5, 8) less (3, 4) is (-8, 4), turned back by 30
        // degrees and halved gives a local position of about (-2.46, 3.73).
        child.Transform.Position = new Vector3(-5, 8, 0);
        child.Transform.Rotation = 10;
        AssertNear(new Vector3(-5, 8, 0), child.Transform.Position);
        Assert.Equal(10f, child.Transform.Rotation, 3);
        // The asked 10 less the parent's 30.
        Assert.Equal(-20f, child.Transform.LocalRotation, 3);
    }

    [Fact]
    public void ALayoutFollowsChangesOfEveryRectangleAboveIt()
    {
        var canvas = Make("canvas", ui: true).RectTransform!;
        canvas.RootSize = new Vector2(1000, 1000);
        canvas.LocalPosition = new Vector3(500, 500, 0);
        var panel = Make("panel", canvas.SceneObject, ui: true).RectTransform!;
        panel.Stretch();
        var item = Make("item", panel.SceneObject, ui: true).RectTransform!;
        item.AnchorMin = item.AnchorMax = Vector2.One;
        item.Pivot = Vector2.One;
        item.SizeDelta = new Vector2(10, 10);
        // The canvas is centred on (500, 500) and spans 0 to 1000. The item's anchor and pivot
        // both sit at the far corner, so it ends at 1000 and starts at 990.
        Assert.Equal(new Rect(990, 990, 10, 10), item.WorldRect);

        // The canvas resizes (a window resize): the stretched panel and the item in its corner follow.
        canvas.RootSize = new Vector2(600, 800);
        // Still centred on (500, 500), the canvas now ends at (800, 900), and the item starts 10
        // before that.
        Assert.Equal(new Rect(790, 890, 10, 10), item.WorldRect);
        Assert.Equal(new Vector2(600, 800), panel.Size);

        // The canvas's pivot moves everything laid out in it.
        canvas.Pivot = Vector2.Zero;
        // With its pivot at the near corner the canvas runs from (500, 500) to (1100, 1300).
        Assert.Equal(new Rect(1090, 1290, 10, 10), item.WorldRect);

        // Laid out in another rectangle after moving there.
        var other = Make("other", canvas.SceneObject, ui: true).RectTransform!;
        other.AnchorMin = other.AnchorMax = Vector2.Zero;
        other.Pivot = Vector2.Zero;
        other.SizeDelta = new Vector2(100, 50);
        item.SceneObject.SetParent(other.SceneObject);
        // The new parent lies at the canvas's near corner and ends at (600, 550); the item keeps
        // its anchors and moves to that corner.
        Assert.Equal(new Rect(590, 540, 10, 10), item.WorldRect);
    }

    [Fact]
    public void ListenersAreToldOncePerSyncPointHoweverOftenTheyMoved()
    {
        var o = Make("o");
        var listener = o.AddComponent<MoveListener>();
        _host.Step();
        // A listener is not told of the placement it starts with.
        Assert.Equal(0, listener.Told);

        o.Transform.LocalPosition = new Vector3(1, 0, 0);
        o.Transform.LocalPosition = new Vector3(2, 0, 0);
        o.Transform.LocalRotation = 15;
        Engine.SyncTransforms();
        // Three changes before one sync point make one call, and the position seen is the last one
        // set.
        Assert.Equal(1, listener.Told);
        AssertNear(new Vector3(2, 0, 0), listener.SeenPosition);

        // The same values again are no change.
        o.Transform.LocalPosition = new Vector3(2, 0, 0);
        o.Transform.LocalRotation = 15;
        _host.Step();
        Assert.Equal(1, listener.Told);
    }

    [Fact]
    public void ListenersHearOfMovesAboveThemAndOfReparentingAndResizing()
    {
        var root = Make("root", ui: true);
        var middle = Make("middle", root, ui: true);
        var leaf = Make("leaf", middle, ui: true);
        var listener = leaf.AddComponent<MoveListener>();
        leaf.RectTransform!.Stretch();
        // Building and stretching the tree are changes too. They are flushed and the count reset
        // so that the numbers below start from a known state.
        Engine.SyncTransforms();
        listener.Told = 0;

        // Nothing was read in between, so the whole chain is still stale the second time.
        root.Transform.LocalPosition = new Vector3(1, 0, 0);
        Engine.SyncTransforms();
        root.Transform.LocalPosition = new Vector3(2, 0, 0);
        Engine.SyncTransforms();
        Assert.Equal(2, listener.Told);

        // The leaf is stretched over the middle, so resizing the middle changes the leaf's
        // rectangle as well.
        middle.RectTransform!.SizeDelta = new Vector2(300, 300);
        Engine.SyncTransforms();
        Assert.Equal(3, listener.Told);

        middle.SetParent(null);
        Engine.SyncTransforms();
        Assert.Equal(4, listener.Told);

        // After leaving the tree it is no longer told of the old root's moves.
        leaf.SetParent(null);
        Engine.SyncTransforms();
        root.Transform.LocalPosition = new Vector3(50, 0, 0);
        middle.Transform.LocalPosition = new Vector3(50, 0, 0);
        Engine.SyncTransforms();
        Assert.Equal(5, listener.Told);
    }

    [Fact]
    public void OnlyRunningListenersAreTold()
    {
        var o = Make("o");
        var listener = o.AddComponent<MoveListener>();
        // Two ways of not running are tried in turn: a disabled component on an active object,
        // then an enabled one on an inactive object.
        listener.Enabled = false;
        o.Transform.LocalPosition = Vector3.One;
        Engine.SyncTransforms();
        Assert.Equal(0, listener.Told);

        listener.Enabled = true;
        o.SetActive(false);
        o.Transform.LocalPosition = Vector3.Zero;
        _host.Step();
        Assert.Equal(0, listener.Told);
    }

    [Fact]
    public void AListenerThatMovesItselfIsToldAgainAtTheNextSyncPointNotInALoop()
    {
        var o = Make("o");
        var listener = o.AddComponent<MoveListener>();
        // Each call moves the object by one more, which marks it as changed again. Handling that
        // within the same sync point would not end.
        listener.OnTold = l => l.Transform.Translate(Vector3.UnitX);
        o.Transform.LocalPosition = Vector3.UnitY;
        Engine.SyncTransforms();
        Assert.Equal(1, listener.Told);
        Engine.SyncTransforms();
        Assert.Equal(2, listener.Told);
        // Two calls have each added 1 to X, on top of the Y of 1 set at the start.
        AssertNear(new Vector3(2, 1, 0), o.Transform.Position);
    }

    [Fact]
    public void MovesInAnUpdateReachListenersBeforeTheLateUpdates()
    {
        var o = Make("o");
        var listener = o.AddComponent<MoveListener>();
        var stepper = o.AddComponent<StepRight>();
        var watcher = o.AddComponent<TellingWatcher>();
        watcher.Listener = listener;
        _host.Step(3);
        Assert.Equal(3, stepper.Moves);
        // Each frame runs the updates, then the sync point, then the late updates, so the frame's
        // own move is already counted. A sync point after the late updates would give 0, 1, 2.
        Assert.Equal([1, 2, 3], watcher.ToldAtLateUpdate);
    }

    private sealed class StepRight : Component
    {
        public int Moves;
        protected internal override void Update()
        {
            Moves++;
            Transform.Translate(Vector3.UnitX);
        }
    }

    private sealed class TellingWatcher : Component
    {
        /// <summary>
        /// Must be set before the first step, since LateUpdate reads it without a null check.
        /// </summary>
        public MoveListener? Listener;
        public readonly List<int> ToldAtLateUpdate = new();
        protected internal override void LateUpdate() => ToldAtLateUpdate.Add(Listener!.Told);
    }
}
