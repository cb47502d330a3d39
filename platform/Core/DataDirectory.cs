namespace LatticeDash.Platform;

/// <summary>Where progress, the log and screenshots live: --data-dir, else $XDG_DATA_HOME/lattice-dash,
/// else ~/.local/share/lattice-dash.</summary>
public static class DataDirectory
{
    public const string APP_FOLDER = "lattice-dash";

    private static string? _path;

    public static string Path
    {
        get => _path ??= Default();
        set => _path = System.IO.Path.GetFullPath(value);
    }

    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !System.IO.Path.IsPathRooted(xdg))
            xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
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
