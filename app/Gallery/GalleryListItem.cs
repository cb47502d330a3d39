using LatticeDash.Platform;
using MyClasses.UI;

namespace LatticeDash.App;

/// <summary>A pooled item of the widget gallery's lists: a tile that shows its data index. The labels of every
/// index are made once, up front, so that scrolling the list makes no garbage.</summary>
public sealed class GalleryListItem : MyViewReusableListItem
{
    public const int COUNT = 10_000;
    private static readonly Color Even = Color.FromBytes(0x3F, 0xD0, 0xC9);
    private static readonly Color Odd = Color.FromBytes(0xFF, 0x8A, 0x3D);

    private static readonly string[] Labels = MakeLabels();

    public Image? Tile { get; set; }
    public Text? Label { get; set; }

    public override void OnReload()
    {
        if (Label != null) Label.Value = Index >= 0 && Index < Labels.Length ? Labels[Index] : "";
        if (Tile != null) Tile.Color = Index % 2 == 0 ? Even : Odd;
    }

    private static string[] MakeLabels()
    {
        var labels = new string[COUNT];
        for (int i = 0; i < COUNT; i++) labels[i] = "#" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return labels;
    }
}
