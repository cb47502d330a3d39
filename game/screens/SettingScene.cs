using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// The settings: music, sound effects and vibration, each a switch reading "ON" or "OFF" whose picture greys
/// while it is off, and the language of the game's texts, which cycles through the table's languages. The
/// switches are the sound manager's preferences and the language the localization manager's, so a change is
/// stored at once and holds everywhere.
/// </summary>
public sealed class SettingScene : MyViewScene
{
    // The row of the localization table whose text in each column is that language's own name.
    public const string LANGUAGE_NAME_KEY = "_TEXT_LANGUAGE_NAME";

    private MyViewButton? _btnBack;
    private MyViewButton? _btnBGM;
    private MyViewButton? _btnSFX;
    private MyViewButton? _btnVibrate;
    private MyViewButton? _btnLanguage;
    private MyViewButton? _btnControls;
    private MyViewButton? _btnAccessibility;
    private MyViewButton? _btnGhost;

    public SettingScene(ESceneID id, string blueprintName, bool isInitWhenLoadWorldScene, bool isHideHUD = false, float fadeInDuration = 0.5f, float fadeOutDuration = 0.5f)
        : base(id, blueprintName, isInitWhenLoadWorldScene, isHideHUD, fadeInDuration, fadeOutDuration) { }

    public override MyViewButton? NavigatorMainButton => _btnBGM;

    public override void OnViewInit()
    {
        base.OnViewInit();
        _btnBack = _Button("ButtonBack");
        _btnBGM = _Button("Mid/ButtonBGM");
        _btnSFX = _Button("Mid/ButtonSFX");
        _btnVibrate = _Button("Mid/ButtonVibrate");
        _btnLanguage = _Button("Mid/ButtonLanguage");
        _btnControls = _Button("ControlsRow/ButtonControls");
        _btnAccessibility = _Button("AccessibilityRow/ButtonAccessibility");
        _btnGhost = _Button("GhostRow/ButtonGhost");
        // A switch that is off greys its picture and keeps its label readable.
        _btnBGM?.SetGrayMode(true, false);
        _btnSFX?.SetGrayMode(true, false);
        _btnVibrate?.SetGrayMode(true, false);
        _btnGhost?.SetGrayMode(true, false);
    }

    private MyViewButton? _Button(string path)
    {
        var button = MyUtilities.FindObject(Root, path)?.GetComponent<MyViewButton>();
        if (button == null) Log.Error("[SettingScene] OnViewInit(): No button at \"" + path + "\".");
        return button;
    }

    public override void OnViewEnter()
    {
        base.OnViewEnter();
        _btnBack?.OnEventPointerClick.AddListener(_OnClickBack);
        _btnBGM?.OnEventPointerClick.AddListener(_OnClickBGM);
        _btnSFX?.OnEventPointerClick.AddListener(_OnClickSFX);
        _btnVibrate?.OnEventPointerClick.AddListener(_OnClickVibrate);
        _btnLanguage?.OnEventPointerClick.AddListener(_OnClickLanguage);
        _btnControls?.OnEventPointerClick.AddListener(_OnClickControls);
        _btnAccessibility?.OnEventPointerClick.AddListener(_OnClickAccessibility);
        _btnGhost?.OnEventPointerClick.AddListener(_OnClickGhost);
        _ShowAll();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        _btnBack?.OnEventPointerClick.RemoveAllListeners();
        _btnBGM?.OnEventPointerClick.RemoveAllListeners();
        _btnSFX?.OnEventPointerClick.RemoveAllListeners();
        _btnVibrate?.OnEventPointerClick.RemoveAllListeners();
        _btnLanguage?.OnEventPointerClick.RemoveAllListeners();
        _btnControls?.OnEventPointerClick.RemoveAllListeners();
        _btnAccessibility?.OnEventPointerClick.RemoveAllListeners();
        _btnGhost?.OnEventPointerClick.RemoveAllListeners();
    }

