using System.Buffers.Binary;
using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>
/// A run kept to be played again: what laid its track (mode, level, seed, map, spirit, quality level) and the
/// physics step of everything the run was told. A run's track depends only on its seed and the steps its
/// presses came at, so this is enough to play it again step for step. Stored in a small binary form (a few
/// hundred bytes for a typical run) that ends in a checksum; anything read back is held to the ranges a real
/// run can have, and a damaged or foreign file is refused with its fault named.
/// </summary>
public sealed class Replay
{
    public const int FORMAT = 1;
    /// <summary>Far more than a marathon run makes (a press and a way per block); a longer one stops recording.</summary>
    public const int MAX_EVENTS = 250_000;
    public const int MAX_BYTES = 4 * 1024 * 1024;
    public const int MAX_LEVEL = 10_000;
    /// <summary>The longest wait before a revive that is kept (the dialog, then the video).</summary>
    public const int MAX_PAUSE_MS = 600_000;
    /// <summary>About 115 days of physics steps at 60 a second.</summary>
    public const int MAX_STEP = 600_000_000;

    private static ReadOnlySpan<byte> MAGIC => "LDRP"u8;
    private const int CHECKSUM_BYTES = 8;

    public EGameMode Mode { get; init; }
    /// <summary>The campaign level, 1-based; 0 for endless.</summary>
    public int Level { get; init; }
    public long Seed { get; init; }
    public int MapId { get; init; }
    public int McId { get; init; }
    public int Quality { get; init; }
    public EReplayEnd End { get; set; }
    /// <summary>Physics steps the run took to its end.</summary>
    public int EndStep { get; set; }
    public int Blocks { get; set; }
    public int Diamonds { get; set; }
    /// <summary>Endless points, or campaign gold earned.</summary>
    public int Points { get; set; }
    public List<ReplayEvent> Events { get; init; } = new();

    /// <summary>Whether this run is a better one of its mode or level than <paramref name="other"/>: endless by
    /// points, a level by being cleared, then diamonds, then blocks; a tie goes to the quicker run.</summary>
    public bool IsBetterThan(Replay? other)
    {
        if (other == null || other.Mode != Mode || other.Level != Level) return true;
        if (Mode == EGameMode.Endless)
        {
            if (Points != other.Points) return Points > other.Points;
        }
        else
        {
            var cleared = End == EReplayEnd.Finished;
            if (cleared != (other.End == EReplayEnd.Finished)) return cleared;
            if (Diamonds != other.Diamonds) return Diamonds > other.Diamonds;
            if (Blocks != other.Blocks) return Blocks > other.Blocks;
        }
        return EndStep < other.EndStep;
    }

    public byte[] ToBytes()
    {
        var buffer = new List<byte>(64 + Events.Count * 3);
        buffer.AddRange(MAGIC);
        buffer.Add(FORMAT);
        buffer.Add((byte)Mode);
        _WriteVar(buffer, (uint)Level);
        Span<byte> seed = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(seed, Seed);
        foreach (var b in seed) buffer.Add(b);
        buffer.Add((byte)MapId);
        buffer.Add((byte)McId);
        buffer.Add((byte)Quality);
        buffer.Add((byte)End);
        _WriteVar(buffer, (uint)EndStep);
        _WriteVar(buffer, (uint)Blocks);
        _WriteVar(buffer, (uint)Diamonds);
        _WriteVar(buffer, (uint)Points);
        _WriteVar(buffer, (uint)Events.Count);
        var last = 0;
        foreach (var e in Events)
        {
            // Steps only grow, so each is kept as its distance from the one before: mostly a single byte.
            if (e.Step < last) Log.Error($"[Replay] ToBytes(): An event of step {e.Step} follows one of step {last}; it is kept at step {last}.");
            _WriteVar(buffer, (uint)Math.Max(0, e.Step - last));
            last = Math.Max(last, e.Step);
            buffer.Add((byte)e.Input);
            if (e.Input == EReplayInput.Revive) _WriteVar(buffer, (uint)e.PauseMs);
        }
        var body = buffer.ToArray();
        var bytes = new byte[body.Length + CHECKSUM_BYTES];
        body.CopyTo(bytes, 0);
        Sha256.HashData(body).AsSpan(0, CHECKSUM_BYTES).CopyTo(bytes.AsSpan(body.Length));
        return bytes;
    }

