/*
 * Tests MyLocalizationManager, which picks a language, reads a table of keys and translations and
 * answers lookups, and MyLocalization, which keeps a label's text in step with it. Reading
 * Instance yields a manager, or the one a test has already placed in the scene, so tables, stored
 * settings and culture have to be prepared first. A lookup that finds nothing gives back the key,
 * which is why many tests use Vietnamese, where text and key differ. The last two tests leave the
 * small test table aside and check the one shipped with the game.
 */
using LatticeDash.Platform;
using MyClasses;
using static MyClasses.MyLocalizationManager;

namespace Framework.Tests;

public class LocalizationTests : IDisposable
{
    /// <summary>
    /// Tests call WriteLocalization on it themselves, because some of them need the table to be
    /// absent.
    /// </summary>
    private readonly TextTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The smallest label a MyLocalization on the same object can read its key from and write its
    /// text to.
    /// </summary>
    private sealed class TestLabel : Component, ITextLabel
    {
        public string Text { get; set; } = string.Empty;
    }

    /// <summary>
    /// The object is off while it is put together, so that the key in Text and the prefix are in
    /// place before the label is first shown. The last SetActive then lets it localize; with active
    /// false it keeps showing the key.
    /// </summary>
    private static TestLabel MakeLabel(string key, bool active = true, string prefix = "")
    {
        var o = new SceneObject("Label", ui: true);
        o.SetActive(false);
        var label = o.AddComponent<TestLabel>();
        label.Text = key;
        var localization = o.AddComponent<MyLocalization>();
        localization.mPrefix = prefix;
        o.SetActive(active);
        return label;
    }

    [Fact]
    public void KeysAnswerInTheLoadedLanguage()
    {
        _world.WriteLocalization();
        var manager = Instance;

        Assert.Equal(ELanguage.English, manager.Language);
        // The columns are listed in header order, without the leading key column.
        Assert.Equal(new[] { "English", "Vietnamese" }, manager.LanguageKeys);
        Assert.Equal("Yes", manager.LoadKey("Yes"));

        manager.LoadLanguage(ELanguage.Vietnamese);
        Assert.Equal("Có", manager.LoadKey("Yes"));
        Assert.Equal("giây", manager.LoadKey("_TEXT_SECONDS"));
        // LoadLanguage also stores the choice, as the number of the enum value.
        Assert.Equal((int)ELanguage.Vietnamese, StoredSettings.GetInt(SETTING_LANGUAGE));
        // A lookup that fell back to the key would have left a warning here.
        Assert.Empty(Log.Warnings);
    }

    [Fact]
    public void SettingTheLanguageStoresItButKeepsTheColumnUntilItIsLoaded()
    {
        _world.WriteLocalization();
        var manager = Instance;

        manager.Language = ELanguage.Vietnamese;
        Assert.Equal((int)ELanguage.Vietnamese, StoredSettings.GetInt(SETTING_LANGUAGE));
        // Assigning Language stores the choice at once, but lookups stay on the loaded English
        // column; the Vietnamese text would be "Không".
        Assert.Equal("No", manager.LoadKey("No"));

        manager.LoadLanguage(ELanguage.French);
        // The table has no French column, yet the manager still reports French. "No" is both the
        // key and its English text.
        Assert.Equal(ELanguage.French, manager.Language);
        Assert.Equal("No", manager.LoadKey("No"));
    }

    [Fact]
    public void AMissingKeyOrCellIsShownAsTheKeyWithAWarning()
    {
        _world.WriteLocalization();
        var manager = Instance;
        manager.LoadLanguage(ELanguage.Vietnamese);

        Assert.Equal("NO_SUCH_KEY", manager.LoadKey("NO_SUCH_KEY"));
        // This key has a row, but no Vietnamese cell; it is treated like a key that does not
        // exist.
        Assert.Equal("Short row", manager.LoadKey("Short row"));
        Assert.Equal(new[]
        {
            "[MyLocalizationManager] LoadKey(): Key \"NO_SUCH_KEY\" missing or null",
            "[MyLocalizationManager] LoadKey(): Key \"Short row\" missing or null",
        }, Log.Warnings);
    }

