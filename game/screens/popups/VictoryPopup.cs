using System.Globalization;
using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// A campaign level cleared: the stars earned grow in together (the first at once, each next one over half a
/// second more), the diamonds collected stand, and the gold earned counts up from 0. The buttons only hand
/// the choice back to the caller, which also hides the popup; the back key closes it through the view manager.
/// </summary>
public sealed class VictoryPopup : MyViewPopup
{
    private const int SOUND_PERIOD = 6;
    private const float STAR_GROW_STEP = 0.5f;

    private MyViewButton? _btnRate;
    private MyViewButton? _btnNext;
    private MyViewButton? _btnMainMenu;
    private Text? _txtGold;
    private Text? _txtDiamond;
    private SceneObject[] _goStars = [];

    private int _star;
    private int _score;
    private int _gold;
    private readonly ResultReplayButtons _replays = new();
    private Action? _onClickRate;
    private Action? _onClickNext;
    private Action? _onClickMainMenu;

    private readonly ResultCountUp _countUp = new(SOUND_PERIOD);
    private readonly List<Tween> _starTweens = new();
    private bool _isCountStarted;

    public VictoryPopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }

    /// <summary>The player's gold before the level's was added; kept for the caller, not shown.</summary>
    public int Gold => _gold;

    internal int CountFrames => _countUp.FrameCount;

    internal bool IsCounting => _countUp.IsRunning;

    /// <summary>Fills the popup: the stars earned (0 to 3), the diamonds collected (shown at once), the
    /// player's gold before the level, the gold earned (what the label counts up to) and the three choices.</summary>
    public void SetData(int star, int diamond, int gold, int score, Action onClickRate, Action onClickNext, Action onClickMainMenu)
    {
        if (_txtDiamond != null) _txtDiamond.Value = diamond.ToString(CultureInfo.InvariantCulture);
        _star = star;
        _gold = gold;
        _score = score;
        _onClickRate = onClickRate;
        _onClickNext = onClickNext;
        _onClickMainMenu = onClickMainMenu;
    }

    /// <summary>Offers the run just ended and the best one to watch; a button without a run is hidden.</summary>
    public void SetReplays(Action? onWatch, Action? onWatchBest) => _replays.Set(onWatch, onWatchBest);

    public override MyViewButton? NavigatorMainButton => _btnNext;

    public override void OnViewInit()
    {
        base.OnViewInit();
        _replays.Init(Root);
        _btnRate = MyUtilities.FindObject(Root, "Container/ButtonRate")?.GetComponent<MyViewButton>();
        _btnNext = MyUtilities.FindObject(Root, "Container/ButtonNext")?.GetComponent<MyViewButton>();
        _btnMainMenu = MyUtilities.FindObject(Root, "Container/ButtonMainMenu")?.GetComponent<MyViewButton>();
        PopupButtonLabel.Localize(_btnRate);
        PopupButtonLabel.Localize(_btnNext);
        PopupButtonLabel.Localize(_btnMainMenu);
        _txtGold = MyUtilities.FindObject(Root, "Container/Gold")?.GetComponent<Text>();
        _txtDiamond = MyUtilities.FindObject(Root, "Container/Diamond")?.GetComponent<Text>();
        var stars = MyUtilities.FindObject(Root, "Container/Stars");
        _goStars = stars == null ? [] : [.. stars.Children];
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        _replays.Enter();
        _btnRate?.OnEventPointerClick.AddListener(_OnClickRate);
        _btnNext?.OnEventPointerClick.AddListener(_OnClickNext);
        _btnMainMenu?.OnEventPointerClick.AddListener(_OnClickMainMenu);
        foreach (var star in _goStars) star.SetActive(false);
        // The root is reused from the last showing: its number must not flash while the popup pops in.
        _StopAll();
        _countUp.Restart();
        _isCountStarted = false;
        if (_txtGold != null) _txtGold.Value = "0";
        MySoundManager.Instance.PlaySFX(ResultCountUp.SFX_POINT_UP_2, 1f, 0f);
    }

    public override bool OnViewVisible()
    {
        if (!base.OnViewVisible()) return false;
        if (_isCountStarted) return true;
        _isCountStarted = true;
        _countUp.Restart();
        if (_txtGold != null) _txtGold.Value = "0";
        _countUp.Run(_txtGold, 0, _score, ResultCountUp.Duration(0, _score, 0.5));
        for (int i = 0; i < _goStars.Length; i++)
        {
            var star = _goStars[i];
            if (i < _star)
            {
                star.SetActive(true);
                star.Transform.LocalScale = System.Numerics.Vector3.Zero;
                _starTweens.Add(Tweens.Scale(star.Transform, 1f, i * STAR_GROW_STEP));
            }
            else star.SetActive(false);
        }
        return true;
    }

    public override void OnViewUpdate(float deltaTime)
    {
        base.OnViewUpdate(deltaTime);
        // On the desktop Enter presses the main button, as it does on a dialog: play again without the mouse.
        PressMainButtonOnSubmit();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        _replays.Exit();
        _btnRate?.OnEventPointerClick.RemoveAllListeners();
        _btnNext?.OnEventPointerClick.RemoveAllListeners();
        _btnMainMenu?.OnEventPointerClick.RemoveAllListeners();
        // Left running, the count would tick through the next run and the stars of this showing would grow
        // into the next one's.
        _StopAll();
    }

    private void _StopAll()
    {
        _countUp.Stop();
        foreach (var tween in _starTweens) tween.Kill();
        _starTweens.Clear();
    }

    private void _OnClickRate(PointerEventData? data) => _onClickRate?.Invoke();

    private void _OnClickNext(PointerEventData? data) => _onClickNext?.Invoke();

    private void _OnClickMainMenu(PointerEventData? data) => _onClickMainMenu?.Invoke();
}