    private void _OnClickAccessibility(PointerEventData? data) => MyViewManager.Instance.ShowPopup(EPopupID.AccessibilityPopup);

    // The best run's ghost beside the player's, on the best run's track, from the next run on.
    private void _OnClickGhost(PointerEventData? data)
    {
        ReplayGhost.IsEnabled = !ReplayGhost.IsEnabled;
        _ShowGhost();
    }

    private void _ShowGhost()
    {
        if (_btnGhost == null) return;
        var isOn = ReplayGhost.IsEnabled;
        _btnGhost.SetText(GameText.Get("Ghost: ") + GameText.Get(isOn ? "ON" : "OFF"));
        _btnGhost.SetGray(!isOn);
    }

    private void _OnClickBack(PointerEventData? data) => MyViewManager.Instance.Back();

    // The keys and controller buttons of a run, on a card of their own.
    private void _OnClickControls(PointerEventData? data) => MyViewManager.Instance.ShowPopup(EPopupID.ControlsPopup);

    private void _OnClickBGM(PointerEventData? data)
    {
        var sound = MySoundManager.Instance;
        sound.IsEnableBGM = !sound.IsEnableBGM;
        _ShowSwitch(_btnBGM, sound.IsEnableBGM);
    }

    private void _OnClickSFX(PointerEventData? data)
    {
        var sound = MySoundManager.Instance;
        sound.IsEnableSFX = !sound.IsEnableSFX;
        _ShowSwitch(_btnSFX, sound.IsEnableSFX);
    }

    private void _OnClickVibrate(PointerEventData? data)
    {
        var sound = MySoundManager.Instance;
        sound.IsEnableVibrate = !sound.IsEnableVibrate;
        var isOn = sound.IsEnableVibrate;
        _ShowSwitch(_btnVibrate, isOn);
        // A sample of what the player just allowed.
        if (isOn) sound.Vibrate();
    }

    // The next language of the table's columns, after the one in use; the labels on screen redraw at once.
    private void _OnClickLanguage(PointerEventData? data)
    {
        var localization = MyLocalizationManager.Instance;
        var next = NextLanguage(localization.LanguageKeys, localization.Language);
        if (next == localization.Language) return;
        localization.LoadLanguage(next);
        localization.Refresh();
        _ShowAll();
    }

    /// <summary>The language of the column after <paramref name="current"/>'s (wrapping round); the first
    /// column's when <paramref name="current"/> has none; <paramref name="current"/> itself when no column
    /// names a language.</summary>
    public static MyLocalizationManager.ELanguage NextLanguage(IReadOnlyList<string> columns, MyLocalizationManager.ELanguage current)
    {
        var languages = new List<MyLocalizationManager.ELanguage>();
        foreach (var column in columns)
            if (Enum.TryParse<MyLocalizationManager.ELanguage>(column, false, out var language) && Enum.IsDefined(language)
                && language is not (MyLocalizationManager.ELanguage.None or MyLocalizationManager.ELanguage.Unknown)
                && !languages.Contains(language))
                languages.Add(language);
        if (languages.Count == 0) return current;
        var at = languages.IndexOf(current);
        return languages[(at + 1) % languages.Count];
    }

    private void _ShowAll()
    {
        var sound = MySoundManager.Instance;
        _ShowSwitch(_btnBGM, sound.IsEnableBGM);
        _ShowSwitch(_btnSFX, sound.IsEnableSFX);
        _ShowSwitch(_btnVibrate, sound.IsEnableVibrate);
        _btnLanguage?.SetText(GameText.Get(LANGUAGE_NAME_KEY));
        _btnControls?.SetText(GameText.Get("Change"));
        _btnAccessibility?.SetText(GameText.Get("Open"));
        _ShowGhost();
    }

    private static void _ShowSwitch(MyViewButton? button, bool isOn)
    {
        if (button == null) return;
        button.SetText(GameText.Get(isOn ? "ON" : "OFF"));
        button.SetGray(!isOn);
    }
}
