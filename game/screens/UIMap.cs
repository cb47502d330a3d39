using System.Globalization;
using System.Numerics;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash;

/// <summary>
/// One page of the map selection: the map's picture, its name when owned or its price when not, a lock and
/// the selected mark. The page's name carries the map's id ("Page (3)" is map 3).
/// </summary>
public sealed class UIMap : Component
{
    [TemplateField] private Image? _imgMap = null;
    [TemplateField] private Text? _txtTitle = null;
    [TemplateField] private SceneObject? _goLock = null;
    [TemplateField] private SceneObject? _goSelect = null;
    private int _mapId;

    public int MapId => _mapId;

    /// <summary>The picture's size, as the selection screen's distance curve sets it every frame.</summary>
    public float Scale
    {
        set
        {
            if (_imgMap != null) _imgMap.Transform.LocalScale = new Vector3(value, value, value);
        }
    }

    protected override void Awake() => _mapId = SelectionPage.ParseId(SceneObject.Name, DataManager.MAP_COUNT, nameof(UIMap));

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (_mapId < 1) return;
        var data = DataManager.Instance;
        var map = data.Maps[_mapId - 1];
        if (_imgMap != null) _imgMap.Sprite = MyResourceManager.LoadSprite(SelectionPage.IMAGE_DIRECTORY + map.Image);
        var isOwned = data.IsMapBought(_mapId);
        if (_txtTitle != null) _txtTitle.Value = isOwned ? GameText.Get(map.Name) : "$" + map.Price.ToString(CultureInfo.InvariantCulture);
        _goSelect?.SetActive(isOwned && _mapId == data.MapId);
        _goLock?.SetActive(!isOwned);
    }
}
