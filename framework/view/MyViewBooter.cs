using System.Collections;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// Starts the screen system from the first world scene, once per run: in <see cref="EBootMode.Instant"/> it
/// initialises the other systems (the game's ads) and shows the default scene at once; the other modes
/// wait a fixed time or for whoever listens to <see cref="mOnInit"/>.
/// </summary>
public class MyViewBooter : Component
{
    [TemplateField] private EWorldSceneID mDefaultWorldSceneID = EWorldSceneID.MainWorldScene;
    [TemplateField] private ESceneID mDefaultSceneID = ESceneID.MainMenuScene;
    [TemplateField] private EBootMode mBootMode = EBootMode.Instant;
    [TemplateField] private float mDelayTimeOnEditor = 0f;
    [TemplateField] private float mDelayTimeOnDevice = 0f;

    /// <summary>Raised in <see cref="EBootMode.WaitForInitializing"/> with the callback that shows the default scene.</summary>
    public event Action<Action>? mOnInit;
    /// <summary>Kept with the settings; never raised.</summary>
    public event Action<Action>? mOnSetupAssetBundle;

    // A first scene not entered by then is left to fade in as usual.
    private const int APPEAR_AT_ONCE_FRAMES = 600;

    private static bool mIsBooted;
    private static Action? mInitOtherSystems;
    private static ESceneID? mDefaultSceneOverride;
    private static bool mIsFadeInDefaultScene = true;
    private static bool mIsInitAheadDefaultSceneOnly;

    internal static void ResetState()
    {
        mIsBooted = false;
        mInitOtherSystems = null;
        mDefaultSceneOverride = null;
        mIsFadeInDefaultScene = true;
        mIsInitAheadDefaultSceneOnly = false;
    }

    public static bool IsBooted => mIsBooted;

    /// <summary>What the <see cref="EBootMode.Instant"/> start initialises before the first scene (the game
    /// sets its ad manager's set-up here, which the framework cannot name).</summary>
    public static void SetOtherSystemsInitializer(Action? initialize) => mInitOtherSystems = initialize;

    /// <summary>The scene the booter shows in place of its own default (a command line that starts a run opens
    /// the gameplay screen); null keeps the booter's.</summary>
    public static void SetDefaultSceneOverride(ESceneID? sceneID) => mDefaultSceneOverride = sceneID;

    /// <summary>Whether the first world load builds ahead only the scene it shows: the other scenes marked for
    /// it are built when first shown, as the unmarked ones are (a launch into a run may never show the menu,
    /// and building it, its pictures with it, came in the frames before the run's first).</summary>
    public static void SetInitAheadDefaultSceneOnly(bool isOnly) => mIsInitAheadDefaultSceneOnly = isOnly;

    /// <summary>Whether the first scene fades in from the fading colour. A window that shows itself with its
    /// first screen already drawn has nothing to fade from: the fade would only show the colour first.</summary>
    public static void SetFadeInDefaultScene(bool isFadeIn) => mIsFadeInDefaultScene = isFadeIn;

    public EWorldSceneID DefaultWorldSceneID
    {
        get => mDefaultWorldSceneID;
        set => mDefaultWorldSceneID = value;
    }

    public ESceneID DefaultSceneID
    {
        get => mDefaultSceneID;
        set => mDefaultSceneID = value;
    }

    public EBootMode BootMode
    {
        get => mBootMode;
        set => mBootMode = value;
    }

    public float DelayTimeOnEditor => mDelayTimeOnEditor;

    public float DelayTimeOnDevice
    {
        get => mDelayTimeOnDevice;
        set => mDelayTimeOnDevice = value;
    }

    protected override void Start()
    {
        if (mIsBooted) return;
        switch (mBootMode)
        {
            case EBootMode.Instant:
                mInitOtherSystems?.Invoke();
                _ShowDefaultScene();
                return;
            case EBootMode.FixedTimeDelay:
                if (mDelayTimeOnDevice > 0f) MyRoutiner.Start(_ShowDefaultSceneLater(mDelayTimeOnDevice));
                else _ShowDefaultScene();
                return;
            case EBootMode.WaitForInitializing:
                if (mOnInit != null) mOnInit(_ShowDefaultScene);
                else _ShowDefaultScene();
                return;
        }
    }

    private IEnumerator _ShowDefaultSceneLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _ShowDefaultScene();
    }

    private void _ShowDefaultScene()
    {
        if (mIsBooted) return;
        var sceneID = mDefaultSceneOverride ?? mDefaultSceneID;
        MyViewManager.Instance.ShowWorldScene(mDefaultWorldSceneID, sceneID);
        if (mIsInitAheadDefaultSceneOnly) MyViewManager.Instance.InitAheadNextSceneOnly();
        mIsBooted = true;
        if (!mIsFadeInDefaultScene) MyRoutiner.Start(_AppearAtOnce(sceneID));
    }

    // The scene starts its fade-in when it is entered; ending it in that same frame (routines run after the
    // view manager's step, before drawing) shows the scene in its first drawn frame.
    private static IEnumerator _AppearAtOnce(ESceneID sceneID)
    {
        var manager = MyViewManager.Instance;
        for (int frame = 0; frame < APPEAR_AT_ONCE_FRAMES; frame++)
        {
            var scene = manager.CurrentScene;
            if (scene != null && scene.ID != sceneID) yield break;
            if (scene is { State: EBaseState.Visible or EBaseState.Update })
            {
                manager.CurrentSceneFading?.FadeIn(0f);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Never raised: the settings keep it for a set-up that loads asset bundles first.</summary>
    internal bool HasSetupAssetBundleListener => mOnSetupAssetBundle != null;
}
