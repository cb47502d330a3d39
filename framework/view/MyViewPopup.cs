using LatticeDash.Platform;

namespace MyClasses;

/// <summary>A dialog over the current scene, on the on-top canvas's popup layer (or float-popup layer). It
/// pops in with its root's "Show" animation and leaves with "Hide".</summary>
public class MyViewPopup : MyViewBase
{
    private const string REPEATABLE_SUFFIX = "_Reaptable (";

    protected EPopupID mID;
    protected Animator? mAnimator;
    protected bool mIsFloat;
    protected bool mIsRepeatable;
    protected object? mAttachedData;

    public MyViewPopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(blueprintName)
    {
        mID = id;
        mIsFloat = isFloat;
        mIsRepeatable = isRepeatable;
    }

    public EPopupID ID => mID;

    public object? AttachedData
    {
        get => mAttachedData;
        set => mAttachedData = value;
    }

    public bool IsFloat => mIsFloat;
    public bool IsRepeatable => mIsRepeatable;

    public override void OnViewInit()
    {
        base.OnViewInit();
        var manager = MyViewManager.Instance;
        var layer = mIsFloat ? manager.CanvasOnTopFloatPopup : manager.CanvasOnTopPopup;
        if (mIsRepeatable)
        {
            var made = _CreateRoot(layer);
            if (made != null) mRoot = made;
            if (Root != null) Root.Name = mBlueprintName + REPEATABLE_SUFFIX + Random.Shared.Next(int.MaxValue) + ")";
        }
        else
        {
            var root = MyUtilities.FindObjectInFirstLayer(layer, mBlueprintName);
            if (root == null)
            {
                root = _CreateRoot(layer);
                if (root != null && !IsUseAssetBundle) root.Name = mBlueprintName;
            }
            mRoot = root;
        }
        if (Root != null && layer != null && Root.Parent != layer) Root.SetParent(layer);
    }

    private SceneObject? _CreateRoot(SceneObject? layer)
    {
        if (IsUseAssetBundle)
        {
            if (mAssetBundle == null)
            {
                Log.Error("[MyViewPopup] OnViewInit(): Asset bundle null.");
                return null;
            }
            return _InstantiateFromBundle(mBlueprintName, MyViewManager.POPUP_DIRECTORY, layer);
        }
        var path = MyViewManager.POPUP_DIRECTORY + mBlueprintName;
        var root = _InstantiateFromResources(path, layer);
        if (root == null) Log.Error("[MyViewPopup] OnViewInit(): Could not find file \"" + path + "\".");
        return root;
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        var root = Root;
        if (root == null) return;
        root.SetAsLastSibling();
        mAnimator = root.GetComponent<Animator>();
        mAnimator?.Play("Show", restart: true);
    }

    public override bool OnViewVisible() => _IsAnimationDone();

    public override void OnViewExit() => mAnimator?.Play("Hide", restart: true);

    public override bool OnViewInvisible() => _IsAnimationDone();

    public virtual void OnViewBackKey() => MyViewManager.Instance.Back();

    /// <summary>Closes the popup: the manager plays its hide transition from the next step.</summary>
    public virtual void Hide() => mState = EBaseState.Exit;

    private bool _IsAnimationDone() => !Component.IsAlive(mAnimator) || mAnimator!.CurrentStateInfo.NormalizedTime >= 1f;

    /// <summary>On the desktop Enter presses the card's main button, as it does on the standard dialogs; only the
    /// card in front takes it, and never through an ad.</summary>
    protected void PressMainButtonOnSubmit()
    {
        if (MyViewManager.IsSubmitKeyDown && MyViewManager.Instance.CurrentPopup == this && NavigatorMainButton is { IsActiveAndEnabled: true } main) main.Click();
    }
}
