using System.Runtime;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// The methods compiled as the window opens and the menu comes up (about 900, although our own assemblies are
/// precompiled: collections over our types, the JSON reader's records and the like) are noted in a profile in
/// the user's cache folder, and on the next launch a background thread compiles them from it ahead of their
/// first call, instead of the main thread in the middle of the first frames. The first launch on a machine
/// only writes the profile; a profile from another build is ignored for the assemblies that changed, and one
/// that cannot be read or written costs nothing but the head start.
/// </summary>
public static class StartupJitProfile
{
    public const string FILE_NAME = "startup.jitprofile";

    /// <summary>The folder the profile is kept in: the desktop's cache folder for the game (XDG_CACHE_HOME or
    /// ~/.cache; the local application data on Windows), null when there is no usable one.</summary>
    public static string? Folder(bool isWindows, string? xdgCacheHome, string localAppData, string userProfile)
    {
        if (isWindows)
            return Path.IsPathRooted(localAppData) ? Path.Combine(localAppData, DataDirectory.APP_FOLDER, "Cache") : null;
        if (!string.IsNullOrEmpty(xdgCacheHome) && Path.IsPathRooted(xdgCacheHome)) return Path.Combine(xdgCacheHome, DataDirectory.APP_FOLDER);
        return Path.IsPathRooted(userProfile) ? Path.Combine(userProfile, ".cache", DataDirectory.APP_FOLDER) : null;
    }

    /// <summary>Starts using and recording the profile. Only the game's own process does (a test calling the
    /// entry point leaves the user's cache alone); true when the profile is in use.</summary>
    public static bool Start()
    {
        if (System.Reflection.Assembly.GetEntryAssembly() != typeof(StartupJitProfile).Assembly) return false;
        var folder = Folder(OperatingSystem.IsWindows(), Environment.GetEnvironmentVariable("XDG_CACHE_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        if (folder == null) return false;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Debug($"[StartupJitProfile] Start(): The cache folder \"{folder}\" cannot be made ({e.Message}); the launch compiles as it goes.");
            return false;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FILE_NAME);
        return true;
    }
}
