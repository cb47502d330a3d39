namespace LatticeDash.Platform;

/// <summary>A key-value store of integers, floats and strings. A key holds one value of one kind;
/// reading it as another kind gives the default.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Changes made until the matching <see cref="EndBatch"/> reach storage together, in one write, so
    /// a crash keeps all of them or none (a purchase's price and what it bought). Batches nest; a store that
    /// keeps nothing has nothing to hold back.</summary>
    void BeginBatch() { }

    void EndBatch() { }
}
