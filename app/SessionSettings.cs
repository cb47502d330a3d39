using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// Settings for one session only: a copy of the player's progress that the session may change without the
/// file hearing of it (the autopilot's runs earn the player nothing), and values pinned for the session (the
/// language of --language) that a change made in the game replaces as usual.
/// </summary>
public static class SessionSettings
{
    /// <summary>A store in memory holding what <paramref name="store"/> holds now.</summary>
    public static MemorySettingsStore CopyOf(ISettingsStore store)
    {
        var copy = new MemorySettingsStore();
        if (store is not MemorySettingsStore memory) return copy;
        foreach (var (key, value) in memory.Snapshot())
        {
            switch (value.Kind)
            {
                case SettingKind.Int: copy.SetInt(key, value.Int); break;
                case SettingKind.Float: copy.SetFloat(key, value.Float); break;
                default: copy.SetString(key, value.Text ?? ""); break;
            }
        }
        return copy;
    }

    /// <summary>Reads <paramref name="key"/> as <paramref name="value"/> for this session, until the game
    /// writes or deletes that key itself; the stored value is left as it is.</summary>
    public static ISettingsStore PinInt(ISettingsStore store, string key, int value) => new Pinned(store, key, value);

    private sealed class Pinned(ISettingsStore inner, string key, int value) : ISettingsStore
    {
        private bool _isPinned = true;

        private bool Is(string k) => _isPinned && string.Equals(k, key, StringComparison.Ordinal);

        public int GetInt(string k, int defaultValue = 0) => Is(k) ? value : inner.GetInt(k, defaultValue);
        public float GetFloat(string k, float defaultValue = 0f) => Is(k) ? defaultValue : inner.GetFloat(k, defaultValue);
        public string GetString(string k, string defaultValue = "") => Is(k) ? defaultValue : inner.GetString(k, defaultValue);
        public bool HasKey(string k) => Is(k) || inner.HasKey(k);

        public void SetInt(string k, int v)
        {
            if (Is(k)) _isPinned = false;
            inner.SetInt(k, v);
        }

        public void SetFloat(string k, float v)
        {
            if (Is(k)) _isPinned = false;
            inner.SetFloat(k, v);
        }

        public void SetString(string k, string v)
        {
            if (Is(k)) _isPinned = false;
            inner.SetString(k, v);
        }

        public void DeleteKey(string k)
        {
            if (Is(k)) _isPinned = false;
            inner.DeleteKey(k);
        }

        public void DeleteAll()
        {
            _isPinned = false;
            inner.DeleteAll();
        }

        public void BeginBatch() => inner.BeginBatch();
        public void EndBatch() => inner.EndBatch();
    }
}
