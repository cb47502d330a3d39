using LatticeDash.Platform;

namespace MyClasses;

/// <summary>A full screen; one is current at a time. Its root lives under the main canvas and appears only
/// while the scene is entered, behind the scene fading.</summary>
public class MyViewScene : MyViewBase
{
    protected ESceneID mID;
    protected EWorldSceneID mWorldSceneID;
    protected bool mIsInitWhenLoadWorldScene;
    protected bool mIsHideHUD;
    protected float mFadeInDuration;
    protected float mFadeOutDuration;

    public MyViewScene(ESceneID id, string blueprintName, bool isInitWhenLoadWorldScene, bool isHideHUD = false, float fadeInDuration = 0.5f, float fadeOutDuration = 0.5f)
        : base(blueprintName)
    {
        mID = id;
        mIsInitWhenLoadWorldScene = isInitWhenLoadWorldScene;
        mIsHideHUD = isHideHUD;
        mFadeInDuration = fadeInDuration;
        mFadeOutDuration = fadeOutDuration;
    }

    public ESceneID ID => mID;

    public EWorldSceneID WorldSceneID
    {
        get => mWorldSceneID;
        set => mWorldSceneID = value;
    }

    public bool IsInitWhenLoadWorldScene => mIsInitWhenLoadWorldScene;
    public bool IsHideHUD => mIsHideHUD;
    public float FadeInDuration => mFadeInDuration;
    public float FadeOutDuration => mFadeOutDuration;

    public override void OnViewInit()
    {
        base.OnViewInit();
        var canvas = MyViewManager.Instance.Canvas;
        var root = MyUtilities.FindObjectInFirstLayer(canvas, mBlueprintName);
        if (root == null)
        {
            if (IsUseAssetBundle)
            {
                if (mAssetBundle == null) Log.Error("[MyViewScene] OnViewInit(): Asset bundle null.");
                else root = _InstantiateFromBundle(mBlueprintName, MyViewManager.SCENE_DIRECTORY, canvas);
            }
            else
            {
                var path = MyViewManager.SCENE_DIRECTORY + mBlueprintName;
                root = _InstantiateFromResources(path, canvas);
                if (root == null) Log.Error("[MyViewScene] OnViewInit(): Could not find file \"" + path + "\".");
            }
            if (root != null) root.Name = mBlueprintName;
        }
        mRoot = root;
        mRoot?.SetActive(false);
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        MyViewManager.Instance.CurrentSceneFading?.FadeIn(mFadeInDuration);
    }

    public override bool OnViewVisible() => _IsFadingIdle();

    public override void OnViewExit() => MyViewManager.Instance.CurrentSceneFading?.FadeOut(mFadeOutDuration);

    public override bool OnViewInvisible() => _IsFadingIdle();

    public virtual void OnViewBackKey() => MyViewManager.Instance.Back();

    /// <summary>Called once as a world loads, in a frame of its own after the scenes are built and before this,
    /// its first scene, is entered: what the screen would otherwise make in the frame that enters and first
    /// draws it. True when it did work, so the entering waits for the next frame.</summary>
    public virtual bool OnViewPrepare() => false;

    private static bool _IsFadingIdle() => MyViewManager.Instance.CurrentSceneFading is not { IsFading: true };
}
