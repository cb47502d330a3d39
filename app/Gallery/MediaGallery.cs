using System.Numerics;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash.App;

/// <summary>
/// The media gallery (`--gallery media`): every map background in miniature, every spirit riding round with
/// its trail and now and then bursting, blocks falling away to each side, a diamond and a gas can being
/// collected, and the four shared materials on world sprites and on interface images. The camera sees 2
/// units of height; the canvas is laid out in the same measure (400 canvas units to a world unit), so labels
/// sit under the world pieces at any window size.
/// </summary>
public sealed class MediaGallery : Component
{
    private const float CANVAS_UNITS_PER_WORLD_UNIT = 400f;
    private const float MAP_TILE_SCALE = 0.2f;
    private const float MAP_TILE_SPACING = 0.445f;
    private const float MAP_ROW_Y = 0.67f;
    // What a portrait window sees of a background: 1.83 units across (one copy of a layer) and 1.92 high.
    private const float MAP_VIEW_WIDTH = 1.83f, MAP_VIEW_HEIGHT = 1.92f;
    // The 0.128-unit body shown 0.3 units (120 canvas units) wide, as its interface twin is.
    private const float MATERIAL_SPRITE_SCALE = 2.34f;
    private static readonly string[] BlockColours = ["#FF8A6B", "#00F0D0", "#F6D365", "#3E6A9E"];

    private SceneObject? _labels;

    /// <summary>The canvas object that holds the captions and the interface images.</summary>
    public SceneObject? Canvas { get; set; }

    protected override void Start()
    {
        _labels = Canvas;
        Caption("Lattice Dash — media", new Vector2(-1.58f, 0.99f), 24, TextAnchor.UpperLeft, new Vector2(900, 36));
        Maps();
        Spirits();
        Track();
        Materials();
    }

    private void Maps()
    {
        var maps = DataManagerMaps();
        for (int i = 0; i < maps.Count; i++)
        {
            var x = -1.335f + i * MAP_TILE_SPACING;
            var tile = Place(new SceneObject("Map " + maps[i].name), new Vector2(x, MAP_ROW_Y));
            tile.Transform.LocalScale = new Vector3(MAP_TILE_SCALE, MAP_TILE_SCALE, 1f);
            if (Spawn("Blueprints/Effects/" + maps[i].blueprint, tile) is { } map) CropToPortrait(map);
            Caption(maps[i].name, new Vector2(x, 0.43f), 20);
            Bar(new Vector2(x - MAP_TILE_SPACING / 2f, MAP_ROW_Y), new Vector2(MAP_TILE_SPACING - MAP_VIEW_WIDTH * MAP_TILE_SCALE, 0.6f));
        }
        Bar(new Vector2(1.335f + MAP_TILE_SPACING / 2f, MAP_ROW_Y), new Vector2(MAP_TILE_SPACING - MAP_VIEW_WIDTH * MAP_TILE_SCALE, 0.6f));
        var half = MAP_VIEW_HEIGHT * MAP_TILE_SCALE / 2f;
        Bar(new Vector2(0, MAP_ROW_Y + half + 0.15f), new Vector2(3.4f, 0.3f));
        Bar(new Vector2(0, MAP_ROW_Y - half - 0.08f), new Vector2(3.4f, 0.16f));
    }

    // A background is laid out for any window up to a wide screen; a miniature shows what a phone held
    // upright sees of it: the middle copy of each layer and the view's height of sky.
    private static void CropToPortrait(SceneObject map)
    {
        foreach (var layer in new[] { "Stars", "Far", "Near" })
        foreach (var side in new[] { "/Left", "/Right" }) map.Find(layer + side)?.SetActive(false);
        if (map.Find("Sky") is { } sky && sky.GetComponent<SpriteRenderer>()?.Sprite is { } s)
            sky.Transform.LocalScale = new Vector3(MAP_VIEW_WIDTH / s.WorldSize.X, MAP_VIEW_HEIGHT / s.WorldSize.Y, 1f);
    }

    // Bars in the gallery's own colour, over the map layers and under everything else, frame the miniatures
    // and hide the light and motes that stray past their edges.
    private void Bar(Vector2 at, Vector2 size)
    {
        var bar = Place(new SceneObject("Frame"), at);
        bar.Transform.LocalScale = new Vector3(size, 1f);
        var renderer = bar.AddComponent<SpriteRenderer>();
        renderer.Sprite = Resources.Load<Sprite>("Images/Effects/Square");
        renderer.Color = Camera.Main?.BackgroundColor ?? Color.Black;
        renderer.SortingOrder = -900;
    }

