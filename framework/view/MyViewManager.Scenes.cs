using LatticeDash.Platform;

namespace MyClasses;

// Navigation: world-scene loading, scene switching with fades and callbacks, the scene stack and Back.
public partial class MyViewManager
{
    public void ShowWorldScene(EWorldSceneID worldSceneID, ESceneID sceneID)
    {
        var worldScene = mListWorldScene.Find(w => w.ID == worldSceneID);
        if (worldScene == null) return;
        if (mCurrentWorldScene == null)
        {
            mCurrentWorldScene = worldScene;
            worldScene.State = EWorldSceneState.Unload;
        }
        mNextWorldScene = worldScene;
        var scene = _FindScene(worldScene, sceneID);
        if (scene == null) return;
        if (mCurrentScene != null && mCurrentScene.IsLoaded)
        {
            mCurrentScene.OnViewExit();
            mCurrentScene.OnViewInvisible();
        }
        mCurrentScene = null;
        mNextScene = scene;
        scene.WorldSceneID = worldScene.ID;
        _AddSceneIntoSceneStack(scene);
    }

    public void ShowScene(ESceneID sceneID, bool isHideRunningTextWhenSwitchingScene = false, bool isHideToastWhenSwitchingScene = true,
        Action? onPreEnterCallback = null, Action? onPostEnterCallback = null, Action? onPostVisibleCallback = null)
    {
        var scene = GetScene(sceneID);
        if (scene == null) return;
        mIsHideRunningTextWhenSwitchingScene = isHideRunningTextWhenSwitchingScene;
        mIsHideToastWhenSwitchingScene = isHideToastWhenSwitchingScene;
        mOnScenePreEnterCallback = onPreEnterCallback;
        mOnScenePostEnterCallback = onPostEnterCallback;
        mOnScenePostVisibleCallback = onPostVisibleCallback;
        if (mCurrentScene == null)
        {
            mCurrentScene = scene;
            scene.State = EBaseState.LoadAssetBundle;
        }
        mNextScene = scene;
        scene.WorldSceneID = mCurrentWorldScene!.ID;
        _AddSceneIntoSceneStack(scene);
    }

    public MyViewScene? GetScene(ESceneID sceneID) => mCurrentWorldScene == null ? null : _FindScene(mCurrentWorldScene, sceneID);

    private static MyViewScene? _FindScene(MyViewWorldScene worldScene, ESceneID sceneID)
    {
        foreach (var scene in worldScene.ListScene)
            if (scene.ID == sceneID) return scene;
        return null;
    }

    /// <summary>Closes the top popup, else returns to the previous scene; false when there was nothing to do.</summary>
    public bool Back()
    {
        if (mCurrentLoadingIndicator is { IsActive: true }) return false;
        if (mCurrentPopup != null && mCurrentPopup.IsActive)
        {
            HideCurrentPopup();
            return true;
        }
        if (mListScene.Count < 2) return false;
        var previous = mListScene[^2];
        if (mCurrentWorldScene != null && previous.WorldSceneID == mCurrentWorldScene.ID) ShowScene(previous.ID);
        else ShowWorldScene(previous.WorldSceneID, previous.ID);
        return true;
    }

    private void _AddSceneIntoSceneStack(MyViewScene scene)
    {
        var index = mListScene.FindIndex(s => s.ID == scene.ID && s.WorldSceneID == scene.WorldSceneID);
        if (index >= 0) mListScene.RemoveRange(index, mListScene.Count - index);
        mListScene.Add(scene);
    }

    private void _UpdateWorldScene()
    {
        var worldScene = mCurrentWorldScene;
        if (worldScene == null) return;
        switch (worldScene.State)
        {
            case EWorldSceneState.Unload:
                if (mCurrentSceneFading is { IsFading: true }) return;
                mCurrentPopupOverlay = null;
                mCurrentRunningText = null;
                mCurrentToast = null;
                if (worldScene.HUD is { IsLoaded: true } hud)
                {
                    hud.OnViewExit();
                    hud.OnViewInvisible();
                }
                foreach (var scene in worldScene.ListScene) scene.OnViewDestroy();
                mListPopup.Clear();
                mCurrentPopup = null;
                mWorldSceneUnloadUnusedAsset = Resources.UnloadUnusedAssetsAsync();
                worldScene.State = EWorldSceneState.Unloading;
                return;
            case EWorldSceneState.Unloading:
                if (mWorldSceneUnloadUnusedAsset is { IsDone: false }) return;
                mWorldSceneUnloadUnusedAsset = null;
                MyUtilities.StartThread(static () => GC.Collect());
                worldScene.State = EWorldSceneState.Idle;
                mCurrentWorldScene = mNextWorldScene ?? worldScene;
                mCurrentWorldScene.State = EWorldSceneState.Load;
                _UpdateWorldScene();
                return;
            case EWorldSceneState.Load:
                if (mCoreAssetBundleConfig is { URL.Length: > 0 } core)
                    MyAssetBundleManager.Load(core.URL, core.Version, null, MyAssetBundleManager.ECacheMode.UnremovableCache);
                mWorldSceneLoad = worldScene.Name != WorldScenes.ActiveSceneName ? WorldScenes.LoadAsync(worldScene.Name) : null;
                worldScene.State = EWorldSceneState.Loading;
                _UpdateWorldScene();
                return;
            case EWorldSceneState.Loading:
                if (mWorldSceneLoad is { IsDone: false }) return;
                mWorldSceneLoad = null;
                _InitCanvas();
                _InitCamera();
                _InitSceneFading();
                _InitPopupOverlay();
                mPreviousInitSceneIndex = 0;
                worldScene.State = EWorldSceneState.PosLoad;
                return;
            case EWorldSceneState.PosLoad:
            {
                int inits = 0;
                var scenes = worldScene.ListScene;
                while (mPreviousInitSceneIndex < scenes.Count && inits < 2)
                {
                    var scene = scenes[mPreviousInitSceneIndex++];
                    if (!scene.IsInitWhenLoadWorldScene) continue;
                    scene.OnViewInit();
                    inits++;
                }
                if (mPreviousInitSceneIndex < scenes.Count) return;
                if (mNextScene != null)
                {
                    mCurrentScene = mNextScene;
                    mCurrentScene.State = EBaseState.LoadAssetBundle;
                }
                worldScene.State = EWorldSceneState.Update;
                return;
            }
            case EWorldSceneState.Update:
                if (mNextWorldScene != null && mNextWorldScene != worldScene) worldScene.State = EWorldSceneState.Unload;
                return;
        }
    }

