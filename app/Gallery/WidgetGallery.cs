/*
 * Builds a board of live widgets in code and keeps some of them moving. Start makes one titled
 * panel per topic through Panel and hands it to the method that fills it; those methods store in
 * fields only the widgets that later change. Update then drives these fields from game time and
 * calls Reshape when the window size differs from the one last seen. Several widgets are built on
 * an inactive object that is switched on only once its fields are set, and that order must be
 * kept. Look gives the shared faces a fallback for sprites that are absent.
 */
using System.Globalization;
using System.Numerics;
using LatticeDash.Platform;
using static LatticeDash.App.GalleryParts;
using MyClasses.UI;

namespace LatticeDash.App;

/// <summary>
/// The widget gallery (`--gallery widgets`): every view widget of the framework live and usable with the
/// mouse, on the 1080 × 1920 portrait reference: toggles sliding plain, greyed and darkened; a list and a
/// grid of 10,000 items through their small pools; an element laid out by the aspect-ratio anchor and one
/// scaled by the scaler, redone when the window changes shape; spirits to drag into slots; a circle, a
/// ring, an arc, a pie and a radar chart whose values move, and a masked picture; a pager with fast swipes.
/// </summary>
public sealed class WidgetGallery : Component
{
    private static readonly Color Slate = Color.FromBytes(0x22, 0x26, 0x4A);
    private static readonly Color SlateLight = Color.FromBytes(0x3A, 0x44, 0x70);
    private static readonly Color Gold = Color.FromBytes(0xFF, 0xD8, 0x6A);
    private static readonly Color Ink = Color.FromBytes(0xE6, 0xEB, 0xFF);
    private static readonly Color Teal = Color.FromBytes(0x3F, 0xD0, 0xC9);
    private static readonly Color Orange = Color.FromBytes(0xFF, 0x8A, 0x3D);
    private static readonly Color Rose = Color.FromBytes(0xFF, 0x5C, 0x8A);
    private static readonly Color Violet = Color.FromBytes(0x9B, 0x7B, 0xFF);
    /// <summary>
    /// Indexed by the result of Band, lowest to highest; the bands array in Aspect follows the same
    /// order.
    /// </summary>
    private static readonly string[] BandNames = ["Lowest", "Low", "Default", "High", "Highest"];
    private static readonly string[] Spirits = ["Cinder", "Aurora", "Glim"];

    /// <summary>
    /// The fields from here on are filled while Start builds the panels and stay null if it stops
    /// early, so Update and Reshape test them before use.
    /// </summary>
    private MyViewCircle? _arc;
    private MyViewPieChart? _pie;
    private MyViewRadarChart? _radar;
    private RectTransform? _maskArea;
    private MyViewAspectRatioAnchor? _anchor;
    private MyViewAspectRatioScaler? _scaler;
    private Text? _ratioLabel;
    private Text? _pageLabel;
    /// <summary>
    /// The window size the anchor and scaler were last asked for; Update compares against it every
    /// frame.
    /// </summary>
    private (int Width, int Height) _shape;
    /// <summary>
    /// One text per page, made once in Pager, so turning pages builds no strings. Its length also
    /// bounds the page numbers the listener accepts.
    /// </summary>
    private string[] _pageLabels = [];

    /// <summary>The canvas object the gallery fills.</summary>
    public SceneObject? Canvas { get; set; }

