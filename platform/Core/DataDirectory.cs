namespace LatticeDash.Platform;

/// <summary>Where progress, the log and screenshots live: --data-dir, else on Windows
/// %LOCALAPPDATA%\lattice-dash, elsewhere $XDG_DATA_HOME/lattice-dash, else ~/.local/share/lattice-dash.</summary>
public static class DataDirectory
{
    public const string APP_FOLDER = "lattice-dash";

    private static string? _path;

    public static string Path
    {
        get => _path ??= Default();
        set => _path = System.IO.Path.GetFullPath(value);
    }

    public static string Default() => Default(
        OperatingSystem.IsWindows(),
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The default folder on Windows or elsewhere, from the environment's folders (testable on any system).</summary>
    internal static string Default(bool isWindows, string? xdgDataHome, string localAppData, string userProfile)
    {
        // Windows keeps a program's own files under the user's local application data, not in a Unix-style
        // folder in the profile that the desktop's tools never show or clean.
        if (isWindows && System.IO.Path.IsPathRooted(localAppData)) return System.IO.Path.Combine(localAppData, APP_FOLDER);
        var xdg = xdgDataHome;
        if (string.IsNullOrEmpty(xdg) || !System.IO.Path.IsPathRooted(xdg))
            xdg = System.IO.Path.Combine(userProfile, ".local", "share");
        return System.IO.Path.Combine(xdg, APP_FOLDER);
    }

    /// <summary>Joins a plain file name to the data directory. A name that is absolute or climbs out
    /// (through "..") is refused: the result is null.</summary>
    internal static void ResetState() => _path = null;

    public static string? Resolve(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || System.IO.Path.IsPathRooted(fileName)) return null;
        var root = System.IO.Path.GetFullPath(Path);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, fileName));
        var prefix = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
