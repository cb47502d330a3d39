using System.Collections;
using LatticeDash.Platform;

namespace MyClasses;

// Popups: opening them from their configuration, stepping them, closing them, and the overlay beneath the newest.
public partial class MyViewManager
{
    public MyViewPopup? ShowPopup(EPopupID popupID, object? attachedData = null) => _ShowPopup(popupID, false, attachedData);

    public MyViewPopup? ShowRepeatablePopup(EPopupID popupID, object? attachedData = null) => _ShowPopup(popupID, true, attachedData);

    public MyViewPopup? ShowFloatPopup(EPopupID popupID, object? attachedData = null) => _ShowFloatPopup(popupID, false, attachedData);

    public MyViewPopup? ShowRepeatableFloatPopup(EPopupID popupID, object? attachedData = null) => _ShowFloatPopup(popupID, true, attachedData);

    /// <summary>Reads a popup's template ahead of its showing, so that its pictures are decoded on workers and,
    /// while the window is still hidden, reach the GPU before the frame that opens it; false when it has none
    /// to read here (no such popup, or it comes from an asset bundle).</summary>
    public bool PreparePopup(EPopupID popupID)
    {
        if (!mDictPopupConfig.TryGetValue(popupID, out var config) || config.AssetBundleURL.Length > 0) return false;
        var path = POPUP_DIRECTORY + config.BlueprintName;
        return Resources.Exists<SceneObject>(path) && Resources.Load<SceneObject>(path) != null;
    }

    private MyViewPopup? _ShowPopup(EPopupID popupID, bool isRepeatable, object? attachedData)
    {
        if (!mDictPopupConfig.TryGetValue(popupID, out var config))
        {
            Log.Error("[MyViewManager] _ShowPopup(): Could not create popup " + popupID + ". Please re-check popup config.");
            return null;
        }
        var popup = mPopupLayer.Open(config, isRepeatable, attachedData);
        // Its root may only show when it is entered next frame; the scene behind is covered from now on, so a
        // press in between reaches nothing under it.
        if (popup != null) _PlacePopupOverlay(secondPass: false, opening: popup.Root);
        return popup;
    }

    private MyViewPopup? _ShowFloatPopup(EPopupID popupID, bool isRepeatable, object? attachedData)
    {
        if (!mDictPopupConfig.TryGetValue(popupID, out var config))
        {
            Log.Error("[MyViewManager] _ShowFloatPopup(): Could not create float popup " + popupID + ". Please re-check popup config.");
            return null;
        }
        return mFloatPopupLayer.Open(config, isRepeatable, attachedData);
    }

    public void HideCurrentPopup() => mPopupLayer.HideLast();

    public void HideCurrentFloatPopup() => mFloatPopupLayer.HideLast();

    public void HideAllPopups(bool isHidePopup = true, bool isHideFloatPopup = true)
    {
        if (isHidePopup) mPopupLayer.HideAll();
        if (isHideFloatPopup) mFloatPopupLayer.HideAll();
    }

    /// <summary>
    /// One set of open popups with its current one, on its own layer: the ordinary popups, whose current
    /// popup takes the back key and which keep the overlay beneath the newest, and the float popups above
    /// them, which do neither.
    /// </summary>
    private sealed class PopupLayer(MyViewManager manager, List<MyViewPopup?> list, bool isFloat) : ViewLifecycle<MyViewPopup>(manager)
    {
        private readonly List<MyViewPopup?> mList = list;
        private readonly bool mIsFloat = isFloat;
        private MyViewPopup? mCurrent;

        public MyViewPopup? Current => mCurrent;

        /// <summary>A new popup of the record's class, initialised at once unless its bundle is still on its
        /// way; null, and nothing changed, when its root cannot be made.</summary>
        public MyViewPopup? Open(MyViewConfigPopup config, bool isRepeatable, object? attachedData)
        {
            var popup = MyViewFactories.CreatePopup(config.ScriptName, config.ID, config.BlueprintName, mIsFloat, isRepeatable);
            if (popup == null) return null;
            popup.SetAssetBundle(config.AssetBundleURL, config.AssetBundleVersion);
            if (!isRepeatable)
            {
                mCurrent = null;
                for (int i = mList.Count - 1; i >= 0; i--)
                {
                    var open = mList[i];
                    if (open != null && (open.ID != config.ID || open.IsRepeatable)) continue;
                    mList.RemoveAt(i);
                    _Supersede(open);
                }
            }
            popup.AttachedData = attachedData;
            _StartLifecycle(popup);
            mList.Add(popup);
            Step(mList.Count - 1, 0f);
            if (popup.State != EBaseState.Idle) return popup;
            // Its root could not be made: it would sit in the list with nothing on screen and take the back key.
            if (mList.Count > 0 && mList[^1] == null) mList.RemoveAt(mList.Count - 1);
            return null;
        }

        // The new showing takes over the earlier one's root and buttons. An earlier one that was entered and
        // has not been exited yet still has its handlers on those buttons: it is exited now, or one click
        // would run both showings' actions.
        private static void _Supersede(MyViewPopup? earlier)
        {
            if (earlier is { State: EBaseState.Visible or EBaseState.Update or EBaseState.Exit }) earlier.OnViewExit();
        }

