using System.Globalization;
using System.Text;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// Holds the table of texts (one column per language), picks the current language and answers text keys with
/// the text of that language. A key the table lacks is shown as itself, so a missing translation never blanks
/// a label.
/// </summary>
public class MyLocalizationManager : Component
{
    public enum EPath
    {
        RESOURCES = 0,
        PERSISTENT = 1,
    }

    public enum EMode
    {
        CACHE_ONLY = 0,
        DEVICE_LANGUAGE_ONLY = 1,
        DEVICE_LANGUAGE_AND_CACHE = 2,
    }

    /// <summary>Languages by the platform's system-language codes.</summary>
    public enum ELanguage
    {
        None = -1,
        Afrikaans = 0,
        Arabic = 1,
        Basque = 2,
        Belarusian = 3,
        Bulgarian = 4,
        Catalan = 5,
        Chinese = 6,
        Czech = 7,
        Danish = 8,
        Dutch = 9,
        English = 10,
        Estonian = 11,
        Faroese = 12,
        Finnish = 13,
        French = 14,
        German = 15,
        Greek = 16,
        Hebrew = 17,
        Hugarian = 18,
        Hungarian = 18,
        Icelandic = 19,
        Indonesian = 20,
        Italian = 21,
        Japanese = 22,
        Korean = 23,
        Lithuanian = 25,
        Norwegian = 26,
        Polish = 27,
        Portuguese = 28,
        Romanian = 29,
        Russian = 30,
        SerboCroatian = 31,
        Slovak = 32,
        Slovenian = 33,
        Spanish = 34,
        Swedish = 35,
        Thai = 36,
        Turkish = 37,
        Ukrainian = 38,
        Vietnamese = 39,
        ChineseSimplified = 40,
        ChineseTraditional = 41,
        Unknown = 42,
    }

    /// <summary>Stored-settings key of the player's chosen language.</summary>
    public const string SETTING_LANGUAGE = "MyLocalization";

    /// <summary>The language a created manager starts in when neither a stored choice nor a device language
    /// the table knows is available.</summary>
    public const ELanguage STARTING_LANGUAGE = ELanguage.English;

    private const string LINE_BREAK_TOKEN = "\\n";

    private static readonly object mSingletonLock = new();
    private static MyLocalizationManager? mInstance;

    internal static void ResetState() => mInstance = null;

    public string mPathPersistent = "/localization.csv";
    public string mPathResources = "Configs/localization";
    public EPath mPath = EPath.RESOURCES;
    public EMode mMode = EMode.DEVICE_LANGUAGE_AND_CACHE;
    public ELanguage mDefaultLanguage = ELanguage.Vietnamese;

    /// <summary>The current language; <see cref="ELanguage.None"/> means it is chosen by <see cref="mMode"/> on
    /// first use.</summary>
    public ELanguage mLanguageType = ELanguage.None;

    internal string[]? mLanguageKeys;
    internal int mLanguageIndex;
    internal OrderedDictionary<string, string[]> mDictionary = new(StringComparer.Ordinal);
    internal readonly List<MyLocalization> mListLocalization = new();

    public static MyLocalizationManager Instance
    {
        get
        {
            lock (mSingletonLock)
            {
                if (Component.IsAlive(mInstance)) return mInstance!;
                mInstance = Engine.FindObjectOfType<MyLocalizationManager>(includeInactive: true);
                if (mInstance == null)
                {
                    var holder = new SceneObject("MyLocalizationManager") { IsPersistent = true };
                    mInstance = holder.AddComponent<MyLocalizationManager>();
                    mInstance._StartInOwnLanguage();
                }
                return mInstance;
            }
        }
    }

    /// <summary>The device's language, from the user's interface culture; <see cref="ELanguage.Unknown"/> when
    /// it is none of the listed ones.</summary>
    public static ELanguage DeviceLanguage => _LanguageOfCulture(CultureInfo.CurrentUICulture);

    public ELanguage Language
    {
        // The choice is only reported here, not kept: the first lookup then still finds the language unchosen and
        // loads the table for it.
        get => mLanguageType == ELanguage.None ? _ChooseLanguage() : mLanguageType;
        set
        {
            mLanguageType = value;
            StoredSettings.SetInt(SETTING_LANGUAGE, (int)value);
        }
    }

    /// <summary>The languages of the table's columns, in column order.</summary>
    public IReadOnlyList<string> LanguageKeys => mLanguageKeys ?? Array.Empty<string>();

    protected override void Awake()
    {
        // A manager placed with a language already set still needs its table before the first lookup.
        if (mLanguageType != ELanguage.None && mLanguageKeys == null)
        {
            Reload();
            _UseColumnOf(mLanguageType);
        }
    }