    /// <summary>Reads a stored replay; null with <paramref name="problem"/> naming the fault when the bytes are
    /// not a whole, sane replay of this game.</summary>
    public static Replay? FromBytes(ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        if (bytes.Length > MAX_BYTES) return _Refuse(out problem, $"it is {bytes.Length} bytes, more than a replay can be ({MAX_BYTES})");
        if (bytes.Length < MAGIC.Length + CHECKSUM_BYTES || !bytes[..MAGIC.Length].SequenceEqual(MAGIC)) return _Refuse(out problem, "it is not a replay of this game");
        var body = bytes[..^CHECKSUM_BYTES];
        Span<byte> hash = stackalloc byte[Sha256.HASH_BYTES];
        Sha256.HashData(body, hash);
        if (!hash[..CHECKSUM_BYTES].SequenceEqual(bytes[^CHECKSUM_BYTES..])) return _Refuse(out problem, "its checksum does not match: the file is damaged");
        var at = MAGIC.Length;
        if (!_TryByte(body, ref at, out var format) || format != FORMAT) return _Refuse(out problem, $"its format {format} is not {FORMAT}");
        if (!_TryByte(body, ref at, out var mode) || mode > (byte)EGameMode.Endless) return _Refuse(out problem, "its mode is neither campaign nor endless");
        if (!_TryVar(body, ref at, out var level) || level > MAX_LEVEL) return _Refuse(out problem, "its level is out of range");
        if ((EGameMode)mode == EGameMode.Endless ? level != 0 : level < 1) return _Refuse(out problem, "its level does not fit its mode");
        if (at + 8 > body.Length) return _Refuse(out problem, "it is cut short");
        var seed = BinaryPrimitives.ReadInt64LittleEndian(body.Slice(at, 8));
        at += 8;
        if (!_TryByte(body, ref at, out var map) || map is < 1 or > DataManager.MAP_COUNT) return _Refuse(out problem, $"its map {map} is not 1 to {DataManager.MAP_COUNT}");
        if (!_TryByte(body, ref at, out var mc) || mc is < 1 or > DataManager.MC_COUNT) return _Refuse(out problem, $"its spirit {mc} is not 1 to {DataManager.MC_COUNT}");
        if (!_TryByte(body, ref at, out var quality) || quality >= QualitySettings.Names.Count) return _Refuse(out problem, $"its quality level {quality} is not one of the game's");
        if (!_TryByte(body, ref at, out var end) || end > (byte)EReplayEnd.Finished) return _Refuse(out problem, "its ending is unknown");
        if (!_TryVar(body, ref at, out var endStep) || endStep > MAX_STEP) return _Refuse(out problem, "its length is out of range");
        if (!_TryVar(body, ref at, out var blocks) || !_TryVar(body, ref at, out var diamonds) || !_TryVar(body, ref at, out var points)
            || blocks > MAX_STEP || diamonds > MAX_STEP || points > int.MaxValue)
            return _Refuse(out problem, "its counts are out of range");
        if (!_TryVar(body, ref at, out var count) || count > MAX_EVENTS) return _Refuse(out problem, $"it holds more than {MAX_EVENTS} events");
        var events = new List<ReplayEvent>((int)count);
        long step = 0;
        for (var i = 0; i < count; i++)
        {
            if (!_TryVar(body, ref at, out var delta) || !_TryByte(body, ref at, out var input)) return _Refuse(out problem, "it is cut short");
            step += delta;
            if (step > endStep) return _Refuse(out problem, $"event {i} comes after the run's end");
            if (input > (byte)EReplayInput.Block) return _Refuse(out problem, $"event {i} is of an unknown kind");
            uint pause = 0;
            if ((EReplayInput)input == EReplayInput.Revive && (!_TryVar(body, ref at, out pause) || pause > MAX_PAUSE_MS))
                return _Refuse(out problem, $"event {i}'s pause is out of range");
            events.Add(new ReplayEvent((int)step, (EReplayInput)input, (int)pause));
        }
        if (at != body.Length) return _Refuse(out problem, "it has bytes after its last event");
        return new Replay
        {
            Mode = (EGameMode)mode,
            Level = (int)level,
            Seed = seed,
            MapId = map,
            McId = mc,
            Quality = quality,
            End = (EReplayEnd)end,
            EndStep = (int)endStep,
            Blocks = (int)blocks,
            Diamonds = (int)diamonds,
            Points = (int)points,
            Events = events,
        };
    }

    /// <summary>Writes the replay to <paramref name="path"/> through a new file renamed over the old one, so a
    /// crash leaves the old replay or the new, never half of one. False (logged) when it cannot be written.</summary>
    public bool Save(string path)
    {
        var temp = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(ToBytes());
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"[Replay] Save(): The replay could not be written to \"{path}\": {e.Message}");
            try { File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }

    /// <summary>Reads the replay at <paramref name="path"/>; null when there is none, and null (logged) when it
    /// cannot be read or is not a sane replay.</summary>
    public static Replay? Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MAX_BYTES)
            {
                Log.Error($"[Replay] Load(): \"{path}\" is {info.Length} bytes, more than a replay can be; it is ignored.");
                return null;
            }
            var replay = FromBytes(File.ReadAllBytes(path), out var problem);
            if (replay == null) Log.Error($"[Replay] Load(): \"{path}\" is ignored: {problem}.");
            return replay;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"[Replay] Load(): \"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    private static Replay? _Refuse(out string problem, string text)
    {
        problem = text;
        return null;
    }

    private static void _WriteVar(List<byte> buffer, uint value)
    {
        while (value >= 0x80)
        {
            buffer.Add((byte)(value | 0x80));
            value >>= 7;
        }
        buffer.Add((byte)value);
    }

    private static bool _TryByte(ReadOnlySpan<byte> body, ref int at, out byte value)
    {
        value = 0;
        if (at >= body.Length) return false;
        value = body[at++];
        return true;
    }

    // At most five bytes, for a value that fits 32 bits.
    private static bool _TryVar(ReadOnlySpan<byte> body, ref int at, out uint value)
    {
        value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (at >= body.Length) return false;
            var b = body[at++];
            if (shift == 28 && b > 0x0F) return false;
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return true;
        }
        return false;
    }
}
