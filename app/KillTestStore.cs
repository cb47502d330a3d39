using System.Globalization;
using System.Text;
using System.Text.Json;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// The kill test's child keeps its progress in the game's own file store through this: each write is said on
/// a line before it goes to the store ("W" and the changes, as JSON) and again once the store has returned
/// ("C"), when the write is on the disk. A batch is one write of all its changes, said at its end. The parent
/// replays the lines, so it knows what was committed before the kill and what was in flight.
/// </summary>
public sealed class KillTestStore(ISettingsStore inner, TextWriter report) : ISettingsStore, IDisposable
{
    private readonly List<string> _batch = new();
    private int _batchDepth;

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public bool HasKey(string key) => inner.HasKey(key);

    public void SetInt(string key, int value) => _Write(Op(key, "i", value.ToString(CultureInfo.InvariantCulture)), () => inner.SetInt(key, value));
    public void SetFloat(string key, float value) => _Write(Op(key, "f", value.ToString("R", CultureInfo.InvariantCulture)), () => inner.SetFloat(key, value));
    public void SetString(string key, string value) => _Write(Op(key, "s", value ?? ""), () => inner.SetString(key, value ?? ""));

    public void DeleteKey(string key)
    {
        // A key that is not there changes nothing and writes nothing.
        if (!inner.HasKey(key)) return;
        _Write("{\"k\":" + JsonSerializer.Serialize(key) + ",\"d\":true}", () => inner.DeleteKey(key));
    }

    public void DeleteAll() => _Write("{\"all\":true}", inner.DeleteAll);

    public void BeginBatch()
    {
        _batchDepth++;
        inner.BeginBatch();
    }

    public void EndBatch()
    {
        if (_batchDepth == 0)
        {
            inner.EndBatch();
            return;
        }
        if (--_batchDepth > 0)
        {
            inner.EndBatch();
            return;
        }
        if (_batch.Count == 0)
        {
            inner.EndBatch();
            return;
        }
        report.WriteLine("W [" + string.Join(",", _batch) + "]");
        _batch.Clear();
        inner.EndBatch();
        report.WriteLine("C");
    }

    public void Dispose() => (inner as IDisposable)?.Dispose();

    /// <summary>One change as the lines carry it: the key, its kind ("i", "f", "s") and its value as text.</summary>
    public static string Op(string key, string kind, string value) =>
        "{\"k\":" + JsonSerializer.Serialize(key) + ",\"t\":\"" + kind + "\",\"v\":" + JsonSerializer.Serialize(value) + "}";

    /// <summary>A stored value as the lines carry it ("i:5", "f:0.25", "s:text").</summary>
    public static string Text(SettingValue value) => value.Kind switch
    {
        SettingKind.Int => "i:" + value.Int.ToString(CultureInfo.InvariantCulture),
        SettingKind.Float => "f:" + value.Float.ToString("R", CultureInfo.InvariantCulture),
        _ => "s:" + (value.Text ?? ""),
    };

    private void _Write(string op, Action write)
    {
        if (_batchDepth > 0)
        {
            _batch.Add(op);
            write();
            return;
        }
        report.WriteLine("W [" + op + "]");
        write();
        report.WriteLine("C");
    }
}
