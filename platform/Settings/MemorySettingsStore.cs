/*
 * Keeps typed values in one dictionary with case-sensitive keys. Writes and deletes end in
 * _Changed, which calls the overridable Changed hook at once or, inside a batch, only sets a flag.
 * The outermost EndBatch then calls the hook once for the whole batch. Each BeginBatch therefore
 * needs its own EndBatch, or the hook stays held back.
 */
namespace LatticeDash.Platform;

/// <summary>Settings kept in memory only; the file store builds on it and tests use it directly.</summary>
public class MemorySettingsStore : ISettingsStore
{
    protected readonly Dictionary<string, SettingValue> Values = new(StringComparer.Ordinal);
    private int _batchDepth;
    private bool _isBatchChanged;

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, SettingValue.Of(value));
    public void SetFloat(string key, float value) => Put(key, SettingValue.Of(value));
    public void SetString(string key, string value) => Put(key, SettingValue.Of(value ?? ""));

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Values.Remove(key)) _Changed();
    }

    /// <summary>
    /// Reports a change even when the store was already empty, unlike DeleteKey.
    /// </summary>
    public void DeleteAll()
    {
        Values.Clear();
        _Changed();
    }

    public IReadOnlyDictionary<string, SettingValue> Snapshot() => new Dictionary<string, SettingValue>(Values);

    private void Put(string key, SettingValue value)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("[StoredSettings] Set(): The key is empty.");
            return;
        }
        // Equality covers the kind too, so storing 1f over the int 1 counts as a change, while
        // rewriting the same value never reaches the hook.
        if (Values.TryGetValue(key, out var old) && old == value) return;
        Values[key] = value;
        _Changed();
    }

    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0)
        {
            Log.Error("[StoredSettings] EndBatch(): No batch was begun.");
            return;
        }
        // With two nested batches, the first call takes the depth from 2 to 1 and returns; the
        // second reaches 0 and reports if anything changed.
        if (--_batchDepth > 0 || !_isBatchChanged) return;
        _isBatchChanged = false;
        Changed();
    }

    private void _Changed()
    {
        if (_batchDepth > 0) _isBatchChanged = true;
        else Changed();
    }

    /// <summary>Called after every change; the file store writes here.</summary>
    protected virtual void Changed() { }
}
