/*
 * Checks how the singleton bases make, find, keep and replace their one instance, and how
 * MyRoutiner starts and stops coroutines on its holder object. xUnit builds a new test class
 * object for each test, so the HeadlessHost field sets up a world before the test body and Dispose
 * ends it afterwards. The singleton tests compare references from repeated reads of Instance, with
 * destroys and scene loads in between. The routine tests let Body write to _trace, move frames on
 * with Step, and compare the whole trace.
 */
using System.Collections;
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests;

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Counter : MySingleton<Counter>
    {
        /// <summary>
        /// Counts constructor runs, including a direct new. It is static and may already be above
        /// zero, so the test compares it with a value read just before.
        /// </summary>
        public static int Made;
        public Counter() => Made++;
    }

    [Fact]
    public void PlainSingletonIsMadeOnceOnFirstReadAndRenewedAfterDestroy()
    {
        // Reading Instance makes one if none exists and the destroy then drops it, so the next
        // read has to construct whatever ran earlier.
        Counter.Instance.DestroyInstance();
        var before = Counter.Made;
        var first = Counter.Instance;
        Assert.Same(first, Counter.Instance);
        Assert.Equal(before + 1, Counter.Made);
        // A directly built object must not take the place of the held instance.
        var separate = new Counter();
        Assert.NotSame(separate, Counter.Instance);
        first.DestroyInstance();
        Assert.NotSame(first, Counter.Instance);
    }

    /// <summary>
    /// The class name is part of the expected results: it is the name of the made object and the
    /// prefix of the duplicate error.
    /// </summary>
    public sealed class Manager : MyMonoSingleton<Manager> { }

    [Fact]
    public void SceneSingletonIsMadeOnAPersistentObjectNamedAfterTheClass()
    {
        var m = Manager.Instance;
        Assert.Equal("Manager", m.SceneObject.Name);
        Assert.True(m.SceneObject.IsPersistent);
        Assert.Same(m, Manager.Instance);
        Assert.Single(Engine.FindObjectsOfType<Manager>());
        Assert.Empty(Log.Errors);

        // A live instance is returned without looking again: a second object is neither taken nor reported.
        new SceneObject("other").AddComponent<Manager>();
        Assert.Same(m, Manager.Instance);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void TheMadeInstanceSurvivesAWorldSceneLoadAndAFoundOneDoesNot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ld-singleton-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
        // An empty JSON array is a scene without objects, so whatever survives the load was kept
        // and not loaded again.
        File.WriteAllText(Path.Combine(dir, "Scenes", "Empty.json"), "[]");
        Resources.Root = dir;
        try
        {
            var made = Manager.Instance;
            Assert.True(WorldScenes.Load("Empty"));
            Assert.Same(made, Manager.Instance);

            // The persistent instance has to go first; while it lives, Instance would return it
            // and never look for the placed one.
            made.SceneObject.DestroyImmediate();
            var found = new SceneObject("placed").AddComponent<Manager>();
            Assert.Same(found, Manager.Instance);
            Assert.True(WorldScenes.Load("Empty"));
            // The found instance sat on an ordinary object that the load removed, so this read has
            // to make a new, persistent one.
            var next = Manager.Instance;
            Assert.NotSame(found, next);
            Assert.True(next.SceneObject.IsPersistent);
            Assert.Empty(Log.Errors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void DuplicatesAreReportedOnceAndTheFirstFoundStays()
    {
        var a = new SceneObject("a").AddComponent<Manager>();
        new SceneObject("b").AddComponent<Manager>();
        Assert.Same(a, Manager.Instance);
        Assert.Same(a, Manager.Instance);
        // Two reads give one message, because the second returns the held instance without
        // searching.
        Assert.Equal(new[] { "[Manager] There is more than one instance of this class." }, Log.Errors);
        // Being found does not make an object persistent, and the duplicate is left in the scene,
        // hence the count of two.
        Assert.False(a.SceneObject.IsPersistent);
        Assert.Equal(2, Engine.FindObjectsOfType<Manager>().Count);
    }

    [Fact]
    public void ADestroyedInstanceIsLookedUpAgain()
    {
        var a = new SceneObject("a").AddComponent<Manager>();
        Assert.Same(a, Manager.Instance);
        a.SceneObject.DestroyImmediate();
        var b = Manager.Instance;
        Assert.NotSame(a, b);
        Assert.True(b.SceneObject.IsPersistent);
    }
}

public sealed class MyRoutinerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _trace = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Endless on purpose: only a stop or the loss of its holder ends it. The entry is added before
    /// the yield, so each step leaves exactly one numbered mark.
    /// </summary>
    private IEnumerator Body(string name)
    {
        for (int i = 0; ; i++)
        {
            _trace.Add($"{name}{i}");
            yield return null;
        }
    }

    [Fact]
    public void StartCreatesThePersistentHolderAtOnce()
    {
        MyRoutiner.Start(Body("a"));
        var holder = Engine.RootObjects.Single(o => o.Name == "MyRoutiner");
        Assert.True(holder.IsPersistent);
        Assert.NotNull(holder.GetComponent<MyRoutiner.RoutineInstance>());
        // No Step was called, so "a0" proves that Start itself runs the routine up to its first
        // yield.
        Assert.Equal(new[] { "a0" }, _trace);
    }

    [Fact]
    public void AnExistingHolderRootIsReused()
    {
        var existing = new SceneObject("MyRoutiner");
        MyRoutiner.Start("k", Body("a"));
        Assert.Single(Engine.RootObjects, o => o.Name == "MyRoutiner");
        Assert.True(existing.IsPersistent);
        Assert.NotNull(existing.GetComponent<MyRoutiner.RoutineInstance>());
    }

    [Fact]
    public void AKeyedStartStopsThePreviousRoutineBeforeTheNewOneSteps()
    {
        MyRoutiner.Start("job", Body("a"));
        _host.Step();
        var holder = Engine.RootObjects.Single(o => o.Name == "MyRoutiner");
        IEnumerator Probe()
        {
            // Only the routine of this start may still run when it takes its first step.
            _trace.Add($"running={Engine.RunningRoutines}");
            yield break;
        }
        MyRoutiner.Start("job", Probe());
        // The one running routine is the probe itself; stopping the old one only after this first
        // step would give 2.
        Assert.Equal("running=1", _trace[^1]);
        _trace.Clear();
        MyRoutiner.Start("job", Body("a"));
        _host.Step();
        Assert.Same(holder, Engine.RootObjects.Single(o => o.Name == "MyRoutiner"));
        MyRoutiner.Start("job", Body("b"));
        _host.Step();
        // Start gives a0 and Step a1, then the second Start gives b0 and Step b1. An a2 would mean
        // that the replaced routine had survived.
        Assert.Equal(new[] { "a0", "a1", "b0", "b1" }, _trace);
        MyRoutiner.Stop("job");
        _host.Step(2);
        Assert.Equal(4, _trace.Count);
    }

    [Fact]
    public void StopAllStopsKeyedAndUnkeyed()
    {
        MyRoutiner.Start(Body("a"));
        MyRoutiner.Start("k", Body("b"));
        MyRoutiner.StopAll();
        _host.Step(2);
        Assert.Equal(new[] { "a0", "b0" }, _trace);
        MyRoutiner.Stop("unknown"); // silent
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void AfterTheHolderIsDestroyedOldKeysAreForgotten()
    {
        MyRoutiner.Start("k", Body("a"));
        Engine.RootObjects.Single(o => o.Name == "MyRoutiner").DestroyImmediate();
        MyRoutiner.Start("other", Body("b"));
        MyRoutiner.Stop("k"); // forgotten: does nothing to the new holder
        _host.Step();
        // No a1 appears because the first routine ended with its holder, and b1 shows that
        // stopping the old key left the new routine running.
        Assert.Equal(new[] { "a0", "b0", "b1" }, _trace);
    }
}
