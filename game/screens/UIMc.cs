using System.Globalization;
using System.Numerics;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash;

/// <summary>
/// One page of the spirit selection: the spirit's picture, its name when owned or its price when not, a lock
/// and the selected mark. The page's name carries the spirit's id ("Page (3)" is spirit 3), so the template
/// decides which spirit sits where.
/// </summary>
public sealed class UIMc : Component
{
    [TemplateField] private Image? _imgMc = null;
    [TemplateField] private Text? _txtText = null;
    [TemplateField] private SceneObject? _goLock = null;
    [TemplateField] private SceneObject? _goSelect = null;
    private int _mcId;

    public int McId => _mcId;

    /// <summary>The picture's size, as the selection screen's distance curve sets it every frame.</summary>
    public float Scale
    {
        set
        {
            if (_imgMc != null) _imgMc.Transform.LocalScale = new Vector3(value, value, value);
        }
    }

    protected override void Awake() => _mcId = SelectionPage.ParseId(SceneObject.Name, DataManager.MC_COUNT, nameof(UIMc));

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (_mcId < 1) return;
        var data = DataManager.Instance;
        var mc = data.Mcs[_mcId - 1];
        if (_imgMc != null) _imgMc.Sprite = MyResourceManager.LoadSprite(SelectionPage.IMAGE_DIRECTORY + mc.Image);
        var isOwned = data.IsMcBought(_mcId);
        if (_txtText != null) _txtText.Value = isOwned ? GameText.Get(mc.Name) : "$" + mc.Price.ToString(CultureInfo.InvariantCulture);
        _goSelect?.SetActive(isOwned && _mcId == data.McId);
        _goLock?.SetActive(!isOwned);
    }
}
