/*
 * Checks templates from JSON text to living objects. A test writes its files through the resource
 * fixture, loads a detached prototype with Resources.Load, and in some cases passes that
 * prototype, or a live object, to Templates.Instantiate for a copy in the world. Files have to be
 * written before the load that names them, including the assets a template refers to. Mover,
 * Waypoint and Label are the types the JSON fills in, and Mover also records what it saw in Awake.
 * Log.Errors is the second result beside the loaded tree: good templates must leave it empty, bad
 * ones must add exactly one entry.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests;

public enum Facing { Left, Right }

/// <summary>
/// A plain class, not a component, that the attribute lets a template build as a list element. Its
/// Marker shows that references are resolved, and later remapped, inside such nested data too.
/// </summary>
[TemplateData]
public sealed class Waypoint
{
    public string Label = "";
    public Vector2 At;
    public SceneObject? Marker;
}

/// <summary>
/// Carries a member for each kind of value under test. JSON keys match member names with a small
/// first letter, so "speed" fills Speed, while "_secret" is matched as it stands. Renaming a member
/// here breaks the JSON and the expected error texts below.
/// </summary>
public sealed class Mover : Component
{
    public int Speed;
    public float Weight;
    public bool Loops;
    public string Title = "";
    public Facing Facing;
    public Vector3 Offset;
    public Color Tint = Color.White;
    public int[] Steps = [];
    public List<string> Tags = new();
    /// <summary>
    /// Starts with 99 so the test can tell replacing from appending: a template that gives [4, 5]
    /// must leave exactly 4 and 5.
    /// </summary>
    public readonly List<int> Fixed = new() { 99 };
    /// <summary>
    /// A property among the fields, to show that a template can set one with a public setter.
    /// </summary>
    public Sprite? Icon { get; set; }
    public Sprite? Frame;
    public Material? Look;
    /// <summary>
    /// A SceneObject member takes two JSON forms: {"ref": path} finds an object inside the same
    /// template, as here, while a plain string loads another template, as for Spawn.
    /// </summary>
    public SceneObject? Target;
    public Label? Caption;
    public Transform? Anchor;
    public SceneObject? Spawn;
    public List<SceneObject> Stops = new();
    public List<Waypoint> Path = new();
    /// <summary>
    /// Private, yet settable from a template and carried into copies because of the attribute.
    /// </summary>
    [TemplateField] private int _secret = 0;
    /// <summary>
    /// Private without the attribute, so a template naming it gets an unknown field error, and a
    /// copy starts again from 7 whatever the source held.
    /// </summary>
    private int _hidden = 7;
    /// <summary>
    /// Public, but the attribute keeps it out of copying: a source holding 9 yields a copy holding
    /// 0.
    /// </summary>
    [TemplateIgnore] public int RuntimeOnly;
    /// <summary>
    /// A delegate, and below it a dictionary: neither is carried into a copy, which keeps what its
    /// own initializers gave, null and an empty dictionary.
    /// </summary>
    public Action? OnArrive;
    public Dictionary<string, int> Scratch = new();

    public int Secret => _secret;
    public int Hidden => _hidden;
    public void SetHidden(int v) => _hidden = v;

    /// <summary>What the fields held when the engine first woke the component.</summary>
    public (int Speed, SceneObject? Target, bool TargetInWorld)? SeenInAwake;

    /// <summary>
    /// Stays null until Awake runs, so a null value proves that a prototype was not woken, and a
    /// filled one shows which fields were set by then. A missing Target counts as not in the world.
    /// </summary>
    protected internal override void Awake() => SeenInAwake = (Speed, Target, Target?.InWorld ?? false);
}

/// <summary>
/// Serves as the target of references typed as a component: the path names an object, and the Label
/// on that object is what gets stored.
/// </summary>
public sealed class Label : Component
{
    public string Text = "";
}

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so files
    /// written by one test do not carry over to the next.
    /// </summary>
    private readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Writes what the Player template refers to. It must run before Player is loaded, since a path
    /// that leads nowhere is logged as an error and the tests expect none.
    /// </summary>
    private void WriteAssets()
    {
        _fx.WritePng("Images/icon.png", 8, 8);
        _fx.WritePng("Images/atlas.png", 16, 8);
        // Cuts the 16 by 8 image into two 8 by 8 sprites. "Images/atlas#b" picks the second by
        // name, which is index 1 in LoadAll.
        _fx.Write("Images/atlas.sprite.json", """{"sprites": [{"name": "a", "rect": [0, 0, 8, 8]}, {"name": "b", "rect": [8, 0, 8, 8]}]}""");
        _fx.Write("Shaders/Grayscale.fs", "");
        _fx.Write("Materials/Gray.material.json", """{"shader": "Grayscale"}""");
        _fx.Write("Blueprints/Spawned.json", """{"name": "Spawned"}""");
    }

    /// <summary>
    /// Covers the accepted shorthand as well as the values: one number for scale fills all three
    /// axes, and two numbers for the Vector3 offset leave Z at 0. Paths in "ref" start at the root
    /// of the template, not at the object that holds the component.
    /// </summary>
    private const string Player = """
        {
          "name": "Player", "layer": 3,
          "transform": {"position": [1, 2, 3], "rotation": 45, "scale": 2},
          // comments and trailing commas are allowed in hand-written files
          "components": [
            { "type": "Mover", "fields": {
                "speed": 5, "weight": 1.5, "loops": true, "title": "hero", "facing": "Right",
                "offset": [1, 2], "tint": "#FF000080", "steps": [1, 2, 3], "tags": ["x", "y"], "fixed": [4, 5],
                "icon": "Images/icon", "frame": "Images/atlas#b", "look": "Materials/Gray",
                "target": {"ref": "Body/Head"}, "caption": {"ref": "Body/Head"}, "anchor": {"ref": ""},
                "spawn": "Blueprints/Spawned", "stops": [{"ref": "Body"}, {"ref": "Body/Head"}],
                "path": [{"label": "start", "at": [0, 1], "marker": {"ref": "Body"}}],
                "_secret": 42,
            } }
          ],
          "children": [
            { "name": "Body", "active": false, "children": [
                { "name": "Head", "components": [ { "type": "Label", "enabled": false, "fields": {"text": "hi"} } ] } ] },
            { "name": "Panel", "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1], "anchoredPosition": [5, 6], "sizeDelta": [-10, -20]} },
          ],
        }
        """;

    [Fact]
    public void TemplateLoadsAsADetachedPrototypeWithEveryKindOfValue()
    {
        WriteAssets();
        _fx.Write("Blueprints/Player.json", Player);

        var player = Resources.Load<SceneObject>("Blueprints/Player")!;
        // Also proves that the comment and the trailing commas in the text were accepted without
        // complaint.
        Assert.Empty(Log.Errors);
        Assert.False(player.InWorld);
        Assert.DoesNotContain(player, Engine.RootObjects);
        // The origin is the load path, without the file extension.
        Assert.Equal("Blueprints/Player", player.Origin);
        Assert.Equal(3, player.Layer);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.LocalPosition);
        Assert.Equal(45f, player.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), player.Transform.LocalScale);

        var mover = player.GetComponent<Mover>()!;
        // The prototype is only a pattern to copy from, so loading it must not run hooks.
        Assert.Null(mover.SeenInAwake);
        Assert.Equal((5, 1.5f, true, "hero", Facing.Right), (mover.Speed, mover.Weight, mover.Loops, mover.Title, mover.Facing));
        Assert.Equal(new Vector3(1, 2, 0), mover.Offset);
        // The last pair of hex digits is alpha: 80 in hex is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), mover.Tint);
        Assert.Equal(new[] { 1, 2, 3 }, mover.Steps);
        Assert.Equal(new[] { "x", "y" }, mover.Tags);
        Assert.Equal(new[] { 4, 5 }, mover.Fixed);
        // Holds because loading the same path again gives the same object, so the template and the
        // test share one sprite.
        Assert.Same(Resources.Load<Sprite>("Images/icon"), mover.Icon);
        Assert.Same(Resources.LoadAll<Sprite>("Images/atlas")[1], mover.Frame);
        Assert.Same(Resources.Load<Material>("Materials/Gray"), mover.Look);
        Assert.Equal(42, mover.Secret);

        var body = player.Find("Body")!;
        var head = player.Find("Body/Head")!;
        Assert.False(body.ActiveSelf);
        Assert.Same(head, mover.Target);
        // The path names Head, but the field is a Label, so the component is stored instead of the
        // object.
        Assert.Same(head.GetComponent<Label>(), mover.Caption);
        Assert.False(mover.Caption!.Enabled);
        Assert.Equal("hi", mover.Caption.Text);
        Assert.Same(player.Transform, mover.Anchor);
        Assert.Same(Resources.Load<SceneObject>("Blueprints/Spawned"), mover.Spawn);
        Assert.Equal(new[] { body, head }, mover.Stops);
        Assert.Equal("start", mover.Path[0].Label);
        Assert.Equal(new Vector2(0, 1), mover.Path[0].At);
        Assert.Same(body, mover.Path[0].Marker);

        var panel = player.Find("Panel")!.RectTransform!;
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0, 1)), (panel.AnchorMin, panel.AnchorMax, panel.Pivot));
        Assert.Equal((new Vector2(5, 6), new Vector2(-10, -20)), (panel.AnchoredPosition, panel.SizeDelta));
        // Body has no "rect" key and therefore gets an ordinary transform, unlike Panel.
        Assert.Null(body.RectTransform);
    }

    [Fact]
    public void InstantiateSetsFieldsBeforeHooksAndRemapsReferencesIntoTheCopy()
    {
        WriteAssets();
        _fx.Write("Blueprints/Player.json", Player);
        var prototype = Resources.Load<SceneObject>("Blueprints/Player")!;

        // Two copies from one prototype, so that a reference leaking from one into the other would
        // show.
        var a = Templates.Instantiate(prototype);
        var b = Templates.Instantiate(prototype);
        Assert.Contains(a, Engine.RootObjects);
        Assert.NotSame(a, b);

        var mover = a.GetComponent<Mover>()!;
        var head = a.Find("Body/Head")!;
        // Speed and Target already hold their final values here, and Target is the copy's own
        // Head, so both filling and remapping come before Awake.
        Assert.Equal((5, head, false), mover.SeenInAwake);     // Head sits under the inactive Body
        Assert.Same(head, mover.Target);
        Assert.Same(head.GetComponent<Label>(), mover.Caption);
        Assert.Same(a.Transform, mover.Anchor);
        Assert.Equal(new[] { a.Find("Body"), head }, mover.Stops);
        Assert.Same(a.Find("Body"), mover.Path[0].Marker);
        // Data objects and lists are cloned. If they were shared, a change made through one copy
        // would show in the prototype and in later copies.
        Assert.NotSame(prototype.GetComponent<Mover>()!.Path[0], mover.Path[0]);
        Assert.NotSame(prototype.GetComponent<Mover>()!.Tags, mover.Tags);
        Assert.Same(prototype.GetComponent<Mover>()!.Spawn, mover.Spawn);   // outside the tree: kept
        Assert.Same(prototype.GetComponent<Mover>()!.Icon, mover.Icon);     // assets are shared
        Assert.Equal(42, mover.Secret);
        Assert.NotSame(b.Find("Body/Head"), mover.Target);

        Assert.False(a.Find("Body")!.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        Assert.Equal(new Vector2(5, 6), a.Find("Panel")!.RectTransform!.AnchoredPosition);
        // Instantiating must leave the prototype as it was, outside the world and not woken, so it
        // can be used again.
        Assert.False(prototype.InWorld);
        Assert.Null(prototype.GetComponent<Mover>()!.SeenInAwake);
    }

    [Fact]
    public void InstantiateOfALiveObjectCopiesWhatATemplateCouldSetAndLeavesTheRest()
    {
        // Not under root, so a reference to it has no counterpart in the copy and must be kept as
        // it is, while the one to child is remapped.
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        var mover = root.AddComponent<Mover>();
        mover.Speed = 3;
        mover.Target = child;
        mover.Spawn = outside;
        mover.RuntimeOnly = 9;
        mover.SetHidden(1);
        mover.OnArrive = () => { };
        mover.Scratch["k"] = 1;
        mover.Enabled = false;
        var parent = new SceneObject("parent");

        // Given a component, it copies the whole object that holds it and returns the matching
        // component of the copy, placed under the given parent.
        var copy = Templates.Instantiate(mover, parent);

        Assert.Same(parent, copy.SceneObject.Parent);
        Assert.Equal("root", copy.SceneObject.Name);
        Assert.Equal(3, copy.Speed);
        Assert.Same(copy.SceneObject.Find("child"), copy.Target);
        Assert.Same(outside, copy.Spawn);
        Assert.False(copy.Enabled);
        // The source held 9, 1 and a delegate. The copy shows the starting values of a new Mover
        // instead.
        Assert.Equal((0, 7, null), (copy.RuntimeOnly, copy.Hidden, copy.OnArrive));
        Assert.Empty(copy.Scratch);
    }

    [Fact]
    public void InstantiateCopiesALayoutRectangleExactly()
    {
        var canvas = new SceneObject("canvas", ui: true);
        var button = new SceneObject("button", ui: true);
        button.SetParent(canvas);
        var rt = button.RectTransform!;
        // The anchors differ in X and agree in Y, so one rectangle covers both a stretched and a
        // fixed axis.
        rt.AnchorMin = new Vector2(0.2f, 0.3f);
        rt.AnchorMax = new Vector2(0.8f, 0.3f);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(12, -7);
        rt.SizeDelta = new Vector2(40, 30);

        var copy = Templates.Instantiate(button, canvas).RectTransform!;

        Assert.Equal((rt.AnchorMin, rt.AnchorMax, rt.Pivot), (copy.AnchorMin, copy.AnchorMax, copy.Pivot));
        Assert.Equal((rt.AnchoredPosition, rt.SizeDelta), (copy.AnchoredPosition, copy.SizeDelta));
        // Both lie under the same canvas, so equal layout values must also give the same place in
        // the world.
        Assert.Equal(rt.WorldRect, copy.WorldRect);
    }

    [Fact]
    public void NestedTemplatesTakeOverridesAndCanBeReferenced()
    {
        // Provides the defaults the dialog builds on: a 100 by 40 button whose caption says OK.
        _fx.Write("Blueprints/Button.json", """
            {"name": "Button", "rect": {"sizeDelta": [100, 40]}, "children": [ {"name": "Caption", "components": [ {"type": "Label", "fields": {"text": "OK"}} ]} ]}
            """);
        // Two kinds of path meet here. An override's path starts at the root of the included
        // template ("Caption"), whereas a "ref" starts at the root of the dialog ("Yes/Caption")
        // and so reaches into an included tree under its new name.
        _fx.Write("Blueprints/Dialog.json", """
            {"name": "Dialog", "rect": {},
             "components": [ {"type": "Mover", "fields": {"caption": {"ref": "Yes/Caption"}, "target": {"ref": "No"}}} ],
             "children": [
               {"template": "Blueprints/Button", "name": "Yes", "rect": {"anchoredPosition": [-60, 0], "sizeDelta": [100, 40]},
                "overrides": [ {"path": "Caption", "type": "Label", "fields": {"text": "Yes"}} ]},
               {"template": "Blueprints/Button", "name": "No", "active": false, "rect": {"anchoredPosition": [60, 0]}} ]}
            """);

        var dialog = Templates.Instantiate(Resources.Load<SceneObject>("Blueprints/Dialog")!);

        Assert.Empty(Log.Errors);
        var yes = dialog.Find("Yes")!;
        var no = dialog.Find("No")!;
        Assert.Equal("Yes", yes.Find("Caption")!.GetComponent<Label>()!.Text);
        Assert.Equal("OK", no.Find("Caption")!.GetComponent<Label>()!.Text);
        Assert.False(no.ActiveSelf);
        Assert.Equal(new Vector2(-60, 0), yes.RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(60, 0), no.RectTransform!.AnchoredPosition);
        // "No" gives a position but no size, so the button's own size stays: keys of "rect" are
        // merged one by one.
        Assert.Equal(new Vector2(100, 40), no.RectTransform!.SizeDelta);
        var mover = dialog.GetComponent<Mover>()!;
        Assert.Same(yes.Find("Caption")!.GetComponent<Label>(), mover.Caption);
        Assert.Same(no, mover.Target);
        // The override must land in the dialog's copy, leaving the shared Button prototype with
        // its OK.
        Assert.Equal("OK", Resources.Load<SceneObject>("Blueprints/Button")!.Find("Caption")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void TemplateThatIncludesItselfLogsOnceAndLoadsTheRest()
    {
        // Loading A pulls in B, which asks for A while A is still being loaded. That inner
        // inclusion is dropped and reported at its place in B, and the rest of both trees
        // survives.
        _fx.Write("Blueprints/A.json", """{"name": "A", "children": [ {"name": "kept"}, {"template": "Blueprints/B"} ]}""");
        _fx.Write("Blueprints/B.json", """{"name": "B", "children": [ {"template": "Blueprints/A"} ]}""");

        var a = Resources.Load<SceneObject>("Blueprints/A")!;

        Assert.Contains("Blueprints/B.json: /children/0/template: template \"Blueprints/A\" includes itself", Assert.Single(Log.Errors));
        Assert.NotNull(a.Find("kept"));
        Assert.NotNull(a.Find("B"));
    }

    /// <summary>
    /// Each row holds a template, a part of the expected message, and whether anything loads. The
    /// first lacks a comma, so the text can't be parsed and yields null; the others lose just the
    /// faulty part. Places count from 0: "/children/1/components/1 (Mover).steps[1]" is the second
    /// child's second component, and there the "two" in [1, "two", 3].
    /// </summary>
    [Theory]
    [InlineData("""{"name": "X", "children": [ {"name": "a"} {"name": "b"} ]}""", "Blueprints/X.json: line 1, column", false)]
    [InlineData("""{"name": "X", "children": [ {"name": "a"}, {"name": "b", "components": [ {"type": "Label"}, {"type": "Spinner"} ]} ]}""",
        "Blueprints/X.json: /children/1/components/1: unknown component type \"Spinner\"", true)]
    [InlineData("""{"name": "X", "children": [ {"name": "a"}, {"name": "b", "components": [ {"type": "Label"}, {"type": "Mover", "fields": {"sped": 3}} ]} ]}""",
        "Blueprints/X.json: /children/1/components/1 (Mover).sped: unknown field of Mover", true)]
    [InlineData("""{"name": "X", "children": [ {"name": "a"}, {"name": "b", "components": [ {"type": "Label"}, {"type": "Mover", "fields": {"target": {"ref": "nowhere"}}} ]} ]}""",
        "Blueprints/X.json: /children/1/components/1 (Mover).target: no object at \"nowhere\"", true)]
    [InlineData("""{"name": "X", "children": [ {"name": "a"}, {"name": "b", "components": [ {"type": "Label"}, {"type": "Mover", "fields": {"caption": {"ref": "a"}}} ]} ]}""",
        "Blueprints/X.json: /children/1/components/1 (Mover).caption: no Label on \"a\"", true)]
    [InlineData("""{"name": "X", "children": [ {"name": "a"}, {"name": "b", "components": [ {"type": "Label"}, {"type": "Mover", "fields": {"icon": "Images/none"}} ]} ]}""",
        "Blueprints/X.json: /children/1/components/1 (Mover).icon: no Sprite at \"Images/none\"", true)]
    [InlineData("""{"name": "X", "children": [ {"name": "a"}, {"name": "b", "components": [ {"type": "Label"}, {"type": "Mover", "fields": {"facing": "Up"}} ]} ]}""",
        "Blueprints/X.json: /children/1/components/1 (Mover).facing: \"Up\" is not one of Facing", true)]
    [InlineData("""{"name": "X", "children": [ {"name": "a"}, {"name": "b", "components": [ {"type": "Label"}, {"type": "Mover", "fields": {"steps": [1, "two", 3]}} ]} ]}""",
        "Blueprints/X.json: /children/1/components/1 (Mover).steps[1]: expected a number", true)]
    [InlineData("""{"name": "X", "children": [ {"name": "a"}, {"name": "b", "components": [ {"type": "Label"}, {"type": "Mover", "fields": {"_hidden": 3}} ]} ]}""",
        "Blueprints/X.json: /children/1/components/1 (Mover)._hidden: unknown field of Mover", true)]
    [InlineData("""{"name": "X", "children": [ {"name": "a"}, {"name": "b", "layer": 40, "components": [ {"type": "Label"} ]} ]}""",
        "Blueprints/X.json: /children/1/layer: expected a layer from 0 to 31", true)]
    [InlineData("""{"name": "X", "children": [ {"name": "a"}, {"template": "Blueprints/None"}, {"name": "b", "components": [ {"type": "Label"} ]} ]}""",
        "Blueprints/X.json: /children/1/template: no template at \"Blueprints/None\"", true)]
    [InlineData("""{"name": "X", "children": [ {"name": "a", "colour": "red"}, {"name": "b", "components": [ {"type": "Label"} ]} ]}""",
        "Blueprints/X.json: /children/0/colour: unknown key of an object", true)]
    public void BadTemplateLogsOneErrorNamingFileAndPlaceAndLoadsTheRest(string json, string expected, bool loads)
    {
        _fx.Write("Blueprints/X.json", json);

        var x = Resources.Load<SceneObject>("Blueprints/X");

        // Assert.Single fails on none or several errors and returns the one it finds, so a fault
        // that sets off follow-up errors fails here as well.
        Assert.Contains(expected, Assert.Single(Log.Errors));
        Assert.StartsWith("[Templates] Load(): ", Log.Errors[0]);
        if (!loads)
        {
            Assert.Null(x);
            return;
        }
        // In the rows that load, "a", "b" and b's Label are sound, and the fault sits beside them.
        // Finding them shows that loading went on past the bad part, even where a whole child is
        // dropped between them.
        Assert.NotNull(x!.Find("a"));
        Assert.NotNull(x.Find("b")!.GetComponent<Label>());
    }

    [Fact]
    public void AWorldSceneFileIsNotATemplate()
    {
        // An array at the top marks a world scene. Asking for it as a template gives null without
        // an error, as it is not a broken template.
        _fx.Write("Scenes/Main.json", """[ {"name": "Root"} ]""");
        Assert.Null(Resources.Load<SceneObject>("Scenes/Main"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void RegistryFindsTypesByFullNameAndRefusesAmbiguousSimpleNames()
    {
        Assert.Equal(typeof(Mover), ComponentRegistry.Find("Platform.Tests.Mover"));
        // Twin is nested in First, for which reflection's own full name has a plus sign. The
        // registry takes a dot there.
        Assert.Equal(typeof(First.Twin), ComponentRegistry.Find("Platform.Tests.First.Twin"));
        // Two types are called Twin, so the simple name gives null and a reason rather than an
        // arbitrary pick.
        Assert.Null(ComponentRegistry.Find("Twin", out var problem));
        Assert.Contains("ambiguous", problem);
        // The base class itself can't be named as a component type.
        Assert.Null(ComponentRegistry.Find("Component"));
    }
}

/// <summary>
/// These two share a simple name on purpose. Removing or renaming either makes "Twin" unique and
/// breaks the registry test.
/// </summary>
public static class First { public sealed class Twin : Component; }
public static class Second { public sealed class Twin : Component; }
