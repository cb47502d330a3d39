namespace LatticeDash.Platform;

public enum DataFolderClaim
{
    /// <summary>This process owns the folder: its progress is saved there.</summary>
    Owned,
    /// <summary>Another running copy of the game owns the folder.</summary>
    HeldElsewhere,
    /// <summary>No lock could be taken (a folder that takes no new file, a system without locks); the store
    /// goes on as before and reports what it finds.</summary>
    Unavailable,
}

/// <summary>
/// One running copy of the game owns a data folder: it holds an advisory lock on the folder itself for as
/// long as its settings store lives (the kernel lets it go when the process ends, however it ends), so
/// nothing new lies in the folder and no stale lock file can outlive a crash. Stores of one process on one
/// folder share the claim.
/// </summary>
internal static class DataFolderLock
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, (int Fd, int Users)> Held = new(StringComparer.Ordinal);

    /// <summary>Claims <paramref name="directory"/>, which must exist.</summary>
    public static DataFolderClaim Claim(string directory, out string? problem)
    {
        problem = null;
        if (!PosixFile.Supported) return DataFolderClaim.Unavailable;
        var key = Key(directory);
        lock (Gate)
        {
            if (Held.TryGetValue(key, out var held))
            {
                Held[key] = (held.Fd, held.Users + 1);
                return DataFolderClaim.Owned;
            }
            int fd;
            try
            {
                fd = PosixFile.OpenDirectory(key);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return DataFolderClaim.Unavailable;
            }
            try
            {
                if (!PosixFile.TryLock(fd))
                {
                    PosixFile.Close(fd);
                    return DataFolderClaim.HeldElsewhere;
                }
            }
            catch (IOException e)
            {
                PosixFile.Close(fd);
                problem = e.Message;
                return DataFolderClaim.Unavailable;
            }
            Held[key] = (fd, 1);
            return DataFolderClaim.Owned;
        }
    }

    /// <summary>Gives up one store's share of the claim; the last one lets the folder go.</summary>
    public static void Release(string directory)
    {
        var key = Key(directory);
        lock (Gate)
        {
            if (!Held.TryGetValue(key, out var held)) return;
            if (held.Users > 1)
            {
                Held[key] = (held.Fd, held.Users - 1);
                return;
            }
            Held.Remove(key);
            PosixFile.Close(held.Fd);
        }
    }

    // A folder reached through a link is the folder it leads to: one process never claims it twice.
    private static string Key(string directory)
    {
        var full = Path.GetFullPath(directory);
        try
        {
            return new DirectoryInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
        }
        catch (IOException)
        {
            return full;
        }
    }

    /// <summary>A fresh world holds no folder: every claim left open is let go.</summary>
    internal static void ReleaseAll()
    {
        lock (Gate)
        {
            foreach (var (fd, _) in Held.Values) PosixFile.Close(fd);
            Held.Clear();
        }
    }
}
