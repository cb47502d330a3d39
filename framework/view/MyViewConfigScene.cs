/*
 * Carries plain settings without logic; the names, flags and fades correspond to arguments that
 * MyViewFactories.CreateScene takes, and both fades start at 0.5.
 */
namespace MyClasses;

/// <summary>One scene of a world scene in the view configuration.</summary>
public sealed class MyViewConfigScene
{
    public bool IsFoldOut;
    public ESceneID ID;
    public int ScriptNameIndex;
    public int BlueprintNameIndex;
    public string ScriptName = "";
    public string BlueprintName = "";
    public string AssetBundleURL = "";
    public int AssetBundleVersion;
    public bool IsInitWhenLoadWorldScene;
    public bool IsHideHUD;
    public float FadeInDuration = 0.5f;
    public float FadeOutDuration = 0.5f;
}
