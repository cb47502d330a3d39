/*
 * Runs a paged carousel where page index plus one is the spirit's id, with one button whose
 * meaning depends on whether that id is owned and selected. Init looks up the template objects,
 * enter hooks up the listeners and the ad reward callback, and exit undoes both. Ownership, gold
 * and the selected id live in DataManager; the scene keeps only references and redraws from that
 * data after a press, a page change or a reward. Sizes are recomputed from the pages' positions on
 * each update.
 */
using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// The spirit selection: one spirit a page on a snapping carousel, the one nearest the middle drawn larger.
/// The button below buys the spirit shown with gold, or selects it once owned; a player short of gold is
/// offered a rewarded video.
/// </summary>
public sealed class McScene : MyViewScene
{
    private Transform? _center;
    private PagedScrollView? _pages;
    private MyViewButton? _btnBack;
    private MyViewButton? _btnSelect;
    private Text? _txtGold;
    /// <summary>
    /// Starts empty, so the loops over it do nothing until OnViewInit has filled it.
    /// </summary>
    private UIMc[] _mcs = [];

    public McScene(ESceneID id, string blueprintName, bool isInitWhenLoadWorldScene, bool isHideHUD = false, float fadeInDuration = 0.5f, float fadeOutDuration = 0.5f)
        : base(id, blueprintName, isInitWhenLoadWorldScene, isHideHUD, fadeInDuration, fadeOutDuration) { }

    public override MyViewButton? NavigatorMainButton => _btnSelect;

    // Left and right turn the pages here, as they do without the focus ring.
    public override bool IsNavigatorHorizontalOwn => true;

    public override void OnViewInit()
    {
        base.OnViewInit();
        var root = Root;
        _center = MyUtilities.FindObject(root, "Center")?.Transform;
        _pages = MyUtilities.FindObject(root, "Pages")?.GetComponent<PagedScrollView>();
        _btnBack = MyUtilities.FindObject(root, "ButtonBack")?.GetComponent<MyViewButton>();
        _btnSelect = MyUtilities.FindObject(root, "ButtonSelect")?.GetComponent<MyViewButton>();
        _txtGold = MyUtilities.FindObject(root, "Gold")?.GetComponent<Text>();
        var content = MyUtilities.FindObject(root, "Pages/Viewport/Content");
        var pages = new List<UIMc>();
        // A missing content object counts as zero children, and a child without a UIMc is skipped,
        // so an index in this array need not equal a page number.
        for (var i = 0; i < (content?.ChildCount ?? 0); i++)
            if (content!.GetChild(i).GetComponent<UIMc>() is { } page) pages.Add(page);
        _mcs = pages.ToArray();
        if (root != null && (_center == null || _pages == null || _btnBack == null || _btnSelect == null || _txtGold == null || _mcs.Length == 0))
            Log.Error($"[McScene] OnViewInit(): The template \"{mBlueprintName}\" lacks one of \"Center\", \"Pages\" (a paged scroll view), \"ButtonBack\", \"ButtonSelect\", \"Gold\" or the pages under \"Pages/Viewport/Content\"; what is missing does nothing.");
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        _pages?.OnPageChanged.AddListener(_OnChangePage);
        _btnBack?.OnEventPointerClick.AddListener(_OnClickBack);
        _btnSelect?.OnEventPointerClick.AddListener(_OnClickSelect);
        // Greys the picture but not the label, which stays readable while the selected spirit's
        // button is disabled.
        _btnSelect?.SetGrayMode(true, false);
        // Assigned rather than added, so it replaces any handler already there; OnViewExit clears
        // it.
        AdvertisingManager.OnVideoAdsReward = _OnVideoAdsReward;
    }

    public override bool OnViewVisible()
    {
        var isShown = base.OnViewVisible();
        // Behind the fade-in the carousel already rests on the selected spirit.
        _pages?.GoToPage(DataManager.Instance.McId - 1, animate: false);
        _UpdateMc();
        _UpdateScale();
        return isShown;
    }

