using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;

namespace LatticeDash.Platform.Synth;

/// <summary>
/// Synthesised music kept in the data folder's "cache" folder, so that a later launch plays a map's music at
/// once instead of synthesising it again. An entry is named after a hash of the score's text, the
/// <see cref="Synthesizer.VERSION"/> that made it and the entry format; it holds a header (what it is, the version, rate, channels,
/// sample count, the score's hash), the 16-bit samples and a hash of them. It is outside input when read back:
/// its size must be exactly what the score asks for, every header field and both hashes must match, and an entry
/// that fails is logged, deleted and made again. Entries are written whole under a temporary name and renamed
/// into place. A cache that cannot be written says so once and the music plays from memory. Entries of other
/// versions or formats, temporary files left by a killed launch, and the oldest entries past <see cref="MAX_BYTES"/> are
/// removed. The cache is off until the game turns it on (<see cref="Use"/>): tests, headless runs and sessions on
/// a progress of their own leave the player's folder alone.
/// </summary>
public static class ScoreDiskCache
{
    public const string FOLDER = "cache";
    public const string PREFIX = "music-";
    public const string EXTENSION = ".pcm";
    /// <summary>The most the cache keeps (the shipped maps' music takes about 25 MB).</summary>
    public const long MAX_BYTES = 96L << 20;

    // Format 2 hashes with XXH128 (format 1 took SHA-256, whose library alone kept 5 MB of the game resident
    // for a checksum against a damaged disk, which needs no cryptography).
    private const int FormatVersion = 2;
    private const int HashBytes = 16;
    // Magic, format version, synthesiser version, rate, channels, sample count, then the score's hash.
    private const int HeaderBytes = 8 + 5 * 4 + HashBytes;
    private static ReadOnlySpan<byte> Magic => "LDMUSIC\0"u8;

    /// <summary>Where the cache lives and whether this session may write there.</summary>
    public sealed record Place(string Folder, bool Writes);

    private static readonly object Gate = new();
    private static Place? _place;
    // Folders whose stale entries were cleared, and folders that refused a write, in this process.
    private static readonly HashSet<string> Pruned = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Refused = new(StringComparer.Ordinal);

    static ScoreDiskCache() => WorldState.Register(typeof(ScoreDiskCache), () =>
    {
        lock (Gate)
        {
            _place = null;
            Pruned.Clear();
            Refused.Clear();
        }
    });

    /// <summary>Turns the cache on in <paramref name="folder"/> for this world; with <paramref name="writes"/> false
    /// entries are read but none is written, moved or deleted. Null turns it off.</summary>
    public static void Use(string? folder, bool writes = true)
    {
        lock (Gate) _place = folder == null ? null : new Place(Path.GetFullPath(folder), writes);
    }

    /// <summary>Where music is cached now; null when the cache is off.</summary>
    public static Place? Current
    {
        get { lock (Gate) return _place; }
    }

    /// <summary>The entry of a score's text in <paramref name="folder"/>.</summary>
    public static string EntryPath(string folder, string scoreText) => Path.Combine(folder, EntryName(ScoreHash(scoreText)));

    /// <summary>How the names of the entries this build reads and writes end; the cache removes the others.</summary>
    public static string Suffix => $"-v{Synthesizer.VERSION}-f{FormatVersion}{EXTENSION}";

    private static string EntryName(byte[] scoreHash) => $"{PREFIX}{Convert.ToHexStringLower(scoreHash)}{Suffix}";

    private static byte[] ScoreHash(string scoreText) => XxHash128.Hash(Encoding.UTF8.GetBytes(scoreText));

    /// <summary>The samples of the score whose text is <paramref name="scoreText"/> when a sound entry holds exactly
    /// <paramref name="count"/> of them; null when there is none (a broken one is logged and, if the place writes,
    /// deleted).</summary>
    public static short[]? Read(Place place, string scoreText, int count, int sampleRate, int channels)
    {
        var scoreHash = ScoreHash(scoreText);
        var path = Path.Combine(place.Folder, EntryName(scoreHash));
        string? fault;
        try
        {
            var kind = FileKinds.Of(path);
            if (kind == FileKind.Missing) return null;
            fault = kind != FileKind.Regular ? "it is not a plain file" : null;
            if (fault == null)
            {
                var samples = ReadEntry(path, scoreHash, count, sampleRate, channels, out fault);
                if (samples != null)
                {
                    // Its time says how lately it was used: the oldest entries go first when the cache is full.
                    if (place.Writes) TryTouch(path);
                    return samples;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[ScoreDiskCache] Read(): The cached music \"{path}\" could not be read ({e.Message}); it is synthesised instead.");
            return null;
        }
        Log.Warning($"[ScoreDiskCache] Read(): The cached music \"{path}\" is not usable ({fault}); it is deleted and synthesised again.");
        if (place.Writes) TryDelete(path);
        return null;
    }

    private static short[]? ReadEntry(string path, byte[] scoreHash, int count, int sampleRate, int channels, out string? fault)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var expected = HeaderBytes + 2L * count + HashBytes;
        if (file.Length != expected)
        {
            fault = $"{file.Length} bytes where {expected} were expected";
            return null;
        }
        Span<byte> header = stackalloc byte[HeaderBytes];
        file.ReadExactly(header);
        fault = Check(header, scoreHash, count, sampleRate, channels);
        if (fault != null) return null;
        var samples = new short[count];
        var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
        file.ReadExactly(bytes);
        Span<byte> stored = stackalloc byte[HashBytes];
        file.ReadExactly(stored);
        Span<byte> actual = stackalloc byte[HashBytes];
        XxHash128.Hash(bytes, actual);
        if (!actual.SequenceEqual(stored))
        {
            fault = "its samples do not match their checksum";
            return null;
        }
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(samples, samples);
        return samples;
    }

