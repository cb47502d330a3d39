using MyClasses;

namespace LatticeDash;

public sealed class McScene : MyViewScene
{
    public McScene(ESceneID id, string blueprintName, bool isInitWhenLoadWorldScene, bool isHideHUD = false, float fadeInDuration = 0.5f, float fadeOutDuration = 0.5f)
        : base(id, blueprintName, isInitWhenLoadWorldScene, isHideHUD, fadeInDuration, fadeOutDuration) { }
}