        public void Step(int index, float deltaTime)
        {
            var popup = mList[index];
            if (popup == null) return;
            mCurrent ??= popup;
            _Step(popup, this, deltaTime);
        }

        /// <summary>Steps every entry the list had when the frame's loop began; a step may clear its entry.</summary>
        public void StepAll(float deltaTime)
        {
            for (int i = 0, count = mList.Count; i < count && i < mList.Count; i++) Step(i, deltaTime);
        }

        /// <summary>Closes the newest popup that is not closing already.</summary>
        public void HideLast()
        {
            for (int i = mList.Count - 1; i >= 0; i--)
            {
                var popup = mList[i];
                if (popup == null || popup.State is EBaseState.Exit or EBaseState.Invisible) continue;
                popup.Hide();
                return;
            }
        }

        public void HideAll()
        {
            foreach (var popup in mList)
                if (popup != null && popup.State is not (EBaseState.Exit or EBaseState.Invisible or EBaseState.Idle)) popup.Hide();
        }

        /// <summary>Forgets every popup (their roots went with the world scene).</summary>
        public void Clear()
        {
            mList.Clear();
            mCurrent = null;
        }

        /// <summary>Whether any open popup is past its initialisation (so its root is, or is about to be, on screen).</summary>
        public bool AnyPastInit()
        {
            foreach (var popup in mList)
                if (popup is { State: not (EBaseState.Init or EBaseState.Idle) }) return true;
            return false;
        }

        private MyViewPopup? _LastOpen()
        {
            for (int i = mList.Count - 1; i >= 0; i--)
                if (mList[i] is { State: not (EBaseState.Exit or EBaseState.Invisible or EBaseState.Idle) } open) return open;
            return null;
        }

        private void _Forget(MyViewPopup popup)
        {
            var index = mList.IndexOf(popup);
            if (index >= 0) mList[index] = null;
        }

        public override bool GoesOnAfterSkippedInit => false;

        public override bool IsMissingRoot(MyViewPopup popup) => popup.Root == null;

        public override void OnMissingRoot(MyViewPopup popup)
        {
            _Forget(popup);
            if (mCurrent == popup) mCurrent = _LastOpen();
        }

        public override void BeforeEnter(MyViewPopup popup)
        {
            if (!mIsFloat) mCurrent = popup;
        }

        public override void AfterEnter(MyViewPopup popup) => mManager.UpdatePopupOverlay();

        public override bool TakesBackKey(MyViewPopup popup) => !mIsFloat && mCurrent == popup;

        public override void OnBackKey(MyViewPopup popup) => popup.OnViewBackKey();

        public override void OnGone(MyViewPopup popup)
        {
            if (mCurrent != null && mCurrent.ID == popup.ID) mCurrent = null;
            popup.Root?.SetActive(false);
            _Forget(popup);
            mCurrent ??= _LastOpen();
        }

        // The overlay follows every frame of a closing, and once more when it has closed.
        public override void AfterInvisibleStep(MyViewPopup popup)
        {
            if (!mIsFloat) mManager.UpdatePopupOverlay();
        }
    }

    /// <summary>Finds the overlay beneath the popups, or makes it from its template.</summary>
    public void _InitPopupOverlay()
    {
        if (mCurrentPopupOverlay?.Root != null) return;
        var root = _FindOrMakeSpecial(MyViewPopupOverlay.BLUEPRINT_NAME, CanvasOnTopPopup, MyViewPopupOverlay.CreateTemplate,
            nameof(_InitPopupOverlay), "Popup Overlay", isHidden: true, isBlockingTaps: true);
        if (root == null) return;
        mCurrentPopupOverlay = new MyViewPopupOverlay { Root = root };
    }

    /// <summary>Places the overlay beneath the newest open popup (or the loading indicator) now and again next frame.</summary>
    public void UpdatePopupOverlay()
    {
        if (mCurrentPopupOverlay == null) return;
        MyRoutiner.Start(_UpdatePopupOverlay());
    }

    private IEnumerator _UpdatePopupOverlay()
    {
        _PlacePopupOverlay(secondPass: false);
        yield return null;
        _PlacePopupOverlay(secondPass: true);
    }

    // The popup being opened counts as shown even while its reused root is still inactive.
    private void _PlacePopupOverlay(bool secondPass, SceneObject? opening = null)
    {
        var overlay = mCurrentPopupOverlay;
        var root = overlay?.Root;
        if (overlay == null || root == null) return;
        if (mCurrentLoadingIndicator is { IsActive: true } && CanvasOnTopLoadingIndicator is { } indicatorLayer)
        {
            if (root.Parent != indicatorLayer) root.SetParent(indicatorLayer);
            root.SetAsFirstSibling();
            overlay.Show();
            return;
        }
        var layer = CanvasOnTopPopup;
        if (layer == null) return;
        if (root.Parent != layer) root.SetParent(layer);
        if (secondPass && !mPopupLayer.AnyPastInit())
        {
            root.SetAsFirstSibling();
            overlay.Hide();
            return;
        }
        var children = layer.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child == root || !child.ActiveSelf && child != opening || child.Name == MyViewPopupOverlay.BLUEPRINT_NAME) continue;
            var target = child.SiblingIndex;
            root.SiblingIndex = root.SiblingIndex < target ? target - 1 : target;
            overlay.Show();
            return;
        }
    }
}
