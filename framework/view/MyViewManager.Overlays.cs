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

    // An overlay's root: the one already under its parent, or one made from its template, named after it,
    // hidden when asked and placed there. When there is no template to make it from: reported, and null, or
    // for the overlays that keep taps from what lies beneath (the scene fading, the popup overlay) the
    // object's own template, so that nothing under a fade or a popup can be tapped.
    private SceneObject? _FindOrMakeSpecial(string name, SceneObject? parent, Func<SceneObject> createTemplate, string method, string title, bool isHidden, bool isBlockingTaps = false)
    {
        var root = MyUtilities.FindObjectInFirstLayer(parent, name);
        root ??= _InstantiateSpecial(name, parent, createTemplate,
            "[MyViewManager] " + method + "(): Could not get asset bundle which contains " + title + ". A template was created instead.");
        if (root == null)
        {
            var missing = "[MyViewManager] " + method + "(): Could not find file \"" + SPECIAL_DIRECTORY + name + "\".";
            if (!isBlockingTaps)
            {
                Log.Error(missing);
                return null;
            }
            Log.Error(missing + " A template was created instead.");
            root = createTemplate();
        }
        root.Name = name;
        if (isHidden) root.SetActive(false);
        _Place(root, parent);
        return root;
    }

    public void _InitSceneFading()
    {
        if (mCurrentSceneFading?.Root != null) return;
        var root = _FindOrMakeSpecial(MyViewSceneFading.BLUEPRINT_NAME, CanvasSceneFading, MyViewSceneFading.CreateTemplate,
            nameof(_InitSceneFading), "Scene Fading", isHidden: false, isBlockingTaps: true);
        if (root == null) return;
        var fading = new MyViewSceneFading { Root = root };
        mCurrentSceneFading = fading;
        fading.TurnOnFading();
    }

    public void _InitLoadingIndicator()
    {
        if (mCurrentLoadingIndicator?.Root != null) return;
        var root = _FindOrMakeSpecial(MyViewLoadingIndicator.BLUEPRINT_NAME, CanvasOnTopLoadingIndicator, MyViewLoadingIndicator.CreateTemplate,
            nameof(_InitLoadingIndicator), "Loading Indicator", isHidden: true);
        if (root == null) return;
        mCurrentLoadingIndicator = new MyViewLoadingIndicator { Root = root };
    }

    public void _InitToast()
    {
        if (mCurrentToast?.Root == null)
        {
            var root = _FindOrMakeSpecial(MyViewToast.BLUEPRINT_NAME, CanvasOnTop, MyViewToast.CreateTemplate, nameof(_InitToast), "Toast", isHidden: true);
            if (root == null) return;
            mCurrentToast = new MyViewToast { Root = root };
        }
        mCurrentToast.Root!.SetAsLastSibling();
    }

    public void _InitRunningText()
    {
        if (mCurrentRunningText?.Root == null)
        {
            var root = _FindOrMakeSpecial(MyViewRunningText.BLUEPRINT_NAME, CanvasOnTop, MyViewRunningText.CreateTemplate, nameof(_InitRunningText), "Running Text", isHidden: true);
            if (root == null) return;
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
