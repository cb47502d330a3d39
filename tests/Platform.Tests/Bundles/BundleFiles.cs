using System.IO.Compression;
using LatticeDash.Platform;

namespace Platform.Tests.Bundles;

/// <summary>A fresh world with a throw-away data directory and Resources folder, and zips of bundles made to order.</summary>
public sealed class BundleFiles : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("lattice-bundles-").FullName;
    public string Data => Path.Combine(Root, "data");
    public HeadlessHost Host { get; }

    public BundleFiles()
    {
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
        Host = new HeadlessHost(options: new HostOptions { ResourcesRoot = Path.Combine(Root, "Resources"), DataDirectory = Data });
    }

    public static readonly (string Name, byte[] Bytes)[] Content =
    [
        ("Blueprints/Effects/Comet.json", """{ "name": "Comet" }"""u8.ToArray()),
        ("Settings/hello.txt", "hello from the bundle"u8.ToArray()),
    ];

    /// <summary>Writes a zip of the entries; an entry's unix mode, when given, marks links and the like.</summary>
    public string Zip(string name, IEnumerable<(string Name, byte[] Bytes)> entries, int unixMode = 0)
    {
        var file = Path.Combine(Root, name);
        using (var archive = ZipFile.Open(file, ZipArchiveMode.Create))
            foreach (var (entryName, bytes) in entries)
            {
                var entry = archive.CreateEntry(entryName);
                if (unixMode != 0) entry.ExternalAttributes = unixMode << 16;
                using var s = entry.Open();
                s.Write(bytes);
            }
        return file;
    }

    public static string UrlOf(string file) => new Uri(file).AbsoluteUri;

    /// <summary>Steps frames until the request is done; the loader works on another thread.</summary>
    public T Wait<T>(T request) where T : AsyncOperation
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone && DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(request.IsDone, "the load did not finish");
        return request;
    }

    public bool AnyFileOutsideTheCache() =>
        Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Any(f => Path.GetFileName(f).StartsWith("evil", StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
