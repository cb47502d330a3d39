/*
 * Builds the on-screen objects for banners, interstitials and rewarded videos, and times the
 * full-screen ones. The factory methods get a root canvas from Root and lay out its children in
 * code; for a full-screen ad they store timings and callbacks first, because FullScreen and the
 * first Tick read them. After that, Update adds up unscaled frame time and Tick turns the total
 * into the countdown, progress, reward and closing. Outcomes go back to the ad object through
 * _onFinished and _onClosed. A banner has no callbacks and skips the timing entirely.
 */
using System.Globalization;
using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// How a shown ad looks: its own canvas above every other (a full-screen ad above the banner), kept across
/// world scenes. A full-screen ad covers the screen with a backdrop that takes every pointer hit, so nothing
/// under it can be pressed; its card shows a countdown and the close button. Timed by real frame time, so a
/// paused game does not stop the ad. Escape (or a controller's east button) closes it once closing is allowed.
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>The root of a full-screen ad ("AdOverlay/Panel/ButtonClose" is its close button).</summary>
    public const string ROOT_NAME = "AdOverlay";
    /// <summary>The root of the banner ("AdBanner/Banner" is its strip).</summary>
    public const string BANNER_ROOT_NAME = "AdBanner";
    public const int FULL_SCREEN_ORDER = 32000;
    public const int BANNER_ORDER = 31000;

    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.08f, 0.94f);
    private static readonly Color Card = Color.FromBytes(0x22, 0x26, 0x4A);
    private static readonly Color Accent = Color.FromBytes(0xF6, 0xD3, 0x65);
    private static readonly Color ButtonColor = Color.FromBytes(0xFF, 0x5A, 0x00);
    private static readonly Color Muted = Color.FromBytes(0xB8, 0xBE, 0xE0);

    private enum Kind { Banner, Interstitial, Video }

    private Kind _kind;
    private double _elapsed;
    /// <summary>
    /// Used by interstitials only; a video leaves it at 0 and is timed by _duration and _linger
    /// instead.
    /// </summary>
    private double _closeAfter;
    private double _duration;
    private double _linger;
    /// <summary>
    /// Set once, when the video reaches its end; it stops a second reward and starts the linger
    /// phase.
    /// </summary>
    private bool _rewarded;
    private bool _closed;
    private Action? _onClosed;
    private Action? _onFinished;
    private Text? _countdown;
    /// <summary>
    /// The whole second now in the countdown text, or -1 when the text is something else. Real
    /// countdown values are 1 or more, so -1 never matches one and the next countdown is written.
    /// </summary>
    private long _shownSeconds = -1;
    private Image? _progress;
    private Button? _close;

    /// <summary>Seconds since the ad went on screen.</summary>
    public double Elapsed => _elapsed;
    /// <summary>
    /// The button's own active flag is the only record of whether closing is allowed. A banner has
    /// no button, so this is false for it.
    /// </summary>
    public bool CanClose => _close != null && _close.SceneObject.ActiveSelf;

    internal static AdOverlay Banner(AdBanner banner)
    {
        var (overlay, canvas) = Root(BANNER_ROOT_NAME, BANNER_ORDER, Kind.Banner);
        var strip = Box("Banner", canvas);
        var rt = strip.RectTransform!;
        var top = banner.Position == AdPosition.Top;
        var height = banner.Size == AdSize.LargeBanner ? 270f : 170f;
        // Both anchors and the pivot sit on the same screen edge, y 1 for top and 0 for bottom, so
        // the strip grows inward from that edge. The anchors span x 0 to 1, so a width delta of 0
        // means full width.
        rt.AnchorMin = new Vector2(0, top ? 1 : 0);
        rt.AnchorMax = new Vector2(1, top ? 1 : 0);
        rt.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = Vector2.Zero;
        strip.AddComponent<Image>().Color = Card;
        var badge = Label(strip, "Badge", "AD", 44, Accent, TextAnchor.MiddleCenter);
        Place(badge, new Vector2(0, 0), new Vector2(0, 1), new Vector2(30, 0), new Vector2(130, 0));
        var text = Label(strip, "Text", "Lattice Dash — sample banner", 44, Color.White, TextAnchor.MiddleLeft);
        Place(text, new Vector2(0, 0), new Vector2(1, 1), new Vector2(180, 0), new Vector2(-30, 0));
        return overlay;
    }

    internal static AdOverlay Interstitial(AdInterstitial ad, double closeAfter)
    {
        var (overlay, canvas) = Root(ROOT_NAME, FULL_SCREEN_ORDER, Kind.Interstitial);
        overlay._closeAfter = closeAfter;
        overlay._onClosed = ad.OverlayClosed;
        overlay.FullScreen(canvas, "Advertisement", "Lattice Dash\nsample interstitial\n\nThis space is kept\nfor a sponsor.");
        // Fills in the countdown at once instead of leaving it blank until the first Update.
        overlay.Tick();
        return overlay;
    }

    internal static AdOverlay Video(AdRewardedVideo ad, double duration, double linger)
    {
        var (overlay, canvas) = Root(ROOT_NAME, FULL_SCREEN_ORDER, Kind.Video);
        overlay._duration = duration;
        overlay._linger = linger;
        overlay._onClosed = ad.OverlayClosed;
        overlay._onFinished = ad.Finished;
        overlay.FullScreen(canvas, "Rewarded video", "Lattice Dash\nsample video\n\nWatch to the end\nfor your reward.");
        // With a duration of 0 this first call already grants the reward, and with a linger of 0
        // as well it also closes the ad, so both callbacks can run before the overlay is returned.
        overlay.Tick();
        return overlay;
    }

    private static (AdOverlay, SceneObject) Root(string name, int order, Kind kind)
    {
        var root = new SceneObject(name, ui: true) { IsPersistent = true };
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        root.AddComponent<CanvasScaler>();
        var overlay = root.AddComponent<AdOverlay>();
        overlay._kind = kind;
        return (overlay, root);
    }

    /// <summary>
    /// Needs _kind and _closeAfter set beforehand: they decide whether a progress bar is made and
    /// whether the close button starts visible.
    /// </summary>
    private void FullScreen(SceneObject canvas, string title, string body)
    {
        var backdrop = Box("Backdrop", canvas);
        backdrop.RectTransform!.Stretch();
        backdrop.AddComponent<Image>().Color = Backdrop;

        var panel = Box("Panel", canvas);
        panel.RectTransform!.SizeDelta = new Vector2(900, 1300);
        panel.AddComponent<Image>().Color = Card;

        var badge = Label(panel, "Badge", "AD", 48, Accent, TextAnchor.UpperLeft);
        Place(badge, new Vector2(0, 1), new Vector2(1, 1), new Vector2(50, -130), new Vector2(-50, -50));
        var heading = Label(panel, "Title", title, 64, Color.White, TextAnchor.UpperCenter);
        Place(heading, new Vector2(0, 1), new Vector2(1, 1), new Vector2(50, -260), new Vector2(-50, -160));
        var text = Label(panel, "Body", body, 52, Muted, TextAnchor.MiddleCenter);
        Place(text, new Vector2(0, 0), new Vector2(1, 1), new Vector2(60, 420), new Vector2(-60, -300));

        _countdown = Label(panel, "Countdown", "", 48, Accent, TextAnchor.MiddleCenter);
        Place(_countdown, new Vector2(0, 0), new Vector2(1, 0), new Vector2(50, 300), new Vector2(-50, 380));

        if (_kind == Kind.Video)
        {
            var track = Box("Progress", panel);
            Place(track, new Vector2(0, 0), new Vector2(1, 0), new Vector2(60, 250), new Vector2(-60, 270));
            track.AddComponent<Image>().Color = Muted.WithAlpha(0.3f);
            var fill = Box("Fill", track);
            fill.RectTransform!.Stretch();
            _progress = fill.AddComponent<Image>();
            _progress.Color = Accent;
            _progress.Type = ImageType.Filled;
            _progress.FillMethod = FillMethod.Horizontal;
            _progress.FillAmount = 0f;
        }

        var button = Box("ButtonClose", panel);
        Place(button, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-200, 70), new Vector2(200, 200));
        button.AddComponent<Image>().Color = ButtonColor;
        _close = button.AddComponent<Button>();
        _close.OnClick.AddListener(Close);
        var label = Label(button, "Text", "CLOSE", 56, Color.White, TextAnchor.MiddleCenter);
        label.RectTransform!.Stretch();
        // A video can be closed from the start, at the cost of the reward; an interstitial with a
        // delay hides the button until Tick shows it.
        button.SetActive(_kind == Kind.Video || _closeAfter <= 0);
    }

    protected internal override void Update()
    {
        if (_kind == Kind.Banner || _closed) return;
        _elapsed += Time.UnscaledDeltaTime;
        Tick();
        // _closed is checked again because Tick may have just closed a finished video. Running
        // after Tick also lets a key press count in the very frame the button appears.
        if (!_closed && CanClose && (Input.GetKeyDown(Key.Escape) || Input.GetGamepadButtonDown(GamepadButton.East))) Close();
    }

    private void Tick()
    {
        if (_kind == Kind.Interstitial)
        {
            var left = _closeAfter - _elapsed;
            if (left > 0) ShowSecondsLeft("You can close this in ", left, "");
            else
            {
                SetCountdown("");
                if (_close != null && !_close.SceneObject.ActiveSelf) _close.SceneObject.SetActive(true);
            }
            return;
        }
        // A duration of 0 shows a full bar and avoids dividing by zero; otherwise 2.5 s of a 10 s
        // video gives 0.25.
        if (_progress != null) _progress.FillAmount = _duration <= 0 ? 1f : (float)Math.Clamp(_elapsed / _duration, 0, 1);
        // The small tolerance absorbs rounding in the summed frame times: ten steps of 0.1 add up
        // to 0.9999999999999999, which would otherwise miss a duration of 1 by a frame.
        if (!_rewarded && _elapsed + 1e-9 >= _duration)
        {
            _rewarded = true;
            SetCountdown("Reward earned!");
            _onFinished?.Invoke();
        }
        else if (!_rewarded) ShowSecondsLeft("Reward in ", _duration - _elapsed, " s");
        // Checked separately from the reward step, so a linger of 0 closes in the same call, after
        // _onFinished. With a duration of 10 and a linger of 1 the ad closes at 11 s.
        if (_rewarded && _elapsed + 1e-9 >= _duration + _linger) Close();
    }

    private void SetCountdown(string text)
    {
        _shownSeconds = -1;
        if (_countdown != null) _countdown.Value = text;
    }

    // The countdown's text is made when its whole second changes, not every frame.
    private void ShowSecondsLeft(string before, double left, string after)
    {
        // Rounds up, so 2.1 s left reads 3 and the last second reads 1; callers pass only positive
        // times, so 0 is never shown.
        var seconds = (long)Math.Ceiling(left);
        if (seconds == _shownSeconds) return;
        SetCountdown(before + seconds.ToString(CultureInfo.InvariantCulture) + after);
        // Must follow SetCountdown, which resets this field to -1; the other way round, the text
        // would be rebuilt every frame.
        _shownSeconds = seconds;
    }

    /// <summary>Takes the ad off the screen (the close button, Escape, or a finished video).</summary>
    public void Close()
    {
        if (_closed) return;
        // Set before the callback so that a repeated or nested call does nothing and _onClosed
        // runs at most once. Closing a video early never reaches _onFinished, so no reward is
        // raised.
        _closed = true;
        SceneObject.Destroy();
        _onClosed?.Invoke();
    }

    private static SceneObject Box(string name, SceneObject parent)
    {
        var o = new SceneObject(name, ui: true);
        o.SetParent(parent);
        return o;
    }

    private static Text Label(SceneObject parent, string name, string value, int size, Color color, TextAnchor alignment)
    {
        var text = Box(name, parent).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        // Keeps text from taking pointer hits, so a press on the word CLOSE reaches the button
        // beneath it.
        text.RaycastTarget = false;
        return text;
    }

    private static void Place(Component c, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax) =>
        Place(c.SceneObject, anchorMin, anchorMax, offsetMin, offsetMax);

    /// <summary>
    /// Offsets are measured from the matching anchor corners, so negative values point left or
    /// down. Anchors (0,1) and (1,1) with offsets (50,-130) and (-50,-50) give the 900-wide panel a
    /// badge strip 800 wide and 80 high, 50 below the top edge.
    /// </summary>
    private static void Place(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = o.RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
    }
}
