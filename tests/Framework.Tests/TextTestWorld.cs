using System.Globalization;
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests;

/// <summary>
/// A clean world for the text and localization tests: an empty engine, an in-memory settings store, a temporary
/// resources folder and data directory, and pinned cultures. Everything is put back on dispose.
/// </summary>
public sealed class TextTestWorld : IDisposable
{
    public const string TABLE =
        "KEY,English,Vietnamese\n" +
        "_TEXT_THOUSAND, thousand, nghìn\n" +
        "_TEXT_MILLION, million, triệu\n" +
        "_TEXT_SHORT_THOUSAND,K,N\n" +
        "_TEXT_SHORT_MILLION,M,Tr\n" +
        "_TEXT_SHORT_BILLION,B,T\n" +
        "_TEXT_SHORT_TRILLION,T,NT\n" +
        "_TEXT_SHORT_QUARALLION,Q,TrT\n" +
        "_TEXT_DAY,day,ngày\n_TEXT_DAYS,days,ngày\n_TEXT_HOUR,hour,giờ\n_TEXT_HOURS,hours,giờ\n" +
        "_TEXT_MINUTE,minute,phút\n_TEXT_MINUTES,minutes,phút\n_TEXT_SECOND,second,giây\n_TEXT_SECONDS,seconds,giây\n" +
        "_TEXT_SHORT_DAY,d,ng\n_TEXT_SHORT_DAYS,d,ng\n_TEXT_SHORT_HOUR,hr,g\n_TEXT_SHORT_HOURS,hrs,g\n" +
        "_TEXT_SHORT_MINUTE,min,ph\n_TEXT_SHORT_MINUTES,mins,ph\n_TEXT_SHORT_SECOND,sec,gi\n_TEXT_SHORT_SECONDS,secs,gi\n" +
        "Yes,Yes,Có\n" +
        "No,No,Không\n" +
        "Short row,Only English\n";

    private readonly string _oldResourcesRoot;
    private readonly string _oldDataDirectory;
    private readonly ISettingsStore _oldStore;
    private readonly CultureInfo _oldCulture;
    private readonly CultureInfo _oldUICulture;

    public string ResourcesRoot { get; }
    public string DataRoot { get; }

    public TextTestWorld(string culture = "en-US")
    {
        _oldResourcesRoot = Resources.Root;
        _oldDataDirectory = DataDirectory.Path;
        _oldStore = StoredSettings.Store;
        _oldCulture = CultureInfo.CurrentCulture;
        _oldUICulture = CultureInfo.CurrentUICulture;

        var root = Path.Combine(Path.GetTempPath(), "lattice-text-" + Guid.NewGuid().ToString("N"));
        ResourcesRoot = Path.Combine(root, "Resources");
        DataRoot = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(ResourcesRoot, "Configs"));
        Directory.CreateDirectory(DataRoot);

        Engine.Reset();
        Resources.Root = ResourcesRoot;
        DataDirectory.Path = DataRoot;
        StoredSettings.Store = new MemorySettingsStore();
        SetCulture(culture);
        MyForbbidenTextManager.UnloadData();
        Log.Clear();
    }

    public static void SetCulture(string name)
    {
        CultureInfo.CurrentCulture = new CultureInfo(name);
        CultureInfo.CurrentUICulture = new CultureInfo(name);
    }

    /// <summary>Writes a stored resource file, for example ("Configs/localization", TABLE).</summary>
    public void WriteResource(string path, string text)
    {
        var file = Path.Combine(ResourcesRoot, path + ".csv");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        Resources.Root = ResourcesRoot;
    }

    public void WriteLocalization(string text = TABLE) => WriteResource("Configs/localization", text);

    public void Dispose()
    {
        Engine.Reset();
        MyForbbidenTextManager.UnloadData();
        Resources.Root = _oldResourcesRoot;
        DataDirectory.Path = _oldDataDirectory;
        StoredSettings.Store = _oldStore;
        CultureInfo.CurrentCulture = _oldCulture;
        CultureInfo.CurrentUICulture = _oldUICulture;
        Log.Clear();
        try { Directory.Delete(Path.GetDirectoryName(ResourcesRoot)!, recursive: true); }
        catch (IOException) { }
    }
}
