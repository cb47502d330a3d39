using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LatticeDash.Platform;

/// <summary>
/// Settings in one JSON file. Every change rewrites the whole file as a new file, flushed to the disk,
/// then renamed over the old one, so a crash at any moment leaves the old or the new state, never a
/// torn one. A file that cannot be read is moved aside and the store starts empty.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    public const string FILE_NAME = "settings.json";

    public string FilePath { get; }

    /// <summary>False after a write failed; the values stay in memory and the next change tries again.</summary>
    public bool LastWriteSucceeded { get; private set; } = true;

    public FileSettingsStore(string directory)
    {
        FilePath = Path.Combine(directory, FILE_NAME);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[FileSettingsStore] FileSettingsStore(): Could not create the data directory \"{directory}\": {e.Message}. Progress will not be saved.");
        }
        Load();
    }

    private void Load()
    {
        // A leftover temporary file is a write that never reached its rename; the old file still holds the truth.
        TryDelete(FilePath + ".tmp");
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Values.Clear();
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside);
                Log.Error($"[FileSettingsStore] Load(): The settings file \"{FilePath}\" could not be read ({e.Message}); it was moved to \"{aside}\" and the game starts from defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[FileSettingsStore] Load(): The settings file \"{FilePath}\" could not be read ({e.Message}) nor moved aside ({moveError.Message}); the game starts from defaults.");
            }
        }
    }

    private void Parse(byte[] bytes)
    {
        // A byte order mark, as an editor may add, is not corruption.
        using var doc = JsonDocument.Parse(bytes.AsMemory(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"values\" object");
        foreach (var property in values.EnumerateObject())
        {
            var item = property.Value;
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("t", out var kind) || !item.TryGetProperty("v", out var v))
                throw new InvalidDataException($"entry \"{property.Name}\" is malformed");
            Values[property.Name] = kind.GetString() switch
            {
                "i" => SettingValue.Of(v.GetInt32()),
                "f" => SettingValue.Of(ReadFloat(v, property.Name)),
                "s" => SettingValue.Of(v.GetString() ?? ""),
                _ => throw new InvalidDataException($"entry \"{property.Name}\" has an unknown kind"),
            };
        }
    }

    // JSON has no number for NaN or the infinities, so those are written as their names.
    private static readonly string[] NamedFloats = ["NaN", "Infinity", "-Infinity"];

    private static float ReadFloat(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.String && Array.IndexOf(NamedFloats, v.GetString()) >= 0)
            return float.Parse(v.GetString()!, CultureInfo.InvariantCulture);
        var f = v.GetSingle();
        if (!float.IsFinite(f)) throw new InvalidDataException($"entry \"{key}\" holds a number out of range");
        return f;
    }

    // A lone surrogate has no UTF-8 form and the writer refuses it: the file holds U+FFFD in its place.
    private static string Writable(string text)
    {
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out _, out var used) != System.Buffers.OperationStatus.Done)
                return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
            rest = rest[used..];
        }
        return text;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", 1);
            writer.WriteStartObject("values");
            foreach (var (key, value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(Writable(key));
                switch (value.Kind)
                {
                    case SettingKind.Int: writer.WriteString("t", "i"); writer.WriteNumber("v", value.Int); break;
                    case SettingKind.Float when !float.IsFinite(value.Float):
                        writer.WriteString("t", "f"); writer.WriteString("v", value.Float.ToString(CultureInfo.InvariantCulture)); break;
                    case SettingKind.Float: writer.WriteString("t", "f"); writer.WriteNumber("v", value.Float); break;
                    default: writer.WriteString("t", "s"); writer.WriteString("v", Writable(value.Text ?? "")); break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    protected override void Changed()
    {
        var temp = FilePath + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            if (!LastWriteSucceeded) Log.Info($"[FileSettingsStore] Changed(): Settings are written to \"{FilePath}\" again.");
            LastWriteSucceeded = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (LastWriteSucceeded)
                Log.Error($"[FileSettingsStore] Changed(): Could not write \"{FilePath}\": {e.Message}. Changes are kept in memory.");
            LastWriteSucceeded = false;
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

}
