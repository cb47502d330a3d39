using LatticeDash.Platform;

namespace MyClasses;

// The transient overlays: scene fading, loading indicator, toast and running text.
public partial class MyViewManager
{
    // The overlay's root from the stored template, or from the core bundle when one is configured (its own
    // template when that bundle has not loaded). Null when the stored template is missing.
    // Made straight under its parent: a template with a canvas of its own, made as a root, would fit itself
    // to the screen and carry that scale along when moved.
    private SceneObject? _InstantiateSpecial(string name, SceneObject? parent, Func<SceneObject> createTemplate, string bundleMissingError)
    {
        if (mCoreAssetBundleConfig is not { URL.Length: > 0 } core)
        {
            var path = SPECIAL_DIRECTORY + name;
            var prototype = Resources.Exists<SceneObject>(path) ? Resources.Load<SceneObject>(path) : null;
            return prototype == null ? null : Templates.Instantiate(prototype, parent);
        }
        var bundle = MyAssetBundleManager.Get(core.URL, core.Version);
        if (bundle == null)
        {
            Log.Error(bundleMissingError);
            return createTemplate();
        }
        var asset = MyViewBase.LoadFromBundle(bundle, name, SPECIAL_DIRECTORY);
        return asset == null ? createTemplate() : Templates.Instantiate(asset, parent);
    }

    // Keeps the root's local layout; a root built in code is still outside the world until placed.
    private static void _Place(SceneObject root, SceneObject? parent)
    {
        if (root.Parent != parent || !root.InWorld) root.SetParent(parent);
    }

    private static void _MissingSpecial(string method, string name) =>
        Log.Error("[MyViewManager] " + method + "(): Could not find file \"" + SPECIAL_DIRECTORY + name + "\".");

    public void _InitSceneFading()
    {
        if (mCurrentSceneFading?.Root != null) return;
        var fading = new MyViewSceneFading();
        var parent = CanvasSceneFading;
        var root = MyUtilities.FindObjectInFirstLayer(parent, MyViewSceneFading.BLUEPRINT_NAME);
        root ??= _InstantiateSpecial(MyViewSceneFading.BLUEPRINT_NAME, parent, MyViewSceneFading.CreateTemplate,
            "[MyViewManager] _InitSceneFading(): Could not get asset bundle which contains Scene Fading. A template was created instead.");
        if (root == null)
        {
            _MissingSpecial(nameof(_InitSceneFading), MyViewSceneFading.BLUEPRINT_NAME);
            return;
        }
        root.Name = MyViewSceneFading.BLUEPRINT_NAME;
        _Place(root, parent);
        fading.Root = root;
        mCurrentSceneFading = fading;
        fading.TurnOnFading();
    }

    public void _InitLoadingIndicator()
    {
        if (mCurrentLoadingIndicator?.Root != null) return;
        var indicator = new MyViewLoadingIndicator();
        var parent = CanvasOnTopLoadingIndicator;
        var root = MyUtilities.FindObjectInFirstLayer(parent, MyViewLoadingIndicator.BLUEPRINT_NAME);
        root ??= _InstantiateSpecial(MyViewLoadingIndicator.BLUEPRINT_NAME, parent, MyViewLoadingIndicator.CreateTemplate,
            "[MyViewManager] _InitLoadingIndicator(): Could not get asset bundle which contains Loading Indicator. A template was created instead.");
        if (root == null)
        {
            _MissingSpecial(nameof(_InitLoadingIndicator), MyViewLoadingIndicator.BLUEPRINT_NAME);
            return;
        }
        root.Name = MyViewLoadingIndicator.BLUEPRINT_NAME;
        root.SetActive(false);
        _Place(root, parent);
        indicator.Root = root;
        mCurrentLoadingIndicator = indicator;
    }

    public void _InitToast()
    {
        if (mCurrentToast?.Root == null)
        {
            var parent = CanvasOnTop;
            var root = MyUtilities.FindObjectInFirstLayer(parent, MyViewToast.BLUEPRINT_NAME);
            root ??= _InstantiateSpecial(MyViewToast.BLUEPRINT_NAME, parent, MyViewToast.CreateTemplate,
                "[MyViewManager] _InitToast(): Could not get asset bundle which contains Toast. A template was created instead.");
            if (root == null)
            {
                _MissingSpecial(nameof(_InitToast), MyViewToast.BLUEPRINT_NAME);
                return;
            }
            root.Name = MyViewToast.BLUEPRINT_NAME;
            root.SetActive(false);
            _Place(root, parent);
            mCurrentToast = new MyViewToast { Root = root };
        }
        mCurrentToast.Root!.SetAsLastSibling();
    }

    public void _InitRunningText()
    {
        if (mCurrentRunningText?.Root == null)
        {
            var parent = CanvasOnTop;
            var root = MyUtilities.FindObjectInFirstLayer(parent, MyViewRunningText.BLUEPRINT_NAME);
            root ??= _InstantiateSpecial(MyViewRunningText.BLUEPRINT_NAME, parent, MyViewRunningText.CreateTemplate,
                "[MyViewManager] _InitRunningText(): Could not get asset bundle which contains Running Text. A template was created instead.");
            if (root == null)
            {
                _MissingSpecial(nameof(_InitRunningText), MyViewRunningText.BLUEPRINT_NAME);
                return;
            }
            root.Name = MyViewRunningText.BLUEPRINT_NAME;
            root.SetActive(false);
            _Place(root, parent);
            mCurrentRunningText = new MyViewRunningText { Root = root };
        }
        mCurrentRunningText.Root!.SetAsLastSibling();
    }

    public int ShowLoadingIndicator(ELoadingIndicatorID popupID = ELoadingIndicatorID.Circle) => ShowLoadingIndicator(popupID, -1f);

    public int ShowLoadingIndicator(ELoadingIndicatorID popupID, float timeOut, Action? timeOutCallback = null)
    {
        _InitLoadingIndicator();
        return mCurrentLoadingIndicator?.Show(popupID, timeOut, timeOutCallback) ?? -1;
    }

    public int ShowLoadingIndicator(float timeOut, Action? timeOutCallback = null, ELoadingIndicatorID popupID = ELoadingIndicatorID.Circle) =>
        ShowLoadingIndicator(popupID, timeOut, timeOutCallback);

    public void HideLoadingIndicator(float minLiveTime = 0.1f) => mCurrentLoadingIndicator?.Hide(minLiveTime);

    public void HideLoadingIndicator(int loadingID, float minLiveTime = 0.1f) => mCurrentLoadingIndicator?.Hide(loadingID, minLiveTime);

    public void ShowToast(string content, EToastDuration duration = EToastDuration.Medium) => ShowToast(content, (float)(int)duration);

    public void ShowToast(string content, float duration)
    {
        _InitToast();
        mCurrentToast?.Show(content, duration);
    }

    public void HideToast() => mCurrentToast?.Hide();

    public void ShowRunningText(string content, ERunningTextSpeed speed = ERunningTextSpeed.Normal)
    {
        _InitRunningText();
        mCurrentRunningText?.Show(content, (float)speed, (float)speed * 1.2f);
    }

    public void HideRunningText() => mCurrentRunningText?.Hide();
}