    /// <summary>
    /// Panels are made in drawing order, and the drag layer comes after them all. The handlers are
    /// looked up last, because both the cards and the layer they are moved to must exist by then.
    /// </summary>
    protected override void Start()
    {
        if (Canvas == null)
        {
            Log.Error("[WidgetGallery] Start(): No canvas is set.");
            return;
        }
        Caption(Canvas, "Lattice Dash — widgets", new Vector2(0, 900), new Vector2(1040, 80), 54, Color.White);
        Toggles(Panel("Toggles", "Toggle: slide, grey, dark", new Vector2(-275, 700), new Vector2(510, 250)));
        Aspect(Panel("Aspect", "Aspect-ratio anchor and scaler", new Vector2(275, 700), new Vector2(510, 250)));
        Lists();
        // GalleryDragScript finds its objects by path, as Canvas/Drag/Card0 and Canvas/Drag/Slot1,
        // so this panel's name and the card and slot names must change together with that script.
        Drag(Panel("Drag", "Drag spirits into the slots (the first one centres on the pointer)", new Vector2(0, -20), new Vector2(1060, 240)));
        Shapes(Panel("Shapes", "Circle, ring, arc, pie, radar and a masked picture", new Vector2(0, -335), new Vector2(1060, 360)));
        Pager(Panel("Pager", "Pages: drag, swipe fast, or use the arrows", new Vector2(0, -725), new Vector2(1060, 390)));
        // Things dragged are moved here, last in the canvas, so they draw above every panel.
        Box(Canvas, "DragLayer", Vector2.Zero, Vector2.Zero);
        foreach (var handler in Canvas.GetComponentsInChildren<MyViewDragHandler>()) handler.ParentOjectWhenDragging = Canvas.Find("DragLayer")!.Transform;
    }

    protected override void Update()
    {
        var t = (float)Time.GameTime;
        // A quarter turn a second, starting over every 4 seconds: 270 degrees at t = 3, 90 at t =
        // 5.
        if (_arc != null) _arc.Degrees = (t * 90f) % 360f;
        // The three indexes below need exactly three pieces, as Shapes creates them.
        if (_pie != null && _pie.Pieces.Count == 3)
        {
            // The first share swings between 0.18 and 0.42 and the second between 0.25 and 0.45,
            // so the remainder stays between 0.13 and 0.57. The shares add up to 1 and none turns
            // negative; larger swings would have to keep that.
            var a = 0.3f + 0.12f * MathF.Sin(t * 1.3f);
            var b = 0.35f + 0.1f * MathF.Cos(t * 0.9f);
            _pie.Pieces[0].Value = a;
            _pie.Pieces[1].Value = b;
            _pie.Pieces[2].Value = 1f - a - b;
            _pie.Refresh();
        }
        if (_radar != null)
        {
            var values = _radar.Verticles;
            // Values are written into the chart's own list, between 0.15 and 0.95, each corner 1.1
            // radians ahead of the one before so that they do not pulse together. Refresh follows
            // because the list has been changed in place.
            for (int i = 0; i < values.Count; i++) values[i] = 0.55f + 0.4f * MathF.Sin(t * 1.7f + i * 1.1f);
            _radar.Refresh();
        }
        // The two axes run at different rates, so the window wanders up to 22 units each way
        // instead of going round in a circle.
        if (_maskArea != null) _maskArea.AnchoredPosition = new Vector2(MathF.Cos(t) * 22f, MathF.Sin(t * 1.4f) * 22f);
        if (_shape != (Screen.Width, Screen.Height)) Reshape();
    }

    // The window changed shape: the anchor and the scaler are asked again, as an activation would.
    private void Reshape()
    {
        // Recorded first, so Update does not call this again until the size changes once more.
        _shape = (Screen.Width, Screen.Height);
        _anchor?.Anchor();
        _scaler?.Scale();
        // The caption is optional: the two widgets above are already updated when it is missing.
        if (_ratioLabel == null || _anchor == null) return;
        var ratio = _anchor.GetCurrentRatio();
        _ratioLabel.Value = $"{Screen.Width} × {Screen.Height}: ratio {ratio.ToString("0.0", CultureInfo.InvariantCulture)}, {BandNames[Band(ratio)]} band";
    }

    /// <summary>
    /// Sorts a ratio into one of five bands by four rising bounds, testing the outer bound before
    /// the inner one on each side; the other way round, bands 4 and 0 would never be returned. The
    /// comparisons are strict, so a ratio equal to a bound falls in the band nearer the middle. A
    /// 540 × 960 window is 9:16, below 3:4, and gives 0.
    /// </summary>
    private int Band(double c)
    {
        // Reshape, the caller, has already returned if there is no anchor.
        var a = _anchor!;
        if (c > a.GetRatio(a.mHighRatio)) return 4;
        if (c > a.GetRatio(a.mDefaultHighRatio)) return 3;
        if (c < a.GetRatio(a.mLowRatio)) return 0;
        return c < a.GetRatio(a.mDefaultLowRatio) ? 1 : 2;
    }

