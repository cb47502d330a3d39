/*
 * Runs MyPoolManager inside a HeadlessHost whose resources are JSON templates in a temporary
 * directory. The constructor writes the templates, starts the host and then fetches the manager;
 * Dispose takes both down again. Tests call Use and Return, then read the scene tree, because the
 * pool's state is visible there: each pool is a child of the manager named by its template path,
 * with a Free and an Occupied child holding the copies. Between them the tests fix the order of
 * reuse, who activates a copy, and what happens to foreign, missing and destroyed objects.
 */
using System.Numerics;
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests;

public sealed class MyPoolManagerTests : IDisposable
{
    /// <summary>Counts its hooks, to see when a pooled copy first comes to life.</summary>
    public sealed class PoolProbe : Component
    {
        /// <summary>
        /// The Spark template sets this to 7, so reading 7 on a copy proves that the JSON fields
        /// reached the component.
        /// </summary>
        public int Power;
        public int Wakes;
        public int Enables;

        protected override void Awake() => Wakes++;
        protected override void OnEnable() => Enables++;
    }

    private const string Spark = "Effects/Spark";
    private const string Marked = "Effects/Marked";

    private readonly string _root = Directory.CreateTempSubdirectory("ld-pool-").FullName;
    private readonly HeadlessHost _host;
    private readonly MyPoolManager _manager;

    public MyPoolManagerTests()
    {
        // The templates name these component types only as strings, so both are registered before
        // any template is turned into an object.
        ComponentRegistry.Register<PoolProbe>();
        ComponentRegistry.Register<MyPooledObject>();
        WriteTemplate(Spark, """
            { "name": "SparkTemplate", "transform": { "position": [1, 2] },
              "components": [ { "type": "PoolProbe", "fields": { "Power": 7 } } ],
              "children": [ { "name": "Glow" } ] }
            """);
        WriteTemplate(Marked, """
            { "name": "Marked", "components": [ { "type": "MyPooledObject", "fields": { "mPool": "elsewhere" } } ] }
            """);
        _host = new HeadlessHost(options: new HostOptions { ResourcesRoot = _root });
        _manager = MyPoolManager.Instance;
    }

