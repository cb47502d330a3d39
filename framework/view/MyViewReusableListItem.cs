using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>One pooled item of a <see cref="MyViewReusableListView"/>: the list tells it which data index it
/// shows and asks it to refresh; the game's item classes derive from it.</summary>
public abstract class MyViewReusableListItem : Component
{
    /// <summary>The data index this item shows.</summary>
    public int Index { get; set; }

    /// <summary>Refreshes the display from the data at <see cref="Index"/>.</summary>
    public abstract void OnReload();
}
