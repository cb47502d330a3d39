/*
 * Pins down the order in which the engine calls component hooks, how activity and destruction
 * spread through an object tree, and how frames and fixed steps share out time. Small components
 * nested here either record their hooks or interfere with the engine during one. A test builds
 * objects, steps the headless host by whole frames, and compares the recorded calls with an exact
 * list, often clearing the list between phases. That list is static and shared by all recorders,
 * so it shows the order across objects; the constructor empties it for each test.
 */
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class EngineLifecycleTests : IDisposable
{
    private sealed class Recorder : Component
    {
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Replaces the object's name in the recorded calls when it is not empty.
        /// </summary>
        public string Tag = "";
        public bool ParentSeenWhenDestroyed;
        private void Add(string hook) => Calls.Add($"{(Tag.Length > 0 ? Tag : SceneObject.Name)}.{hook}");
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void FixedUpdate() => Add("FixedUpdate");
        protected internal override void Update() => Add("Update");
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy()
        {
            // Read inside the hook, because the link to the parent is gone once destruction has
            // finished.
            ParentSeenWhenDestroyed = SceneObject.Parent != null;
            Add("OnDestroy");
        }
    }

    private readonly HeadlessHost _host;

    public EngineLifecycleTests()
    {
        // A frame lasts 0.02 s, and the hook tests expect one FixedUpdate in each.
        _host = new HeadlessHost(frameRate: 50);
        Recorder.Calls.Clear();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void HooksRunInLifeOrder()
    {
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();

        _host.Step();
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Recorder.Calls);
        Recorder.Calls.Clear();

        o.Destroy();
        // Destroy just marks the object. The next frame still runs its updates, and OnDisable and
        // OnDestroy come at the end of it.
        Assert.Empty(Recorder.Calls);
        _host.Step();
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
        Assert.True(o.IsDestroyed);
        Assert.DoesNotContain(o, Engine.RootObjects);
    }

    [Fact]
    public void ComponentOnInactiveObjectWaitsForActivation()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        _host.Step();
        // Even Awake waits for the object to become active. It then runs inside SetActive, without
        // needing a frame.
        Assert.Empty(Recorder.Calls);
        o.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void DisabledComponentIsAwokenButNotEnabledOrStarted()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Enabled = false;
        o.SetActive(true);
        _host.Step(2);
        // Awake depends on the object being active, while OnEnable and Start also need the
        // component enabled. Enabling it later runs OnEnable at once and leaves Start to the next
        // frame.
        Assert.Equal(new[] { "a.Awake" }, Recorder.Calls);
        r.Enabled = true;
        _host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void ActivationCascadesThroughTheHierarchy()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.SetParent(root);
        leaf.SetParent(mid);
        root.AddComponent<Recorder>();
        mid.AddComponent<Recorder>();
        leaf.AddComponent<Recorder>();
        Recorder.Calls.Clear();

        root.SetActive(false);
        Assert.Equal(new[] { "root.OnDisable", "mid.OnDisable", "leaf.OnDisable" }, Recorder.Calls);
        Assert.False(leaf.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and keeps its value when a parent goes off;
        // ActiveInHierarchy also takes the parents into account.
        Assert.True(leaf.ActiveSelf);
        Recorder.Calls.Clear();

        // A child switched off while its parent is off stays off when the parent comes back.
        mid.SetActive(false);
        // No hook runs, since mid was already inactive through root. Its own switch has changed
        // all the same, which is why switching root on stops short of mid and leaf.
        Assert.Empty(Recorder.Calls);
        root.SetActive(true);
        Assert.Equal(new[] { "root.OnEnable" }, Recorder.Calls);
        Assert.False(leaf.ActiveInHierarchy);
        Recorder.Calls.Clear();

        mid.SetActive(true);
        Assert.Equal(new[] { "mid.OnEnable", "leaf.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void DestroyingATreeDisablesAllOfItBeforeAnyDestroyHookAndKeepsItWholeMeanwhile()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        var sleeper = new SceneObject("sleeper");
        mid.SetParent(root);
        leaf.SetParent(mid);
        sleeper.SetParent(root);
        // Switched off before its recorder is added, so that the recorder does not even get Awake.
        sleeper.SetActive(false);
        foreach (var o in new[] { root, mid, leaf, sleeper }) o.AddComponent<Recorder>();
        var watcher = root.AddComponent<TreeWatcher>();
        var leafRecorder = leaf.GetComponent<Recorder>();
        _host.Step();
        Recorder.Calls.Clear();

        root.Destroy();
        _host.Step();

        // The sleeper never woke: it gets neither hook.
        Assert.Equal(new[]
        {
            "root.OnDisable", "mid.OnDisable", "leaf.OnDisable",
            "root.OnDestroy", "mid.OnDestroy", "leaf.OnDestroy",
        }, Recorder.Calls.Where(c => !c.EndsWith("Update")));
        // The watcher sits on root, which is disabled and destroyed first. Both of its hooks must
        // still reach the leaf by path, so links may be cut after the last OnDestroy and not
        // before.
        Assert.True(watcher.LeafAliveWhenDisabled);
        Assert.True(watcher.LeafFoundWhenDestroyed);
        Assert.True(leafRecorder!.ParentSeenWhenDestroyed);
        Assert.All(new[] { root, mid, leaf, sleeper }, o => Assert.True(o.IsDestroyed));
        Assert.Null(leaf.Parent);
        Assert.Empty(root.Children);
        Assert.Empty(Engine.RootObjects);
        Assert.Empty(Log.Errors);
    }

    private sealed class TreeWatcher : Component
    {
        public bool LeafAliveWhenDisabled, LeafFoundWhenDestroyed;

        protected internal override void OnDisable() =>
            LeafAliveWhenDisabled = Component.IsAlive(SceneObject.Find("mid/leaf")?.GetComponent<Recorder>());

        protected internal override void OnDestroy() => LeafFoundWhenDestroyed = SceneObject.Find("mid/leaf") != null;
    }

    [Fact]
    public void DestroyImmediateOfAChildLeavesItsParentAndSiblings()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.SetParent(root);
        b.SetParent(root);
        a.AddComponent<Recorder>();
        Recorder.Calls.Clear();
        a.DestroyImmediate();
        // Unlike Destroy, both hooks run inside the call, with no frame stepped. The sibling then
        // moves up from index 1 to 0.
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
        Assert.Equal(new[] { b }, root.Children);
        Assert.Equal(0, b.SiblingIndex);
        Assert.True(SceneObject.IsAlive(root));
    }

    /// <summary>
    /// The hook calls SetActive while an outer SetActive on the same object is still under way. The
    /// inner call must win for the children too; if the outer one carried on with its old value,
    /// the child would end up out of step with its panel.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHookThatSwitchesItsOwnObjectBackLeavesTheChildrenInStep(bool activating)
    {
        var panel = new SceneObject("panel");
        var child = new SceneObject("child");
        child.SetParent(panel);
        child.AddComponent<Recorder>();
        if (activating) panel.SetActive(false);
        // A panel that hides itself as it wakes, or refuses to be hidden.
        panel.AddComponent<SelfSwitcher>().Undo = true;
        Recorder.Calls.Clear();

        panel.SetActive(activating);

        Assert.Equal(!activating, panel.ActiveSelf);
        Assert.Equal(!activating, panel.ActiveInHierarchy);
        Assert.Equal(!activating, child.ActiveInHierarchy);
        Assert.Equal(!activating, child.GetComponent<Recorder>()!.IsActiveAndEnabled);
    }

    private sealed class SelfSwitcher : Component
    {
        public bool Undo;

        protected internal override void OnEnable() => SwitchBack(false);
        protected internal override void OnDisable() => SwitchBack(true);

        /// <summary>
        /// Undo is cleared before SetActive because that call runs the opposite hook, which comes
        /// straight back here. With activating true: OnEnable, SetActive(false), OnDisable, return.
        /// It is also still false while AddComponent runs the first OnEnable, so adding the
        /// component switches nothing.
        /// </summary>
        private void SwitchBack(bool active)
        {
            if (!Undo) return;
            Undo = false;
            SceneObject.SetActive(active);
        }
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisables()
    {
        var off = new SceneObject("off");
        off.SetActive(false);
        var child = new SceneObject("child");
        child.AddComponent<Recorder>();
        Recorder.Calls.Clear();
        child.SetParent(off);
        Assert.Equal(new[] { "child.OnDisable" }, Recorder.Calls);
        // The child has left the root list and stands under off, the one root that remains.
        Assert.Single(Engine.RootObjects);
    }

    [Fact]
    public void DetachedTreesRunNoHooksUntilAttached()
    {
        var root = SceneObject.CreateDetached("t");
        var child = SceneObject.CreateDetached("c");
        child.SetParent(root);
        child.AddComponent<Recorder>();
        root.AddComponent<Recorder>();
        Assert.Empty(Recorder.Calls);
        Assert.DoesNotContain(root, Engine.RootObjects);
        // Setting a null parent attaches the detached tree to the scene as a root. Each object
        // gets both Awake and OnEnable before its child gets either, whatever the order in which
        // the components were added.
        root.SetParent(null);
        Assert.Equal(new[] { "t.Awake", "t.OnEnable", "c.Awake", "c.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var p = new SceneObject("p");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        foreach (var x in new[] { a, b, c }) x.SetParent(p);
        // From a, b, c this gives c, a, b, and moving a to the end gives c, b, a. Setting index 0
        // on b then pushes c back by one.
        c.SetAsFirstSibling();
        a.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, p.Children.Select(x => x.Name));
        b.SiblingIndex = 0;
        Assert.Equal(0, b.SiblingIndex);
        Assert.Equal(new[] { "b", "c", "a" }, p.Children.Select(x => x.Name));
    }

    [Fact]
    public void ParentingToOwnDescendantIsRefused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.SetParent(a);
        a.SetParent(b);
        // The link would close a loop, so the call changes nothing and logs one error; a stays a
        // root with b under it.
        Assert.Null(a.Parent);
        Assert.Single(Log.Errors);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var o = new SceneObject("spawner");
        o.AddComponent<Spawner>();
        _host.Step();
        // Awake and OnEnable run at once inside the spawner's Update, but the new component gets
        // no Start and no updates in that frame, not even LateUpdate.
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        _host.Step();
        Assert.Equal(new[] { "child.Start", "child.FixedUpdate", "child.Update", "child.LateUpdate" }, Recorder.Calls);
    }

    private sealed class Spawner : Component
    {
        protected internal override void Update()
        {
            // Limits the spawner to one child; without it each frame would add another and spoil
            // the exact list of calls.
            if (SceneObject.ChildCount > 0) return;
            var c = new SceneObject("child");
            c.SetParent(SceneObject);
            c.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void AnObjectRecycledDuringTheUpdatesIsUpdatedOnceThatFrame()
    {
        // A pool hands an object that already updated this frame back out: off, then on again.
        var pooled = new SceneObject("pooled");
        pooled.AddComponent<Recorder>();
        // Made after pooled, so that its Update runs once pooled has had its own. Recycling then
        // happens in the middle of the update pass, which is the case under test.
        var pool = new SceneObject("pool").AddComponent<Recycler>();
        pool.Target = pooled;
        _host.Step();
        Recorder.Calls.Clear();
        pool.Recycle = true;
        _host.Step();
        // Switching off and on again must neither queue a second Update this frame nor cost the
        // object its LateUpdate. Start does not run again either, as it already ran in the first
        // step.
        Assert.Equal(new[] { "pooled.FixedUpdate", "pooled.Update", "pooled.OnDisable", "pooled.OnEnable", "pooled.LateUpdate" }, Recorder.Calls);
        Recorder.Calls.Clear();
        _host.Step();
        Assert.Equal(new[] { "pooled.FixedUpdate", "pooled.Update", "pooled.LateUpdate" }, Recorder.Calls);
    }

    private sealed class Recycler : Component
    {
        public SceneObject? Target;
        public bool Recycle;

        protected internal override void Update()
        {
            if (!Recycle) return;
            // Cleared so that the switch happens in a single frame and the next one shows the
            // normal calls.
            Recycle = false;
            Target!.SetActive(false);
            Target.SetActive(true);
        }
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Recorder>();
        Recorder.Calls.Clear();
        _host.Step();
        Assert.Contains("good.Update", Recorder.Calls);
        // The exception does not leave Step; the log entry names the component type and the hook
        // that threw.
        Assert.Contains(Log.Errors, e => e.Contains("[Thrower] Update()"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// 600 frames of 1/60 s make 10 s: 500 steps of 0.02 s, or 598 of 0.0167 s, as 10 / 0.0167 is
    /// about 598.8. One frame of 0.01667 s is just short of a 0.0167 s step, so the first frame
    /// runs none and two frames run one.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 600, 500)]
    [InlineData(0.0167f, 600, 598)]
    [InlineData(0.0167f, 1, 0)]
    [InlineData(0.0167f, 2, 1)]
    public void FixedStepsFollowTheAccumulatorAt60Fps(float step, int frames, int expectedSteps)
    {
        var host = _host;
        host.FrameDuration = 1.0 / 60;
        Time.FixedDeltaTime = step;
        int total = 0;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            Assert.InRange(Engine.FixedStepsLastFrame, 0, 2);
            total += Engine.FixedStepsLastFrame;
        }
        Assert.Equal(expectedSteps, total);
    }

    [Fact]
    public void FixedStepsSwitchedOffOweNoTimeWhenSwitchedBackOn()
    {
        var host = _host;
        host.FrameDuration = 1.0 / 60;
        // A step of 0 switches fixed steps off. If the accumulator kept filling, these 2 s would
        // come back as a burst of 100 steps.
        Time.FixedDeltaTime = 0;
        host.Step(120);
        Assert.Equal(0, Engine.FixedStepsLastFrame);
        Time.FixedDeltaTime = 0.02f;
        host.Step();
        // The accumulator starts from nothing: one frame gives 0.0167 s, below a step of 0.02 s,
        // and the second brings it to 0.0333 s, enough for one.
        Assert.Equal(0, Engine.FixedStepsLastFrame);
        host.Step();
        Assert.Equal(1, Engine.FixedStepsLastFrame);
    }

    [Fact]
    public void AtStep002TheFramesRunZeroOrOneStepsInAFixedPattern()
    {
        var host = _host;
        host.FrameDuration = 1.0 / 60;
        Time.FixedDeltaTime = 0.02f;
        var counts = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            host.Step();
            counts.Add(Engine.FixedStepsLastFrame);
        }
        // 6 frames of 1/60 s make 0.1 s: five steps of 0.02 s, so one frame in six runs none.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 0, 1, 1, 1, 1, 1 }, counts);
    }

    [Fact]
    public void ClockAdvancesByFrameAndScale()
    {
        var host = _host;
        host.Step(10);
        Assert.Equal(0.2, Time.GameTime, 6);
        Assert.Equal(0.2, Time.RealTime, 6);
        // With the scale at 0, game time and DeltaTime stop, while real time, UnscaledDeltaTime
        // and the frame count go on: 20 frames of 0.02 s make 0.4 s.
        Time.TimeScale = 0;
        host.Step(10);
        Assert.Equal(0.2, Time.GameTime, 6);
        Assert.Equal(0.4, Time.RealTime, 6);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.02f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(20, Time.FrameCount);
    }

    [Fact]
    public void LookupsFindActiveObjectsDepthFirst()
    {
        var a = new SceneObject("a");
        var a1 = new SceneObject("x");
        a1.SetParent(a);
        var b = new SceneObject("b");
        var rb = b.AddComponent<Recorder>();
        rb.Tag = "b";
        var ra = a1.AddComponent<Recorder>();
        // The recorder on x was added after the one on b, but x lies under the first root, so tree
        // order decides and not the order of adding.
        Assert.Same(ra, Engine.FindObjectOfType<Recorder>());
        Assert.Equal(2, Engine.FindObjectsOfType<Recorder>().Count);
        a.SetActive(false);
        Assert.Same(rb, Engine.FindObjectOfType<Recorder>());
        Assert.Equal(2, Engine.FindObjectsOfType<Recorder>(includeInactive: true).Count);
        // Find passes over x because its parent is off, although x itself was not switched off.
        Assert.Null(Engine.Find("x"));
        Assert.Same(b, Engine.Find("b"));
    }
}