    public void Reload()
    {
        string? text = null;
        if (mPath == EPath.PERSISTENT)
        {
            text = _ReadPersistentTable();
            if (text == null)
            {
                text = _LoadResourceText();
                if (text == null) Log.Error("[MyLocalizationManager] Reload(): Could not find file \"" + mPathResources + "\" too.");
            }
        }
        else
        {
            text = _LoadResourceText();
            if (text == null) Log.Error("[MyLocalizationManager] Reload(): Could not find file \"" + mPathResources + "\".");
        }

        if (text != null)
        {
            mDictionary = MyCSV.DeserializeByRowAndRowName(text, false, ',', '"', LINE_BREAK_TOKEN);
            mLanguageKeys = mDictionary.Count > 0 && mDictionary.GetAt(0).Value.Length > 0 ? mDictionary.GetAt(0).Value : null;
        }
        mLanguageKeys ??= new[] { mDefaultLanguage.ToString() };
    }

    /// <summary>Makes <paramref name="language"/> the current and stored language and switches to its column;
    /// a language the table has no column for keeps the column in use.</summary>
    public void LoadLanguage(ELanguage language)
    {
        Language = language;
        if (mLanguageKeys == null) Reload();
        _UseColumnOf(mLanguageType);
    }

    /// <summary>The text of <paramref name="key"/> in the current language, or the key itself (with a warning)
    /// when the table has no text for it.</summary>
    public string LoadKey(string key)
    {
        if (mLanguageType == ELanguage.None) LoadLanguage(Language);
        if (key != null && mDictionary.TryGetValue(key, out var row) && mLanguageIndex < row.Length)
            return row[mLanguageIndex];

        Log.Warning("[MyLocalizationManager] LoadKey(): Key \"" + key + "\" missing or null");
        return key ?? string.Empty;
    }

    public void Register(MyLocalization localization) => mListLocalization.Add(localization);

    public void Unregister(MyLocalization localization) => mListLocalization.Remove(localization);

    /// <summary>Localizes every shown label again, after a language switch; labels whose object is gone are
    /// dropped.</summary>
    public void Refresh()
    {
        for (int i = mListLocalization.Count - 1; i >= 0; i--)
        {
            var localization = mListLocalization[i];
            if (!Component.IsAlive(localization) || !SceneObject.IsAlive(localization.SceneObject))
            {
                mListLocalization.RemoveAt(i);
                continue;
            }
            if (localization.SceneObject.ActiveInHierarchy) localization.Localize();
        }
    }

    /// <summary>
    /// Localizes the marked words of a sentence: in each space-separated word holding <paramref name="prefixLoc"/>,
    /// the five-character marker is removed and the key after it (up to a closing colour tag, or without a last
    /// comma or full stop) is replaced by its text. Every word is followed by one space.
    /// </summary>
    public string LocalizeKeys(string input, string prefixLoc)
    {
        const int MARKER_LENGTH = 5;
        const string COLOR_END = "</color>";

        var result = new StringBuilder();
        foreach (var part in input.Split(' '))
        {
            string word = part;
            int start = string.IsNullOrEmpty(prefixLoc) ? -1 : word.IndexOf(prefixLoc, StringComparison.Ordinal);
            if (start >= 0)
            {
                word = word.Remove(start, Math.Min(MARKER_LENGTH, word.Length - start));
                int colorEnd = start < word.Length ? word.IndexOf(COLOR_END, start, StringComparison.Ordinal) : -1;
                string key;
                if (colorEnd > 0) key = word.Substring(start, colorEnd - start);
                else if (word.EndsWith(',') || word.EndsWith('.')) key = word.Substring(start, Math.Max(0, word.Length - 1 - start));
                else key = word.Substring(start);
                word = word.Substring(0, start) + LoadKey(key) + word.Substring(start + key.Length);
            }
            result.Append(word).Append(' ');
        }
        return result.ToString();
    }

    private ELanguage _ChooseLanguage()
    {
        switch (mMode)
        {
            case EMode.CACHE_ONLY:
                return _StoredLanguage() ?? mDefaultLanguage;
            case EMode.DEVICE_LANGUAGE_ONLY:
                return _DeviceLanguageOrDefault();
            default:
                return _StoredLanguage() ?? _DeviceLanguageOrDefault();
        }
    }

    private ELanguage _DeviceLanguageOrDefault()
    {
        var device = DeviceLanguage;
        return device != ELanguage.Unknown && Enum.IsDefined(device) ? device : mDefaultLanguage;
    }