    public void Dispose()
    {
        // The host uses _root as its resource directory, so it is shut down before that directory
        // is deleted.
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void WriteTemplate(string path, string json)
    {
        // The path may hold slashes: "Effects/Spark" becomes Effects/Spark.json under _root, so
        // the Effects folder has to be created before the write.
        var file = Path.Combine(_root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// The whole path, slash included, is the name of one direct child, not two nested levels.
    /// These helpers suppress null, so a test must have called Use for the path before it reads
    /// them.
    /// </summary>
    private SceneObject PoolRoot(string path) => MyUtilities.FindObjectInFirstLayer(_manager.SceneObject, path)!;
    private SceneObject Free(string path = Spark) => MyUtilities.FindObject(PoolRoot(path), "Free")!;
    private SceneObject Occupied(string path = Spark) => MyUtilities.FindObject(PoolRoot(path), "Occupied")!;

    [Fact]
    public void TheManagerIsOnePersistentObject()
    {
        Assert.Equal("MyPoolManager", _manager.SceneObject.Name);
        Assert.True(_manager.SceneObject.IsPersistent);
        Assert.Same(_manager, MyPoolManager.Instance);
    }

    [Fact]
    public void NewCopiesAreInactiveUnderOccupiedNamedAfterTheLastSegment()
    {
        var a = _manager.Use(Spark)!;
        var b = _manager.Use(Spark)!;
        Assert.NotSame(a, b);
        Assert.Equal(new[] { "Effects/Spark" }, _manager.SceneObject.Children.Select(c => c.Name));
        Assert.Equal(new[] { "Free", "Occupied" }, PoolRoot(Spark).Children.Select(c => c.Name));
        Assert.Equal(new[] { a, b }, Occupied().Children);
        foreach (var copy in new[] { a, b })
        {
            Assert.Equal("Spark", copy.Name);
            // Use hands out inactive copies, so a caller can place one before its hooks run.
            Assert.False(copy.ActiveSelf);
            Assert.Equal(Spark, copy.GetComponent<MyPooledObject>()!.Pool);
            Assert.Equal(7, copy.GetComponent<PoolProbe>()!.Power);
            Assert.NotNull(MyUtilities.FindObject(copy, "Glow"));
            // The template gives only two numbers, [1, 2], and the third coordinate comes out as
            // 0.
            Assert.Equal(new Vector3(1, 2, 0), copy.Transform.LocalPosition);
        }
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ReturnedCopiesComeBackInTheOrderTheyWereReturned()
    {
        var a = _manager.Use(Spark)!;
        var b = _manager.Use(Spark)!;
        b.SetActive(true);
        b.Transform.LocalPosition = new Vector3(5, 6, 0);
        // Free works as a queue: b goes back first, so b is also the first to leave, although a
        // was created earlier. Return deactivates b but keeps its position of (5, 6, 0), so a
        // caller must set the position again after Use.
        _manager.Return(b);
        _manager.Return(a);
        Assert.Equal(new[] { b, a }, Free().Children);
        Assert.Empty(Occupied().Children);
        Assert.False(b.ActiveSelf);
        Assert.Equal(new Vector3(5, 6, 0), b.Transform.LocalPosition);

        Assert.Same(b, _manager.Use(Spark));
        Assert.Same(a, _manager.Use(Spark));
        Assert.Equal(new[] { b, a }, Occupied().Children);
        Assert.False(b.ActiveSelf);
        Assert.Equal(new Vector3(5, 6, 0), b.Transform.LocalPosition);

        // Both earlier copies are in use and Free is empty, so this call has to create a third.
        var c = _manager.Use(Spark)!;
        Assert.DoesNotContain(c, new[] { a, b });
        Assert.Equal(3, Occupied().ChildCount);
    }

    [Fact]
    public void AFreeCopyThatSomeoneActivatedWaitsUntilItIsInactive()
    {
        var a = _manager.Use(Spark)!;
        var b = _manager.Use(Spark)!;
        _manager.Return(a);
        _manager.Return(b);
        // Now a stands first in Free but is active. Use passes over it and takes b, and the next
        // call creates a new copy rather than disturb a.
        a.SetActive(true);

        Assert.Same(b, _manager.Use(Spark));
        var fresh = _manager.Use(Spark)!;
        Assert.NotSame(a, fresh);
        Assert.Equal(new[] { a }, Free().Children);

        a.SetActive(false);
        Assert.Same(a, _manager.Use(Spark));
    }

    [Fact]
    public void ForcedCreationLeavesFreeCopiesWaiting()
    {
        var a = _manager.Use(Spark)!;
        _manager.Return(a);
        var forced = _manager.Use(Spark, isForceCreate: true)!;
        Assert.NotSame(a, forced);
        Assert.Equal(new[] { a }, Free().Children);
        Assert.Same(a, _manager.Use(Spark));
    }

    [Fact]
    public void ObjectsFromNoPoolAreLeftAlone()
    {
        // The stranger carries no MyPooledObject, while foreign below carries one naming a pool
        // that does not exist. Return leaves parent and active state alone in both cases, accepts
        // null, and logs nothing.
        var stranger = new SceneObject("stranger");
        var parent = new SceneObject("parent");
        stranger.SetParent(parent);
        _manager.Return(stranger);
        _manager.Return(null);

        var foreign = new SceneObject("foreign");
        foreign.AddComponent<MyPooledObject>().SetPool("Effects/Unknown");
        _manager.Return(foreign);

        Assert.Same(parent, stranger.Parent);
        Assert.True(stranger.ActiveSelf);
        Assert.True(foreign.ActiveSelf);
        Assert.Null(foreign.Parent);
        Assert.False(stranger.IsDestroyed);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void AMissingTemplateIsReportedOnEveryUseAndLoadedOnceItExists()
    {
        Assert.Null(_manager.Use("Effects/Nope"));
        Assert.Null(_manager.Use("Effects/Nope"));
        Assert.Equal(new[]
        {
            "[MyPool] Create(): Could not find file \"Effects/Nope\"",
            "[MyPool] Create(): Could not find file \"Effects/Nope\"",
        }, Log.Errors);

        // The earlier failures are not remembered, so a template written while the host runs is
        // picked up by the next Use.
        WriteTemplate("Effects/Nope", """{ "name": "Late" }""");
        var copy = _manager.Use("Effects/Nope");
        Assert.Equal("Nope", copy!.Name);
    }

    [Fact]
    public void CopiesComeToLifeWhenTheCallerActivatesThem()
    {
        var copy = _manager.Use(Spark)!;
        var probe = copy.GetComponent<PoolProbe>()!;
        Assert.Equal((0, 0), (probe.Wakes, probe.Enables));
        copy.SetActive(true);
        Assert.Equal((1, 1), (probe.Wakes, probe.Enables));

        // Awake belongs to the first activation only, while OnEnable runs again after each return
        // and reuse, which is why the counts end at 1 and 2.
        _manager.Return(copy);
        Assert.Same(copy, _manager.Use(Spark));
        copy.SetActive(true);
        Assert.Equal((1, 2), (probe.Wakes, probe.Enables));
    }

    [Fact]
    public void ATemplateWithItsOwnMarkerKeepsOneNamingThisPool()
    {
        // The template's marker says "elsewhere". Use must overwrite that name instead of adding a
        // second marker, or Return would look for the wrong pool.
        var copy = _manager.Use(Marked)!;
        Assert.Single(copy.GetComponents<MyPooledObject>());
        Assert.Equal(Marked, copy.GetComponent<MyPooledObject>()!.Pool);
        _manager.Return(copy);
        Assert.Equal(new[] { copy }, Free(Marked).Children);
    }

    [Fact]
    public void AnExistingPoolObjectUnderTheManagerIsReused()
    {
        // This pool object has a Free child but no Occupied one, so Use must adopt what is there
        // and supply the rest.
        var existing = new SceneObject(Spark);
        existing.SetParent(_manager.SceneObject);
        var free = new SceneObject("Free");
        free.SetParent(existing);

        var copy = _manager.Use(Spark)!;
        Assert.Single(_manager.SceneObject.Children);
        Assert.Same(existing, copy.Parent!.Parent);
        _manager.Return(copy);
        Assert.Same(free, copy.Parent);
    }

    [Fact]
    public void DestroyedCopiesAreNeverHandedOut()
    {
        var a = _manager.Use(Spark)!;
        _manager.Return(a);
        // The destroyed copy was waiting in Free, so the next Use must create a new one. Returning
        // the dead copy afterwards must not put it back.
        a.DestroyImmediate();
        var b = _manager.Use(Spark)!;
        Assert.NotSame(a, b);
        Assert.True(SceneObject.IsAlive(b));
        _manager.Return(a);
        Assert.Empty(Free().Children);
    }
}
