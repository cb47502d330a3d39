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
            _StartLifecycle(scene);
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
        if (CurrentPopup is { IsActive: true })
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

    /// <summary>The world scene being loaded builds ahead only the scene it is to show; its other scenes are built
    /// when first shown.</summary>
    internal void InitAheadNextSceneOnly() => mIsInitAheadNextSceneOnly = true;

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
                mPopupLayer.Clear();
                mWorldSceneUnloadUnusedAsset = Resources.UnloadUnusedAssetsAsync();
                worldScene.State = EWorldSceneState.Unloading;
                return;
            case EWorldSceneState.Unloading:
                if (mWorldSceneUnloadUnusedAsset is { IsDone: false }) return;
                mWorldSceneUnloadUnusedAsset = null;
                MyUtilities.StartThread(static () =>
                {
                    GC.Collect();
                    // The scene's native side (decoded images, font faces, the renderer's buffers) is freed too.
                    NativeHeap.TrimSoon();
                });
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
                mIsNextScenePrepared = false;
                worldScene.State = EWorldSceneState.PosLoad;
                return;
            case EWorldSceneState.PosLoad:
            {
                int inits = 0;
                var scenes = worldScene.ListScene;
                // Two scenes initialised a frame; the scenes after the last of them need no frame of their own.
                while (mPreviousInitSceneIndex < scenes.Count)
                {
                    var scene = scenes[mPreviousInitSceneIndex];
                    if (scene.IsInitWhenLoadWorldScene && (!mIsInitAheadNextSceneOnly || scene.ID == mNextScene?.ID) && inits == 2) break;
                    mPreviousInitSceneIndex++;
                    if (!scene.IsInitWhenLoadWorldScene || mIsInitAheadNextSceneOnly && scene.ID != mNextScene?.ID) continue;
                    scene.OnViewInit();
                    inits++;
                }
                // The first screen is entered in the frame after the last one built: its first draw (its
                // pictures' uploads, its first layout) and its building together made the slowest frame of a
                // launch, about twice any other.
                if (mPreviousInitSceneIndex < scenes.Count || inits > 0) return;
                // What the first screen makes before its first frame gets a frame of its own too.
                if (mNextScene != null && !mIsNextScenePrepared)
                {
                    mIsNextScenePrepared = true;
                    if (mNextScene.OnViewPrepare()) return;
                }
                if (mNextScene != null)
                {
                    mCurrentScene = mNextScene;
                    _StartLifecycle(mCurrentScene);
                }
                mIsInitAheadNextSceneOnly = false;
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
        if (mCurrentScene != null) _Step(mCurrentScene, mSceneLifecycle, deltaTime);
    }

    /// <summary>The current scene's part of the lifecycle: the HUD, the fades' callbacks, the switch to the next scene.</summary>
    private sealed class SceneLifecycle(MyViewManager manager) : ViewLifecycle<MyViewScene>(manager)
    {
        public override void AfterBundleStep(MyViewScene scene)
        {
            if (mManager.mCurrentWorldScene?.HUD is { } hud && (hud.Root == null || !hud.IsLoaded && !scene.IsHideHUD)) _StartLifecycle(hud);
        }

        // A scene whose root could not be made (now, or when it was initialised in advance) would leave the
        // player on an empty screen with nothing to tap: the scene just left comes back instead, when there
        // is one to come back to.
        public override bool IsMissingRoot(MyViewScene scene) => scene.Root == null && _ReturnScene(scene) != null;

        public override void OnMissingRoot(MyViewScene scene)
        {
            var manager = mManager;
            var back = _ReturnScene(scene)!;
            // Initialised afresh, and reported again, when it is asked for again.
            scene.OnViewDestroy();
            manager.mOnScenePreEnterCallback = null;
            manager.mOnScenePostEnterCallback = null;
            manager.mOnScenePostVisibleCallback = null;
            manager.mListScene.Remove(scene);
            manager._AddSceneIntoSceneStack(back);
            manager.mCurrentScene = back;
            manager.mNextScene = back;
            _StartLifecycle(back);
        }

        private MyViewScene? _ReturnScene(MyViewScene failed) =>
            mManager.mPreviousScene is { IsLoaded: true, Root: not null } previous && previous != failed
            && previous.WorldSceneID == mManager.mCurrentWorldScene?.ID ? previous : null;

        public override void BeforeEnter(MyViewScene scene)
        {
            var manager = mManager;
            manager.HideAllPopups(isHidePopup: true, isHideFloatPopup: false);
            if (manager.mPreviousScene != null && manager.mPreviousScene != scene) manager.mPreviousScene.Root?.SetActive(false);
            _Call(ref manager.mOnScenePreEnterCallback);
        }

        public override void AfterEnter(MyViewScene scene)
        {
            _Call(ref mManager.mOnScenePostEnterCallback);
            if (mManager.mCurrentWorldScene?.HUD is { State: EBaseState.Update, Root: { } hudRoot } hud)
            {
                hudRoot.SetActive(!scene.IsHideHUD);
                if (hudRoot.ActiveSelf) hud.OnViewSceneSwitch(scene);
            }
        }

        public override void OnVisible(MyViewScene scene) => _Call(ref mManager.mOnScenePostVisibleCallback);

        public override bool ShouldExit(MyViewScene scene) => mManager.mNextScene != scene;

        public override bool TakesBackKey(MyViewScene scene) => mManager.CurrentPopup == null && mManager.mCurrentScene == scene;

        public override void OnBackKey(MyViewScene scene) => scene.OnViewBackKey();

        public override void OnGone(MyViewScene scene)
        {
            var manager = mManager;
            // A scene asked for again while it faded out is entered afresh; its root stays up meanwhile.
            var waiting = manager.mNextScene != null;
            if (!waiting) scene.Root?.SetActive(false);
            if (manager.mIsHideRunningTextWhenSwitchingScene)
            {
                manager.mCurrentRunningText?.Hide();
                manager.mIsHideRunningTextWhenSwitchingScene = false;
            }
            if (manager.mIsHideToastWhenSwitchingScene)
            {
                manager.mCurrentToast?.Hide();
                manager.mIsHideToastWhenSwitchingScene = false;
            }
            manager.mPreviousScene = scene;
            manager.mCurrentScene = waiting ? manager.mNextScene : null;
            if (manager.mCurrentScene != null) _StartLifecycle(manager.mCurrentScene);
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
        _Step(hud, mHUDLifecycle, deltaTime);
    }

    /// <summary>The HUD's part: it is shown with its scene at once and stays updating; a world-scene change
    /// takes it down from outside.</summary>
    private sealed class HUDLifecycle(MyViewManager manager) : ViewLifecycle<MyViewHUD>(manager)
    {
        public override bool Steps(EBaseState state) => state is EBaseState.LoadAssetBundle or EBaseState.Init or EBaseState.Enter or EBaseState.Update;

        public override bool IsInitialised(MyViewHUD hud) => hud.Root != null && hud.IsLoaded;

        public override bool IsVisibleOnEnter => true;
    }
}