    // None is a defined value but means "not chosen", so a stored None is no choice either.
    private static ELanguage? _StoredLanguage()
    {
        if (!StoredSettings.HasKey(SETTING_LANGUAGE)) return null;
        var stored = (ELanguage)StoredSettings.GetInt(SETTING_LANGUAGE);
        return stored != ELanguage.None && Enum.IsDefined(stored) ? stored : null;
    }

    // A manager made on demand starts in the player's stored choice, else in the device language when the
    // table has it, else in English. The choice is not stored: a player who never picked a language keeps
    // following the device.
    private void _StartInOwnLanguage()
    {
        Reload();
        var stored = _StoredLanguage();
        // A language the table has no column for (a hand-edited file, a table that lost it) would show the keys
        // and leave the language choice a press behind: it counts as no choice.
        if (stored is { } missing && mLanguageKeys != null && _ColumnOf(missing) < 0)
        {
            Log.Warning("[MyLocalizationManager] _StartInOwnLanguage(): The stored language " + missing + " has no column in the table; it is not used.");
            stored = null;
        }
        var language = stored ?? STARTING_LANGUAGE;
        if (stored == null)
        {
            var device = DeviceLanguage;
            if (device != ELanguage.Unknown && _ColumnOf(device) >= 0) language = device;
        }
        mLanguageType = language;
        _UseColumnOf(language);
    }

    private void _UseColumnOf(ELanguage language)
    {
        int column = _ColumnOf(language);
        if (column >= 0) mLanguageIndex = column;
    }

    // A language may go by more than one member name (Hungarian), and the header may use either.
    private int _ColumnOf(ELanguage language)
    {
        if (mLanguageKeys == null) return -1;
        for (int i = 0; i < mLanguageKeys.Length; i++)
        {
            string name = mLanguageKeys[i];
            if (Enum.IsDefined(typeof(ELanguage), name) && Enum.Parse<ELanguage>(name) == language) return i;
        }
        return -1;
    }

    private string? _ReadPersistentTable()
    {
        // The file name is kept inside the data directory whatever the setting says.
        string? file = DataDirectory.Resolve(mPathPersistent.TrimStart('/', '\\'));
        string shown = file ?? DataDirectory.Path + mPathPersistent;
        if (file != null && File.Exists(file))
        {
            try
            {
                return File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[MyLocalizationManager] Reload(): Could not read file \"" + shown + "\": " + e.Message);
                return null;
            }
        }
        Log.Error("[MyLocalizationManager] Reload(): Could not find file \"" + shown + "\".");
        return null;
    }

    private string? _LoadResourceText() =>
        Resources.Exists<TextAsset>(mPathResources) ? Resources.Load<TextAsset>(mPathResources)?.Text : null;

    private static ELanguage _LanguageOfCulture(CultureInfo culture)
    {
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            switch (c.Name)
            {
                case "zh-Hans": return ELanguage.ChineseSimplified;
                case "zh-Hant": return ELanguage.ChineseTraditional;
            }
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => ELanguage.Afrikaans,
            "ar" => ELanguage.Arabic,
            "eu" => ELanguage.Basque,
            "be" => ELanguage.Belarusian,
            "bg" => ELanguage.Bulgarian,
            "ca" => ELanguage.Catalan,
            "zh" => ELanguage.Chinese,
            "cs" => ELanguage.Czech,
            "da" => ELanguage.Danish,
            "nl" => ELanguage.Dutch,
            "en" => ELanguage.English,
            "et" => ELanguage.Estonian,
            "fo" => ELanguage.Faroese,
            "fi" => ELanguage.Finnish,
            "fr" => ELanguage.French,
            "de" => ELanguage.German,
            "el" => ELanguage.Greek,
            "he" => ELanguage.Hebrew,
            "hu" => ELanguage.Hungarian,
            "is" => ELanguage.Icelandic,
            "id" => ELanguage.Indonesian,
            "it" => ELanguage.Italian,
            "ja" => ELanguage.Japanese,
            "ko" => ELanguage.Korean,
            "lt" => ELanguage.Lithuanian,
            "nb" or "nn" or "no" => ELanguage.Norwegian,
            "pl" => ELanguage.Polish,
            "pt" => ELanguage.Portuguese,
            "ro" => ELanguage.Romanian,
            "ru" => ELanguage.Russian,
            "sr" or "hr" or "bs" => ELanguage.SerboCroatian,
            "sk" => ELanguage.Slovak,
            "sl" => ELanguage.Slovenian,
            "es" => ELanguage.Spanish,
            "sv" => ELanguage.Swedish,
            "th" => ELanguage.Thai,
            "tr" => ELanguage.Turkish,
            "uk" => ELanguage.Ukrainian,
            "vi" => ELanguage.Vietnamese,
            _ => ELanguage.Unknown,
        };
    }
}