    private void Spirits()
    {
        var mcs = DataManager.Instance.Mcs;
        for (int i = 0; i < mcs.Length; i++)
        {
            var mc = mcs[i];
            var centre = new Vector2(-1.4f + i * 0.4f, 0.12f);
            Block(centre, "#D6D8F5", 0);
            var rider = Place(new SceneObject("Rider " + mc.Name), Vector2.Zero);
            var orbit = rider.AddComponent<GalleryOrbit>();
            orbit.Centre = centre + new Vector2(0, 0.04f);
            orbit.Radius = new Vector2(0.11f, 0.07f);
            orbit.Speed = 0.35f + i * 0.02f;
            orbit.Phase = i * 0.13f;
            var body = Spawn("Blueprints/Effects/" + mc.Blueprint, rider);
            var trail = mc.BlueprintTrail.Length > 0 ? Spawn("Blueprints/Effects/" + mc.BlueprintTrail, rider) : null;
            var hit = Spawn("Blueprints/Effects/" + mc.BlueprintHit, rider);
            hit?.SetActive(false);
            var loop = rider.AddComponent<GalleryHitLoop>();
            (loop.Body, loop.Trail, loop.Hit, loop.Period, loop.Offset) = (body, trail, hit, 3.2f, 1.1f + i * 0.4f);
            Caption(mc.BlueprintTrail.Length == 0 ? mc.Name + ", no trail" : mc.Name, centre + new Vector2(0, -0.21f), 20);
        }
    }

    private void Track()
    {
        Caption("Blocks fall away; pick-ups are collected", new Vector2(-0.9f, -0.3f), 20, size: new Vector2(600, 40));
        Block(new Vector2(-1.4f, -0.6f), BlockColours[0], 0, ["Idle", "Hide_Left"], [0.7f, 0.9f]);
        Caption("Hide_Left", new Vector2(-1.4f, -0.88f), 18);
        Block(new Vector2(-1.08f, -0.6f), BlockColours[1], 0, ["Idle", "Hide_Right"], [1.0f, 0.9f]);
        Caption("Hide_Right", new Vector2(-1.08f, -0.88f), 18);
        Block(new Vector2(-0.76f, -0.6f), BlockColours[2], 0);
        Pickup("Diamond", new Vector2(-0.76f, -0.57f), 1.4f);
        Caption("Diamond", new Vector2(-0.76f, -0.88f), 18);
        Block(new Vector2(-0.44f, -0.6f), BlockColours[3], 0);
        Pickup("Gas", new Vector2(-0.44f, -0.57f), 2.1f);
        Caption("Gas", new Vector2(-0.44f, -0.88f), 18);
    }

    private void Materials()
    {
        // A body at about its own size on screen, so the blur is not lost to the mipmaps of a shrunk picture.
        var sprite = Resources.Load<Sprite>("Images/Characters/Cinder/Body");
        (string name, Material? material)[] materials =
        [
            ("Grayscale", MyResourceManager.GetMaterialGrayscale()),
            ("Darkening", MyResourceManager.GetMaterialDarkening()),
            ("Blur", MyResourceManager.GetMaterialBlur()),
            ("Alpha mask", MaskedBy("Images/Effects/Glow")),
        ];
        Caption("Shared materials on a sprite (above) and an interface image (below)", new Vector2(0.67f, -0.3f), 18, size: new Vector2(700, 40));
        for (int i = 0; i < materials.Length; i++)
        {
            var x = -0.05f + i * 0.36f;
            var world = Place(new SceneObject(materials[i].name + " sprite"), new Vector2(x, -0.5f));
            world.Transform.LocalScale = new Vector3(MATERIAL_SPRITE_SCALE, MATERIAL_SPRITE_SCALE, 1f);
            var renderer = world.AddComponent<SpriteRenderer>();
            (renderer.Sprite, renderer.Material) = (sprite, materials[i].material);

            var image = new SceneObject(materials[i].name + " image", ui: true);
            image.SetParent(Canvas);
            var rect = image.RectTransform!;
            (rect.AnchoredPosition, rect.SizeDelta) = (new Vector2(x, -0.8f) * CANVAS_UNITS_PER_WORLD_UNIT, new Vector2(120, 120));
            var graphic = image.AddComponent<Image>();
            (graphic.Sprite, graphic.Material) = (sprite, materials[i].material);
            Caption(materials[i].name, new Vector2(x, -0.37f), 18);
        }
        Caption("Plain", new Vector2(1.39f, -0.37f), 18);
        var plain = Place(new SceneObject("Plain sprite"), new Vector2(1.39f, -0.5f));
        plain.Transform.LocalScale = new Vector3(MATERIAL_SPRITE_SCALE, MATERIAL_SPRITE_SCALE, 1f);
        plain.AddComponent<SpriteRenderer>().Sprite = sprite;
        var plainImage = new SceneObject("Plain image", ui: true);
        plainImage.SetParent(Canvas);
        (plainImage.RectTransform!.AnchoredPosition, plainImage.RectTransform.SizeDelta) = (new Vector2(1.39f, -0.8f) * CANVAS_UNITS_PER_WORLD_UNIT, new Vector2(120, 120));
        plainImage.AddComponent<Image>().Sprite = sprite;
    }

