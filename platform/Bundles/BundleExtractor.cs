using System.IO.Compression;

namespace LatticeDash.Platform;

/// <summary>
/// Unpacks a bundle's zip into a folder, refusing the whole bundle when any entry would land outside it
/// (an absolute path, a drive, "..", a backslash path), has a name longer than a file system takes, is a link,
/// holds other bytes than its checksum says or more or fewer than its declared size, or when the bundle holds
/// more than the size limit. Files are written to a temporary folder first and moved into place only when all
/// went well, so a refused bundle leaves nothing in the cache.
/// </summary>
internal static class BundleExtractor
{
    /// <summary>The longest name of one folder or file in an entry's path, in UTF-8 bytes, as file systems allow.</summary>
    public const int MAX_NAME_BYTES = 255;
    /// <summary>The longest entry path taken.</summary>
    public const int MAX_PATH_CHARS = 1024;
    private static readonly uint[] CrcTable = _MakeCrcTable();

    private const int UnixFileTypeMask = 0xF000;
    private const int UnixSymbolicLink = 0xA000;
    private const int UnixRegularFile = 0x8000;
    private const int UnixDirectory = 0x4000;

    /// <summary>Extracts <paramref name="zipFile"/> into <paramref name="folder"/> (replaced); returns null, or
    /// the reason it refused.</summary>
    public static string? Extract(string zipFile, string folder, long maxBytes)
    {
        var staging = folder + ".part-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            using (var archive = ZipFile.OpenRead(zipFile))
            {
                var refusal = Check(archive, maxBytes);
                if (refusal != null) return refusal;
                Directory.CreateDirectory(staging);
                var root = Path.GetFullPath(staging) + Path.DirectorySeparatorChar;
                long written = 0;
                foreach (var entry in archive.Entries)
                {
                    var target = Path.GetFullPath(Path.Combine(staging, entry.FullName));
                    if (!target.StartsWith(root, StringComparison.Ordinal)) return $"entry \"{entry.FullName}\" would land outside the bundle folder";
                    if (entry.FullName.EndsWith('/'))
                    {
                        Directory.CreateDirectory(target);
                        continue;
                    }
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    using var input = entry.Open();
                    using var output = File.Create(target);
                    // The sizes a zip declares can lie; what is actually inflated counts.
                    var buffer = new byte[81920];
                    int n;
                    long entryBytes = 0;
                    var crc = 0xFFFFFFFFu;
                    while ((n = input.Read(buffer)) > 0)
                    {
                        written += n;
                        entryBytes += n;
                        if (written > maxBytes) return $"the bundle unpacks to more than {maxBytes} bytes";
                        crc = _Crc(crc, buffer.AsSpan(0, n));
                        output.Write(buffer, 0, n);
                    }
                    if (entryBytes != entry.Length) return $"entry \"{entry.FullName}\" holds {entryBytes} bytes where it declares {entry.Length}";
                    if (~crc != entry.Crc32) return $"entry \"{entry.FullName}\" does not match its checksum";
                }
            }
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.Move(staging, folder);
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"the bundle file \"{zipFile}\" is damaged or truncated ({e.Message})";
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                try { Directory.Delete(staging, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    private static string? Check(ZipArchive archive, long maxBytes)
    {
        long declared = 0;
        foreach (var entry in archive.Entries)
        {
            var name = entry.FullName;
            if (IsTooLong(name)) return $"entry \"{(name.Length > 80 ? name[..80] + "…" : name)}\" has a name longer than a file system takes";
            if (!IsSafeEntryName(name)) return $"entry \"{name}\" would land outside the bundle folder";
            var type = (entry.ExternalAttributes >> 16) & UnixFileTypeMask;
            if (type != 0 && type != UnixRegularFile && type != UnixDirectory)
                return type == UnixSymbolicLink ? $"entry \"{name}\" is a link" : $"entry \"{name}\" is not a plain file";
            declared += entry.Length;
            if (declared > maxBytes) return $"the bundle unpacks to more than {maxBytes} bytes";
        }
        return null;
    }

    internal static bool IsTooLong(string name) =>
        name.Length > MAX_PATH_CHARS || name.Split('/').Any(part => System.Text.Encoding.UTF8.GetByteCount(part) > MAX_NAME_BYTES);

    private static uint _Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    // The zip format's CRC-32 (the reflected polynomial 0xEDB88320).
    private static uint[] _MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    internal static bool IsSafeEntryName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains(':') || name.Contains('\0')) return false;
        if (name[0] == '/' || Path.IsPathRooted(name)) return false;
        var parts = name.TrimEnd('/').Split('/');
        foreach (var part in parts)
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }
}