    private void Toggles(SceneObject panel)
    {
        string[] names = ["Plain", "Grey", "Dark"];
        for (int i = 0; i < names.Length; i++)
        {
            var x = (i - 1) * 160f;
            // The middle toggle starts off and the outer two on. The grey and dark looks are
            // applied afterwards, to a finished and active toggle.
            var toggle = Toggle(panel, "Toggle" + names[i], new Vector2(x, -10), i != 1);
            if (i == 1) toggle.GrayOut();
            if (i == 2) toggle.Darken();
            Caption(panel, names[i].ToLowerInvariant(), new Vector2(x, -75), new Vector2(150, 40), 30, Ink);
        }
    }

    /// <summary>
    /// Wires a toggle by hand. The On and Off boxes draw nothing; they only mark the two places, 38
    /// units either side of the centre, between which the knob slides.
    /// </summary>
    private MyViewToggleButton Toggle(SceneObject parent, string name, Vector2 at, bool isOn)
    {
        var root = Box(parent, name, at, new Vector2(140, 64));
        // Kept inactive while parts are added, so the toggle component does not wake up before its
        // button, knob and positions are assigned.
        root.SetActive(false);
        var track = Box(root, "Background", Vector2.Zero, new Vector2(140, 64)).AddComponent<Image>();
        Look(track, "Images/UI/View/Button", SlateLight);
        var on = Box(root, "On", new Vector2(38, 0), new Vector2(52, 52));
        var off = Box(root, "Off", new Vector2(-38, 0), new Vector2(52, 52));
        var knob = Box(root, "Knob", new Vector2(-38, 0), new Vector2(52, 52)).AddComponent<Image>();
        // Falls back to another dot picture when the interface's own is not there.
        knob.Sprite = Resources.Load<Sprite>(Resources.Exists<Sprite>("Images/UI/View/Dot") ? "Images/UI/View/Dot" : "Images/Effects/SoftDot");
        knob.RaycastTarget = false;
        var title = Caption(root, "", new Vector2(0, 0), new Vector2(140, 64), 24, Color.White);
        var toggle = root.AddComponent<MyViewToggleButton>();
        // The button sits on the track. The knob and the title above it take no raycasts, so a
        // click on either still reaches the button.
        toggle.mButton = track.SceneObject.AddComponent<Button>();
        toggle.mBackground = track;
        toggle.mToggle = knob;
        toggle.mTurnOnPosition = on.Transform;
        toggle.mTurnOffPosition = off.Transform;
        toggle.mTitleTurnOn = title;
        toggle.mTurnOnTitle = "ON";
        toggle.mTurnOffTitle = "";
        toggle.SlideTime = 0.15f;
        // Subscribed before SetToggle below, so a change raised by that call colours the track as
        // well. Until then the track has the off colour.
        toggle.OnValueChange += value => track.Color = value ? Teal : SlateLight;
        root.SetActive(true);
        // The title stands left of the centre, clear of the knob's on position at the right.
        title.SceneObject.RectTransform!.AnchoredPosition = new Vector2(-24, 0);
        // The starting state is set without the slide, so the knob does not move when the gallery
        // opens.
        toggle.SetToggle(isOn, isShowAnim: false);
        return toggle;
    }

