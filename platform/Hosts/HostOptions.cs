namespace LatticeDash.Platform;

/// <summary>What a host installs besides the renderer and input. The defaults make a throw-away world:
/// the app's Resources folder, a fresh temporary data directory deleted on dispose, a settings file in it,
/// and network fakes that send nothing.</summary>
public sealed record HostOptions
{
    /// <summary>The Resources folder; null for the app's own.</summary>
    public string? ResourcesRoot { get; init; }

    /// <summary>The data directory; null for a fresh temporary one. A folder given here is never deleted.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Keeps the temporary data directory after dispose, to look at what a run wrote.</summary>
    public bool KeepDataDirectory { get; init; }

    /// <summary>Keeps settings in memory only: nothing is written to the data directory.</summary>
    public bool InMemorySettings { get; init; }

    /// <summary>Opens the settings store and the log in the data directory given to it, in place of the
    /// host's plain file store: the game's boot passes its own, which also reports an unusable folder.</summary>
    public Action<string>? OpenData { get; init; }

    /// <summary>Runs in the fresh world once its data directory is open, before the window opens or anything
    /// loads: what a command line sets for the run goes here, since making the world resets it.</summary>
    public Action? Prepare { get; init; }
}
