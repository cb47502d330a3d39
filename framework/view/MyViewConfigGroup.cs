namespace MyClasses;

/// <summary>Editing data for keeping the id lists; nothing reads it while the game runs.</summary>
public sealed class MyViewConfigGroup
{
    public bool IsFoldOut;
    public string Name = "";
    public int NumDefault;
    public List<string> ListID = new();
}
