/*
 * Drives the settings screen by clicks in a headless game and checks three things together: the
 * label, the live setting and the value stored for it. Tests of a restart dispose the running game
 * and start another on the same data folder, so that only what was written to disk can carry over.
 * Others start the game under a given device culture to see which language it picks with no usable
 * choice stored. The last test calls the function behind the language button directly, with tables
 * the game does not ship.
 */
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;
using static Game.Tests.MainMenuGame;
using ELanguage = MyClasses.MyLocalizationManager.ELanguage;

namespace Game.Tests;

/// <summary>The settings screen reached from the main menu: its switches, its language choice, and what
/// survives a restart of the game.</summary>
public sealed class SettingSceneTests : IDisposable
{
    /// <summary>
    /// Not readonly, because restart tests put a new game here. The old one must be disposed first,
    /// and as some tests dispose the last game themselves before Dispose runs, disposing twice has
    /// to be harmless.
    /// </summary>
    private MainMenuGame _game = new();

    public void Dispose() => _game.Dispose();

    private void OpenSettings()
    {
        _game.Click(MENU + "Bot/ButtonSetting");
        _game.StepUntilShown(ESceneID.SettingScene);
    }

    private string Label(string button) => _game.TextAt(SETTINGS + "Mid/" + button + "/Text");

    /// <summary>
    /// Any name other than the first two is taken as the vibration switch.
    /// </summary>
    private static bool Setting(string button) => button switch
    {
        "ButtonBGM" => MySoundManager.Instance.IsEnableBGM,
        "ButtonSFX" => MySoundManager.Instance.IsEnableSFX,
        _ => MySoundManager.Instance.IsEnableVibrate,
    };

    [Theory]
    [InlineData("ButtonBGM", MySoundManager.KEY_BGM_VOLUME)]
    [InlineData("ButtonSFX", MySoundManager.KEY_SFX_VOLUME)]
    [InlineData("ButtonVibrate", MySoundManager.KEY_VIBRATE)]
    public void ASwitchFlipsItsStoredSettingAndShowsItWithAGreyPictureAndAPlainLabel(string button, string key)
    {
        OpenSettings();
        var path = SETTINGS + "Mid/" + button;
        Assert.Equal(("ON", false), (Label(button), _game.ButtonAt(path).IsGray));

        _game.Click(path);
        Assert.False(Setting(button));
        Assert.Equal("OFF", Label(button));
        Assert.Equal(MyClasses.UI.MyViewButton.EEffectType.GrayImageOnly, _game.ButtonAt(path).EffectType);
        // Vibration is stored as an int and the two volumes as floats, so each must be read with
        // its own getter. The fallback of -1 tells a missing key from a stored 0.
        Assert.Equal(0f, key == MySoundManager.KEY_VIBRATE ? StoredSettings.GetInt(key, -1) : StoredSettings.GetFloat(key, -1f));

        _game.Click(path);
        Assert.True(Setting(button));
        Assert.Equal(("ON", false), (Label(button), _game.ButtonAt(path).IsGray));
        Assert.Equal(1f, key == MySoundManager.KEY_VIBRATE ? StoredSettings.GetInt(key, -1) : StoredSettings.GetFloat(key, -1f));
    }

    [Fact]
    public void MusicSwitchedBackOnPlaysAtFullVolumeAndVibrationOnlyShakesWhenTurnedOn()
    {
        OpenSettings();
        var music = MySoundManager.Instance.AudioSourceBGM;
        // Music starts at half volume, but off and on again gives 1: the switch sets full volume
        // and does not bring back the earlier level.
        Assert.Equal(0.5f, music.Volume);
        _game.Click(SETTINGS + "Mid/ButtonBGM");
        Assert.Equal(0f, music.Volume);
        _game.Click(SETTINGS + "Mid/ButtonBGM");
        Assert.Equal(1f, music.Volume);

        // Shakes are counted from here, so earlier ones do not matter. Switching off must add
        // none, switching on exactly one.
        var shakes = Vibration.Count;
        _game.Click(SETTINGS + "Mid/ButtonVibrate");
        Assert.Equal(shakes, Vibration.Count);
        _game.Click(SETTINGS + "Mid/ButtonVibrate");
        Assert.Equal(shakes + 1, Vibration.Count);
    }

    [Fact]
    public void TheBackButtonAndTheBackKeyReturnToTheMenu()
    {
        OpenSettings();
        _game.Click(SETTINGS + "ButtonBack");
        _game.StepUntilShown(ESceneID.MainMenuScene);
        OpenSettings();
        _game.PressBack();
        _game.StepUntilShown(ESceneID.MainMenuScene);
    }

