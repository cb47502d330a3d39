using System.Text.Json;
using System.Text.Json.Serialization;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// Owns the screen system: reads the view configuration into world scenes, scenes and HUDs, keeps the
/// canvases and the interface camera, switches world scenes and scenes with fades, stacks popups and keeps
/// the transient overlays. A component on a persistent object; everything reaches it through <see cref="Instance"/>.
/// </summary>
public partial class MyViewManager : Component
{
    public const string SETTING_DIRECTORY = "Settings/View/";
    public const string SCENE_DIRECTORY = "Blueprints/View/Scenes/";
    public const string POPUP_DIRECTORY = "Blueprints/View/Popups/";
    public const string HUD_DIRECTORY = "Blueprints/View/HUDs/";
    public const string SPECIAL_DIRECTORY = "Blueprints/View/Specials/";

    private static readonly object mSingletonLock = new();
    private static MyViewManager? mInstance;

    private static readonly JsonSerializerOptions mJsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };
    private static readonly JsonSerializerOptions mJsonOptionsStrict = JsonRecords.Strict(mJsonOptions);

    private Camera? mCameraUI;
    private SceneObject? mCanvas;
    private SceneObject? mCanvasOnTop;
    private SceneObject? mCanvasOnTopHUD;
    private SceneObject? mCanvasOnTopPopup;
    private SceneObject? mCanvasOnTopFloatPopup;
    private SceneObject? mCanvasOnTopLoadingIndicator;
    private SceneObject? mCanvasSceneFading;
    private readonly Dictionary<EPopupID, MyViewConfigPopup> mDictPopupConfig = new();
    private AssetBundleConfig? mCoreAssetBundleConfig;
    private readonly List<MyViewWorldScene> mListWorldScene = new();
    private readonly List<MyViewScene> mListScene = new();
    private readonly List<MyViewPopup?> mListPopup = new();
    private readonly List<MyViewPopup?> mListFloatPopup = new();
    private MyViewWorldScene? mCurrentWorldScene;
    private MyViewWorldScene? mNextWorldScene;
    private MyViewScene? mPreviousScene;
    private MyViewScene? mNextScene;
    private MyViewScene? mCurrentScene;
    private MyViewSceneFading? mCurrentSceneFading;
    private MyViewPopupOverlay? mCurrentPopupOverlay;
    private MyViewLoadingIndicator? mCurrentLoadingIndicator;
    private MyViewRunningText? mCurrentRunningText;
    private MyViewToast? mCurrentToast;
    private AsyncOperation? mWorldSceneUnloadUnusedAsset;
    private AsyncOperation? mWorldSceneLoad;
    private Action? mOnScenePreEnterCallback;
    private Action? mOnScenePostEnterCallback;
    private Action? mOnScenePostVisibleCallback;
    private bool mIsClosePopupByClickingOutside;
    private bool mIsHideRunningTextWhenSwitchingScene;
    private bool mIsHideToastWhenSwitchingScene;
    private int mPreviousInitSceneIndex;
    private bool mIsNextScenePrepared;
    private bool mIsInitAheadNextSceneOnly;
    private readonly SceneLifecycle mSceneLifecycle;
    private readonly HUDLifecycle mHUDLifecycle;
    private readonly PopupLayer mPopupLayer;
    private readonly PopupLayer mFloatPopupLayer;

    public MyViewManager()
    {
        mSceneLifecycle = new SceneLifecycle(this);
        mHUDLifecycle = new HUDLifecycle(this);
        mPopupLayer = new PopupLayer(this, mListPopup, isFloat: false);
        mFloatPopupLayer = new PopupLayer(this, mListFloatPopup, isFloat: true);
    }

    internal static void ResetState()
    {
        mInstance = null;
        mConfigDirectory = SETTING_DIRECTORY;
    }

    private static string mConfigDirectory = SETTING_DIRECTORY;

    /// <summary>Where the two configuration records are read from: the game's own folder, unless a sample world
    /// (the framework's sample screens) brings its own before the manager is made.</summary>
    public static string ConfigDirectory
    {
        get => mConfigDirectory;
        set => mConfigDirectory = string.IsNullOrEmpty(value) ? SETTING_DIRECTORY : value;
    }

    /// <summary>The one manager: the first found in the world, else one made on a new persistent object.</summary>
    public static MyViewManager Instance => MySceneSingleton.FindOrCreate(ref mInstance, mSingletonLock);

    /// <summary>True once a manager exists in this world; asking <see cref="Instance"/> would otherwise make one.</summary>
    public static bool HasInstance => Component.IsAlive(mInstance);

    public Camera? Camera => Component.IsAlive(mCameraUI) ? mCameraUI : null;
    public SceneObject? Canvas => _Alive(mCanvas);
    public SceneObject? CanvasOnTop => _Alive(mCanvasOnTop);
    public SceneObject? CanvasOnTopHUD => _Alive(mCanvasOnTopHUD);
    public SceneObject? CanvasOnTopPopup => _Alive(mCanvasOnTopPopup);
    public SceneObject? CanvasOnTopFloatPopup => _Alive(mCanvasOnTopFloatPopup);
    public SceneObject? CanvasOnTopLoadingIndicator => _Alive(mCanvasOnTopLoadingIndicator);
    public SceneObject? CanvasSceneFading => _Alive(mCanvasSceneFading);
    public MyViewWorldScene? CurrentWorldScene => mCurrentWorldScene;
    public MyViewScene? CurrentScene => mCurrentScene;
    public MyViewScene? PreviousScene => mPreviousScene;
    /// <summary>The scene asked for and not yet entered; null when no switch is under way.</summary>
    public MyViewScene? NextScene => mNextScene;
    public MyViewSceneFading? CurrentSceneFading => mCurrentSceneFading;
    public MyViewPopupOverlay? CurrentPopupOverlay => mCurrentPopupOverlay;
    public MyViewPopup? CurrentPopup => mPopupLayer.Current;
    public MyViewPopup? CurrentFloatPopup => mFloatPopupLayer.Current;
    public MyViewLoadingIndicator? CurrentLoadingIndicator => mCurrentLoadingIndicator;
    public MyViewToast? CurrentToast => mCurrentToast;
    public MyViewRunningText? CurrentRunningText => mCurrentRunningText;
    public IReadOnlyList<MyViewWorldScene> ListWorldScene => mListWorldScene;
    public IReadOnlyList<MyViewScene> ListScene => mListScene;
    public IReadOnlyList<MyViewPopup?> ListPopup => mListPopup;
    public IReadOnlyList<MyViewPopup?> ListFloatPopup => mListFloatPopup;
    public IReadOnlyDictionary<EPopupID, MyViewConfigPopup> DictPopupConfig => mDictPopupConfig;

    public bool IsClosePopupByClickingOutside
    {
        get => mIsClosePopupByClickingOutside;
        set => mIsClosePopupByClickingOutside = value;
    }

    /// <summary>The back key went down in this frame and belongs to the screens: while an ad covers the
    /// screen, its keys are the ad's.</summary>
    public static bool IsBackKeyDown => Input.BackKeyDown && !_IsAdInFront();

    /// <summary>Enter went down in this frame and belongs to the screens: not when the focus ring's navigator
    /// has pressed the focused button with it already.</summary>
    public static bool IsSubmitKeyDown => Input.GetKeyDown(Key.Enter) && !_IsAdInFront() && !MyViewNavigator.IsSubmitTaken;

    // An ad that the key closes in this frame still had it: what covered the screen when the frame began counts.
    private static bool _IsAdInFront() => AdNetwork.IsShowingFullScreenAd || Engine.GetSystem<AdAtFrameStart>() is { WasShowing: true };

    /// <summary>Notes, right after input, whether an ad covers the screen, before anything updates.</summary>
    private sealed class AdAtFrameStart : IFrameSystem
    {
        public bool WasShowing { get; private set; }

        public void OnFrame(FramePhase phase)
        {
            if (phase == FramePhase.AfterInput) WasShowing = AdNetwork.IsShowingFullScreenAd;
        }
    }

    /// <summary>Whether the pointer is over an interface object that takes hits.</summary>
    public bool IsTouchingOnUI => EventSystem.IsPointerOverUI();

    private static SceneObject? _Alive(SceneObject? o) => SceneObject.IsAlive(o) ? o : null;

    protected override void Awake()
    {
        // Instances made by the lookup are persistent already; one placed in a world scene must outlive it too.
        if (SceneObject.Parent == null) SceneObject.IsPersistent = true;
        if (Engine.GetSystem<AdAtFrameStart>() == null) Engine.AddSystem(new AdAtFrameStart());
        if (Engine.GetSystem<MyViewNavigator>() == null) Engine.AddSystem(new MyViewNavigator());
        _InitConfig();
    }

    protected override void Update()
    {
        var deltaTime = Time.DeltaTime;
        _UpdateWorldScene();
        _UpdateScene(deltaTime);
        _UpdateHUD(deltaTime);
        mPopupLayer.StepAll(deltaTime);
        mFloatPopupLayer.StepAll(deltaTime);
    }

    protected override void LateUpdate()
    {
        var deltaTime = Time.DeltaTime;
        mCurrentToast?.LateUpdate(deltaTime);
        mCurrentRunningText?.LateUpdate(deltaTime);
    }

    public void SetAssetBundleForCore(string url, int version) => mCoreAssetBundleConfig = new AssetBundleConfig(url, version);

    public void SetAssetBundleForHUDs(string url, int version)
    {
        foreach (var worldScene in mListWorldScene) worldScene.HUD?.SetAssetBundle(url, version);
    }

    public void SetAssetBundleForScene(ESceneID sceneID, string url, int version)
    {
        foreach (var worldScene in mListWorldScene)
            foreach (var scene in worldScene.ListScene)
                if (scene.ID == sceneID) scene.SetAssetBundle(url, version);
    }

    public void SetAssetBundleForPopup(EPopupID popupID, string url, int version)
    {
        if (!mDictPopupConfig.TryGetValue(popupID, out var config)) return;
        config.AssetBundleURL = url;
        config.AssetBundleVersion = version;
    }

    /// <summary>Reads the view configuration and builds every world scene, scene and HUD once.</summary>
    public void _InitConfig()
    {
        mListWorldScene.Clear();
        var worldScenes = _LoadConfig<MyViewConfigWorldScenes>(nameof(MyViewConfigWorldScenes));
        if (worldScenes == null)
        {
            Log.Error("[MyViewManager] _InitConfig(): Could not scene config file.");
        }
        else
        {
            foreach (var config in worldScenes.ListWorldScene)
            {
                if (config == null) continue;
                var worldScene = new MyViewWorldScene(config.ID, config.SceneName);
                if (!string.IsNullOrEmpty(config.HUDScriptName))
                {
                    if (string.IsNullOrEmpty(config.HUDBlueprintName))
                    {
                        Log.Error("[MyViewManager] _InitConfig(): HUD blueprint of " + config.HUDScriptName + " is empty. Please setup it on Menu Bar.");
                        return;
                    }
                    worldScene.SetHUD(MyViewFactories.CreateHUD(config.HUDScriptName, config.HUDBlueprintName));
                }
                foreach (var scene in config.ListScene ?? new())
                {
                    if (scene == null) continue;
                    worldScene.AddScene(MyViewFactories.CreateScene(scene.ScriptName, scene.ID, scene.BlueprintName, scene.IsInitWhenLoadWorldScene, scene.IsHideHUD, scene.FadeInDuration, scene.FadeOutDuration));
                }
                mListWorldScene.Add(worldScene);
            }
        }

        mDictPopupConfig.Clear();
        var popups = _LoadConfig<MyViewConfigPopups>(nameof(MyViewConfigPopups));
        if (popups == null)
        {
            Log.Error("[MyViewManager] _InitConfig(): Could not load popup config file.");
            return;
        }
        foreach (var popup in popups.ListPopup ?? new())
        {
            if (popup == null) continue;
            if (!MyViewFactories.IsRegisteredPopup(popup.ScriptName))
                Log.Error("[MyViewManager] _InitConfig(): Popup " + popup.ID + " names the class \"" + popup.ScriptName + "\", which is not registered; it cannot be shown.");
            mDictPopupConfig[popup.ID] = popup;
        }
    }

    // Larger than any view configuration: a file above it is not read ahead.
    private const long MAX_CONFIG_BYTES_READ_AHEAD = 1 << 20;

    /// <summary>Reads the view configuration under <paramref name="resourcesRoot"/> once into nothing, on any
    /// thread, so that the reader is ready (its code compiled, the records described) when the first screen
    /// is set up: the game runs it on a worker while its window opens, which took the first frame about 45 ms.
    /// It reports nothing and changes nothing; the real reading reports what is wrong.</summary>
    public static void ReadConfigAhead(string resourcesRoot)
    {
        foreach (var (name, type) in new[] { (nameof(MyViewConfigWorldScenes), typeof(MyViewConfigWorldScenes)), (nameof(MyViewConfigPopups), typeof(MyViewConfigPopups)) })
        {
            try
            {
                var file = new FileInfo(Path.Combine(resourcesRoot, SETTING_DIRECTORY, name + ".json"));
                if (!file.Exists || file.Length > MAX_CONFIG_BYTES_READ_AHEAD) continue;
                JsonSerializer.Deserialize(File.ReadAllText(file.FullName), type, mJsonOptionsStrict);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or ArgumentException)
            {
            }
        }
    }

    /// <summary>A view configuration record from its JSON text; an unknown member is logged and skipped, bad JSON throws.</summary>
    public static T? ReadConfig<T>(string text, string source) where T : class =>
        JsonRecords.Read<T>(text, mJsonOptionsStrict, mJsonOptions, "[MyViewManager] _InitConfig(): ", source);

    // Null when the stored record is missing or cannot be read; a record that cannot be read is reported first.
    private static T? _LoadConfig<T>(string name) where T : class
    {
        var path = mConfigDirectory + name;
        if (!Resources.Exists<TextAsset>(path)) return null;
        var text = Resources.Load<TextAsset>(path)?.Text;
        if (text == null) return null;
        try
        {
            return ReadConfig<T>(text, path);
        }
        catch (JsonException e)
        {
            Log.Error("[MyViewManager] _InitConfig(): \"" + path + "\" is not a readable " + name + " record: " + e.Message);
            return null;
        }
    }

    /// <summary>Finds the canvases and the layers of the on-top canvas, making the layers that are missing.</summary>
    public void _InitCanvas()
    {
        var sceneName = WorldScenes.ActiveSceneName ?? mCurrentWorldScene?.Name ?? "";
        mCanvas = Engine.Find("Canvas");
        if (mCanvas == null)
            Log.Error("[MyViewManager] OnViewInit(): Could not find \"Canvas\" in scene \"" + sceneName + "\". Please create \"Canvas\" first.");
        else if (mCanvas.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = -100;

        mCanvasOnTop = Engine.Find("CanvasOnTop");
        mCanvasOnTopHUD = null;
        mCanvasOnTopPopup = null;
        mCanvasOnTopFloatPopup = null;
        mCanvasOnTopLoadingIndicator = null;
        if (mCanvasOnTop == null)
        {
            Log.Error("[MyViewManager] OnViewInit(): Could not find \"CanvasOnTop\" in scene \"" + sceneName + "\". Please create \"CanvasOnTop\" first.");
        }
        else
        {
            if (mCanvasOnTop.GetComponent<Canvas>() is { } onTop) onTop.SortingOrder = 100;
            if (mCurrentWorldScene?.HUD != null)
            {
                mCanvasOnTopHUD = _FindOrCreateLayer(mCanvasOnTop, "HUD");
                mCanvasOnTopHUD.SetAsFirstSibling();
            }
            mCanvasOnTopPopup = _FindOrCreateLayer(mCanvasOnTop, "Popups");
            mCanvasOnTopPopup.SetAsLastSibling();
            mCanvasOnTopFloatPopup = _FindOrCreateLayer(mCanvasOnTop, "FloatPopups");
            mCanvasOnTopFloatPopup.SetAsLastSibling();
            mCanvasOnTopLoadingIndicator = _FindOrCreateLayer(mCanvasOnTop, "LoadingIndicator");
            mCanvasOnTopLoadingIndicator.SetAsLastSibling();
        }

        if (CanvasSceneFading == null)
        {
            mCanvasSceneFading = Engine.Find("CanvasSceneFading");
            if (mCanvasSceneFading == null)
            {
                Log.Error("[MyViewManager] OnViewInit(): Could not find \"CanvasSceneFading\" in scene \"" + sceneName + "\". A template was created instead.");
                mCanvasSceneFading = new SceneObject("CanvasSceneFading", ui: true);
                mCanvasSceneFading.AddComponent<Canvas>();
                mCanvasSceneFading.AddComponent<CanvasScaler>();
            }
            if (mCanvasSceneFading.GetComponent<Canvas>() is { } fading) fading.SortingOrder = 1000;
            if (mCanvasSceneFading.Parent == null) mCanvasSceneFading.IsPersistent = true;
        }
    }

    private static SceneObject _FindOrCreateLayer(SceneObject canvas, string name)
    {
        var layer = MyUtilities.FindObjectInFirstLayer(canvas, name);
        if (layer != null) return layer;
        layer = SceneObject.CreateDetached(name, ui: true);
        layer.RectTransform!.Stretch();
        layer.SetParent(canvas);
        return layer;
    }

    /// <summary>Finds the interface camera among the world scene's roots, or makes one that draws over what is there.</summary>
    public void _InitCamera()
    {
        if (Camera != null) return;
        var holder = MyUtilities.FindObjectInRoot("UICamera");
        mCameraUI = holder?.GetComponent<Camera>();
        if (mCameraUI != null) return;
        holder = new SceneObject("UICamera");
        holder.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, -10);
        mCameraUI = holder.AddComponent<Camera>();
        // It draws over the world cameras and sees only the interface layer, so the world is not drawn twice.
        mCameraUI.ClearFlags = CameraClearFlags.Nothing;
        mCameraUI.Depth = 100;
        mCameraUI.CullingMask = 1 << UI_LAYER;
    }

    /// <summary>The layer interface objects are drawn on.</summary>
    public const int UI_LAYER = 5;
}
