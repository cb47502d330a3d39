/*
 * Builds a static board of interface samples in code and, when ads are asked for, runs a short ad
 * sequence over it. Start lays out one section after another on the canvas at fixed positions
 * measured from its centre, and stops before building anything if no canvas was given. StartAds
 * then requests a banner, an interstitial and a rewarded video. Update does nothing but move that
 * sequence on, frame by frame, using the interstitial field and two flags as its state. Canvas and
 * ShowAds must therefore be set before Start runs.
 */
using System.Numerics;
using LatticeDash.Platform;
using static LatticeDash.App.GalleryParts;
using MyClasses;

namespace LatticeDash.App;

/// <summary>
/// The interface gallery (`--gallery ui`, and `--gallery ads` with the ad overlays on top): buttons plain,
/// darkened and greyed with the shared materials on their images and labels, a picture under each material,
/// filled images, a clipped scrolling list laid out by a vertical group and a fitter, a grid of toggles, and
/// the colour tag of the game's dialogs. With the ads: an interstitial first, closed by the gallery a moment after
/// its close button appears, then a rewarded video. Laid out on the 1080 × 1920 portrait reference.
/// </summary>
public sealed class UiGallery : Component
{
    private static readonly Color Panel = Color.FromBytes(0x22, 0x26, 0x4A);
    private static readonly Color Orange = Color.FromBytes(0xFF, 0x5A, 0x00);
    private static readonly Color Gold = Color.FromBytes(0xF6, 0xD3, 0x65);
    private static readonly Color Teal = Color.FromBytes(0x3F, 0xD0, 0xC9);

    private AdBanner? _banner;
    /// <summary>
    /// Null until StartAds has run, which also keeps Update idle when Start gave up or ShowAds was
    /// turned on too late.
    /// </summary>
    private AdInterstitial? _interstitial;
    /// <summary>
    /// This flag and the next only ever go from false to true, so each of the two full-screen ads
    /// is shown at most once.
    /// </summary>
    private bool _interstitialShown;
    private bool _videoShown;

    /// <summary>The canvas object the gallery fills.</summary>
    public SceneObject? Canvas { get; set; }

    /// <summary>Also loads a banner and a rewarded video and shows them as soon as they arrive.</summary>
    public bool ShowAds { get; set; }

    /// <summary>
    /// The sections do not depend on one another, but all of them use Canvas without checking it
    /// again, so the null test has to stay first.
    /// </summary>
    protected override void Start()
    {
        if (Canvas == null)
        {
            Log.Error("[UiGallery] Start(): No canvas is set.");
            return;
        }
        Caption(Canvas, "Lattice Dash — interface", new Vector2(0, 880), new Vector2(1000, 80), 56, Color.White);
        Buttons();
        Pictures();
        Filled();
        List();
        Toggles();
        // Above the strip the banner takes at the bottom in the ads gallery.
        Caption(Canvas, "You got a new spirit\nfor Endless Mode\n<color=#FF5A00>Cinder</color>", new Vector2(270, -660), new Vector2(480, 200), 40, Color.White);
        if (ShowAds) StartAds();
    }

    /// <summary>
    /// The buttons are made at zero because the layout group places them in the row. Forced
    /// expansion is off, so spare width stays around the three instead of being shared out between
    /// them.
    /// </summary>
    private void Buttons()
    {
        var row = Box(Canvas!, "Buttons", new Vector2(0, 700), new Vector2(1000, 160));
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 40;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        (string Label, Material? Image, Material? Text)[] kinds =
        [
            ("PLAY", null, null),
            ("DARK", MyResourceManager.GetMaterialDarkening(), null),
            ("GREY", MyResourceManager.GetMaterialGrayscale(), MyResourceManager.GetMaterialGrayscale()),
        ];
        foreach (var (label, imageMaterial, textMaterial) in kinds)
        {
            var button = Box(row, "Button" + label, Vector2.Zero, new Vector2(300, 140));
            var image = button.AddComponent<Image>();
            image.Color = Orange;
            image.Material = imageMaterial;
            button.AddComponent<Button>();
            var text = Caption(button, label, Vector2.Zero, new Vector2(300, 140), 56, Gold);
            text.Material = textMaterial;
            // The label fills its button whatever size the layout gives it, so the text stays
            // centred on the face.
            text.SceneObject.RectTransform!.Stretch();
        }
    }

    private void Pictures()
    {
        var sprite = Resources.Load<Sprite>("Images/Characters/Cinder/Body");
        (string Name, Material? Material)[] kinds =
        [
            ("Plain", null),
            ("Darkening", MyResourceManager.GetMaterialDarkening()),
            ("Grayscale", MyResourceManager.GetMaterialGrayscale()),
        ];
        for (int i = 0; i < kinds.Length; i++)
        {
            // Three columns centred on the canvas: i = 0, 1, 2 gives x = -340, 0, 340. Filled uses
            // the same columns.
            var x = (i - 1) * 340f;
            var picture = Box(Canvas!, kinds[i].Name, new Vector2(x, 430), new Vector2(220, 220));
            var image = picture.AddComponent<Image>();
            image.Sprite = sprite;
            image.PreserveAspect = true;
            image.Material = kinds[i].Material;
            var caption = Caption(Canvas!, kinds[i].Name, new Vector2(x, 290), new Vector2(320, 60), 36, Teal);
            // The caption gets the picture's material too, so each effect is seen on text as well
            // as on a sprite.
            caption.Material = kinds[i].Material;
        }
    }