    public override void OnViewUpdate(float deltaTime)
    {
        base.OnViewUpdate(deltaTime);
        SelectionPage.TurnPageByKeys(_pages);
        SelectionPage.PressByEnter(_btnSelect);
        _UpdateScale();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        // Each entry adds the listeners again, so without this a second visit would handle one
        // press twice.
        _pages?.OnPageChanged.RemoveAllListeners();
        _btnBack?.OnEventPointerClick.RemoveAllListeners();
        _btnSelect?.OnEventPointerClick.RemoveAllListeners();
        AdvertisingManager.OnVideoAdsReward = null;
    }

    /// <summary>
    /// Sets the button for a zero-based page: page 2 is id 3. An owned spirit reads "Select",
    /// greyed and disabled if already selected; any other reads "Buy". An id outside the list
    /// leaves the button as it was, but the gold label is still redrawn.
    /// </summary>
    private void _OnChangePage(int page)
    {
        var data = DataManager.Instance;
        var id = page + 1;
        if (_btnSelect != null && id >= 1 && id <= data.Mcs.Length)
        {
            if (data.IsMcBought(id))
            {
                _btnSelect.SetText(GameText.Get("Select"));
                var isSelected = id == data.McId;
                _btnSelect.SetGray(isSelected);
                _btnSelect.SetEnable(!isSelected);
            }
            else
            {
                _btnSelect.SetText(GameText.Get("Buy"));
                _btnSelect.SetGray(false);
                _btnSelect.SetEnable(true);
            }
        }
        _UpdateGold();
    }

    /// <summary>
    /// Acts on the page shown at the moment of the press. Gold equal to the price is enough: 500
    /// gold buys a 500 spirit and leaves 0, while 499 brings up the video offer. Buying does not
    /// select, so that takes a second press.
    /// </summary>
    private void _OnClickSelect(PointerEventData? data)
    {
        if (_pages == null) return;
        var page = _pages.CurrentPage;
        var id = page + 1;
        var manager = DataManager.Instance;
        if (id < 1 || id > manager.Mcs.Length) return;
        var mc = manager.Mcs[id - 1];
        if (manager.IsMcBought(id))
        {
            manager.McId = id;
        }
        else if (manager.Gold < mc.Price)
        {
            SelectionPage.ShowVideoOffer();
        }
        else
        {
            // The price and what it bought are kept together: a crash between them would lose the gold.
            StoredSettings.Batch(() =>
            {
                manager.Gold -= mc.Price;
                manager.BoughtMc(id);
            });
        }
        _UpdateMc();
        // The page has not changed, so the button is refreshed by hand to go from "Buy" to
        // "Select", or from "Select" to disabled.
        _OnChangePage(_pages.CurrentPage);
    }

    private void _OnVideoAdsReward()
    {
        var data = DataManager.Instance;
        // Read once, so the amount credited and the amount announced agree. The button needs no
        // redraw, as its label does not depend on gold.
        var amount = data.VideoAdsGold;
        data.Gold += amount;
        if (MyViewManager.Instance.ShowPopup(EPopupID.Dialog1ButtonPopup) is MyViewPopup1Button dialog)
            dialog.SetData(GameText.Get("CONGRATULATION"), GameText.Get("You got $") + SelectionPage.Plain(amount), GameText.Get("OK"), null);
        _UpdateGold();
    }

    private void _OnClickBack(PointerEventData? data) => MyViewManager.Instance.Back();

    private void _UpdateMc()
    {
        foreach (var mc in _mcs) mc.Refresh();
    }

    private void _UpdateGold()
    {
        if (_txtGold != null) _txtGold.Value = SelectionPage.GoldText(DataManager.Instance.Gold);
    }

    /// <summary>
    /// Sizes each page by its distance from the center object: at 275 canvas units the scale is 1.2
    /// - 75/750 = 1.1. Without that object the pages keep their present scale.
    /// </summary>
    private void _UpdateScale()
    {
        if (_center == null) return;
        foreach (var mc in _mcs) mc.Scale = SelectionPage.ScaleAt(SelectionPage.CanvasDistance(_center, mc.Transform));
    }
}
