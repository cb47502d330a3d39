namespace LatticeDash.Platform;

/// <summary>The game's stored-settings store. The host installs the file store at start; until then, and in
/// tests that do not care, an in-memory store stands in.</summary>
public static class StoredSettings
{
    public static ISettingsStore Store { get; set; } = new MemorySettingsStore();

    /// <summary>A fresh world: the store it had lets its data folder go, and an in-memory one stands in.</summary>
    internal static void ResetState()
    {
        var old = Store;
        Store = new MemorySettingsStore();
        (old as IDisposable)?.Dispose();
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Runs <paramref name="change"/> with every write it makes reaching storage at once, as one.</summary>
    public static void Batch(Action change)
    {
        var store = Store;
        store.BeginBatch();
        try { change(); }
        finally { store.EndBatch(); }
    }
}