    /// <summary>
    /// Puts two samples side by side, one that changes place and one that changes size with the
    /// window's shape, both on the same ladder of ratios.
    /// </summary>
    private void Aspect(SceneObject panel)
    {
        var anchorStage = Box(panel, "AnchorStage", new Vector2(-115, -5), new Vector2(230, 140));
        anchorStage.AddComponent<Image>().Color = Slate;
        var badge = Box(anchorStage, "Anchored", Vector2.Zero, new Vector2(100, 100));
        // Inactive until all ratios and bands are filled in, since activation is when the anchor
        // would first read them.
        badge.SetActive(false);
        badge.AddComponent<Image>().Color = Orange;
        _anchor = badge.AddComponent<MyViewAspectRatioAnchor>();
        _anchor.mAnchorLevel = MyViewAspectRatioAnchor.EAnchorLevel.Five;
        // A ladder for a desktop window: portrait below 3:4, square between 9:10 and 10:9, landscape above 4:3.
        _anchor.mLowestRatio = new Vector2(9, 16);
        _anchor.mLowRatio = new Vector2(3, 4);
        _anchor.mDefaultLowRatio = new Vector2(9, 10);
        _anchor.mDefaultHighRatio = new Vector2(10, 9);
        _anchor.mHighRatio = new Vector2(4, 3);
        _anchor.mHighestRatio = new Vector2(16, 9);
        (Vector2 Min, Vector2 Max)[] bands = [(new(0, 0), new(0.45f, 1)), (new(0.1f, 0.1f), new(0.55f, 0.9f)), (new(0.2f, 0.2f), new(0.8f, 0.8f)), (new(0.45f, 0.1f), new(0.9f, 0.9f)), (new(0.55f, 0), new(1, 1))];
        // From lowest to highest the anchors slide from the stage's left to its right. Across the
        // 230-unit stage the lowest band spans 0 to 103.5 and the highest 126.5 to 230.
        SetBand(ref _anchor.mLowestPivot, ref _anchor.mLowestAnchorMin, ref _anchor.mLowestAnchorMax, bands[0]);
        SetBand(ref _anchor.mLowPivot, ref _anchor.mLowAnchorMin, ref _anchor.mLowAnchorMax, bands[1]);
        SetBand(ref _anchor.mDefaultPivot, ref _anchor.mDefaultAnchorMin, ref _anchor.mDefaultAnchorMax, bands[2]);
        SetBand(ref _anchor.mHighPivot, ref _anchor.mHighAnchorMin, ref _anchor.mHighAnchorMax, bands[3]);
        SetBand(ref _anchor.mHighestPivot, ref _anchor.mHighestAnchorMin, ref _anchor.mHighestAnchorMax, bands[4]);
        badge.SetActive(true);
        Caption(badge, "anchor", Vector2.Zero, new Vector2(100, 40), 22, Color.White);

        var scaleStage = Box(panel, "ScaleStage", new Vector2(115, -5), new Vector2(230, 140));
        scaleStage.AddComponent<Image>().Color = Slate;
        var diamond = Box(scaleStage, "Scaled", Vector2.Zero, new Vector2(110, 110));
        diamond.SetActive(false);
        var image = diamond.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>("Images/Demo/Diamond");
        image.PreserveAspect = true;
        _scaler = diamond.AddComponent<MyViewAspectRatioScaler>();
        _scaler.mScaleLevel = MyViewAspectRatioScaler.EScaleLevel.Five;
        // Taken from the anchor instead of typed again, so the two samples change band at the same
        // window shapes. The anchor must be set up before this.
        _scaler.mLowestRatio = _anchor.mLowestRatio;
        _scaler.mLowRatio = _anchor.mLowRatio;
        _scaler.mDefaultLowRatio = _anchor.mDefaultLowRatio;
        _scaler.mDefaultHighRatio = _anchor.mDefaultHighRatio;
        _scaler.mHighRatio = _anchor.mHighRatio;
        _scaler.mHighestRatio = _anchor.mHighestRatio;
        // Only the four outer bands get a scale here; the middle one keeps the component's own
        // value.
        _scaler.mLowestScale = new Vector2(0.6f, 0.6f);
        _scaler.mLowScale = new Vector2(0.8f, 0.8f);
        _scaler.mHighScale = new Vector2(1.2f, 1.2f);
        _scaler.mHighestScale = new Vector2(1.45f, 1.45f);
        diamond.SetActive(true);
        _ratioLabel = Caption(panel, "", new Vector2(0, -100), new Vector2(500, 36), 24, Ink);
        // Comes after the label exists, so its first text is written now, and records the current
        // size so that the first Update need not repeat the work.
        Reshape();
    }

    /// <summary>
    /// The component holds each band as three separate fields; passing them by reference lets one
    /// call fill all three, always with a centred pivot.
    /// </summary>
    private static void SetBand(ref Vector2 pivot, ref Vector2 min, ref Vector2 max, (Vector2 Min, Vector2 Max) band)
    {
        pivot = new Vector2(0.5f, 0.5f);
        min = band.Min;
        max = band.Max;
    }

