namespace LatticeDash.Platform;

/// <summary>What every host installs into the world it owns, and takes away again: the resources root,
/// the data directory and settings store, and the network fakes.</summary>
internal sealed class HostWorld
{
    private readonly object _owner;
    private readonly bool _deleteData;

    public string DataDirectory { get; }
    public FakePinger Pinger { get; } = new();
    public FakeReachability Reachability { get; } = new();

    private HostWorld(object owner, HostOptions options)
    {
        _owner = owner;
        if (options.ResourcesRoot != null) Resources.Root = options.ResourcesRoot;
        Network.Pinger = Pinger;
        Network.Reachability = Reachability;

        DataDirectory = options.DataDirectory ?? Directory.CreateTempSubdirectory("lattice-dash-data-").FullName;
        _deleteData = options.DataDirectory == null && !options.KeepDataDirectory;
        try
        {
            if (options.OpenData != null)
            {
                options.OpenData(DataDirectory);
            }
            else
            {
                Platform.DataDirectory.Path = DataDirectory;
                StoredSettings.Store = options.InMemorySettings ? new MemorySettingsStore() : new FileSettingsStore(DataDirectory);
            }
            options.Prepare?.Invoke();
        }
        catch
        {
            // A host that never came to be leaves no temporary folder behind either.
            DeleteData();
            throw;
        }
    }

    /// <summary>Takes the world for <paramref name="owner"/>, resets it and installs what the options ask for.</summary>
    public static HostWorld Open(object owner, HostOptions? options)
    {
        WorldState.Claim(owner);
        try
        {
            return new HostWorld(owner, options ?? new HostOptions());
        }
        catch
        {
            WorldState.Release(owner);
            throw;
        }
    }

    /// <summary>Resets the world, gives it up and deletes the temporary data directory.</summary>
    public void Close()
    {
        WorldState.Release(_owner);
        DeleteData();
    }

    private void DeleteData()
    {
        if (!_deleteData) return;
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[HostWorld] DeleteData(): The temporary data directory \"{DataDirectory}\" could not be deleted: {e.Message}");
        }
    }
}
