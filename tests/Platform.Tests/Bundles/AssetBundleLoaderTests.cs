/*
 * Drives the bundle loader from address to loaded asset and checks what it caches, what it refuses
 * and how it words each failure. A test writes a zip through BundleFiles, or serves one from the
 * nested LoopbackServer, then starts a load and steps the headless host's frames until the request
 * is done. A load that fails still completes: its Bundle is null and its Error holds the message.
 * Several tests damage the zip or change a static limit of the loader first, which has to happen
 * before the load starts.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using LatticeDash.Platform;

namespace Platform.Tests.Bundles;

public sealed partial class AssetBundleLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row has its own data
    /// directory and version 1 of an address is not yet cached when it begins.
    /// </summary>
    private readonly BundleFiles _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Returns the finished request whether or not the load succeeded; Wait fails the test if it
    /// takes longer than ten seconds.
    /// </summary>
    private AssetBundleRequest Load(string url, int version) => _files.Wait(AssetBundleLoader.LoadAsync(url, version));

    [Fact]
    public void AFileBundleLoadsInALaterFrameAndItsAssetsLoadLikeStoredOnes()
    {
        var url = BundleFiles.UrlOf(_files.Zip("effects.zip", BundleFiles.Content));
        var request = AssetBundleLoader.LoadAsync(url, 3);
        // No frame has been stepped yet, so the request must still be open. The Load helper would
        // hide this by waiting.
        Assert.False(request.IsDone);
        _files.Wait(request);

        var bundle = request.Bundle!;
        Assert.Null(request.Error);
        Assert.Equal((url, 3), (bundle.Url, bundle.Version));
        Assert.Equal("Comet", bundle.LoadAsset<SceneObject>("Blueprints/Effects/Comet")!.Name);
        // Resources finds the bundle's asset by its path alone, without being told of the bundle.
        Assert.Equal("hello from the bundle", Resources.Load<TextAsset>("Settings/hello")!.Text);
        // The path exists but holds a scene object, so asking for another type gives null.
        Assert.Null(bundle.LoadAsset<Texture>("Blueprints/Effects/Comet"));
        Assert.Contains(bundle, AssetBundle.AllLoaded);

        bundle.Unload();
        Assert.False(bundle.IsLoaded);
        Assert.Null(bundle.LoadAsset<SceneObject>("Blueprints/Effects/Comet"));
        // Clearing the cache makes the look-up below a fresh search, not an answer kept from the
        // load above.
        Resources.ClearCache();
        Assert.Null(Resources.Load<TextAsset>("Settings/hello"));
        Assert.DoesNotContain(bundle, AssetBundle.AllLoaded);
    }

    [Fact]
    public void ACachedVersionIsUsedWithoutTheSourceAndANewOneReplacesOlderCopies()
    {
        var zip = _files.Zip("effects.zip", BundleFiles.Content);
        var url = BundleFiles.UrlOf(zip);
        Load(url, 1).Bundle!.Unload();
        // With the source gone, a second load of version 1 can succeed from the cache alone, while
        // version 2 has to fail.
        File.Delete(zip);

        Assert.True(AssetBundleLoader.IsCached(url, 1));
        Assert.NotNull(Load(url, 1).Bundle);
        var missing = Load(url, 2);
        Assert.Null(missing.Bundle);
        Assert.Contains("there is no bundle file", missing.Error);

        // Creating the zip under the same name works because the old file was deleted above;
        // ZipArchiveMode.Create refuses an existing file.
        _files.Zip("effects.zip", [("Settings/hello.txt", "version two"u8.ToArray())]);
        var two = Load(url, 2).Bundle!;
        Assert.Equal("version two", two.LoadAsset<TextAsset>("Settings/hello")!.Text);
        Assert.False(AssetBundleLoader.IsCached(url, 1));
        Assert.StartsWith(Path.Combine(_files.Data, AssetBundleLoader.CACHE_FOLDER), two.Folder);
    }

    [Fact]
    public void LoadsOfOneVersionAtOnceShareOneUnpackedCopy()
    {
        var url = BundleFiles.UrlOf(_files.Zip("effects.zip", BundleFiles.Content));
        // ToArray starts all four loads before the first wait. Left lazy, the query would start
        // each load after the one before had finished, and nothing would overlap.
        var requests = Enumerable.Range(0, 4).Select(_ => AssetBundleLoader.LoadAsync(url, 1)).ToArray();
        foreach (var request in requests) _files.Wait(request);
        Assert.All(requests, r => Assert.Null(r.Error));
        Assert.All(requests, r => Assert.Equal("hello from the bundle", r.Bundle!.LoadAsset<TextAsset>("Settings/hello")!.Text));
        // The parent folder must hold a single directory, so no second copy or temporary folder is
        // left beside the shared one.
        Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(AssetBundleLoader.CacheFolderFor(url, 1))!));
    }

    /// <summary>
    /// The rows climb out at once, name an absolute path, climb out from a subfolder, and use a
    /// drive letter and a backslash. The last two are plain file names on Unix, yet are refused
    /// there too.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    [InlineData("Images/../../evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("..\\evil.txt")]
    public void EntriesThatWouldLandOutsideTheCacheFolderRefuseTheBundle(string entry)
    {
        // The bad entry follows sound ones, and the whole bundle must still be refused.
        var url = BundleFiles.UrlOf(_files.Zip("bad.zip", [.. BundleFiles.Content, (entry, "x"u8.ToArray())]));
        var request = Load(url, 1);
        Assert.Null(request.Bundle);
        Assert.Contains("would land outside the bundle folder", request.Error);
        Assert.False(_files.AnyFileOutsideTheCache());
        Assert.False(AssetBundleLoader.IsCached(url, 1));
    }

    [Fact]
    public void ALinkRefusesTheBundle()
    {
        // The mode's type bits mark the entry as a symbolic link, whose content is the path it
        // points to.
        var url = BundleFiles.UrlOf(_files.Zip("link.zip", [("Settings/evil.txt", "/etc/passwd"u8.ToArray())], unixMode: 0xA1FF));
        var request = Load(url, 1);
        Assert.Equal("entry \"Settings/evil.txt\" is a link", request.Error);
        Assert.False(AssetBundleLoader.IsCached(url, 1));
    }

    [Fact]
    public void ABundlePastTheSizeLimitIsRefused()
    {
        AssetBundleLoader.MaxBundleBytes = 4096;
        // 100,000 zeros compress to far less than 4096 bytes, so it is the unpacked size that
        // breaks the limit, not the size of the zip.
        var url = BundleFiles.UrlOf(_files.Zip("big.zip", [("Settings/zeros.txt", new byte[100_000])]));
        var request = Load(url, 1);
        Assert.Equal("the bundle unpacks to more than 4096 bytes", request.Error);
        Assert.False(AssetBundleLoader.IsCached(url, 1));
    }

    [Fact]
    public void ATruncatedBundleNamesItsFileAndCostsOnlyThatBundle()
    {
        var good = BundleFiles.UrlOf(_files.Zip("good.zip", BundleFiles.Content));
        var zip = _files.Zip("cut.zip", BundleFiles.Content);
        var bytes = File.ReadAllBytes(zip);
        // A zip's central directory sits at its end, so cutting the file in half removes the list
        // of entries.
        File.WriteAllBytes(zip, bytes[..(bytes.Length / 2)]);

        var cut = AssetBundleLoader.LoadAsync(BundleFiles.UrlOf(zip), 1);
        var fine = AssetBundleLoader.LoadAsync(good, 1);
        _files.Wait(cut);
        _files.Wait(fine);
        Assert.Null(cut.Bundle);
        Assert.StartsWith($"the bundle file \"{zip}\" is damaged or truncated", cut.Error);
        Assert.NotNull(fine.Bundle);
        // The failure is reported through the request and must not reach the error log as well.
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The ftp row names the loopback address to show that the allowance for plain http to this
    /// machine does not extend to other schemes.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/bundle.zip", "\"http\" addresses are not loaded")]
    [InlineData("ftp://127.0.0.1/bundle.zip", "\"ftp\" addresses are not loaded")]
    [InlineData("not an address", "\"not an address\" is not an address")]
    public void AddressesOtherThanFileAndHttpsAreRefusedWithoutTraffic(string url, string error) =>
        Assert.StartsWith(error, Load(url, 1).Error);

    [Fact]
    public void ALoopbackServerServesBundlesAndItsFailuresAreReported()
    {
        var zip = File.ReadAllBytes(_files.Zip("served.zip", BundleFiles.Content));
        using var server = new LoopbackServer(path => path == "/bundle.zip" ? zip : null);

        var request = Load(server.Url + "bundle.zip", 7);
        Assert.Equal("Comet", request.Bundle!.LoadAsset<SceneObject>("Blueprints/Effects/Comet")!.Name);
        Assert.True(AssetBundleLoader.IsCached(server.Url + "bundle.zip", 7));

        Assert.Equal("the server answered 404 Not Found", Load(server.Url + "missing.zip", 1).Error);
    }

    // Offsets of the CRC and the uncompressed size in a zip's local header and in its central directory entry.
    private static void PatchEveryHeader(byte[] zip, int localAt, int centralAt, Func<uint, uint> change)
    {
        // Records vary in length, so the scan tries each byte offset for the signature of a local
        // header or a central entry. Changing both copies keeps them in agreement, so the damage
        // shows against the contents and not as a mismatch between headers.
        for (var i = 0; i + 4 <= zip.Length; i++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            var at = signature == 0x04034b50 ? i + localAt : signature == 0x02014b50 ? i + centralAt : -1;
            if (at < 0) continue;
            BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at), change(BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at))));
        }
    }

    [Theory]
    [InlineData("a checksum that does not match", "does not match its checksum")]
    // The reader stops at the declared size; what it leaves out shows in the checksum.
    [InlineData("an entry larger than it declares", "does not match its checksum")]
    [InlineData("an entry smaller than it declares", "where it declares")]
    public void AnEntryWhoseContentsAreNotWhatItDeclaresRefusesTheWholeBundle(string damage, string error)
    {
        // This is the one entry above 100 bytes (the others have 19 and 21), so the size patches
        // below change it alone, from 5000 to 4960 or 5040.
        var zip = _files.Zip("lying.zip", [.. BundleFiles.Content, ("Settings/long.txt", new byte[5000])]);
        var bytes = File.ReadAllBytes(zip);
        switch (damage)
        {
            case "a checksum that does not match": PatchEveryHeader(bytes, 14, 16, crc => crc ^ 0x5A5A5A5A); break;
            case "an entry larger than it declares": PatchEveryHeader(bytes, 22, 24, size => size > 100 ? size - 40 : size); break;
            default: PatchEveryHeader(bytes, 22, 24, size => size > 100 ? size + 40 : size); break;
        }
        File.WriteAllBytes(zip, bytes);
        var url = BundleFiles.UrlOf(zip);

        var request = Load(url, 1);
        Assert.Null(request.Bundle);
        Assert.Contains(error, request.Error);
        Assert.False(AssetBundleLoader.IsCached(url, 1));
        // The sound entries must not stay behind either: a refused bundle leaves no file in the
        // cache.
        Assert.Empty(Directory.GetFiles(Path.Combine(_files.Data, AssetBundleLoader.CACHE_FOLDER), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void AnEntryNameLongerThanAFileSystemTakesIsSaidSo()
    {
        // The file name comes to 304 characters, where common file systems take 255 bytes.
        var url = BundleFiles.UrlOf(_files.Zip("long.zip", [($"Settings/{new string('n', 300)}.txt", "x"u8.ToArray())]));
        var request = Load(url, 1);
        Assert.Contains("has a name longer than a file system takes", request.Error);
        Assert.DoesNotContain("damaged", request.Error);
    }

    /// <summary>
    /// Returns 0 on success. LibraryImport generates the body, which is why this method and the
    /// class are partial.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);

    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to a device")]
    public void AFileAddressMustNameAPlainFile(string kind)
    {
        // Reading a pipe without a writer blocks, and /dev/zero has no end, so a loader that
        // simply read the file would not finish within Wait's ten seconds.
        var path = Path.Combine(_files.Root, "bundle.zip");
        if (kind == "a pipe") Assert.Equal(0, MakeFifo(path, 0x1B6));
        else File.CreateSymbolicLink(path, "/dev/zero");
        var request = Load(BundleFiles.UrlOf(path), 1);
        Assert.Equal($"the bundle file \"{path}\" is not a plain file", request.Error);
    }

    [Fact]
    public void AServerThatTricklesItsBodyIsCutOffAtTheTransferTimeout()
    {
        // The server sends a byte every half second, so the connection is not idle for a whole
        // second; the limit has to cover the transfer as a whole.
        AssetBundleLoader.TransferTimeout = TimeSpan.FromSeconds(1);
        using var server = new LoopbackServer(_ => null, trickle: true);
        var started = DateTime.UtcNow;
        var request = Load(server.Url + "slow.zip", 1);
        Assert.Equal("the download took longer than 1 s", request.Error);
        // The lower bound allows for timer slack. The upper one lies below the ten seconds of Wait
        // and the twenty the server would trickle for.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 8);
    }

    [Theory]
    // Plain http to another machine; 0.0.0.0 reaches this one all the same, should the rule ever fail.
    [InlineData("http://0.0.0.0:9/bundle.zip", "which is not loaded")]
    [InlineData("file:///etc/passwd", "which is not loaded")]
    [InlineData("/bundle.zip", null)]
    public void EachRedirectMeetsTheRulesOfTheFirstAddress(string location, string? error)
    {
        var zip = File.ReadAllBytes(_files.Zip("served.zip", BundleFiles.Content));
        using var server = new LoopbackServer(path => path == "/bundle.zip" ? zip : null, redirect: location);
        var request = Load(server.Url + "moved.zip", 1);
        // A null error marks the row that must succeed: a relative location, resolved against the
        // server's own address.
        if (error == null) Assert.NotNull(request.Bundle);
        else Assert.Contains(error, request.Error);
    }

    [Fact]
    public void ARedirectLoopEnds()
    {
        using var server = new LoopbackServer(_ => null, redirect: "/moved.zip");
        // "/moved.zip" redirects to itself, so only the loader's own count ends the chain.
        Assert.Equal("the server redirected more than 5 times", Load(server.Url + "moved.zip", 1).Error);
    }

    /// <summary>A one-folder web server on 127.0.0.1 and a free port. It can send "/moved.zip" elsewhere, and
    /// answer everything else with headers and then a byte every half second.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        /// <summary>
        /// Gives the body for a path, or null for a 404.
        /// </summary>
        private readonly Func<string, byte[]?> _serve;
        private readonly bool _trickle;
        private readonly string? _redirect;

        public string Url { get; }

        public LoopbackServer(Func<string, byte[]?> serve, bool trickle = false, string? redirect = null)
        {
            _serve = serve;
            _trickle = trickle;
            _redirect = redirect;
            // HttpListener needs a definite port in its prefix, so a socket bound to port 0 lets
            // the system pick a free one first.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Url);
            // Listening starts before Serve runs, since its loop ends as soon as IsListening is
            // false.
            _listener.Start();
            _ = Task.Run(Serve);
        }

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                // Closing the listener makes the pending wait throw, which is how this loop
                // normally ends.
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                // Each answer runs in its own task, so a slow one does not hold up the next
                // request.
                _ = Task.Run(() => Answer(context));
            }
        }

        private async Task Answer(HttpListenerContext context)
        {
            try
            {
                var path = context.Request.Url!.AbsolutePath;
                // Other paths are served as usual, so a redirect to "/bundle.zip" arrives at a
                // real body.
                if (_redirect != null && path == "/moved.zip")
                {
                    context.Response.StatusCode = 302;
                    context.Response.RedirectLocation = _redirect;
                }
                else if (_trickle)
                {
                    // Declares 1 MiB but sends at most 40 bytes, so the client keeps waiting for
                    // more. The flush pushes each byte out at once.
                    context.Response.ContentLength64 = 1 << 20;
                    for (var i = 0; i < 40 && _listener.IsListening; i++)
                    {
                        await context.Response.OutputStream.WriteAsync(new byte[1]);
                        await context.Response.OutputStream.FlushAsync();
                        await Task.Delay(500);
                    }
                }
                else
                {
                    var body = _serve(path);
                    // The status has to be set before the body, because the first write sends the
                    // headers.
                    context.Response.StatusCode = body == null ? 404 : 200;
                    if (body != null) await context.Response.OutputStream.WriteAsync(body);
                }
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException) { }
        }

        /// <summary>
        /// Also stops a trickling answer, whose loop checks IsListening before each byte.
        /// </summary>
        public void Dispose() => _listener.Close();
    }
}
