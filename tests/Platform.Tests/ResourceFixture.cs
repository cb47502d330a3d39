using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using LatticeDash.Platform;

namespace Platform.Tests;

/// <summary>A fresh headless world whose Resources folder is a throw-away one; disposing gives the world back
/// and deletes the folder.</summary>
public sealed class ResourceFixture : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("lattice-resources-").FullName;

    public HeadlessHost Host { get; }

    [ModuleInitializer]
    internal static void RegisterTestComponents() => ComponentRegistry.RegisterAssembly(typeof(ResourceFixture).Assembly);

    public ResourceFixture(int frameRate = 60) =>
        Host = new HeadlessHost(frameRate, options: new HostOptions { ResourcesRoot = Root });

    public string Write(string relative, string text) => WriteBytes(relative, Encoding.UTF8.GetBytes(text));

    public string WriteBytes(string relative, byte[] bytes)
    {
        var file = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>The signature and header chunk of a PNG: all the loader reads.</summary>
    public void WritePng(string relative, int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        WriteBytes(relative, bytes);
    }

    /// <summary>A 16-bit mono WAV of silence, with an extra chunk before the data as real files often have.</summary>
    public void WriteWav(string relative, int sampleRate, int samples)
    {
        var data = samples * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(4 + 24 + 12 + 8 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        w.Flush();
        WriteBytes(relative, ms.ToArray());
    }

    /// <summary>An Ogg Vorbis stream: the identification page, filler, and a last page at the given sample.</summary>
    public void WriteOgg(string relative, int sampleRate, long lastSample)
    {
        using var ms = new MemoryStream();
        var id = new byte[30];
        id[0] = 1; "vorbis"u8.CopyTo(id.AsSpan(1)); id[11] = 2;
        BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(12), (uint)sampleRate);
        WriteOggPage(ms, 0, id);
        WriteOggPage(ms, lastSample / 2, new byte[200]);
        WriteOggPage(ms, lastSample, new byte[100]);
        WriteBytes(relative, ms.ToArray());
    }

    private static void WriteOggPage(Stream s, long granule, byte[] packet)
    {
        var header = new byte[28];
        "OggS"u8.CopyTo(header);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        header[26] = 1;
        header[27] = (byte)packet.Length;
        s.Write(header);
        s.Write(packet);
    }

    /// <summary>The game's bundled font, found from the test's folder whatever world is open.</summary>
    public static string BundledFontFile { get; } = _FindBundledFont();

    private static string _FindBundledFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "app", "Resources", Text.DEFAULT_FONT + ".ttf");
            if (File.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "Resources", Text.DEFAULT_FONT + ".ttf");
    }

    /// <summary>A copy of the bundled font: only a sound font loads.</summary>
    public void WriteFont(string relative) => WriteBytes(relative, File.ReadAllBytes(BundledFontFile));

    /// <summary>The errors logged since the fixture was made.</summary>
    public static IReadOnlyList<string> Errors => Log.Errors;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