    private void Filled()
    {
        (FillMethod Method, float Amount)[] fills = [(FillMethod.Horizontal, 0.65f), (FillMethod.Vertical, 0.4f), (FillMethod.Radial360, 0.7f)];
        for (int i = 0; i < fills.Length; i++)
        {
            var x = (i - 1) * 340f;
            // The backing square has the same size as the fill on top of it, so the part left
            // unfilled shows as panel colour.
            var back = Box(Canvas!, "FillBack" + i, new Vector2(x, 110), new Vector2(220, 220));
            back.AddComponent<Image>().Color = Panel;
            var fill = Box(back, "Fill", Vector2.Zero, new Vector2(220, 220)).AddComponent<Image>();
            fill.Color = Gold;
            fill.Type = ImageType.Filled;
            fill.FillMethod = fills[i].Method;
            fill.FillAmount = fills[i].Amount;
        }
    }

    /// <summary>
    /// Nests content in a masked view. The view is the fixed window and the mask's edge; the
    /// content is the taller strip that the scroll rect moves.
    /// </summary>
    private void List()
    {
        var view = Box(Canvas!, "List", new Vector2(-250, -400), new Vector2(460, 560));
        view.AddComponent<Image>().Color = Panel;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = Box(view, "Content", Vector2.Zero, new Vector2(0, 0));
        var rt = content.RectTransform!;
        // Anchored along the view's top edge with its pivot at the top: a zero width delta makes
        // it as wide as the view, and the height the fitter sets grows downwards from there.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(20, 20, 20, 20);
        group.Spacing = 16;
        group.ChildControlWidth = true;
        group.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // At 90 units each, 12 items with 11 gaps of 16 and 40 of padding come to 1296, well over
        // the view's 560, so the list has something to scroll.
        for (int i = 1; i <= 12; i++)
        {
            var item = Box(content, "Item" + i, Vector2.Zero, new Vector2(400, 90));
            item.AddComponent<Image>().Color = i % 2 == 0 ? Teal.WithAlpha(0.8f) : Orange.WithAlpha(0.85f);
            item.AddComponent<Button>();
            Caption(item, $"Level {i}", Vector2.Zero, new Vector2(400, 90), 40, Color.White).SceneObject.RectTransform!.Stretch();
        }
        scroll.Content = rt;
        // The scroll position below is a fraction of the overflow, so the content's height has to
        // be worked out first; without this the layout would not yet have run.
        LayoutSystem.ForceRebuild();
        // Part way down, so the mask is seen cutting items at both edges.
        scroll.VerticalNormalizedPosition = 0.62f;
    }

    /// <summary>
    /// Four cells of 90 with three gaps of 20 make exactly the 420 width, so the eight toggles fall
    /// into two rows of four.
    /// </summary>
    private void Toggles()
    {
        var grid = Box(Canvas!, "Toggles", new Vector2(250, -400), new Vector2(420, 300)).AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(90, 90);
        grid.Spacing = new Vector2(20, 20);
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < 8; i++)
        {
            var cell = Box(grid.SceneObject, "Toggle" + i, Vector2.Zero, new Vector2(90, 90));
            cell.AddComponent<Image>().Color = Panel;
            var mark = Box(cell, "Mark", Vector2.Zero, new Vector2(56, 56)).AddComponent<Image>();
            mark.Color = Gold;
            // The mark covers the middle of the cell; left as a raycast target it would be what
            // the pointer hits there instead of the cell's own image.
            mark.RaycastTarget = false;
            var toggle = cell.AddComponent<Toggle>();
            toggle.Graphic = mark;
            // Toggles 0, 3 and 6 start on, so both states are visible at once.
            toggle.IsOn = i % 3 == 0;
        }
    }

    // The network is started here only for the gallery; the game's booter does it for the game.
    private void StartAds()
    {
        var ids = AdIds.Load();
        // The network is initialised with the app id before any ad is requested from it.
        AdNetwork.Initialize(ids.AppId);
        _banner = new AdBanner(ids.Banner, AdSize.Banner, AdPosition.Bottom);
        _banner.LoadAd(new AdRequest());
        // The banner is told to show right after its request, without a wait here; the other two
        // ads are held back until Update sees them loaded.
        _banner.Show();
        _interstitial = new AdInterstitial(ids.Interstitial);
        _interstitial.LoadAd(new AdRequest());
        AdNetwork.RewardedVideo.LoadAd(new AdRequest(), ids.RewardedVideo);
    }

    /// <summary>
    /// Steps in order: wait for the interstitial and show it, close its overlay, wait for it to
    /// finish, then show the video. Each stage returns early until its condition holds, so an
    /// interstitial that never loads also keeps the video from showing.
    /// </summary>
    protected override void Update()
    {
        if (!ShowAds || _videoShown || _interstitial == null) return;
        if (!_interstitialShown)
        {
            if (!_interstitial.IsLoaded()) return;
            _interstitialShown = true;
            _interstitial.Show();
            return;
        }
        // While an overlay is up nothing else may start. Once the video has been shown the first
        // test of Update returns, so this code closes the interstitial's overlay and leaves the
        // video's to the user.
        if (Engine.Find(AdOverlay.ROOT_NAME) is { } shown && shown.GetComponent<AdOverlay>() is { } overlay)
        {
            // Waits one second past the configured delay, so the close button can be seen before
            // the overlay goes: a delay of 5 would mean closing after 6.
            if (overlay.CanClose && overlay.Elapsed > AdNetwork.Settings.InterstitialCloseDelaySeconds + 1.0) overlay.Close();
            return;
        }
        // Having no overlay in the scene is not enough: the interstitial must also have left its
        // showing state, or the video could open on top of it.
        if (_interstitial.State == AdState.Showing || !AdNetwork.RewardedVideo.IsLoaded()) return;
        _videoShown = true;
        AdNetwork.RewardedVideo.Show();
    }
}