    private void Lists()
    {
        var vertical = Panel("ListPanel", "List of 10,000", new Vector2(-275, 335), new Vector2(510, 450));
        List(vertical, "List", new Vector2(460, 370), new Vector2(460, 80), new Vector2(0, 8), 1);
        // Three cells of 148 with two gaps of 8 fill the 460 width exactly. Changing the count per
        // line means working out the cell width again.
        var grid = Panel("GridPanel", "Grid of 10,000, 3 a line", new Vector2(275, 335), new Vector2(510, 450));
        List(grid, "Grid", new Vector2(460, 370), new Vector2(148, 100), new Vector2(8, 8), 3);
    }

    /// <summary>
    /// Builds a view, its content and the reusable list over them. The blueprint is assigned and
    /// the cell layout initialised before Reload asks for items.
    /// </summary>
    private static void List(SceneObject panel, string name, Vector2 size, Vector2 cell, Vector2 gap, int perLine)
    {
        var view = Box(panel, name, new Vector2(0, -25), size);
        view.AddComponent<Image>().Color = Slate;
        view.AddComponent<RectMask>();
        var content = Box(view, "Content", Vector2.Zero, size);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        var list = view.AddComponent<MyViewReusableListView>();
        list.mItemBlueprint = ListItemBlueprint(cell);
        list.Initialize(cell, gap, perLine);
        // The count is the one GalleryListItem made its labels for, so every index has a text;
        // indexes beyond it would show an empty label.
        list.Reload(GalleryListItem.COUNT);
    }

    /// <summary>
    /// Makes the pattern item for a list. The cell is used here only to choose the font size: 34
    /// for the grid's height of 100, 36 for the list's 80.
    /// </summary>
    internal static SceneObject ListItemBlueprint(Vector2 cell)
    {
        var blueprint = SceneObject.CreateDetached("Item", ui: true);
        var tile = blueprint.AddComponent<Image>();
        Look(tile, "Images/UI/View/Button", Teal);
        var label = SceneObject.CreateDetached("Label", ui: true);
        label.SetParent(blueprint);
        // The label follows the item's size, whichever cell the list gives it.
        label.RectTransform!.Stretch();
        var text = label.AddComponent<Text>();
        text.FontSize = cell.Y >= 100 ? 34 : 36;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.FromBytes(0x14, 0x17, 0x2B);
        text.RaycastTarget = false;
        var item = blueprint.AddComponent<GalleryListItem>();
        // OnReload writes the index and colour through these two references and skips one that is
        // null, so an item without them would keep the same look at every index.
        item.Tile = tile;
        item.Label = text;
        return blueprint;
    }

    /// <summary>
    /// Slots stand on the right at x = 130, 280 and 430, cards on the left at -430, -300 and -170.
    /// The slots carry drop handlers, the cards drag handlers.
    /// </summary>
    private static void Drag(SceneObject panel)
    {
        for (int i = 0; i < 3; i++)
        {
            var slot = Box(panel, "Slot" + i, new Vector2(130 + i * 150, -15), new Vector2(120, 120));
            Look(slot.AddComponent<Image>(), "Images/UI/View/Panel", SlateLight);
            slot.AddComponent<MyViewDropHandler>();
        }
        var bounds = panel.RectTransform;
        for (int i = 0; i < Spirits.Length; i++)
        {
            var card = Box(panel, "Card" + i, new Vector2(-430 + i * 130, -15), new Vector2(110, 110));
            var image = card.AddComponent<Image>();
            image.Sprite = Resources.Load<Sprite>($"Images/Characters/{Spirits[i]}/Body");
            image.PreserveAspect = true;
            var handler = card.AddComponent<MyViewDragHandler>();
            // Only the first card goes without the touch offset, so the two ways of picking up can
            // be compared.
            handler.IsApplyTouchOffset = i != 0;
            // The panel's rectangle is the limit given to each card.
            handler.Boundary = bounds;
        }
        // Cards and slots end up siblings; the cards draw over the slots.
        foreach (var card in panel.Children.Where(c => c.Name.StartsWith("Card", StringComparison.Ordinal)).ToList()) card.SetAsLastSibling();
    }

