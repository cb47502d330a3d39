/*
 * Produces the text of five UI templates as pairs of resource path and JSON, handed out one by one
 * by All. Carousel serves both the spirit and the map scene, Campaign nests copies of the button
 * that LevelButton describes, and StarPopup stands alone; each builds a tree with the Json helpers
 * and ends in Json.Write. Objects point at each other by name paths from their template's root, so
 * a renamed object needs its references changed as well. Positions are in canvas units with y
 * upward, so a negative y from a top anchor goes down.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using static LatticeDash.Tools.ScreenTemplateGenerator.Json;

namespace LatticeDash.Tools.ScreenTemplateGenerator;

/// <summary>
/// The templates of the spirit, map and campaign selections and of the level goals popup, laid out on the
/// 1080 × 1920 reference canvas in the interface's shared look. The carousels' pages and the campaign's level
/// buttons are many and alike, so they are written here rather than by hand; the names the screens read
/// numbers from ("Page (3)", "CampaignLevel (7)", "Index (2)") are made in one place.
/// </summary>
public static class SelectionTemplates
{
    /// <summary>
    /// With 4 columns this makes 5 rows. Campaign centres exactly five rows, so another count needs
    /// its row offset changed too.
    /// </summary>
    public const int LEVELS_PER_PAGE = 20;
    private const int COLUMNS = 4;
    /// <summary>
    /// Buttons are 220 wide, so the gap is 30 and four columns span 3 * 250 + 220 = 970 of the 1080
    /// wide canvas.
    /// </summary>
    private const float LEVEL_PITCH = 250f;
    /// <summary>
    /// Five rows span 4 * 240 + 220 = 1180, which fits the 1220 high page area in Campaign.
    /// </summary>
    private const float LEVEL_ROW_PITCH = 240f;

    private const string BACKGROUND = "#141A2C";
    private const string GOLD_TITLE = "#FFD86A";
    private const string BODY = "#E6EBFF";
    private const string ACCENT = "#3FD0C9";
    private const string PRIMARY = "#FFC24A";
    private const string SECONDARY = "#6F7FB8";
    private const string INK = "#14324A";
    /// <summary>
    /// One picture for several buttons, told apart by the tint given with it: ACCENT for the back
    /// and level buttons, PRIMARY and SECONDARY for the page buttons.
    /// </summary>
    private const string BUTTON_FACE = "Images/UI/View/Button";
    private const string PANEL = "Images/UI/View/Panel";

    // A carousel page is this wide, so the neighbours of the middle page show at the screen's sides.
    private const float CAROUSEL_PAGE_WIDTH = 520f;
    /// <summary>
    /// Shared by the stage, "Center" and the pages, which must stay at one height to line up.
    /// </summary>
    private const float CAROUSEL_Y = 40f;
    // The size curve is full between 350 and 550 units from "Center" and falls to normal by 1000. A page's
    // position is its left edge (the pager's pivot), so "Center" sits 480 units left of the middle page's
    // edge: the middle page is at full size, the one before it passes close by "Center" and the one after
    // lies 1000 away, both at normal size.
    private const float CENTER_TO_MIDDLE_PAGE = 480f;

    /// <summary>
    /// Both the path the button template is written to and the one Campaign nests, so the two
    /// cannot drift apart.
    /// </summary>
    public const string LEVEL_BUTTON = "Blueprints/View/Widgets/CampaignLevel";

    /// <summary>
    /// Skips the header and counts the lines that are not blank. "header\nrow\nrow\n" splits into
    /// four pieces; the first is skipped and the empty last one is not counted, which leaves 2.
    /// Trimming also copes with CRLF line ends.
    /// </summary>
    public static int CountLevels(string campaignLevelTable) =>
        campaignLevelTable.Split('\n').Skip(1).Count(line => line.Trim().Length > 0);

    /// <summary>
    /// Rounds up: 100 levels give 119 / 20 = 5 pages, 101 give 120 / 20 = 6, and 0 give none.
    /// </summary>
    public static int PageCount(int levels) => (levels + LEVELS_PER_PAGE - 1) / LEVELS_PER_PAGE;

    /// <summary>Every template this tool writes: its resource path and its text.</summary>
    public static IEnumerable<(string Path, string Text)> All(int levels)
    {
        // This is an iterator, so a template is built only when the caller asks for the next one.
        // The page count comes from the game's own DataManager; a new spirit or map there also
        // needs a picture in the arrays below.
        yield return ("Blueprints/View/Scenes/McSelectionScene", Carousel("McSelectionScene", "Spirits", "UIMc", "_imgMc", "_txtText", LatticeDash.DataManager.MC_COUNT, McImages,
            "The spirit selection: one spirit a page on a carousel, the gold owned, and the button that buys or selects the spirit shown."));
        yield return ("Blueprints/View/Scenes/MapSelectionScene", Carousel("MapSelectionScene", "Maps", "UIMap", "_imgMap", "_txtTitle", LatticeDash.DataManager.MAP_COUNT, MapImages,
            "The map selection: one map a page on a carousel, the gold owned, and the button that buys or selects the map shown."));
        // Takes no level count: one template serves all the level buttons, and Campaign gives each
        // copy its name and place.
        yield return (LEVEL_BUTTON, LevelButton());
        yield return ("Blueprints/View/Scenes/CampaignSelectionScene", Campaign(levels));
        yield return ("Blueprints/View/Popups/StarPopup", StarPopup());
    }

    // The pictures the pages show before the screen fills them from the general table.
    private static readonly string[] McImages = ["mc_glim", "mc_sprig", "mc_nimbus", "mc_cinder", "mc_ripple", "mc_quartz", "mc_zephyr", "mc_aurora"];
    /// <summary>
    /// Picture i belongs to page i + 1. Each array needs at least as many entries as its carousel
    /// has pages, or the lookup in Carousel throws.
    /// </summary>
    private static readonly string[] MapImages = ["map_dawn_meadow", "map_coral_shallows", "map_ember_canyon", "map_frost_hollow", "map_moss_temple", "map_neon_circuit", "map_starfall_rift"];

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static JsonObject Background() => Object("Background", Stretch(), List(Image(null, BACKGROUND, raycast: true)));

    /// <summary>
    /// The pivot is the top centre, so y is the distance of the title's upper edge from the top of
    /// the screen.
    /// </summary>
    private static JsonObject Title(string key, float y = -240f) =>
        Object("Title", At(0.5f, 1f, 0, y, 900, 120, 0.5f, 1f), List(Text(key, 92, GOLD_TITLE), Component("MyLocalization")));

    /// <summary>
    /// Anchor and pivot are both the top left corner, so 48 and -64 are the margins to the screen's
    /// edges.
    /// </summary>
    private static JsonObject BackButton() =>
        Object("ButtonBack", At(0f, 1f, 48, -64, 150, 150, 0f, 1f),
            List(Image(BUTTON_FACE, ACCENT, raycast: true, sliced: true), Component("MyViewButton")),
            List(Object("Icon", At(0.5f, 0.5f, 0, 4, 96, 96), List(Image("Images/UI/Icons/Back")))));

    /// <summary>
    /// The two carousels differ only in what is passed in: the page component's type, the names of
    /// its picture and text fields, the pictures and the count.
    /// </summary>
    private static string Carousel(string name, string title, string pageType, string imageField, string textField, int count, string[] images, string comment)
    {
        var pages = new List<JsonNode>();
        for (var id = 1; id <= count; id++)
        {
            var page = "Page (" + N(id) + ")";
            // References start at the scene's root, not at the page, so this prefix must match the
            // nesting built below. For id 3 the lock is "Pages/Viewport/Content/Page
            // (3)/Picture/Lock".
            var at = "Pages/Viewport/Content/" + page + "/";
            // The page's rect stays empty: its place and size are not written here, only those of
            // the picture and text inside it.
            pages.Add(Object(page, new JsonObject(),
                List(Component(pageType, new JsonObject
                {
                    [imageField] = Ref(at + "Picture"),
                    [textField] = Ref(at + "Text"),
                    ["_goLock"] = Ref(at + "Picture/Lock"),
                    ["_goSelect"] = Ref(at + "Picture/Selected"),
                })),
                List(
                    Object("Picture", At(0.5f, 0.5f, 0, 90, 420, 420), List(Image("Images/" + images[id - 1])),
                        List(
                            Object("Lock", At(0.5f, 0.5f, 150, -150, 136, 136), List(Image("Images/UI/Lock"))),
                            Object("Selected", At(0.5f, 0.5f, 150, 150, 120, 120), List(Image("Images/UI/Selected"))))),
                    // Room for a long name on two lines.
                    Object("Text", At(0.5f, 0.5f, 0, -272, 500, 150), List(Text("", 58, "#FFFFFF"))))));
        }
        // "Center" lies at -260 - 480 = -740 from the screen's middle, 480 left of the middle
        // page's left edge at -260. "Pages" spans the whole width with a transparent image that
        // takes raycasts, while its viewport is just one page wide. The coin hangs left of the
        // gold text: it covers -496 to -408 from the right edge, inside the bar's -520 to -40.
        var root = Object(name, Stretch(), children: List(
            Background(),
            Object("Stage", At(0.5f, 0.5f, 0, CAROUSEL_Y, 620, 820), List(Image(PANEL, "#FFFFFF", sliced: true))),
            BackButton(),
            Title(title),
            Object("GoldBar", At(1f, 1f, -40, -139, 480, 124, 1f, 0.5f), List(Image(PANEL, "#FFFFFF", sliced: true))),
            Object("Gold", At(1f, 1f, -64, -139, 330, 100, 1f, 0.5f), List(Text("$0", 58, GOLD_TITLE, "MiddleLeft")),
                List(Object("Coin", At(0f, 0.5f, -14, 0, 88, 88, 1f, 0.5f), List(Image("Images/UI/Icons/Coin"))))),
            Object("Center", At(0.5f, 0.5f, -CAROUSEL_PAGE_WIDTH / 2f - CENTER_TO_MIDDLE_PAGE, CAROUSEL_Y, 8, 8)),
            Object("Pages", Rect(V(0, 0.5f), V(1, 0.5f), V(0.5f, 0.5f), V(0, CAROUSEL_Y), V(0, 820)),
                List(
                    Image(null, "#00000000", raycast: true),
                    Component("ScrollRect", new JsonObject { ["content"] = Ref("Pages/Viewport/Content"), ["viewport"] = Ref("Pages/Viewport"), ["horizontal"] = true, ["vertical"] = false }),
                    Component("PagedScrollView")),
                List(Object("Viewport", Rect(V(0.5f, 0), V(0.5f, 1), V(0.5f, 0.5f), V(0, 0), V(CAROUSEL_PAGE_WIDTH, 0)),
                    children: List(Object("Content", new JsonObject(), children: List(pages)))))),
            Nested("Blueprints/View/Widgets/ButtonPrimary", "ButtonSelect", At(0.5f, 0f, 0, 250, 560, 150, 0.5f, 0f),
                List(Override("Text", "Text", new JsonObject { ["value"] = "Select", ["fontSize"] = 58 })))));
        return Json.Write(comment, root);
    }

    private static string LevelButton()
    {
        // Three stars at x = -62, 0 and 62, each 56 wide. Both rows use the same places, so the
        // filled stars lie exactly over the empty ones.
        JsonObject Stars(string name, string sprite) =>
            Object(name, At(0.5f, 0f, 0, 24, 190, 56, 0.5f, 0f), children: List(Enumerable.Range(1, 3).Select(k =>
                (JsonNode)Object("Star (" + N(k) + ")", At(0.5f, 0.5f, (k - 2) * 62, 0, 56, 56), List(Image(sprite))))));

        // Only the size is set; each nested copy brings its own position. The references start at
        // this button's root, and the three star paths must match the names made by Stars. The
        // lock starts inactive.
        var root = Object("CampaignLevel", Rect(size: V(220, 220)),
            List(
                Image(BUTTON_FACE, ACCENT, raycast: true, sliced: true),
                Component("MyViewButton"),
                Component("UICampaignLevel", new JsonObject
                {
                    ["_btnLevel"] = Ref(""),
                    ["_txtLevel"] = Ref("Text"),
                    ["_goLock"] = Ref("Lock"),
                    ["_goStarOff"] = Ref("StarsOff"),
                    ["_goStar"] = Ref("Stars"),
                    ["_goStars"] = List(Ref("Stars/Star (1)"), Ref("Stars/Star (2)"), Ref("Stars/Star (3)")),
                })),
            List(
                Object("Text", Rect(V(0, 0.34f), V(1, 1), V(0.5f, 0.5f), V(0, -4), V(0, 0)), List(Text("1", 84, INK))),
                Object("Lock", At(0.5f, 0.5f, 0, 4, 120, 120), List(Image("Images/UI/Lock")), active: false),
                Stars("StarsOff", "Images/UI/Icons/StarEmpty"),
                Stars("Stars", "Images/UI/Icons/Star")));
        return Json.Write("A level button of the campaign selection: its number and stars, or a lock (the screen names each copy after its place on the page).", root);
    }

    private static string Campaign(int levels)
    {
        var pageCount = PageCount(levels);
        var pages = new List<JsonNode>();
        for (var p = 1; p <= pageCount; p++)
        {
            var buttons = new List<JsonNode>();
            // The second condition ends the last page early: with 45 levels, page 3 stops after
            // place 5.
            for (var place = 1; place <= LEVELS_PER_PAGE && (p - 1) * LEVELS_PER_PAGE + place <= levels; place++)
            {
                // Fills rows from left to right and top to bottom. Place 7 is column 2, row 1, so
                // x = (2 - 1.5) * 250 = 125 and y = 480 - 240 = 240.
                var column = (place - 1) % COLUMNS;
                var row = (place - 1) / COLUMNS;
                // Places start again at 1 on each page, so the level is (p - 1) * 20 + place:
                // "CampaignLevel (7)" on page 2 is level 27.
                buttons.Add(Nested(LEVEL_BUTTON, "CampaignLevel (" + N(place) + ")",
                    At(0.5f, 0.5f, (column - (COLUMNS - 1) / 2f) * LEVEL_PITCH, 2 * LEVEL_ROW_PITCH - row * LEVEL_ROW_PITCH, 220, 220)));
            }
            pages.Add(Object("Page (" + N(p) + ")", new JsonObject(), children: List(buttons)));
        }
        var indexes = new List<JsonNode>();
        for (var p = 1; p <= pageCount; p++)
        {
            // Centres the row for odd and even counts: five pages sit at -248 to 248, four at
            // -186, -62, 62 and 186. The "Off" face covers the whole button in the secondary
            // colour and is inactive for page 1 only, so the template starts with the first page
            // marked as current.
            indexes.Add(Object("Index (" + N(p) + ")", At(0.5f, 0.5f, (p - (pageCount + 1) / 2f) * 124, 0, 100, 100),
                List(Image(BUTTON_FACE, PRIMARY, raycast: true, sliced: true), Component("MyViewButton")),
                List(
                    Object("Off", Stretch(), List(Image(BUTTON_FACE, SECONDARY, sliced: true)), active: p != 1),
                    Object("Text", Rect(V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 4), V(0, 0)), List(Text(N(p), 46, INK))))));
        }
        // Unlike the carousel's, this viewport is as wide as the screen, so one page fills the
        // view. The index strip grows with the page count at the same 124 pitch as its buttons.
        var root = Object("CampaignSelectionScene", Stretch(), children: List(
            Background(),
            BackButton(),
            Title("Campaign"),
            Object("Pages", Rect(V(0, 0.5f), V(1, 0.5f), V(0.5f, 0.5f), V(0, -40), V(0, 1220)),
                List(
                    Image(null, "#00000000", raycast: true),
                    Component("ScrollRect", new JsonObject { ["content"] = Ref("Pages/Viewport/Content"), ["viewport"] = Ref("Pages/Viewport"), ["horizontal"] = true, ["vertical"] = false }),
                    Component("PagedScrollView")),
                List(Object("Viewport", Stretch(), children: List(Object("Content", new JsonObject(), children: List(pages)))))),
            Object("Indexes", At(0.5f, 0f, 0, 190, pageCount * 124, 100, 0.5f, 0f), children: List(indexes))));
        return Json.Write($"The campaign selection: {levels} levels, {LEVELS_PER_PAGE} a page, and a button for each page. Written by tools/ScreenTemplateGenerator.", root);
    }

    private static string StarPopup()
    {
        var lines = new List<JsonNode>();
        for (var i = 0; i < 3; i++)
        {
            // Goal i shows i + 1 stars, set leftward from the line's left edge. The third goal's
            // stars end at -18, -84 and -150, and the last one reaches -210.
            var stars = Enumerable.Range(0, i + 1).Select(k => (JsonNode)Object("Star (" + N(k + 1) + ")", At(0f, 0.5f, -18 - 66 * k, 0, 60, 60, 1f, 0.5f), List(Image("Images/UI/Icons/Star"))));
            // A width of -230 with x = 115 takes all 230 units off the left side, which leaves
            // room for those 210 units of stars. Lines are 120 high and 150 apart, so the third
            // ends 450 down, within the 480 of "Conditions".
            lines.Add(Object("Content (" + N(i) + ")", Rect(V(0, 1), V(1, 1), V(0.5f, 1f), V(115, -30 - 150 * i), V(-230, 120)),
                List(Text(i == 0 ? "Win the game" : "Collect 0 diamonds", 46, BODY, "MiddleLeft")), List(stars)));
        }
        // Measured down from the top of the 960 high container, the title takes 64 to 174, the
        // goals 220 to 700 and the start button 748 to 888. Moving or enlarging one of them has to
        // respect these gaps.
        var root = Object("StarPopup", Stretch(),
            List(
                Component("Animator", new JsonObject { ["useUnscaledTime"] = true, ["states"] = List(new JsonObject { ["clip"] = "Animations/Popup/Show" }, new JsonObject { ["clip"] = "Animations/Popup/Hide" }) }),
                Component("CanvasGroup")),
            List(Object("Container", At(0.5f, 0.5f, 0, 0, 900, 960), List(Image(PANEL, "#FFFFFF", raycast: true, sliced: true)),
                List(
                    Object("Title", Rect(V(0, 1), V(1, 1), V(0.5f, 1f), V(0, -64), V(-240, 110)), List(Text("Level 1", 80, GOLD_TITLE))),
                    Object("Conditions", At(0.5f, 0.5f, 0, 20, 760, 480), children: List(lines)),
                    Nested("Blueprints/View/Widgets/ButtonPrimary", "ButtonStart", At(0.5f, 0f, 0, 72, 440, 140, 0.5f, 0f),
                        List(Override("Text", "Text", new JsonObject { ["value"] = "Start", ["fontSize"] = 58 }))),
                    Nested("Blueprints/View/Widgets/ButtonClose", "ButtonClose", At(1f, 1f, -18, -18, 112, 112))))));
        return Json.Write("The goals of a campaign level: the level's title, three goals with the stars they earn, and the start and close buttons.", root);
    }
}
