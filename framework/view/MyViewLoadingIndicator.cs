using System.Collections;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// Shown while the game waits, counted by request: it stays until every request has ended (or timed out),
/// and once shown it stays at least the least time an end asks for, so it never flashes.
/// </summary>
public class MyViewLoadingIndicator
{
    public const string BLUEPRINT_NAME = "LoadingIndicator";
    private const string HIDE_KEY = nameof(MyViewLoadingIndicator) + "_Hide";

    private SceneObject? mRoot;
    private readonly List<int> mListID = new();
    private int mCount;
    private float mStartingTime = -1f;

    public SceneObject? Root
    {
        get => SceneObject.IsAlive(mRoot) ? mRoot : null;
        set => mRoot = value;
    }

    public Transform? Transform => Root?.Transform;
    public bool IsActive => Root is { ActiveSelf: true };
    public IReadOnlyList<int> ListID => mListID;

    /// <summary>Shows the indicator of that kind and returns the request's number (-1 without a root). A
    /// request still open after <paramref name="timeOut"/> seconds (when above 0) ends by itself and calls back.</summary>
    public int Show(ELoadingIndicatorID loadingIndicatorID = ELoadingIndicatorID.Circle, float timeOut = -1f, Action? timeOutCallback = null)
    {
        var root = Root;
        if (root == null) return -1;
        var id = ++mCount;
        if (mStartingTime < 0f) mStartingTime = (float)Time.GameTime;
        mListID.Add(id);
        var kind = loadingIndicatorID.ToString();
        foreach (var child in root.Children) child.SetActive(child.Name == kind);
        root.SetAsLastSibling();
        root.SetActive(true);
        MyViewManager.Instance.UpdatePopupOverlay();
        if (timeOut > 0f) MyRoutiner.Start(HIDE_KEY + id, _TimeOut(id, timeOut, timeOutCallback));
        return id;
    }

    private IEnumerator _TimeOut(int id, float timeOut, Action? timeOutCallback)
    {
        yield return new WaitForSeconds(timeOut);
        if (!mListID.Remove(id)) yield break;
        if (mListID.Count == 0) _Hide();
        // A callback that belongs to no object (a static method) is not called.
        if (timeOutCallback?.Target != null) timeOutCallback();
    }

    /// <summary>Ends every request, after the rest of <paramref name="minLiveTime"/> from the first show when that has not passed.</summary>
    public void Hide(float minLiveTime = 0f)
    {
        if (Root == null) return;
        var rest = _Rest(minLiveTime);
        if (rest > 0f) MyRoutiner.Start(HIDE_KEY, _HideLater(rest));
        else _Hide();
    }

    /// <summary>Ends one request; the indicator goes when none is left.</summary>
    public void Hide(int loadingID, float minLiveTime = 0f)
    {
        if (Root == null || !mListID.Contains(loadingID)) return;
        MyRoutiner.Stop(HIDE_KEY + loadingID);
        var rest = _Rest(minLiveTime);
        if (rest > 0f)
        {
            MyRoutiner.Start(HIDE_KEY + loadingID, _EndLater(loadingID, rest));
            return;
        }
        _End(loadingID);
    }

    private float _Rest(float minLiveTime)
    {
        if (minLiveTime <= 0f || mStartingTime < 0f) return 0f;
        return minLiveTime - ((float)Time.GameTime - mStartingTime);
    }

    private IEnumerator _HideLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _Hide();
    }

    private IEnumerator _EndLater(int loadingID, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _End(loadingID);
    }

    private void _End(int loadingID)
    {
        if (!mListID.Remove(loadingID)) return;
        if (mListID.Count == 0) _Hide();
    }

    private void _Hide()
    {
        mStartingTime = -1f;
        mListID.Clear();
        Root?.SetActive(false);
        MyViewManager.Instance.UpdatePopupOverlay();
    }

    /// <summary>A plain indicator with one child per kind, for when the stored template cannot be had.</summary>
    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateDetached(BLUEPRINT_NAME, ui: true);
        root.RectTransform!.Stretch();
        foreach (var id in Enum.GetValues<ELoadingIndicatorID>())
        {
            var child = SceneObject.CreateDetached(id.ToString(), ui: true);
            child.SetParent(root);
            child.SetActive(false);
            if (id != ELoadingIndicatorID.Circle) continue;
            child.AddComponent<Animator>();
            _AddSquare(child, "ImageBackground", Color.Black);
            _AddSquare(child, "Image", Color.White);
        }
        return root;
    }

    private static void _AddSquare(SceneObject parent, string name, Color color)
    {
        var o = SceneObject.CreateDetached(name, ui: true);
        o.SetParent(parent);
        o.RectTransform!.SizeDelta = new System.Numerics.Vector2(200, 200);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }
}