    /// <summary>
    /// Fills six columns 170 units apart, from x = -425 to 425. The captions are placed by their
    /// index in names and the shapes by a column number, so the two must be kept in step.
    /// </summary>
    private void Shapes(SceneObject panel)
    {
        string[] names = ["circle", "ring", "arc", "pie", "radar", "mask"];
        for (int i = 0; i < names.Length; i++)
            Caption(panel, names[i], new Vector2(-425 + i * 170, -140), new Vector2(160, 40), 28, Ink);
        Shape<MyViewCircle>(panel, "Circle", 0, Teal);
        var ring = Shape<MyViewCircle>(panel, "Ring", 1, Orange);
        ring.IsFill = false;
        ring.Thickness = 18;
        _arc = Shape<MyViewCircle>(panel, "Arc", 2, Gold);
        _arc.IsFill = false;
        _arc.Thickness = 30;
        _pie = Shape<MyViewPieChart>(panel, "Pie", 3, Color.White);
        // Update looks for exactly three pieces and overwrites these starting values; with another
        // count the pie would stand still.
        _pie.Pieces = [new(0.3f, Rose), new(0.4f, Teal), new(0.3f, Gold)];
        // The full hexagon behind the moving one shows what each value is a fraction of.
        Shape<MyViewRadarChart>(panel, "RadarBack", 4, SlateLight);
        // Shares column 4 with the hexagon made just before it and is drawn over it. Only this one
        // is stored, so only this one moves.
        _radar = Shape<MyViewRadarChart>(panel, "Radar", 4, Violet);
        Masked(panel);
    }

    /// <summary>
    /// Adds one drawn shape in the given column. It takes no raycasts, as these shapes are only for
    /// show.
    /// </summary>
    private static T Shape<T>(SceneObject panel, string name, int column, Color color) where T : MyViewProceduralGraphic, new()
    {
        var shape = Box(panel, name, new Vector2(-425 + column * 170, 5), new Vector2(150, 150)).AddComponent<T>();
        shape.Color = color;
        shape.RaycastTarget = false;
        return shape;
    }

    private void Masked(SceneObject panel)
    {
        var sprite = Resources.Load<Sprite>("Images/map_coral_shallows");
        // The whole picture, faint, behind the masked copy: the ring window that wanders over it is the mask.
        var faint = Box(panel, "Unmasked", new Vector2(-425 + 5 * 170, 5), new Vector2(150, 150)).AddComponent<Image>();
        faint.Sprite = sprite;
        faint.Color = Color.White.WithAlpha(0.25f);
        faint.RaycastTarget = false;
        var picture = Box(panel, "Masked", new Vector2(-425 + 5 * 170, 5), new Vector2(150, 150));
        // Held inactive until the mask has both its texture and its area.
        picture.SetActive(false);
        var image = picture.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        // The area draws nothing itself. Update moves its rectangle, and the mask, which refers to
        // the same rectangle, decides from it where the picture shows.
        var area = Box(picture, "MaskArea", Vector2.Zero, new Vector2(110, 110));
        _maskArea = area.RectTransform;
        var mask = picture.AddComponent<MyViewMask>();
        mask.mMaskTexture = Resources.Load<Texture>("Images/Effects/Ring");
        mask.mMaskRect = _maskArea;
        picture.SetActive(true);
    }

