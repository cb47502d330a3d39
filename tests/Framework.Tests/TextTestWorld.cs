/*
 * Sets up the folders, host and cultures that text tests rely on, and undoes them in Dispose. The
 * constructor saves the current cultures, creates the folders, starts the host on them and only
 * then sets the requested culture. Tests next write their resource files through WriteResource or
 * WriteLocalization, before the code under test reads them.
 */
using System.Globalization;
using LatticeDash.Platform;

namespace Framework.Tests;

/// <summary>
/// A fresh headless world for the text and localization tests: an in-memory settings store, a temporary
/// resources folder and data directory, and pinned cultures. The world and the cultures are given back on dispose.
/// </summary>
public sealed class TextTestWorld : IDisposable
{
    /// <summary>
    /// The header row names the languages and the first column holds the keys. Some cells begin
    /// with a space, and the last row has no Vietnamese cell, which gives tests a short row to
    /// read.
    /// </summary>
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

    private readonly CultureInfo _oldCulture;
    private readonly CultureInfo _oldUICulture;

    public string ResourcesRoot { get; }
    public string DataRoot { get; }
    public HeadlessHost Host { get; }

    public TextTestWorld(string culture = "en-US")
    {
        _oldCulture = CultureInfo.CurrentCulture;
        _oldUICulture = CultureInfo.CurrentUICulture;

        // The GUID gives each world its own folder, so tests running side by side do not share
        // files.
        var root = Path.Combine(Path.GetTempPath(), "lattice-text-" + Guid.NewGuid().ToString("N"));
        ResourcesRoot = Path.Combine(root, "Resources");
        DataRoot = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(ResourcesRoot, "Configs"));
        Directory.CreateDirectory(DataRoot);

        Host = new HeadlessHost(options: new HostOptions { ResourcesRoot = ResourcesRoot, DataDirectory = DataRoot, InMemorySettings = true });
        SetCulture(culture);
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
        // Points the static root at this world again, in case a test has moved it since the
        // constructor ran.
        Resources.Root = ResourcesRoot;
    }

    public void WriteLocalization(string text = TABLE) => WriteResource("Configs/localization", text);

    public void Dispose()
    {
        Host.Dispose();
        CultureInfo.CurrentCulture = _oldCulture;
        CultureInfo.CurrentUICulture = _oldUICulture;
        // The parent of ResourcesRoot also holds the data folder, so one delete removes both. An
        // IOException, such as from a file still in use, is ignored so that cleanup does not fail
        // a test that passed.
        try { Directory.Delete(Path.GetDirectoryName(ResourcesRoot)!, recursive: true); }
        catch (IOException) { }
    }
}
