namespace MyClasses;

/// <summary>The stored list of popups ("Settings/View/MyViewConfigPopups").</summary>
public sealed class MyViewConfigPopups
{
    public int NumDefault;
    public List<MyViewConfigPopup> ListPopup = new();
}