    /// <summary>
    /// Builds the pages, then the scrolling, then the arrows and bullets, and only then switches
    /// the view on, so the snap component starts with its buttons, pagination and listener in
    /// place.
    /// </summary>
    private void Pager(SceneObject panel)
    {
        const int PAGES = 6;
        var view = Box(panel, "Pages", new Vector2(0, -10), new Vector2(860, 250));
        view.SetActive(false);
        view.AddComponent<Image>().Color = Slate;
        view.AddComponent<RectMask>();
        var content = Box(view, "Content", Vector2.Zero, new Vector2(860, 250));
        content.RectTransform!.Stretch();
        // One colour per page: raising PAGES above six without adding colours would read past the
        // end of this array.
        Color[] colors = [Teal, Orange, Gold, Rose, Violet, SlateLight];
        for (int i = 0; i < PAGES; i++)
        {
            var page = Box(content, "Page" + i, Vector2.Zero, new Vector2(860, 250));
            var face = Box(page, "Face", Vector2.Zero, new Vector2(820, 220)).AddComponent<Image>();
            Look(face, "Images/UI/View/Button", colors[i]);
            face.RaycastTarget = false;
            page.AddComponent<MyViewTouchZone>();
            Caption(page, (i + 1).ToString(CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(300, 160), 120, Color.White);
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Vertical = false;
        var snap = view.AddComponent<MyViewHorizontalScrollSnap>();
        snap.UseFastSwipe = true;
        snap.PrevButton = Arrow(panel, "Prev", "<", new Vector2(-490, -10));
        snap.NextButton = Arrow(panel, "Next", ">", new Vector2(490, -10));
        // One bullet per page at a 44-unit pitch, centred: for six pages the offsets are (i - 2.5)
        // × 44, from -110 to 110.
        var bullets = Box(panel, "Bullets", new Vector2(0, -160), new Vector2(PAGES * 44, 36));
        for (int i = 0; i < PAGES; i++)
        {
            var bullet = Box(bullets, "Bullet" + i, new Vector2((i - (PAGES - 1) / 2f) * 44, 0), new Vector2(28, 28));
            var back = bullet.AddComponent<Image>();
            back.Sprite = Resources.Load<Sprite>("Images/Effects/SoftDot");
            back.Color = SlateLight;
            back.RaycastTarget = false;
            var mark = Box(bullet, "Mark", Vector2.Zero, new Vector2(28, 28)).AddComponent<Image>();
            mark.Sprite = back.Sprite;
            mark.Color = Gold;
            mark.RaycastTarget = false;
            // The gold mark lies over the grey dot and is the toggle's graphic, so it is seen only
            // on the bullet that is on.
            bullet.AddComponent<Toggle>().Graphic = mark;
        }
        snap.Pagination = bullets;
        // Pages count from 0 and labels from 1: entry 0 reads "page 1 / 6".
        _pageLabels = Enumerable.Range(1, PAGES).Select(p => $"page {p} / {PAGES}").ToArray();
        _pageLabel = Caption(panel, _pageLabels[0], new Vector2(390, -160), new Vector2(240, 40), 28, Ink);
        // A page number outside the labels is ignored and the last text stays.
        snap.OnSelectionPageChangedEvent.AddListener(page =>
        {
            if (_pageLabel != null && page >= 0 && page < _pageLabels.Length) _pageLabel.Value = _pageLabels[page];
        });
        view.SetActive(true);
    }

    /// <summary>
    /// The caption takes no clicks, so the whole face of the arrow works as its button.
    /// </summary>
    private static SceneObject Arrow(SceneObject parent, string name, string label, Vector2 at)
    {
        var arrow = Box(parent, name, at, new Vector2(64, 140));
        Look(arrow.AddComponent<Image>(), "Images/UI/View/Button", Gold);
        arrow.AddComponent<Button>();
        Caption(arrow, label, new Vector2(0, 4), new Vector2(64, 140), 56, Color.FromBytes(0x14, 0x17, 0x2B));
        return arrow;
    }

    /// <summary>
    /// Makes a titled box on the canvas whose content is then placed from its centre. It relies on
    /// the canvas test in Start.
    /// </summary>
    private SceneObject Panel(string name, string title, Vector2 at, Vector2 size)
    {
        var panel = Box(Canvas!, name, at, size);
        // With the shared sprite the panel keeps the picture's own colours; without it a white
        // tint would give a white box, so slate is passed as the plain colour.
        Look(panel.AddComponent<Image>(), "Images/UI/View/Panel", Color.White, Slate);
        // The title hangs 42 units below the top edge whatever the height: in a panel 250 high it
        // sits at y = 83.
        Caption(panel, title, new Vector2(0, size.Y / 2f - 42), new Vector2(size.X - 40, 44), 30, Gold);
        return panel;
    }

    // The interface's shared faces when they are there; a plain tinted face otherwise.
    private static void Look(Image image, string sprite, Color tint, Color? plain = null)
    {
        if (Resources.Exists<Sprite>(sprite))
        {
            image.Sprite = Resources.Load<Sprite>(sprite);
            // Slicing stretches the middle of the sprite and leaves its corners alone, so one
            // picture serves buttons and panels of different sizes.
            image.Type = ImageType.Sliced;
            image.Color = tint;
        }
        else image.Color = plain ?? tint;
    }
}