    private void _UpdateScene(float deltaTime)
    {
        var scene = mCurrentScene;
        if (scene == null) return;
        var hud = mCurrentWorldScene?.HUD;
        switch (scene.State)
        {
            case EBaseState.LoadAssetBundle:
                var ready = scene.OnViewLoadAssetBundle();
                if (hud != null && (hud.Root == null || !hud.IsLoaded && !scene.IsHideHUD)) hud.State = EBaseState.LoadAssetBundle;
                if (!ready) return;
                scene.State = EBaseState.Init;
                _UpdateScene(deltaTime);
                return;
            case EBaseState.Init:
                if (scene.IsLoaded)
                {
                    scene.State = EBaseState.Enter;
                    _UpdateScene(deltaTime);
                    return;
                }
                scene.OnViewInit();
                scene.State = EBaseState.Enter;
                return;
            case EBaseState.Enter:
                HideAllPopups(isHidePopup: true, isHideFloatPopup: false);
                if (mPreviousScene != null && mPreviousScene != scene) mPreviousScene.Root?.SetActive(false);
                _Call(ref mOnScenePreEnterCallback);
                scene.OnViewEnter();
                _Call(ref mOnScenePostEnterCallback);
                if (hud is { State: EBaseState.Update, Root: { } hudRoot })
                {
                    hudRoot.SetActive(!scene.IsHideHUD);
                    if (hudRoot.ActiveSelf) hud.OnViewSceneSwitch(scene);
                }
                scene.State = EBaseState.Visible;
                return;
            case EBaseState.Visible:
                if (!scene.OnViewVisible()) return;
                _Call(ref mOnScenePostVisibleCallback);
                scene.State = EBaseState.Update;
                _UpdateScene(deltaTime);
                return;
            case EBaseState.Update:
                if (mNextScene != scene)
                {
                    scene.State = EBaseState.Exit;
                    _UpdateScene(deltaTime);
                    return;
                }
                scene.OnViewUpdate(deltaTime);
                if (mCurrentPopup == null && IsBackKeyDown && mCurrentScene == scene) scene.OnViewBackKey();
                return;
            case EBaseState.Exit:
                scene.OnViewExit();
                scene.State = EBaseState.Invisible;
                return;
            case EBaseState.Invisible:
                if (!scene.OnViewInvisible()) return;
                // A scene asked for again while it faded out is entered afresh; its root stays up meanwhile.
                var waiting = mNextScene != null;
                if (!waiting) scene.Root?.SetActive(false);
                if (mIsHideRunningTextWhenSwitchingScene)
                {
                    mCurrentRunningText?.Hide();
                    mIsHideRunningTextWhenSwitchingScene = false;
                }
                if (mIsHideToastWhenSwitchingScene)
                {
                    mCurrentToast?.Hide();
                    mIsHideToastWhenSwitchingScene = false;
                }
                scene.State = EBaseState.Idle;
                mPreviousScene = scene;
                mCurrentScene = waiting ? mNextScene : null;
                if (mCurrentScene != null) mCurrentScene.State = EBaseState.LoadAssetBundle;
                return;
        }
    }

    private static void _Call(ref Action? callback)
    {
        var call = callback;
        callback = null;
        call?.Invoke();
    }

    private void _UpdateHUD(float deltaTime)
    {
        var hud = mCurrentWorldScene?.HUD;
        if (hud == null || mCurrentScene == null || mCurrentScene.IsHideHUD) return;
        switch (hud.State)
        {
            case EBaseState.LoadAssetBundle:
                if (!hud.OnViewLoadAssetBundle()) return;
                hud.State = EBaseState.Init;
                _UpdateHUD(deltaTime);
                return;
            case EBaseState.Init:
                if (hud.Root != null && hud.IsLoaded)
                {
                    hud.State = EBaseState.Enter;
                    _UpdateHUD(deltaTime);
                    return;
                }
                hud.OnViewInit();
                hud.State = EBaseState.Enter;
                return;
            case EBaseState.Enter:
                hud.OnViewEnter();
                hud.OnViewVisible();
                hud.State = EBaseState.Update;
                return;
            case EBaseState.Update:
                hud.OnViewUpdate(deltaTime);
                return;
        }
    }
}
