using System.Numerics;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// --bench: what an interface allocates per frame once warm, drawn through the null backend every frame: a
/// still screen of layout groups (a column of rows, each a row of a picture and a label, a grid of cells,
/// a fitter), then the pointer held down on a button, then dragging a scroll view up and down. Each should be
/// 0: layout passes walk their children by index, and pointer events reach their handlers through delegates
/// made once.
/// </summary>
public static class InterfaceBenchmark
{
    private const int ROWS = 12;
    private const int CELLS = 24;
    private const int WARM_FRAMES = 600;
    private const int MEASURED_FRAMES = 10000;

    /// <summary>The pointer as a script moves it, without an input queue that would allocate per event.</summary>
    private sealed class PointerScript : IInputSource
    {
        public Vector2 Position;
        public bool Held;

        public void Poll(InputState state)
        {
            state.PointerPosition = Position;
            state.SetPointer(Held);
        }
    }

    /// <summary>While dragging, the pointer moves up and down by a list's height every two seconds.</summary>
    private sealed class Wobble : Component
    {
        public PointerScript? Script;
        public Vector2 Centre;

        protected override void Update()
        {
            if (Script is { Held: true } s) s.Position = Centre + new Vector2(0f, 120f * MathF.Sin((float)Time.GameTime * MathF.PI));
        }
    }

    public static (double Layout, double PointerHeld, double PointerDrag) Run()
    {
        using var host = new HeadlessHost(frameRate: 60, options: new HostOptions { InMemorySettings = true });
        var script = new PointerScript();
        Engine.InputSource = script;
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();

        var column = Child(canvas, "Column", new Vector2(500, 0), new Vector2(-250, 500));
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 8;
        column.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < ROWS; i++)
        {
            var row = Child(column, "Row" + i, new Vector2(500, 60), Vector2.Zero);
            row.AddComponent<HorizontalLayoutGroup>().Spacing = 12;
            var icon = Child(row, "Icon", new Vector2(60, 60), Vector2.Zero);
            icon.AddComponent<Image>();
            var size = icon.AddComponent<LayoutElement>();
            size.PreferredWidth = 60;
            size.PreferredHeight = 60;
            var label = Child(row, "Label", new Vector2(400, 60), Vector2.Zero).AddComponent<Text>();
            label.Value = "Row " + i;
            label.FontSize = 36;
        }

        var grid = Child(canvas, "Grid", new Vector2(500, 400), new Vector2(250, -300)).AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(80, 80);
        grid.Spacing = new Vector2(4, 4);
        for (int i = 0; i < CELLS; i++) Child(grid.SceneObject, "Cell" + i, Vector2.Zero, Vector2.Zero).AddComponent<Image>();

        var button = Child(canvas, "Button", new Vector2(300, 120), new Vector2(0, -800));
        button.AddComponent<Image>();
        button.AddComponent<Button>();

        var view = Child(canvas, "List", new Vector2(400, 600), new Vector2(-300, -300));
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = Child(view, "Content", new Vector2(400, 2000), Vector2.Zero);
        content.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 20; i++) Child(content, "Item" + i, new Vector2(400, 100), Vector2.Zero).AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        var wobble = view.AddComponent<Wobble>();
        wobble.Script = script;

        host.Step(WARM_FRAMES);
        var layout = Benchmark.AllocatedPerFrame(host, MEASURED_FRAMES);

        script.Position = ScenePath.ScreenCentre(button, "Canvas/Button");
        script.Held = true;
        host.Step(WARM_FRAMES);
        var held = Benchmark.AllocatedPerFrame(host, MEASURED_FRAMES);
        script.Held = false;
        host.Step(2);

        wobble.Centre = script.Position = ScenePath.ScreenCentre(view, "Canvas/List");
        script.Held = true;
        host.Step(WARM_FRAMES);
        var drag = Benchmark.AllocatedPerFrame(host, MEASURED_FRAMES);
        if (!scroll.IsDragging) Console.Error.WriteLine("lattice-dash: the interface benchmark's list was not being dragged; its drag figure is meaningless.");
        script.Held = false;
        host.Step(2);
        return (layout, held, drag);
    }

    /// <summary>The game's main menu left alone once it is up (its music playing, its banner shown): bytes a frame.</summary>
    public static double MenuIdle()
    {
        using var host = GameBoot.Headless(new HostOptions { InMemorySettings = true });
        for (int i = 0; i < 1200 && !(MyClasses.MyViewManager.HasInstance && MyClasses.MyViewManager.Instance.CurrentScene is { ID: MyClasses.ESceneID.MainMenuScene, State: MyClasses.EBaseState.Update }); i++)
            host.Step();
        // The fade in, the banner's load and the first frames of the music are over by then.
        host.Step(WARM_FRAMES * 2);
        return Benchmark.AllocatedPerFrame(host, MEASURED_FRAMES);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        var o = new SceneObject(name, ui: true);
        o.SetParent(parent);
        o.RectTransform!.SizeDelta = size;
        o.RectTransform.AnchoredPosition = position;
        return o;
    }
}
