/*
 * Lets the player switch music and sound, and passes resume or main menu on to the callbacks given
 * to SetData. OnViewInit finds the buttons; OnViewEnter attaches their handlers and matches each
 * on/off pair to the flags in MySoundManager, which hold the settings. Resume and the back key
 * merely call Hide, and the resume callback runs later, from OnViewInvisible. Main menu drops that
 * callback first and then calls its own at once.
 */
using MyClasses;
using MyClasses.UI;
using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>
/// The card of a paused run: resume, back to the main menu, and the music and sound switches, each a pair of
/// buttons of which the one showing the current setting is visible. What resuming and leaving do is the
/// gameplay screen's; resuming runs once the card has gone.
/// </summary>
public sealed class PausePopup : MyViewPopup
{
    private MyViewButton? _btnSound;
    private MyViewButton? _btnSoundOff;
    private MyViewButton? _btnMusic;
    private MyViewButton? _btnMusicOff;
    private MyViewButton? _btnResume;
    private MyViewButton? _btnMainMenu;
    private Action? _onClickResume;
    private Action? _onClickMainMenu;

    public PausePopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }

    /// <summary>
    /// The resume action is used up by one showing, so call this again before the next; the main
    /// menu action stays until replaced.
    /// </summary>
    public void SetData(Action onClickResume, Action onClickMainMenu)
    {
        _onClickResume = onClickResume;
        _onClickMainMenu = onClickMainMenu;
    }

    public override MyViewButton? NavigatorMainButton => _btnResume;

    public override void OnViewInit()
    {
        base.OnViewInit();
        _btnSound = _FindButton("Container/ButtonSound_On");
        _btnSoundOff = _FindButton("Container/ButtonSound_Off");
        _btnMusic = _FindButton("Container/ButtonMusic_On");
        _btnMusicOff = _FindButton("Container/ButtonMusic_Off");
        _btnResume = _FindButton("Container/ButtonResume");
        _btnMainMenu = _FindButton("Container/ButtonMainMenu");
        _btnResume?.SetText(GameText.Get("Resume"));
        _btnMainMenu?.SetText(GameText.Get("Main menu"));
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        // Each button gets the opposite handler: with sound on, _btnSound is visible, and clicking
        // it runs _OnClickSoundOff, which clears IsEnableSFX and swaps in _btnSoundOff.
        _btnSound?.OnEventPointerClick.AddListener(_OnClickSoundOff);
        _btnSoundOff?.OnEventPointerClick.AddListener(_OnClickSoundOn);
        _btnMusic?.OnEventPointerClick.AddListener(_OnClickMusicOff);
        _btnMusicOff?.OnEventPointerClick.AddListener(_OnClickMusicOn);
        _btnResume?.OnEventPointerClick.AddListener(_OnClickResume);
        _btnMainMenu?.OnEventPointerClick.AddListener(_OnClickMainMenu);
        var sound = MySoundManager.Instance;
        // The click handlers double as the initial refresh: each writes back the value just read,
        // so the setting stays as it was and only the visible button changes.
        if (sound.IsEnableBGM) _OnClickMusicOn(null);
        else _OnClickMusicOff(null);
        if (sound.IsEnableSFX) _OnClickSoundOn(null);
        else _OnClickSoundOff(null);
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        _btnSound?.OnEventPointerClick.RemoveAllListeners();
        _btnSoundOff?.OnEventPointerClick.RemoveAllListeners();
        _btnMusic?.OnEventPointerClick.RemoveAllListeners();
        _btnMusicOff?.OnEventPointerClick.RemoveAllListeners();
        _btnResume?.OnEventPointerClick.RemoveAllListeners();
        _btnMainMenu?.OnEventPointerClick.RemoveAllListeners();
    }

    public override bool OnViewInvisible()
    {
        // When the base returns false, the resume action stays pending for a later call.
        if (!base.OnViewInvisible()) return false;
        var resume = _onClickResume;
        // Cleared before the call, so a callback that runs SetData again keeps its new action
        // instead of having it wiped afterwards.
        _onClickResume = null;
        resume?.Invoke();
        return true;
    }

    /// <summary>
    /// Leaves the resume action in place, so the back key resumes the run just as the button does.
    /// </summary>
    public override void OnViewBackKey() => Hide();

    private void _OnClickMusicOn(PointerEventData? data)
    {
        MySoundManager.Instance.IsEnableBGM = true;
        _btnMusic?.SetActive(true);
        _btnMusicOff?.SetActive(false);
    }

    private void _OnClickMusicOff(PointerEventData? data)
    {
        MySoundManager.Instance.IsEnableBGM = false;
        _btnMusic?.SetActive(false);
        _btnMusicOff?.SetActive(true);
    }

    private void _OnClickSoundOn(PointerEventData? data)
    {
        MySoundManager.Instance.IsEnableSFX = true;
        _btnSound?.SetActive(true);
        _btnSoundOff?.SetActive(false);
    }

    private void _OnClickSoundOff(PointerEventData? data)
    {
        MySoundManager.Instance.IsEnableSFX = false;
        _btnSound?.SetActive(false);
        _btnSoundOff?.SetActive(true);
    }

    private void _OnClickResume(PointerEventData? data) => Hide();

    private void _OnClickMainMenu(PointerEventData? data)
    {
        // Must come before the callback: if that hides the popup, OnViewInvisible finds nothing to
        // resume. Hiding is left to the callback.
        _onClickResume = null;
        _onClickMainMenu?.Invoke();
    }

    private MyViewButton? _FindButton(string path) => MyUtilities.FindObject(Root, path)?.GetComponent<MyViewButton>();
}