    [Fact]
    public void WithoutATableTheDefaultLanguageIsTheOnlyColumnAndKeysShowAsThemselves()
    {
        var manager = Instance;

        // With no table to read, the list of languages holds just the default one.
        Assert.Equal(new[] { "Vietnamese" }, manager.LanguageKeys);
        Assert.Equal("Yes", manager.LoadKey("Yes"));
        Assert.Equal("1.5_TEXT_SHORT_THOUSAND", MyUtilities.ConvertNumberToShortCurrencyString(1_500));
        // The whole list is compared, so the lookups above must not report the missing file again.
        Assert.Equal(new[] { "[MyLocalizationManager] Reload(): Could not find file \"Configs/localization\"." }, Log.Errors);
    }

    /// <summary>
    /// A stored language wins over the device, as in the first row. The stored values 24 and None
    /// are passed over and the culture decides, and a culture such as fr-FR ends in English. The
    /// value -100 means that the test stores nothing.
    /// </summary>
    [Theory]
    [InlineData((int)ELanguage.Vietnamese, "en-US", ELanguage.Vietnamese)]
    [InlineData(-100, "vi-VN", ELanguage.Vietnamese)]
    [InlineData(-100, "en-GB", ELanguage.English)]
    [InlineData(-100, "fr-FR", ELanguage.English)]
    [InlineData(24, "vi-VN", ELanguage.Vietnamese)]
    [InlineData((int)ELanguage.None, "en-US", ELanguage.English)]
    public void ACreatedManagerStartsInTheStoredChoiceElseTheDeviceLanguageElseEnglish(int stored, string culture, ELanguage expected)
    {
        _world.WriteLocalization();
        TextTestWorld.SetCulture(culture);
        if (stored != -100) StoredSettings.SetInt(SETTING_LANGUAGE, stored);

        // The first read creates the manager and picks its language, so the setting and the
        // culture have to be in place by now.
        var manager = Instance;

        Assert.Equal(expected, manager.Language);
        Assert.Equal(expected == ELanguage.Vietnamese ? "Có" : "Yes", manager.LoadKey("Yes"));
        // Neither the start nor the lookup stores the picked language: the setting exists only if
        // the test wrote it.
        Assert.Equal(stored != -100, StoredSettings.HasKey(SETTING_LANGUAGE));
    }

    /// <summary>
    /// CACHE_ONLY uses the stored language and ignores the culture, DEVICE_LANGUAGE_ONLY does the
    /// opposite, and DEVICE_LANGUAGE_AND_CACHE tries the stored one first and then the culture. In
    /// the first mode a missing or unusable stored value ends in Vietnamese. Languages without a
    /// column, such as German, still count as chosen, and "Yes" then shows as "Yes".
    /// </summary>
    [Theory]
    [InlineData(EMode.CACHE_ONLY, (int)ELanguage.English, "vi-VN", ELanguage.English)]
    [InlineData(EMode.CACHE_ONLY, 24, "en-US", ELanguage.Vietnamese)]
    [InlineData(EMode.CACHE_ONLY, -100, "en-US", ELanguage.Vietnamese)]
    [InlineData(EMode.DEVICE_LANGUAGE_ONLY, (int)ELanguage.Vietnamese, "en-US", ELanguage.English)]
    [InlineData(EMode.DEVICE_LANGUAGE_ONLY, -100, "ja-JP", ELanguage.Japanese)]
    [InlineData(EMode.DEVICE_LANGUAGE_ONLY, -100, "", ELanguage.Vietnamese)]
    [InlineData(EMode.DEVICE_LANGUAGE_AND_CACHE, (int)ELanguage.German, "en-US", ELanguage.German)]
    [InlineData(EMode.DEVICE_LANGUAGE_AND_CACHE, 24, "en-US", ELanguage.English)]
    [InlineData(EMode.DEVICE_LANGUAGE_AND_CACHE, -100, "zh-TW", ELanguage.ChineseTraditional)]
    public void AnUnchosenLanguageIsPickedByTheMode(EMode mode, int stored, string culture, ELanguage expected)
    {
        _world.WriteLocalization();
        TextTestWorld.SetCulture(culture);
        if (stored != -100) StoredSettings.SetInt(SETTING_LANGUAGE, stored);
        var manager = new SceneObject("Placed").AddComponent<MyLocalizationManager>();
        // The mode can still be set after the component is added, because the language is not
        // picked until it is first read below.
        manager.mMode = mode;

        Assert.Equal(expected, manager.Language);
        // Choosing alone stores nothing; a first lookup loads the chosen language and stores it.
        Assert.Equal(stored != -100, StoredSettings.HasKey(SETTING_LANGUAGE));
        Assert.Equal(expected == ELanguage.Vietnamese ? "Có" : "Yes", manager.LoadKey("Yes"));
        Assert.Equal(expected, manager.mLanguageType);
        Assert.Equal((int)expected, StoredSettings.GetInt(SETTING_LANGUAGE));
        // Instance returns the manager placed in the scene and does not create a second one.
        Assert.Same(manager, Instance);
    }

