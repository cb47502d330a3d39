namespace MyClasses;

/// <summary>One popup in the view configuration: its class, its template and the bundle the template may come from.</summary>
public sealed class MyViewConfigPopup
{
    public bool IsFoldOut;
    public EPopupID ID;
    public int ScriptNameIndex;
    public string ScriptName = "";
    public int BlueprintNameIndex;
    public string BlueprintName = "";
    public string AssetBundleURL = "";
    public int AssetBundleVersion;
}