    [Fact]
    public void TheLanguageChosenRedrawsEveryLabelAtOnceAndHoldsAfterARestart()
    {
        OpenSettings();
        Assert.Equal("English", Label("ButtonLanguage"));
        Assert.Equal("Music", _game.TextAt(SETTINGS + "Mid/LabelBGM"));

        _game.Click(SETTINGS + "Mid/ButtonLanguage");
        Assert.Equal("Tiếng Việt", Label("ButtonLanguage"));
        Assert.Equal("Nhạc", _game.TextAt(SETTINGS + "Mid/LabelBGM"));
        Assert.Equal("Cài đặt", _game.TextAt(SETTINGS + "Title"));
        Assert.Equal("BẬT", Label("ButtonSFX"));
        // The choice is stored at the click itself, before the player leaves the screen.
        Assert.Equal((int)ELanguage.Vietnamese, StoredSettings.GetInt(MyLocalizationManager.SETTING_LANGUAGE, -1));

        _game.Click(SETTINGS + "ButtonBack");
        _game.StepUntilShown(ESceneID.MainMenuScene);
        Assert.Equal("Vô tận", _game.TextAt(MENU + "Mid/LabelEndless"));

        // A second launch on the same data folder starts in the chosen language, whatever the device says.
        var folder = Path.Combine(Path.GetTempPath(), "ld-language-" + Guid.NewGuid().ToString("N"));
        try
        {
            _game.Dispose();
            Directory.CreateDirectory(folder);
            // The folder is new and empty, so this game has no stored choice; the click below
            // writes Vietnamese into it.
            _game = new MainMenuGame(folder);
            OpenSettings();
            _game.Click(SETTINGS + "Mid/ButtonLanguage");
            _game.Dispose();
            // The device now asks for English, so Vietnamese on the menu can only come from the
            // stored choice.
            _game = new MainMenuGame(folder, deviceCulture: "en-GB");
            Assert.Equal("Vô tận", _game.TextAt(MENU + "Mid/LabelEndless"));
            OpenSettings();
            Assert.Equal("Tiếng Việt", Label("ButtonLanguage"));
            Assert.Equal("BẬT", Label("ButtonSFX"));

            // And cycling on comes back round to English.
            _game.Click(SETTINGS + "Mid/ButtonLanguage");
            Assert.Equal(("English", "Music"), (Label("ButtonLanguage"), _game.TextAt(SETTINGS + "Mid/LabelBGM")));
        }
        finally
        {
            // The game goes first, then its data folder, so nothing is still using the files when
            // they are deleted.
            _game.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("vi-VN", "Vô tận", "Tiếng Việt", "English")]
    [InlineData("en-US", "Endless", "English", "Tiếng Việt")]
    public void AStoredLanguageTheTableHasNoColumnForIsNoChoiceAndOneClickChangesTheLanguage(string culture, string endless, string shown, string next)
    {
        var folder = Directory.CreateTempSubdirectory("ld-language-").FullName;
        try
        {
            // A settings file left with French, which the table has no column for.
            File.WriteAllText(Path.Combine(folder, "settings.json"),
                "{ \"format\": 1, \"values\": { \"" + MyLocalizationManager.SETTING_LANGUAGE + "\": { \"t\": \"i\", \"v\": " + (int)ELanguage.French + " } } }");
            // The game made with the test class is already running without this file, so it is
            // replaced by one that finds the stored French at boot.
            _game.Dispose();
            _game = new MainMenuGame(folder, deviceCulture: culture);
            Assert.Equal(endless, _game.TextAt(MENU + "Mid/LabelEndless"));
            // Exactly one warning may name the unusable language; repeated lookups must not repeat
            // it.
            Assert.Single(Log.Warnings, w => w.StartsWith("[MyLocalizationManager]", StringComparison.Ordinal) && w.Contains("French", StringComparison.Ordinal));

            OpenSettings();
            Assert.Equal(shown, Label("ButtonLanguage"));
            _game.Click(SETTINGS + "Mid/ButtonLanguage");
            // One click must give a language other than the one shown. Stepping on from the stored
            // French would land on English, which on an English device looks like a dead button.
            Assert.Equal(next, Label("ButtonLanguage"));
        }
        finally
        {
            _game.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("vi-VN", "Vô tận")]
    [InlineData("en-US", "Endless")]
    [InlineData("fr-FR", "Endless")]
    public void TheFirstLaunchSpeaksTheDevicesLanguageWhenTheTableHasItElseEnglish(string culture, string endless)
    {
        // The culture only counts at boot, so the game already running is replaced.
        _game.Dispose();
        _game = new MainMenuGame(deviceCulture: culture);
        Assert.Equal(endless, _game.TextAt(MENU + "Mid/LabelEndless"));
        // Following the device is not a choice: nothing is stored until the player picks.
        Assert.False(StoredSettings.HasKey(MyLocalizationManager.SETTING_LANGUAGE));
    }

    [Theory]
    [InlineData(new[] { "English", "Vietnamese" }, ELanguage.English, ELanguage.Vietnamese)]
    [InlineData(new[] { "English", "Vietnamese" }, ELanguage.Vietnamese, ELanguage.English)]
    [InlineData(new[] { "English", "Vietnamese" }, ELanguage.French, ELanguage.English)]
    [InlineData(new[] { "English", "Klingon", "Unknown", "English", "French" }, ELanguage.English, ELanguage.French)]
    [InlineData(new[] { "Klingon" }, ELanguage.German, ELanguage.German)]
    [InlineData(new string[0], ELanguage.English, ELanguage.English)]
    public void TheLanguageButtonStepsThroughTheTablesLanguagesOnly(string[] columns, ELanguage current, ELanguage next)
    {
        // Worked cases: French is not in the table, so the step goes to its first language,
        // English. In the long list "Klingon", "Unknown" and the repeated "English" are passed
        // over, so English leads to French. With no usable column, or none at all, the current
        // language comes back unchanged.
        Assert.Equal(next, SettingScene.NextLanguage(columns, current));
    }
}
