/*
 * Shows two caller-supplied strings and closes on its one button. OnViewInit looks the widgets up
 * under Root, SetData writes into the labels it found, and the click handler is attached from
 * OnViewEnter until OnViewExit.
 */
using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>What a diamond and a block are worth in gold, shown once per mode at its first run; only a close
/// button.</summary>
public sealed class GoldExchangePopup : MyViewPopup
{
    private Text? _txtDiamond;
    private Text? _txtBlock;
    private MyViewButton? _btnClose;

    public GoldExchangePopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }

    /// <summary>
    /// The strings go straight into the labels and are not kept, so a call made before OnViewInit
    /// has found them is silently lost.
    /// </summary>
    public void SetData(string diamond, string block)
    {
        if (_txtDiamond != null) _txtDiamond.Value = diamond;
        if (_txtBlock != null) _txtBlock.Value = block;
    }

    public override MyViewButton? NavigatorMainButton => _btnClose;

    public override void OnViewInit()
    {
        base.OnViewInit();
        _txtDiamond = MyUtilities.FindObject(Root, "Container/Diamond")?.GetComponent<Text>();
        _txtBlock = MyUtilities.FindObject(Root, "Container/Block")?.GetComponent<Text>();
        _btnClose = MyUtilities.FindObject(Root, "Container/ButtonNext")?.GetComponent<MyViewButton>();
        _btnClose?.SetText(GameText.Get("OK"));
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        _btnClose?.OnEventPointerClick.AddListener(_OnClickClose);
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        // Undoes the AddListener of OnViewEnter; otherwise entering again would add the handler
        // twice and one click would call Hide twice.
        _btnClose?.OnEventPointerClick.RemoveAllListeners();
    }

    private void _OnClickClose(PointerEventData? data) => Hide();
}
