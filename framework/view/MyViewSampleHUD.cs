/*
 * Looks up the label once in init, then writes the scene's blueprint name into it on enter and
 * again at each scene switch.
 */
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>The framework's sample HUD: a top bar that names the scene it is shown over.</summary>
public class MyViewSampleHUD : MyViewHUD
{
    private Text? mTextScene;

    public MyViewSampleHUD(string blueprintName) : base(blueprintName) { }

    public override void OnViewInit()
    {
        base.OnViewInit();
        mTextScene = MyUtilities.FindObject(Root, "Bar/TextScene")?.GetComponent<Text>();
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        // Without a current scene the label keeps its text until OnViewSceneSwitch supplies one.
        if (mTextScene != null && MyViewManager.Instance.CurrentScene is { } scene) mTextScene.Value = scene.BlueprintName;
    }

    public override void OnViewSceneSwitch(MyViewScene scene)
    {
        base.OnViewSceneSwitch(scene);
        if (mTextScene != null) mTextScene.Value = scene.BlueprintName;
    }
}
