/*
 * Loads world scenes from JSON files written by the resource fixture and checks what they do to
 * the running world. LoadAsync leaves the world alone until the host's next step, while Load has
 * done its work when it returns. The Booter component records its Awake and OnDestroy in a static
 * list, which shows the order of teardown and start-up. Failed loads are judged by the messages in
 * Log.Errors.
 */
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class WorldSceneTests : IDisposable
{
    private readonly ResourceFixture _fx = new();
    private HeadlessHost Host => _fx.Host;

    public void Dispose() => _fx.Dispose();

    public sealed class Booter : Component
    {
        public static readonly List<string> Calls = new();
        public Label? Title;
        /// <summary>
        /// The title and the scene name are read during Awake, so the entry shows whether
        /// references were wired and the scene made active before it ran.
        /// </summary>
        protected internal override void Awake() => Calls.Add($"{Name}.Awake title={Title?.Text} scene={WorldScenes.ActiveSceneName}");
        protected internal override void OnDestroy() => Calls.Add($"{Name}.OnDestroy");
    }

    /// <summary>
    /// Two roots, where the Booter refers to the Label by its path in the scene. The comma after
    /// the last root is accepted by the reader.
    /// </summary>
    private const string Main = """
        [
          { "name": "Canvas", "rect": {}, "children": [ { "name": "Title", "components": [ {"type": "Label", "fields": {"text": "Lattice"}} ] } ] },
          { "name": "GameController", "components": [ {"type": "Booter", "fields": {"title": {"ref": "Canvas/Title"}}} ] },
        ]
        """;

    [Fact]
    public void LoadAsyncReplacesNonPersistentRootsInALaterFrame()
    {
        _fx.Write("Scenes/Main.json", Main);
        Booter.Calls.Clear();
        var old = new SceneObject("old");
        old.AddComponent<Booter>();
        var keeper = new SceneObject("keeper") { IsPersistent = true };
        // Drops what adding the component to the old root recorded, so that just the calls made by
        // the load remain.
        Booter.Calls.Clear();

        var operation = WorldScenes.LoadAsync("Main");
        // Nothing has changed yet: the old root lives on and no scene is active until the step
        // below.
        Assert.False(operation.IsDone);
        Assert.Null(WorldScenes.ActiveSceneName);
        Assert.True(SceneObject.IsAlive(old));

        Host.Step();

        Assert.True(operation.IsDone);
        Assert.True(operation.Succeeded);
        Assert.Equal("Main", WorldScenes.ActiveSceneName);
        Assert.False(SceneObject.IsAlive(old));
        Assert.True(SceneObject.IsAlive(keeper));
        // The persistent root keeps its place at the front, and the new roots follow in the order
        // of the file.
        Assert.Equal(new[] { "keeper", "Canvas", "GameController" }, Engine.RootObjects.Select(r => r.Name));
        // The old root is destroyed before the new Booter wakes, and by then its title is already
        // linked.
        Assert.Equal(new[] { "old.OnDestroy", "GameController.Awake title=Lattice scene=Main" }, Booter.Calls);
        Assert.Same(Engine.Find("Canvas/Title")!.GetComponent<Label>(), Engine.FindObjectOfType<Booter>()!.Title);
        Assert.Equal("Scenes/Main", Engine.Find("GameController")!.Origin);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void LoadingAgainBuildsFreshRoots()
    {
        _fx.Write("Scenes/Main.json", Main);
        Assert.True(WorldScenes.Load("Main"));
        var first = Engine.Find("GameController");

        WorldScenes.LoadAsync("Main");
        Host.Step();

        // The same scene name builds new objects instead of keeping those already there, and the
        // old ones go, which leaves one Booter.
        Assert.False(SceneObject.IsAlive(first));
        Assert.Single(Engine.FindObjectsOfType<Booter>());
    }

    [Theory]
    [InlineData("Missing", "[WorldScenes] LoadAsync(): Could not find world scene \"Missing\".")]
    [InlineData("../Main", "[WorldScenes] LoadAsync(): Could not find world scene \"../Main\".")]
    [InlineData("Broken", "[WorldScenes] LoadAsync(): Scenes/Broken.json: line 1, column")]
    [InlineData("Single", "[WorldScenes] LoadAsync(): Scenes/Single.json: /: a world scene is a list of root objects")]
    public void SceneThatCannotBeReadLeavesTheWorldAsItWas(string name, string expected)
    {
        // Lies outside the Scenes folder, so "../Main" points at a file that exists and must still
        // be reported as not found.
        _fx.Write("Main.json", "[]");
        // The second closing bracket is what breaks this file, as a comma before the end of the
        // list is allowed.
        _fx.Write("Scenes/Broken.json", """[ {"name": "a"}, ]]""");
        _fx.Write("Scenes/Single.json", """{"name": "a"}""");
        var old = new SceneObject("old");

        var operation = WorldScenes.LoadAsync(name);
        Host.Step();

        Assert.True(operation.IsDone);
        Assert.False(operation.Succeeded);
        Assert.Null(WorldScenes.ActiveSceneName);
        Assert.True(SceneObject.IsAlive(old));
        // Exactly one error per failed load. The broken file's message is compared up to "column",
        // which leaves the column number open.
        Assert.StartsWith(expected, Assert.Single(Log.Errors));
    }

    [Fact]
    public void BadRootLogsOneErrorAndTheOtherRootsLoad()
    {
        _fx.Write("Scenes/Mixed.json", """
            [ {"name": "A"}, {"name": "B", "components": [ {"type": "Booter", "fields": {"title": {"ref": "Nowhere/Title"}}} ]}, 42, {"name": "C"} ]
            """);

        Assert.True(WorldScenes.Load("Mixed"));

        Assert.Equal(new[] { "A", "B", "C" }, Engine.RootObjects.Select(r => r.Name));
        Assert.Equal(2, Log.Errors.Count);
        // The bad entry at index 2 is reported before the reference in index 1, so references are
        // resolved after the roots have been read. B still loads, though its title finds no
        // object.
        Assert.Contains("Scenes/Mixed.json: /2: expected an object, not 42", Log.Errors[0]);
        Assert.Contains("Scenes/Mixed.json: /1/components/0 (Booter).title: no object at \"Nowhere/Title\"", Log.Errors[1]);
    }

    [Fact]
    public void WorldResetForgetsTheActiveScene()
    {
        _fx.Write("Scenes/Main.json", "[]");
        WorldScenes.Load("Main");
        // The active scene's name is static state, so a reset of the world has to clear it along
        // with the objects.
        Engine.Reset();
        Assert.Null(WorldScenes.ActiveSceneName);
    }
}
