using LatticeDash.Platform;

namespace MyClasses;

/// <summary>An overlay shared by the scenes of one world scene, on the on-top canvas's "HUD" layer; each
/// scene shows or hides it.</summary>
public class MyViewHUD : MyViewBase
{
    public MyViewHUD(string blueprintName) : base(blueprintName) { }

    public override void OnViewInit()
    {
        base.OnViewInit();
        var layer = MyViewManager.Instance.CanvasOnTopHUD;
        var root = MyUtilities.FindObjectInFirstLayer(layer, mBlueprintName);
        if (root == null)
        {
            root = _InstantiateFromResources(MyViewManager.HUD_DIRECTORY + mBlueprintName, layer);
            if (root != null) root.Name = mBlueprintName;
        }
        mRoot = root;
        mRoot?.SetActive(false);
    }

    /// <summary>Told when a scene that shows the HUD has been entered.</summary>
    public virtual void OnViewSceneSwitch(MyViewScene scene) { }
}
