using System.IO.Compression;

namespace LatticeDash.Platform;

/// <summary>
/// Unpacks a bundle's zip into a folder, refusing the whole bundle when any entry would land outside it
/// (an absolute path, a drive, "..", a backslash path), is a link, or when the bundle holds more than the size
/// limit. Files are written to a temporary folder first and moved into place only when all went well.
/// </summary>
internal static class BundleExtractor
{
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
                    while ((n = input.Read(buffer)) > 0)
                    {
                        written += n;
                        if (written > maxBytes) return $"the bundle unpacks to more than {maxBytes} bytes";
                        output.Write(buffer, 0, n);
                    }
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
            if (!IsSafeEntryName(name)) return $"entry \"{name}\" would land outside the bundle folder";
            var type = (entry.ExternalAttributes >> 16) & UnixFileTypeMask;
            if (type != 0 && type != UnixRegularFile && type != UnixDirectory)
                return type == UnixSymbolicLink ? $"entry \"{name}\" is a link" : $"entry \"{name}\" is not a plain file";
            declared += entry.Length;
            if (declared > maxBytes) return $"the bundle unpacks to more than {maxBytes} bytes";
        }
        return null;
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
