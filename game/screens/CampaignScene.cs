using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// The campaign's levels, twenty to a page on a snapping pager, with a row of page buttons below. It opens on
/// the page of the first level not yet passed.
/// </summary>
public sealed class CampaignScene : MyViewScene
{
    // The start page and the page markers cover at most fifteen pages.
    private const int MAX_PAGE_INDEX = 14;
    // "Index (" before the page number of an index button.
    private const int INDEX_NAME_PREFIX = 7;

    private MyViewButton? _btnBack;
    private PagedScrollView? _pages;
    private MyViewButton[] _btnIndexes = [];
    private SceneObject?[] _goIndexes = [];
    private UICampaignLevel[] _levels = [];

    public CampaignScene(ESceneID id, string blueprintName, bool isInitWhenLoadWorldScene, bool isHideHUD = false, float fadeInDuration = 0.5f, float fadeOutDuration = 0.5f)
        : base(id, blueprintName, isInitWhenLoadWorldScene, isHideHUD, fadeInDuration, fadeOutDuration) { }

    // The focus starts on the first level not yet passed (the last one once all are).
    public override MyViewButton? NavigatorMainButton
    {
        get
        {
            var next = Math.Min(DataManager.Instance.CampaignPassedLevel + 1, DataManager.Instance.CampaignHighestLevel);
            foreach (var level in _levels)
                if (level.Level == next) return level.Button;
            return null;
        }
    }

    public override void OnViewInit()
    {
        base.OnViewInit();
        var root = Root;
        _btnBack = MyUtilities.FindObject(root, "ButtonBack")?.GetComponent<MyViewButton>();
        _pages = MyUtilities.FindObject(root, "Pages")?.GetComponent<PagedScrollView>();
        var indexes = MyUtilities.FindObject(root, "Indexes");
        var buttons = new List<MyViewButton>();
        for (var i = 0; i < (indexes?.ChildCount ?? 0); i++)
            if (indexes!.GetChild(i).GetComponent<MyViewButton>() is { } button) buttons.Add(button);
        _btnIndexes = buttons.ToArray();
        _goIndexes = _btnIndexes.Select(b => MyUtilities.FindObject(b.SceneObject, "Off")).ToArray();
        _levels = root?.GetComponentsInChildren<UICampaignLevel>(includeInactive: true).ToArray() ?? [];
        if (root != null && (_btnBack == null || _pages == null))
            Log.Error($"[CampaignScene] OnViewInit(): The template \"{mBlueprintName}\" lacks \"ButtonBack\" or \"Pages\" (a paged scroll view); what is missing does nothing.");
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        foreach (var button in _btnIndexes)
        {
            var pressed = button.SceneObject;
            button.OnEventPointerClick.AddListener(_ => _OnClickIndex(pressed));
        }
        _btnBack?.OnEventPointerClick.AddListener(_OnClickBack);
        _pages?.OnPageChanged.AddListener(_OnChangePage);
    }

    public override bool OnViewVisible()
    {
        if (!base.OnViewVisible()) return false;
        if (_pages != null)
        {
            // The page of the first level not yet passed; with every level passed, the last page there is.
            var page = Math.Clamp(DataManager.Instance.CampaignPassedLevel / UICampaignLevel.LEVELS_PER_PAGE, 0, MAX_PAGE_INDEX);
            _pages.GoToPage(Math.Min(page, Math.Max(0, _pages.PageCount - 1)));
        }
        return true;
    }

    public override void OnViewUpdate(float deltaTime)
    {
        base.OnViewUpdate(deltaTime);
        SelectionPage.TurnPageByKeys(_pages);
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        foreach (var button in _btnIndexes) button.OnEventPointerClick.RemoveAllListeners();
        _btnBack?.OnEventPointerClick.RemoveAllListeners();
        _pages?.OnPageChanged.RemoveAllListeners();
    }

    private void _OnClickIndex(SceneObject pressed)
    {
        if (SelectionPage.TryParseNumber(pressed.Name, INDEX_NAME_PREFIX, out var page)) _pages?.GoToPage(page - 1);
        else Log.Error($"[CampaignScene] _OnClickIndex(): The index button \"{pressed.Name}\" does not name its page (as \"Index (1)\").");
    }

    private void _OnChangePage(int page)
    {
        var current = Math.Clamp(page, 0, MAX_PAGE_INDEX);
        for (var i = 0; i < _goIndexes.Length; i++) _goIndexes[i]?.SetActive(i != current);
    }

    private void _OnClickBack(PointerEventData? data) => MyViewManager.Instance.Back();
}
