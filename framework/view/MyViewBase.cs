using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// What every screen object shares: a root built from an object template (found or made the first time the
/// object is initialised), an optional asset bundle the template comes from, and the lifecycle operations the
/// view manager calls once per frame. Derived screens override the operations and call the base first.
/// </summary>
public class MyViewBase
{
    protected EBaseState mState;
    protected SceneObject? mRoot;
    protected AssetBundle? mAssetBundle;
    protected string? mAssetBundleURL;
    protected string mBlueprintName;
    protected int mAssetBundleVersion;
    protected bool mIsAssetBundleLoading;
    protected bool mIsAssetBundleLoaded;
    protected bool mIsLoaded;

    public MyViewBase(string blueprintName)
    {
        mState = EBaseState.Idle;
        mBlueprintName = blueprintName ?? string.Empty;
    }

    public EBaseState State
    {
        get => mState;
        set => mState = value;
    }

    public bool IsUseAssetBundle => !string.IsNullOrEmpty(mAssetBundleURL);
    public string BlueprintName => mBlueprintName;

    /// <summary>The root, or null once the object it was has been destroyed (it vanishes with its world scene).</summary>
    public SceneObject? Root
    {
        get => SceneObject.IsAlive(mRoot) ? mRoot : null;
        set => mRoot = value;
    }

    public Transform? Transform => Root?.Transform;
    public AssetBundle? Bundle => mAssetBundle;
    public bool IsActive => Root is { ActiveSelf: true };

    public bool IsLoaded
    {
        get => mIsLoaded;
        set => mIsLoaded = value;
    }

    public void SetAssetBundle(string url, int versionCode)
    {
        mAssetBundleURL = url;
        mAssetBundleVersion = versionCode;
    }

    /// <summary>True once the template's bundle, if it uses one, has loaded (a bundle that loads as null counts).</summary>
    public bool OnViewLoadAssetBundle()
    {
        if (!IsUseAssetBundle || mIsAssetBundleLoaded) return true;
        if (mIsAssetBundleLoading) return false;
        mIsAssetBundleLoading = true;
        MyAssetBundleManager.Load(mAssetBundleURL!, mAssetBundleVersion, _OnLoadAssetBundleComplete, MyAssetBundleManager.ECacheMode.UnremovableCache);
        return mIsAssetBundleLoaded;
    }

    public void _OnLoadAssetBundleComplete(AssetBundle? assetBundle)
    {
        mAssetBundle = assetBundle;
        mIsAssetBundleLoaded = true;
    }

    /// <summary>The button the keyboard's and controller's focus starts on when this view comes to the front
    /// (a dialog's main button); null for the first button in reading order.</summary>
    public virtual MyClasses.UI.MyViewButton? NavigatorMainButton => null;

    /// <summary>Whether the focus ring moves over this view's buttons; a view that plays the keys itself (a
    /// run, a key being bound) says no, and the navigator leaves the keys to it.</summary>
    public virtual bool IsNavigable => true;

    /// <summary>The view turns its pages with left and right itself: the focus moves only up, down and by Tab.</summary>
    public virtual bool IsNavigatorHorizontalOwn => false;

    public virtual void OnViewInit() => mIsLoaded = true;

    public virtual void OnViewEnter() => Root?.SetActive(true);

    public virtual bool OnViewVisible() => true;

    public virtual void OnViewUpdate(float deltaTime) { }

    public virtual void OnViewExit() { }

    public virtual bool OnViewInvisible() => true;

    public virtual void OnViewDestroy()
    {
        mIsLoaded = false;
        mIsAssetBundleLoading = false;
        mIsAssetBundleLoaded = false;
    }

    /// <summary>A copy of the template named <paramref name="assetName"/> from the loaded bundle, or null.</summary>
    protected SceneObject? _InstantiateFromBundle(string assetName, string directory, SceneObject? parent)
    {
        var prototype = mAssetBundle == null ? null : LoadFromBundle(mAssetBundle, assetName, directory);
        return prototype == null ? null : Templates.Instantiate(prototype, parent);
    }

    /// <summary>A bundle's template by its name, or by the path the stored resources would give it.</summary>
    public static SceneObject? LoadFromBundle(AssetBundle bundle, string assetName, string directory) =>
        bundle.LoadAsset<SceneObject>(assetName) ?? bundle.LoadAsset<SceneObject>(directory + assetName);

    /// <summary>A copy of the stored template at <paramref name="path"/>, or null when there is none.</summary>
    protected static SceneObject? _InstantiateFromResources(string path, SceneObject? parent)
    {
        var prototype = Resources.Exists<SceneObject>(path) ? Resources.Load<SceneObject>(path) : null;
        return prototype == null ? null : Templates.Instantiate(prototype, parent);
    }
}