    private static string? Check(ReadOnlySpan<byte> header, byte[] scoreHash, int count, int sampleRate, int channels)
    {
        if (!header[..8].SequenceEqual(Magic)) return "it is not a music cache entry";
        var (format, version, rate, channelCount, samples) = (Field(header, 0), Field(header, 1), Field(header, 2), Field(header, 3), Field(header, 4));
        if (format != FormatVersion) return $"format {format}, not {FormatVersion}";
        if (version != Synthesizer.VERSION) return $"made by synthesiser version {version}, not {Synthesizer.VERSION}";
        if (rate != sampleRate || channelCount != channels || samples != count)
            return $"{samples} samples of {channelCount} channels at {rate} Hz, not {count} of {channels} at {sampleRate} Hz";
        if (!header.Slice(8 + 5 * 4, HashBytes).SequenceEqual(scoreHash)) return "it holds another score's music";
        return null;
    }

    private static int Field(ReadOnlySpan<byte> header, int k) => BinaryPrimitives.ReadInt32LittleEndian(header.Slice(8 + 4 * k, 4));

    /// <summary>Keeps <paramref name="samples"/> as the entry of <paramref name="scoreText"/>. A folder that takes no
    /// new file is reported once and left alone for the rest of the session.</summary>
    public static void Write(Place place, string scoreText, ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        if (!place.Writes) return;
        lock (Gate)
        {
            if (Refused.Contains(place.Folder)) return;
        }
        var scoreHash = ScoreHash(scoreText);
        var name = EntryName(scoreHash);
        var path = Path.Combine(place.Folder, name);
        var temp = $"{path}.tmp-{Environment.ProcessId}";
        try
        {
            Directory.CreateDirectory(place.Folder);
            Prune(place.Folder, name, 2L * samples.Length);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                Magic.CopyTo(header);
                int[] fields = [FormatVersion, Synthesizer.VERSION, sampleRate, channels, samples.Length];
                for (int k = 0; k < fields.Length; k++) BinaryPrimitives.WriteInt32LittleEndian(header.Slice(8 + 4 * k, 4), fields[k]);
                scoreHash.CopyTo(header[(8 + 5 * 4)..]);
                file.Write(header);
                var bytes = LittleEndianBytes(samples);
                file.Write(bytes);
                Span<byte> hash = stackalloc byte[HashBytes];
                XxHash128.Hash(bytes, hash);
                file.Write(hash);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            lock (Gate)
            {
                if (!Refused.Add(place.Folder)) return;
            }
            Log.Warning($"[ScoreDiskCache] Write(): The music cache \"{place.Folder}\" takes no new file ({e.Message}); music is synthesised at each launch and played from memory.");
        }
    }

    private static ReadOnlySpan<byte> LittleEndianBytes(ReadOnlySpan<short> samples)
    {
        if (BitConverter.IsLittleEndian) return MemoryMarshal.AsBytes(samples);
        var swapped = new short[samples.Length];
        BinaryPrimitives.ReverseEndianness(samples, swapped);
        return MemoryMarshal.AsBytes(swapped.AsSpan());
    }

    /// <summary>Once a session for each folder: removes the entries of other synthesiser versions or formats and temporary
    /// files other launches left; and each time, the oldest entries while the cache is over <see cref="MAX_BYTES"/>
    /// with the entry being written (<paramref name="keep"/>, <paramref name="incoming"/> bytes of samples).</summary>
    private static void Prune(string folder, string keep, long incoming)
    {
        bool first;
        lock (Gate) first = Pruned.Add(folder);
        var own = $".tmp-{Environment.ProcessId}";
        var current = Suffix;
        var entries = new List<FileInfo>();
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles(PREFIX + "*"))
        {
            if (file.Name.Contains(EXTENSION + ".tmp-", StringComparison.Ordinal))
            {
                if (first && !file.Name.EndsWith(own, StringComparison.Ordinal)) TryDelete(file.FullName);
            }
            else if (!file.Name.EndsWith(current, StringComparison.Ordinal))
            {
                if (first && file.Name.EndsWith(EXTENSION, StringComparison.Ordinal)) TryDelete(file.FullName);
            }
            else if (file.Name != keep) entries.Add(file);
        }
        var total = entries.Sum(file => file.Length);
        var room = MAX_BYTES - incoming;
        foreach (var file in entries.OrderBy(file => file.LastWriteTimeUtc))
        {
            if (total <= room) break;
            TryDelete(file.FullName);
            total -= file.Length;
        }
    }

    private static void TryTouch(string path)
    {
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