    [Fact]
    public void AHeaderMayNameALanguageByEitherOfItsNames()
    {
        _world.WriteLocalization("KEY,English,Hugarian\nYes,Yes,Igen\n");
        var manager = Instance;

        // The column is headed "Hugarian" but is asked for as Hungarian; "Igen" shows that it was
        // found, since a miss would give "Yes".
        manager.LoadLanguage(ELanguage.Hungarian);

        Assert.Equal("Igen", manager.LoadKey("Yes"));
    }

    [Fact]
    public void ThePersistentTableIsReadFromTheDataDirectory()
    {
        _world.WriteLocalization();
        // The two tables give different texts for "Yes", so the answer "Sure" tells which one was
        // read.
        File.WriteAllText(Path.Combine(_world.DataRoot, "localization.csv"), "KEY,English\nYes,Sure\n");
        var manager = new SceneObject("Placed").AddComponent<MyLocalizationManager>();
        manager.mPath = EPath.PERSISTENT;

        manager.LoadLanguage(ELanguage.English);

        Assert.Equal("Sure", manager.LoadKey("Yes"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void AMissingPersistentTableFallsBackToTheStoredOne()
    {
        _world.WriteLocalization();
        var manager = new SceneObject("Placed").AddComponent<MyLocalizationManager>();
        manager.mPath = EPath.PERSISTENT;

        // The path setting has to be made before this call, which reads the table.
        manager.LoadLanguage(ELanguage.English);

        Assert.Equal("Yes", manager.LoadKey("Yes"));
        var file = Path.Combine(_world.DataRoot, "localization.csv");
        // One error and no more: the persistent file was missed, and the stored table then loaded
        // without complaint.
        Assert.Equal(new[] { "[MyLocalizationManager] Reload(): Could not find file \"" + file + "\"." }, Log.Errors);
    }

    [Fact]
    public void WithNeitherTableBothAreReported()
    {
        var manager = new SceneObject("Placed").AddComponent<MyLocalizationManager>();
        manager.mPath = EPath.PERSISTENT;

        // Both sources are tried in turn, and each failure is logged. The word "too" marks the
        // second one, and the language list falls back to the default.
        manager.Reload();

        Assert.Equal(new[]
        {
            "[MyLocalizationManager] Reload(): Could not find file \"" + Path.Combine(_world.DataRoot, "localization.csv") + "\".",
            "[MyLocalizationManager] Reload(): Could not find file \"Configs/localization\" too.",
        }, Log.Errors);
        Assert.Equal(new[] { "Vietnamese" }, manager.LanguageKeys);
    }

    [Fact]
    public void ThePersistentFileNameCannotLeaveTheDataDirectory()
    {
        _world.WriteLocalization();
        // The file really exists, one level above the data directory, where the relative name
        // below would lead if it were simply appended.
        var outside = Path.Combine(Path.GetDirectoryName(_world.DataRoot)!, "outside.csv");
        File.WriteAllText(outside, "KEY,English\nYes,Hijacked\n");
        var manager = new SceneObject("Placed").AddComponent<MyLocalizationManager>();
        manager.mPath = EPath.PERSISTENT;
        manager.mPathPersistent = "/../outside.csv";

        manager.LoadLanguage(ELanguage.English);

        // "Yes" comes from the stored table; "Hijacked" would mean that the outside file had been
        // read.
        Assert.Equal("Yes", manager.LoadKey("Yes"));
        // Only the start of the message is compared, so the test does not depend on the path it
        // reports.
        Assert.Single(Log.Errors, e => e.StartsWith("[MyLocalizationManager] Reload(): Could not find file \""));
    }

    [Fact]
    public void ALabelShowsItsTextWhileShownAndItsKeyWhileHidden()
    {
        _world.WriteLocalization();
        Instance.LoadLanguage(ELanguage.Vietnamese);
        var label = MakeLabel("Yes");
        Assert.Equal("Có", label.Text);

        label.SceneObject.SetActive(false);
        // Hiding puts the key back into the label, ready to be read when it is shown again.
        Assert.Equal("Yes", label.Text);

        Instance.LoadLanguage(ELanguage.English);
        label.SceneObject.SetActive(true);
        // In English the key and the text are the same, so the Vietnamese step that follows is
        // what shows that a label localizes afresh each time it appears.
        Assert.Equal("Yes", label.Text);
        Instance.LoadLanguage(ELanguage.Vietnamese);
        label.SceneObject.SetActive(false);
        label.SceneObject.SetActive(true);
        Assert.Equal("Có", label.Text);
    }

    [Fact]
    public void RefreshRelocalizesShownLabelsAndDropsDestroyedOnes()
    {
        _world.WriteLocalization();
        var shown = MakeLabel("Yes");
        var hidden = MakeLabel("No");
        hidden.SceneObject.SetActive(false);
        var gone = MakeLabel("No");
        gone.SceneObject.DestroyImmediate();
        // Each label has entered itself in the list, and neither hiding nor destroying it takes it
        // out.
        Assert.Equal(3, Instance.mListLocalization.Count);

        Instance.LoadLanguage(ELanguage.Vietnamese);
        // Refresh rewrites the shown label, leaves the hidden one on its key, and removes the
        // destroyed one, so the count goes from 3 to 2.
        Instance.Refresh();

        Assert.Equal("Có", shown.Text);
        Assert.Equal("No", hidden.Text);
        Assert.Equal(2, Instance.mListLocalization.Count);
    }

    [Fact]
    public void PrefixAndSuffixFrameTheText()
    {
        _world.WriteLocalization();
        var label = MakeLabel("Yes", prefix: "> ");
        Assert.Equal("> Yes", label.Text);

        var localization = label.GetComponent<MyLocalization>()!;
        // Setting Prefix or Suffix rewrites the label at once, so no Localize call is needed here.
        localization.Suffix = "!";
        Assert.Equal("> Yes!", label.Text);

        localization.Prefix = "";
        localization.Suffix = "";
        Assert.Equal("Yes", label.Text);

        // Unlike the prefix and suffix, a new key changes nothing on screen until Localize is
        // called.
        localization.SetKey("No");
        Assert.Equal("Yes", label.Text);
        localization.Localize();
        Assert.Equal("No", label.Text);
    }

    [Theory]
    [InlineData("Press @LOC@Yes now", "Press Có now ")]
    [InlineData("@LOC@Yes, @LOC@No.", "Có, Không. ")]
    [InlineData("<color=red>@LOC@No</color> thanks", "<color=red>Không</color> thanks ")]
    [InlineData("@LOC@Missing", "Missing ")]
    [InlineData("plain words", "plain words ")]
    public void MarkedWordsOfASentenceAreLocalized(string input, string expected)
    {
        _world.WriteLocalization();
        Instance.LoadLanguage(ELanguage.Vietnamese);

        Assert.Equal(expected, Instance.LocalizeKeys(input, "@LOC@"));
    }

    [Fact]
    public void TheShippedTableTranslatesEveryTextTheGameShows()
    {
        string[] texts =
        {
            "Point", "Diamond", "Level ", "You need ", " more speed to boost up", "1 Diamond = ", "1 Block = ", " Gold", " Golds",
            "CONTINUE", "Do you want to watch video to get one more try?", "No", "Yes", "SORRY", "Video ads are not available right now",
            "OK", "CONGRATULATION", "You got a new spirit\nfor Endless Mode\n<color=#FF5A00>", "VIDEO ADS", "Watch video to get $",
            "You got $", "ON", "OFF", "Select", "Buy", "NOT ENOUGH MONEY", "Do you want to watch video ads for bonus?",
            "Win the game", "Collect ", " diamonds",
        };
        // Has to come before the first read of Instance, so that the shipped table is the one
        // loaded.
        Resources.Root = TextUtilitiesTests.FindAppResources();
        var manager = Instance;
        manager.LoadLanguage(ELanguage.Vietnamese);

        // Looks in the dictionary itself rather than calling LoadKey, so that one failure message
        // can name all the missing texts together.
        var missing = texts.Where(t => !manager.mDictionary.ContainsKey(t)).ToList();

        Assert.True(missing.Count == 0, "no row for: " + string.Join(" | ", missing));
        Assert.Equal("TIẾP TỤC", manager.LoadKey("CONTINUE"));
    }

    [Fact]
    public void TheShippedTableHasEveryUnitWordAndAFullRowForEveryKey()
    {
        Resources.Root = TextUtilitiesTests.FindAppResources();
        var manager = Instance;
        Assert.Contains("English", manager.LanguageKeys);
        Assert.Contains("Vietnamese", manager.LanguageKeys);

        // A row holds one cell per language and not its key, so its length must equal the number
        // of languages.
        foreach (var (key, row) in manager.mDictionary)
            Assert.True(row.Length == manager.LanguageKeys.Count, "row \"" + key + "\" lacks a language");

        // The names must match the table keys letter by letter, including "QUARALLION".
        string[] units =
        {
            "THOUSAND", "MILLION", "BILLION", "TRILLION", "QUARALLION",
            "DAY", "DAYS", "HOUR", "HOURS", "MINUTE", "MINUTES", "SECOND", "SECONDS",
        };
        foreach (var language in new[] { ELanguage.English, ELanguage.Vietnamese })
        {
            manager.LoadLanguage(language);
            foreach (var unit in units)
            {
                // A missing key would pass this check, because LoadKey returns the key itself; the
                // check for warnings after the loops catches that case.
                Assert.False(string.IsNullOrWhiteSpace(manager.LoadKey("_TEXT_" + unit)), unit);
                Assert.False(string.IsNullOrWhiteSpace(manager.LoadKey("_TEXT_SHORT_" + unit)), "SHORT_" + unit);
            }
        }
        Assert.Empty(Log.Warnings);

        // The game's own texts are their own keys, so the English column must repeat them exactly.
        manager.LoadLanguage(ELanguage.English);
        foreach (var (key, row) in manager.mDictionary)
        {
            // The header line is itself an entry under "KEY", and _TEXT_ keys are names rather
            // than display texts, so both are skipped. The comparison expects English to be the
            // first language column.
            if (key != "KEY" && !key.StartsWith("_TEXT_", StringComparison.Ordinal)) Assert.Equal(key, row[0]);
        }
        // A key with line breaks and a color tag must come through the table unchanged.
        Assert.Equal("You got a new spirit\nfor Endless Mode\n<color=#FF5A00>", manager.LoadKey("You got a new spirit\nfor Endless Mode\n<color=#FF5A00>"));
        Assert.Equal("1.5 thousand", MyUtilities.ConvertNumberToFullCurrencyString(1_500));
        Assert.Equal("2 days 3 hours", MyUtilities.ConvertTimeSpanToFullTimeString(new TimeSpan(2, 3, 0, 0), MyUtilities.EUnitTime.Day, 2));
    }
}