    // The shared alpha mask names no mask of its own; a copy shows a picture through a soft round light.
    private static Material? MaskedBy(string maskPath)
    {
        var shared = MyResourceManager.GetMaterialAlphaMask();
        if (shared == null) return null;
        var copy = shared.Clone("MyAlphaMask (gallery)");
        copy.MaskTexture = Resources.Load<Texture>(maskPath);
        copy.Colors["_Min"] = new Color(0, 0, 0, 0);
        copy.Colors["_Max"] = new Color(1, 1, 1, 1);
        return copy;
    }

    private void Block(Vector2 at, string colour, int order, string[]? states = null, float[]? seconds = null)
    {
        var holder = Place(new SceneObject("Block"), at);
        var block = new SceneObject("Visual");
        block.SetParent(holder);
        var renderer = block.AddComponent<SpriteRenderer>();
        renderer.Sprite = Resources.Load<Sprite>("Images/Blocks/Block");
        renderer.Color = Color.TryParseHex(colour, out var tint) ? tint : Color.White;
        renderer.SortingOrder = order;
        if (states == null) return;
        var animator = block.AddComponent<Animator>();
        foreach (var state in new[] { "Idle", "Hide_Left", "Hide_Right" })
            animator.AddState(state, Resources.Load<AnimationClip>("Animations/Block/" + state));
        var replay = block.AddComponent<GalleryReplay>();
        replay.States.AddRange(states);
        replay.Seconds.AddRange(seconds ?? []);
    }

    private void Pickup(string kind, Vector2 at, float idleSeconds)
    {
        var holder = Place(new SceneObject(kind), at);
        var pickup = new SceneObject("Visual");
        pickup.SetParent(holder);
        var renderer = pickup.AddComponent<SpriteRenderer>();
        renderer.Sprite = Resources.Load<Sprite>("Images/Pickups/" + kind);
        renderer.SortingOrder = 10;
        var animator = pickup.AddComponent<Animator>();
        foreach (var state in new[] { "Idle", "Hide", "Default" })
            animator.AddState(state, Resources.Load<AnimationClip>($"Animations/{kind}/{state}"));
        var replay = pickup.AddComponent<GalleryReplay>();
        replay.States.AddRange(["Idle", "Hide", "Default"]);
        replay.Seconds.AddRange([idleSeconds, 0.5f, 0.4f]);
    }

    private SceneObject Place(SceneObject o, Vector2 at)
    {
        o.SetParent(SceneObject);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        return o;
    }

    private static SceneObject? Spawn(string path, SceneObject parent)
    {
        var prototype = MyResourceManager.LoadBlueprint(path);
        return prototype == null ? null : Templates.Instantiate(prototype, parent);
    }

    private void Caption(string text, Vector2 at, int fontSize, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null)
    {
        var label = new SceneObject("Caption " + text, ui: true);
        label.SetParent(_labels);
        var rect = label.RectTransform!;
        rect.SizeDelta = size ?? new Vector2(170, 34);
        rect.Pivot = alignment == TextAnchor.UpperLeft ? new Vector2(0, 1) : new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = at * CANVAS_UNITS_PER_WORLD_UNIT;
        var t = label.AddComponent<Text>();
        (t.Value, t.FontSize, t.Alignment, t.Color) = (text, fontSize, alignment, new Color(1, 1, 1, 0.85f));
    }

    private static List<(string name, string blueprint)> DataManagerMaps() =>
        DataManager.Instance.Maps.Select(m => (m.Name, m.Blueprint)).ToList();
}
