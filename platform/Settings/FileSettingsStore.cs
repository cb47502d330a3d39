using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LatticeDash.Platform;

/// <summary>
/// Settings in one JSON file. Every change rewrites the whole file as a new file, flushed to the disk,
/// then renamed over the old one, so a crash at any moment leaves the old or the new state, never a
/// torn one. What the store finds at start decides what it does, and each problem is logged once:
/// <list type="bullet">
/// <item>no file: defaults; a link to a regular file: read and written through the link, which stays;</item>
/// <item>a file whose contents cannot be read as settings, or larger than <see cref="MAX_FILE_BYTES"/>, and
/// a pipe, device or socket: renamed aside as "settings.json.corrupt-TIMESTAMP", and defaults;</item>
/// <item>a file that cannot be opened (permissions, an I/O error), a folder, a dangling link, a data
/// directory that cannot be made, and a file that should be set aside but cannot be renamed: left as it is,
/// and the values live in memory for the session (<see cref="Saves"/> is false);</item>
/// <item>a data directory that takes no new file: values read, then every change tried and kept in memory
/// until one reaches the disk;</item>
/// <item>a data directory that another running copy of the game owns (<see cref="DataFolderLock"/>): values
/// read, nothing moved or deleted, and every change kept in memory for the session
/// (<see cref="InUseElsewhere"/>).</item>
/// </list>
/// The temporary files of a write carry the process id, so two processes never write into one; the owner of
/// the folder clears those that a killed process left behind.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore, IDisposable
{
    public const string FILE_NAME = "settings.json";
    /// <summary>Far above anything the game stores; a larger file is not one the game wrote.</summary>
    public const int MAX_FILE_BYTES = 16 << 20;

    private readonly ISettingsFiles _files;
    private readonly string _directory;
    private readonly DataFolderClaim _claim;
    private bool _disposed;
    // Where the values go: the file itself, or the regular file a link in its place leads to.
    private string _target;

    public string FilePath { get; }

    /// <summary>False after a write failed; the values stay in memory and the next change tries again.</summary>
    public bool LastWriteSucceeded { get; private set; } = true;

    /// <summary>False when the file was found unusable at start: it is left as it was and the values live in
    /// memory for this session.</summary>
    public bool Saves { get; private set; } = true;

    /// <summary>True when another running copy of the game owns the data folder: its file was read, and this
    /// store keeps its changes in memory.</summary>
    public bool InUseElsewhere => _claim == DataFolderClaim.HeldElsewhere;

    public FileSettingsStore(string directory) : this(directory, SystemSettingsFiles.Instance) { }

    internal FileSettingsStore(string directory, ISettingsFiles files)
    {
        _files = files;
        _directory = directory;
        FilePath = Path.Combine(directory, FILE_NAME);
        _target = FilePath;
        _claim = DataFolderClaim.Unavailable;
        try
        {
            _files.CreateDirectory(directory);
            _claim = DataFolderLock.Claim(directory, out _);
            if (InUseElsewhere)
            {
                LoadShared();
                return;
            }
            Load();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            KeepInMemory($"cannot be reached ({e.Message})");
        }
    }

    // Another copy owns the folder: read what it saved, so this one shows the same progress, but touch nothing.
    private void LoadShared()
    {
        Saves = false;
        LastWriteSucceeded = false;
        Log.Error($"[FileSettingsStore] Load(): The data folder \"{_directory}\" is in use by another copy of the game. Progress is kept in memory and will not be saved this session.");
        try
        {
            var kind = _files.KindOf(FilePath);
            if (kind == FileKind.SymbolicLink) kind = _files.KindOfTarget(FilePath);
            if (kind != FileKind.Regular) return;
            if (ReadLimited(FilePath) is { } bytes) Parse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            Values.Clear();
        }
    }

    private void Load()
    {
        var kind = _files.KindOf(FilePath);
        if (kind == FileKind.SymbolicLink)
        {
            kind = _files.KindOfTarget(FilePath);
            if (kind == FileKind.Missing)
            {
                KeepInMemory("is a link to a file that does not exist");
                return;
            }
            if (kind == FileKind.Regular) _target = _files.ResolveLink(FilePath);
        }
        switch (kind)
        {
            case FileKind.Directory:
                KeepInMemory("is a folder, not a file");
                return;
            case FileKind.Other:
                if (SetAside("is not a regular file (a pipe, a device or a socket)")) ProbeWriting();
                return;
            case FileKind.Missing:
                DeleteLeftover();
                ProbeWriting();
                return;
        }

        DeleteLeftover();
        byte[]? bytes;
        try
        {
            bytes = ReadLimited(_target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"cannot be read ({e.Message}); it is left as it is");
            return;
        }
        if (bytes == null)
        {
            if (SetAside($"is larger than {MAX_FILE_BYTES >> 20} MiB")) ProbeWriting();
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            Values.Clear();
            if (!SetAside($"could not be read ({e.Message})")) return;
        }
        ProbeWriting();
    }

    // A leftover temporary file is a write that never reached its rename; the old file still holds the truth.
    // Only the folder's owner may know that no other process is writing one; without a lock only this
    // process's own names are its to clear.
    private void DeleteLeftover()
    {
        var leftovers = new List<string> { TempPath(Environment.ProcessId) };
        if (_claim == DataFolderClaim.Owned)
        {
            leftovers.Add(_target + ".tmp");
            try
            {
                var folder = Path.GetDirectoryName(_target)!;
                leftovers.AddRange(Directory.EnumerateFiles(folder, Path.GetFileName(_target) + ".*.tmp"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        foreach (var temp in leftovers.Distinct())
            if (_files.KindOf(temp) == FileKind.Regular) TryDelete(temp);
    }

    private string TempPath(int process) => $"{_target}.{process.ToString(CultureInfo.InvariantCulture)}.tmp";

    // This process's temporary file, beside the file it replaces. Something that is not a plain file in its
    // place (a folder, a link) is not this store's to remove, so the next free name is taken instead.
    private string FreeTempPath()
    {
        var name = TempPath(Environment.ProcessId);
        for (var i = 1; i < 100 && _files.KindOf(name) is not (FileKind.Missing or FileKind.Regular); i++)
            name = $"{_target}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{i}.tmp";
        return name;
    }

    // Reads at most the limit and one byte more, so a huge file (or one without end) costs no more than that.
    private byte[]? ReadLimited(string path)
    {
        using var stream = _files.OpenRead(path);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (buffer.Length <= MAX_FILE_BYTES)
        {
            var read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, MAX_FILE_BYTES + 1 - buffer.Length));
            if (read == 0) return buffer.ToArray();
            buffer.Write(chunk, 0, read);
        }
        return null;
    }

    // Moving aside is a rename only: a copy would leave a full file behind on every launch when the
    // original cannot go. True when the file went and the store starts from defaults.
    private bool SetAside(string problem)
    {
        Values.Clear();
        var aside = _target + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            _files.MoveAside(_target, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"{problem} and cannot be moved aside ({e.Message}); it is left as it is");
            return false;
        }
        Log.Error($"[FileSettingsStore] Load(): The settings file \"{FilePath}\" {problem}; it was moved to \"{aside}\" and the game starts from defaults.");
        return true;
    }

    private void KeepInMemory(string problem)
    {
        Saves = false;
        LastWriteSucceeded = false;
        Log.Error($"[FileSettingsStore] Load(): The settings file \"{FilePath}\" {problem}. Progress is kept in memory and will not be saved this session.");
    }

    // A folder that takes no new file is found at start, not at the first change the player makes.
    private void ProbeWriting()
    {
        var temp = FreeTempPath();
        try
        {
            _files.WriteDurably(temp, []);
            _files.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastWriteSucceeded = false;
            Log.Error($"[FileSettingsStore] Load(): The settings file \"{FilePath}\" cannot be written ({e.Message}). Progress is kept in memory and will not be saved until it can be.");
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
        if (!Saves) return;
        var temp = FreeTempPath();
        try
        {
            _files.WriteDurably(temp, Serialize());
            _files.Replace(temp, _target);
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

    /// <summary>Lets the data folder go for another copy of the game; later changes stay in memory.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Saves = false;
        if (_claim == DataFolderClaim.Owned) DataFolderLock.Release(_directory);
    }

    private void TryDelete(string path)
    {
        try { _files.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
