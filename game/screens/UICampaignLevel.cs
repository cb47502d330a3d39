using System.Globalization;
using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// A level button of the campaign selection: the level's number and the stars earned, or a lock while the
/// level is out of reach. Its level comes from its name and its page's ("CampaignLevel (3)" on "Page (2)" is
/// level 23), so the template lays the levels out. Tapped, it shows the level's goals with a start button.
/// </summary>
public sealed class UICampaignLevel : Component
{
    public const int LEVELS_PER_PAGE = 20;

    // "CampaignLevel (" before the place on the page, "Page (" before the page number.
    private const int LEVEL_NAME_PREFIX = 15;
    private const int PAGE_NAME_PREFIX = 6;

    [TemplateField] private MyViewButton? _btnLevel = null;
    [TemplateField] private Text? _txtLevel = null;
    [TemplateField] private SceneObject? _goLock = null;
    [TemplateField] private SceneObject? _goStarOff = null;
    [TemplateField] private SceneObject? _goStar = null;
    [TemplateField] private SceneObject[] _goStars = [];
    private int _level;

    public int Level => _level;
    public MyViewButton? Button => _btnLevel;

    protected override void Awake()
    {
        var name = SceneObject.Name;
        var pageName = SceneObject.Parent?.Name ?? "";
        if (SelectionPage.TryParseNumber(name, LEVEL_NAME_PREFIX, out var place) && SelectionPage.TryParseNumber(pageName, PAGE_NAME_PREFIX, out var page))
            _level = place + LEVELS_PER_PAGE * page - LEVELS_PER_PAGE;
        else
            Log.Error($"[UICampaignLevel] Awake(): The level button \"{name}\" on \"{pageName}\" does not name its place and page (as \"CampaignLevel (1)\" on \"Page (1)\"); it stays locked.");
        if (_txtLevel != null) _txtLevel.Value = _level.ToString(CultureInfo.InvariantCulture);
        if (_btnLevel != null)
        {
            _btnLevel.SetGrayMode(true, false);
            _btnLevel.OnEventPointerClick.AddListener(_OnClickLevel);
        }
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Shows the lock or the number and stars for the progress now stored. The screen runs it each
    /// time the button appears, not while it stays on screen.</summary>
    public void Refresh()
    {
        var data = DataManager.Instance;
        var isLocked = _level < 1 || data.CampaignPassedLevel + 1 < _level;
        if (_btnLevel != null)
        {
            _btnLevel.SetEnable(!isLocked);
            _btnLevel.SetGray(isLocked);
        }
        _txtLevel?.SceneObject.SetActive(!isLocked);
        _goLock?.SetActive(isLocked);
        _goStarOff?.SetActive(!isLocked);
        _goStar?.SetActive(!isLocked);
        if (isLocked) return;
        var star = data.GetCampaignLevelStar(_level);
        for (var i = 0; i < _goStars.Length; i++) _goStars[i]?.SetActive(i < star);
    }

    private void _OnClickLevel(PointerEventData? data)
    {
        var manager = DataManager.Instance;
        var diamonds = manager.GetCampaignLevelDiamond(_level);
        var two = (int)(diamonds * manager.CampaignDiamond2Stars / 100f);
        var three = (int)(diamonds * manager.CampaignDiamond3Stars / 100f);
        if (MyViewManager.Instance.ShowPopup(EPopupID.StarPopup) is not StarPopup popup) return;
        var level = _level;
        popup.SetData(GameText.Get("Level ") + level.ToString(CultureInfo.InvariantCulture),
            GameText.Get("Win the game"),
            GameText.Get("Collect ") + two.ToString(CultureInfo.InvariantCulture) + GameText.Get(" diamonds"),
            GameText.Get("Collect ") + three.ToString(CultureInfo.InvariantCulture) + GameText.Get(" diamonds"),
            () =>
            {
                DataManager.Instance.GameMode = EGameMode.Campaign;
                DataManager.Instance.CampaignLevel = level;
                MyViewManager.Instance.ShowScene(ESceneID.GameplayScene, isHideRunningTextWhenSwitchingScene: false, isHideToastWhenSwitchingScene: true);
            });
    }
}
