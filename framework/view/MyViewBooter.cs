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

    private static bool mIsBooted;
    private static Action? mInitOtherSystems;

    internal static void ResetState()
    {
        mIsBooted = false;
        mInitOtherSystems = null;
    }

    public static bool IsBooted => mIsBooted;

    /// <summary>What the <see cref="EBootMode.Instant"/> start initialises before the first scene (the game
    /// sets its ad manager's set-up here, which the framework cannot name).</summary>
    public static void SetOtherSystemsInitializer(Action? initialize) => mInitOtherSystems = initialize;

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
        MyViewManager.Instance.ShowWorldScene(mDefaultWorldSceneID, mDefaultSceneID);
        mIsBooted = true;
    }

    /// <summary>Never raised: the settings keep it for a set-up that loads asset bundles first.</summary>
    internal bool HasSetupAssetBundleListener => mOnSetupAssetBundle != null;
}
