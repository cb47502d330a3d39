using System.Diagnostics;
using System.Numerics;
using LatticeDash.Platform;
using MyClasses.UI;

namespace LatticeDash.App;

/// <summary>
/// --bench: the reusable list of 10,000 labelled items (the widget gallery's) scrolled end to end and back
/// at a brisk flick's speed, drawn through the null backend every frame. Once warm it should allocate
/// nothing: recycling moves and refills the pooled items, it never makes any.
/// </summary>
public static class ListScrollBenchmark
{
    private const float SPEED = 1800f; // canvas units a second, about 30 a frame
    private const int WARM_FRAMES = 3000;
    private const int MEASURED_FRAMES = 20000;

    /// <summary>Moves the list's content back and forth between its ends at a steady speed.</summary>
    private sealed class Sweeper : Component
    {
        public RectTransform? Content;
        public float Length;
        private float _direction = 1f;

        protected override void Update()
        {
            if (Content == null) return;
            var y = Content.AnchoredPosition.Y + _direction * SPEED * Time.DeltaTime;
            if (y > Length || y < 0f)
            {
                _direction = -_direction;
                y = Math.Clamp(y, 0f, Length);
            }
            Content.AnchoredPosition = Content.AnchoredPosition with { Y = y };
        }
    }

    public static (double BytesPerFrame, double FramesPerSecond) Run()
    {
        using var host = new HeadlessHost(frameRate: 60, options: new HostOptions { InMemorySettings = true });
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var view = new SceneObject("List", ui: true);
        view.SetParent(canvas);
        view.RectTransform!.SizeDelta = new Vector2(460, 1200);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = new SceneObject("Content", ui: true);
        content.SetParent(view);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        scroll.Movement = ScrollMovement.Unrestricted;
        var list = view.AddComponent<MyViewReusableListView>();
        var cell = new Vector2(460, 80);
        list.mItemBlueprint = WidgetGallery.ListItemBlueprint(cell);
        list.Initialize(cell, new Vector2(0, 8), 1);
        list.Reload(GalleryListItem.COUNT);
        var sweeper = view.AddComponent<Sweeper>();
        sweeper.Content = content.RectTransform;
        sweeper.Length = content.RectTransform!.Size.Y - view.RectTransform.Size.Y;

        host.Step(WARM_FRAMES);
        // The warm-up alone sweeps past a thousand items; a list still at its head is not being measured.
        if (list.HeadIndex == 0) Console.Error.WriteLine("lattice-dash: the list benchmark's list did not scroll; its figures are meaningless.");
        var bytes = Benchmark.AllocatedPerFrame(host, MEASURED_FRAMES);

        double best = 0;
        for (int run = 0; run < 3; run++)
        {
            var watch = Stopwatch.StartNew();
            host.Step(MEASURED_FRAMES);
            watch.Stop();
            best = Math.Max(best, MEASURED_FRAMES / watch.Elapsed.TotalSeconds);
        }
        if (Log.Errors.Count > 0) Console.Error.WriteLine($"lattice-dash: the list benchmark logged {Log.Errors.Count} errors; the first: {Log.Errors[0]}");
        return (bytes, best);
    }
}
