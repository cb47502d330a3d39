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

    private MyViewPopup? _ShowPopup(EPopupID popupID, bool isRepeatable, object? attachedData)
    {
        if (!mDictPopupConfig.TryGetValue(popupID, out var config))
        {
            Log.Error("[MyViewManager] _ShowPopup(): Could not create popup " + popupID + ". Please re-check popup config.");
            return null;
        }
        return _OpenPopup(config, isFloat: false, isRepeatable, attachedData, mListPopup, ref mCurrentPopup);
    }

    private MyViewPopup? _ShowFloatPopup(EPopupID popupID, bool isRepeatable, object? attachedData)
    {
        if (!mDictPopupConfig.TryGetValue(popupID, out var config))
        {
            Log.Error("[MyViewManager] _ShowFloatPopup(): Could not create float popup " + popupID + ". Please re-check popup config.");
            return null;
        }
        return _OpenPopup(config, isFloat: true, isRepeatable, attachedData, mListFloatPopup, ref mCurrentFloatPopup);
    }

    // Normal and float popups open the same way, each in its own list with its own current popup.
    private MyViewPopup? _OpenPopup(MyViewConfigPopup config, bool isFloat, bool isRepeatable, object? attachedData,
        List<MyViewPopup?> list, ref MyViewPopup? current)
    {
        var popup = _CreatePopup(config, isFloat, isRepeatable);
        if (popup == null) return null;
        if (!isRepeatable)
        {
            current = null;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var open = list[i];
                if (open == null || open.ID == config.ID && !open.IsRepeatable)
                {
                    list.RemoveAt(i);
                    _Supersede(open);
                }
            }
        }
        popup.AttachedData = attachedData;
        popup.State = EBaseState.LoadAssetBundle;
        list.Add(popup);
        if (isFloat) _UpdateFloatPopup(list.Count - 1, 0f);
        else _UpdatePopup(list.Count - 1, 0f);
        return _KeepIfMade(list, popup, ref current);
    }

    // The new showing takes over the earlier one's root and buttons. An earlier one that was entered and has
    // not been exited yet still has its handlers on those buttons: it is exited now, or one click would run
    // both showings' actions.
    private static void _Supersede(MyViewPopup? earlier)
    {
        if (earlier is { State: EBaseState.Visible or EBaseState.Update or EBaseState.Exit }) earlier.OnViewExit();
    }

    private static MyViewPopup? _CreatePopup(MyViewConfigPopup config, bool isFloat, bool isRepeatable)
    {
        var popup = MyViewFactories.CreatePopup(config.ScriptName, config.ID, config.BlueprintName, isFloat, isRepeatable);
        popup?.SetAssetBundle(config.AssetBundleURL, config.AssetBundleVersion);
        return popup;
    }

    // A popup whose root could not be made (its template or bundle is missing) would sit in the list with
    // nothing on screen and take the back key; it is dropped at once, and the caller of the show gets null.
    private static MyViewPopup? _KeepIfMade(List<MyViewPopup?> list, MyViewPopup popup, ref MyViewPopup? current)
    {
        if (popup.State != EBaseState.Idle) return popup;
        if (list.Count > 0 && list[^1] == null) list.RemoveAt(list.Count - 1);
        if (current == popup) current = null;
        return null;
    }

    private static bool _DropIfRootless(List<MyViewPopup?> list, int index, MyViewPopup popup, ref MyViewPopup? current)
    {
        if (popup.Root != null) return false;
        popup.State = EBaseState.Idle;
        if (index < list.Count && list[index] == popup) list[index] = null;
        if (current == popup) current = null;
        return true;
    }

    public void HideCurrentPopup() => _HideLast(mListPopup);

    public void HideCurrentFloatPopup() => _HideLast(mListFloatPopup);

    private static void _HideLast(List<MyViewPopup?> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var popup = list[i];
            if (popup == null || popup.State is EBaseState.Exit or EBaseState.Invisible) continue;
            popup.Hide();
            return;
        }
    }

    public void HideAllPopups(bool isHidePopup = true, bool isHideFloatPopup = true)
    {
        if (isHidePopup)
            foreach (var popup in mListPopup)
                if (popup != null && popup.State is not (EBaseState.Exit or EBaseState.Invisible or EBaseState.Idle)) popup.Hide();
        if (isHideFloatPopup)
            foreach (var popup in mListFloatPopup)
                if (popup != null && popup.State is not (EBaseState.Exit or EBaseState.Invisible or EBaseState.Idle)) popup.Hide();
    }

    private void _UpdatePopup(int index, float deltaTime)
    {
        var popup = mListPopup[index];
        if (popup == null) return;
        mCurrentPopup ??= popup;
        while (true)
        {
            switch (popup.State)
            {
                case EBaseState.LoadAssetBundle:
                    if (!popup.OnViewLoadAssetBundle()) return;
                    popup.State = EBaseState.Init;
                    continue;
                case EBaseState.Init:
                    if (!popup.IsLoaded) popup.OnViewInit();
                    if (_DropIfRootless(mListPopup, index, popup, ref mCurrentPopup)) return;
                    popup.State = EBaseState.Enter;
                    return;
                case EBaseState.Enter:
                    mCurrentPopup = popup;
                    popup.OnViewEnter();
                    popup.State = EBaseState.Visible;
                    UpdatePopupOverlay();
                    return;
                case EBaseState.Visible:
                    if (!popup.OnViewVisible()) return;
                    popup.State = EBaseState.Update;
                    continue;
                case EBaseState.Update:
                    popup.OnViewUpdate(deltaTime);
                    if (mCurrentPopup == popup && popup.State == EBaseState.Update && IsBackKeyDown) popup.OnViewBackKey();
                    return;
                case EBaseState.Exit:
                    popup.OnViewExit();
                    popup.State = EBaseState.Invisible;
                    return;
                case EBaseState.Invisible:
                    if (popup.OnViewInvisible())
                    {
                        if (mCurrentPopup != null && mCurrentPopup.ID == popup.ID) mCurrentPopup = null;
                        popup.Root?.SetActive(false);
                        popup.State = EBaseState.Idle;
                        if (index < mListPopup.Count && mListPopup[index] == popup) mListPopup[index] = null;
                        mCurrentPopup ??= _LastOpen(mListPopup);
                    }
                    UpdatePopupOverlay();
                    return;
                default:
                    return;
            }
        }
    }

    private void _UpdateFloatPopup(int index, float deltaTime)
    {
        var popup = mListFloatPopup[index];
        if (popup == null) return;
        mCurrentFloatPopup ??= popup;
        while (true)
        {
            switch (popup.State)
            {
                case EBaseState.LoadAssetBundle:
                    if (!popup.OnViewLoadAssetBundle()) return;
                    popup.State = EBaseState.Init;
                    continue;
                case EBaseState.Init:
                    if (!popup.IsLoaded) popup.OnViewInit();
                    if (_DropIfRootless(mListFloatPopup, index, popup, ref mCurrentFloatPopup)) return;
                    popup.State = EBaseState.Enter;
                    return;
                case EBaseState.Enter:
                    popup.OnViewEnter();
                    popup.State = EBaseState.Visible;
                    UpdatePopupOverlay();
                    return;
                case EBaseState.Visible:
                    if (!popup.OnViewVisible()) return;
                    popup.State = EBaseState.Update;
                    continue;
                case EBaseState.Update:
                    popup.OnViewUpdate(deltaTime);
                    return;
                case EBaseState.Exit:
                    popup.OnViewExit();
                    popup.State = EBaseState.Invisible;
                    return;
                case EBaseState.Invisible:
                    if (!popup.OnViewInvisible()) return;
                    if (mCurrentFloatPopup != null && mCurrentFloatPopup.ID == popup.ID) mCurrentFloatPopup = null;
                    popup.Root?.SetActive(false);
                    popup.State = EBaseState.Idle;
                    if (index < mListFloatPopup.Count && mListFloatPopup[index] == popup) mListFloatPopup[index] = null;
                    return;
                default:
                    return;
            }
        }
    }

    private static MyViewPopup? _LastOpen(List<MyViewPopup?> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] is { State: not (EBaseState.Exit or EBaseState.Invisible or EBaseState.Idle) } open) return open;
        return null;
    }

    /// <summary>Finds the overlay beneath the popups, or makes it from its template.</summary>
    public void _InitPopupOverlay()
    {
        if (mCurrentPopupOverlay?.Root != null) return;
        var root = _FindOrMakeSpecial(MyViewPopupOverlay.BLUEPRINT_NAME, CanvasOnTopPopup, MyViewPopupOverlay.CreateTemplate,
            nameof(_InitPopupOverlay), "Popup Overlay", isHidden: true, " Popups are shown without the darkening overlay.");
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

    private void _PlacePopupOverlay(bool secondPass)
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
        if (secondPass && !_AnyPopupPastInit())
        {
            root.SetAsFirstSibling();
            overlay.Hide();
            return;
        }
        var children = layer.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child == root || !child.ActiveSelf || child.Name == MyViewPopupOverlay.BLUEPRINT_NAME) continue;
            var target = child.SiblingIndex;
            root.SiblingIndex = root.SiblingIndex < target ? target - 1 : target;
            overlay.Show();
            return;
        }
    }

    private bool _AnyPopupPastInit()
    {
        foreach (var popup in mListPopup)
            if (popup is { State: not (EBaseState.Init or EBaseState.Idle) }) return true;
        return false;
    }
}
