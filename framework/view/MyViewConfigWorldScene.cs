namespace MyClasses;

/// <summary>One world scene in the view configuration: its engine name, its HUD and its scenes.</summary>
public sealed class MyViewConfigWorldScene
{
    public bool IsFoldOut;
    public EWorldSceneID ID;
    public string SceneName = "";
    public int SceneNameIndex;
    public int HUDScriptNameIndex;
    public int HUDBlueprintNameIndex;
    public string HUDScriptName = "";
    public string HUDBlueprintName = "";
    public List<MyViewConfigScene> ListScene = new();
}
