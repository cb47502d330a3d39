/*
 * Builds a small showcase world in code and animates it with three components. Build sets the
 * default font and the camera, then lays a zigzag track of sprites and a canvas of labels and
 * images, all drawing on one DemoAssets so repeated paths share a texture. The Sprite, Label and
 * Place helpers create and position the objects. Once frames run, the components take over: gems
 * bob and the timer image fills from Time.GameTime, while the counter label shows Time.FrameCount.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// The engine demo shown until the game's own world scene exists: a short lattice track of tinted,
/// ordered sprites under a camera, and a canvas with text in the bundled font, a sliced panel and
/// images drawn plain, greyed and darkened.
/// </summary>
public static class DemoScene
{
    public static void Build()
    {
        var assets = new DemoAssets();
        // Label never sets a font, so the default must be in place before the interface is built.
        // A font that is already set is kept and the file is not loaded.
        Text.DefaultFont ??= assets.Font("Fonts/Comfortaa-Bold");

        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 6f;
        camera.BackgroundColor = Color.FromBytes(0x1B, 0x20, 0x3A);

        BuildTrack(assets);
        BuildInterface(assets);
    }

    private static void BuildTrack(DemoAssets assets)
    {
        var world = new SceneObject("Track");
        // The order of -1000 keeps the glow behind the whole track: the highest block, at y =
        // 3.12, still has order -312.
        var glow = Sprite(world, "Backlight", assets.Sprite("Images/Demo/Glow"), new Vector3(0, 1.2f, 0), Color.FromBytes(0x8A, 0x5C, 0xFF, 0x90), -1000);
        glow.Transform.LocalScale = new Vector3(6.5f, 6.5f, 1);

        var block = assets.Sprite("Images/Demo/Block", pivot: new Vector2(0.5f, 0.62f));
        var diamond = assets.Sprite("Images/Demo/Diamond");
        var teal = Color.FromBytes(0x3F, 0xD0, 0xC9);
        var coral = Color.FromBytes(0xFF, 0x7A, 0x8A);
        // Runs of blocks along the two diagonals; each block sits half a block up and across from the last.
        int[] runs = [3, -3, 3, -3];
        var step = new Vector2(0.64f, 0.37f);
        var p = new Vector2(-0.64f, -0.95f);
        int index = 0;
        for (int r = 0; r < runs.Length; r++)
        {
            // The sign gives the sideways direction and the size gives the block count. The first
            // run, 3, puts blocks at x = -0.64, 0 and 0.64 and leaves p at 1.28, where the -3 run
            // starts back to the left; y rises by 0.37 throughout.
            var dir = Math.Sign(runs[r]);
            for (int i = 0; i < Math.Abs(runs[r]); i++)
            {
                // Farther (higher) blocks draw first, so nearer ones cover their sides.
                var order = -(int)MathF.Round(p.Y * 100f);
                Sprite(world, "Block" + index, block, new Vector3(p, 0), r % 2 == 0 ? teal : coral, order);
                // With twelve blocks this picks indexes 1, 4, 7 and 10, so each run carries one
                // gem.
                if (index % 3 == 1)
                {
                    // One above its own block is enough to show the gem, yet a nearer block can
                    // still cover it: block 1 at y = -0.58 has order 58, its gem 59, and block 0
                    // in front has 95.
                    var gem = Sprite(world, "Diamond" + index, diamond, new Vector3(p.X, p.Y + 0.42f, 0), Color.White, order + 1);
                    // The index serves as a phase in radians, so the gems don't rise and fall
                    // together.
                    gem.AddComponent<DemoBob>().Phase = index;
                }
                index++;
                p += new Vector2(step.X * dir, step.Y);
            }
        }
    }

    private static SceneObject Sprite(SceneObject parent, string name, Sprite sprite, Vector3 position, Color color, int order)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        // Set after SetParent, so the position is relative to the parent.
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
        r.SortingOrder = order;
        return o;
    }

    private static void BuildInterface(DemoAssets assets)
    {
        var canvasObject = new SceneObject("Canvas", ui: true);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();

        // Same text and size as the title, shifted 6 right and 6 down, in translucent black.
        var shadow = Label(canvasObject, "TitleShadow", "Lattice Dash", 120, TextAnchor.MiddleCenter, new Color(0, 0, 0, 0.35f));
        Place(shadow, new Vector2(0.5f, 1), new Vector2(6, -176), new Vector2(1000, 170));
        var title = Label(canvasObject, "Title", "Lattice Dash", 120, TextAnchor.MiddleCenter, Color.White);
        Place(title, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(1000, 170));
        var subtitle = Label(canvasObject, "Subtitle", "Tap to turn \u2022 collect <color=#FFD24A>diamonds</color>", 46, TextAnchor.MiddleCenter, Color.FromBytes(0xCF, 0xE3, 0xFF));
        Place(subtitle, new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(1000, 70));

        var frames = Label(canvasObject, "FrameCounter", "", 30, TextAnchor.UpperRight, new Color(1, 1, 1, 0.55f));
        // With anchor and pivot both at the top right, the offset is measured between corners: the
        // box ends 40 left of and 36 below the canvas corner.
        Place(frames, new Vector2(1, 1), new Vector2(-40, -36), new Vector2(400, 50), pivot: new Vector2(1, 1));
        frames.AddComponent<DemoFrameCounter>();

        // A medal that fills in clockwise over a dim copy of itself: a filled image, as a countdown would use.
        var badge = assets.Sprite("Images/Demo/Badge");
        var timerBack = new SceneObject("TimerBack", ui: true);
        timerBack.SetParent(canvasObject);
        Place(timerBack, new Vector2(0, 1), new Vector2(90, -90), new Vector2(110, 110));
        var back = timerBack.AddComponent<Image>();
        back.Sprite = badge;
        back.Color = new Color(1, 1, 1, 0.25f);
        var timer = new SceneObject("Timer", ui: true);
        timer.SetParent(timerBack);
        // Stretching over the parent without margins makes the filling badge coincide with the dim
        // one, so only TimerBack needs placing.
        timer.RectTransform!.Stretch();
        var fill = timer.AddComponent<Image>();
        fill.Sprite = badge;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        timer.AddComponent<DemoFill>();

        var panel = new SceneObject("Panel", ui: true);
        panel.SetParent(canvasObject);
        var rt = panel.RectTransform!;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        // The anchors span the full width, so the x value is a difference, not a width: 120 less
        // than the canvas, or 60 free on each side. A 1080-wide layout gives a 960-wide panel. The
        // height has no such span and is a plain 540.
        rt.SizeDelta = new Vector2(-120, 540);
        rt.AnchoredPosition = new Vector2(0, 60);
        var panelImage = panel.AddComponent<Image>();
        // The 40-wide borders matter because the image is sliced: the corners keep their shape
        // while the middle stretches to the panel's size.
        panelImage.Sprite = assets.Sprite("Images/Demo/Panel", border: new Vector4(40, 40, 40, 40));
        panelImage.Type = ImageType.Sliced;
        panelImage.Color = Color.FromBytes(0x2A, 0x31, 0x55, 0xF0);

        (string Label, Material? Material)[] looks =
        [
            ("Normal", null),
            ("Grayscale", assets.Material("Materials/MyGrayscale", "Grayscale")),
            ("Darkened", assets.Material("Materials/MyDarkening", "Darkening", ("_Amount", 0.4f))),
        ];
        for (int i = 0; i < looks.Length; i++)
        {
            // Centres three columns on the panel at x = -290, 0 and 290; adding a fourth look
            // would need a different offset than 1.
            var x = (i - 1) * 290f;
            var b = new SceneObject("Badge" + looks[i].Label, ui: true);
            b.SetParent(panel);
            Place(b, new Vector2(0.5f, 1), new Vector2(x, -140), new Vector2(170, 170));
            var image = b.AddComponent<Image>();
            image.Sprite = badge;
            // Null for the Normal look, which leaves that badge without a special material.
            image.Material = looks[i].Material;
            var caption = Label(panel, "Caption" + looks[i].Label, looks[i].Label, 36, TextAnchor.MiddleCenter, Color.White);
            Place(caption, new Vector2(0.5f, 1), new Vector2(x, -255), new Vector2(280, 50));
        }

        var body = Label(panel, "About",
            "Engine demo: world sprites seen through an orthographic camera, drawn by sorting order; " +
            "this canvas scales a 1080 \u00D7 1920 layout to any window. Resize the window or press F11.",
            34, TextAnchor.UpperLeft, Color.FromBytes(0xE4, 0xEA, 0xFF));
        // The top margin clears the captions, whose lower edge is 280 below the panel's top (255
        // plus half of 50). In the 540-high panel this leaves 200 for the text.
        body.RectTransform!.Stretch(left: 56, bottom: 30, right: 56, top: 310);
    }

    private static SceneObject Label(SceneObject parent, string name, string text, int size, TextAnchor alignment, Color color)
    {
        var o = new SceneObject(name, ui: true);
        o.SetParent(parent);
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = alignment;
        t.Color = color;
        return o;
    }

    /// <summary>
    /// Sizes and positions an object against a single anchor point. Both anchors are equal, so size
    /// is the real width and height, and position runs from the anchor to the pivot, with negative
    /// y going down. The object must have been created with ui: true, since its RectTransform is
    /// used without a null check.
    /// </summary>
    private static void Place(SceneObject o, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }
}

/// <summary>Floats a pick-up gently up and down.</summary>
public sealed class DemoBob : Component
{
    public float Phase { get; set; }
    /// <summary>
    /// The swing to either side of the resting height, so total travel is twice this, 0.14 by
    /// default.
    /// </summary>
    public float Height { get; set; } = 0.07f;
    private float _baseY;

    /// <summary>
    /// Records the resting height once, so the object must be placed before Start runs; a later
    /// change to its y is overwritten by Update.
    /// </summary>
    protected override void Start() => _baseY = Transform.LocalPosition.Y;

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        // Computed from the base rather than added to the current y, so the motion can't drift. At
        // 2.5 radians a second one bob takes about 2.5 seconds.
        Transform.LocalPosition = p with { Y = _baseY + MathF.Sin((float)Time.GameTime * 2.5f + Phase) * Height };
    }
}

/// <summary>Sweeps a filled image round once every few seconds.</summary>
public sealed class DemoFill : Component
{
    public float Period { get; set; } = 4f;

    protected override void Update()
    {
        // The remainder keeps the fraction below 1 and drops it to 0 at each new period: with a
        // period of 4, time 5 gives 0.25. Without an Image nothing happens.
        if (GetComponent<Image>() is { } image) image.FillAmount = (float)(Time.GameTime / Period % 1.0);
    }
}

/// <summary>Shows the frame number, so a screenshot tells how far the loop ran.</summary>
public sealed class DemoFrameCounter : Component
{
    private Text? _text;
    /// <summary>
    /// Looked up once, so the Text has to be on the object before this component is added, as
    /// BuildInterface does through Label.
    /// </summary>
    protected override void Awake() => _text = GetComponent<Text>();
    protected override void LateUpdate()
    {
        if (_text != null) _text.Value = "frame " + Time.FrameCount;
    }
}
