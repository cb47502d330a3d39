using System.Net;
using System.Net.Sockets;
using LatticeDash.Platform;

namespace Platform.Tests.Bundles;

public sealed class AssetBundleLoaderTests : IDisposable
{
    private readonly BundleFiles _files = new();

    public void Dispose() => _files.Dispose();

    private AssetBundleRequest Load(string url, int version) => _files.Wait(AssetBundleLoader.LoadAsync(url, version));

    [Fact]
    public void AFileBundleLoadsInALaterFrameAndItsAssetsLoadLikeStoredOnes()
    {
        var url = BundleFiles.UrlOf(_files.Zip("effects.zip", BundleFiles.Content));
        var request = AssetBundleLoader.LoadAsync(url, 3);
        Assert.False(request.IsDone);
        _files.Wait(request);

        var bundle = request.Bundle!;
        Assert.Null(request.Error);
        Assert.Equal((url, 3), (bundle.Url, bundle.Version));
        Assert.Equal("Comet", bundle.LoadAsset<SceneObject>("Blueprints/Effects/Comet")!.Name);
        Assert.Equal("hello from the bundle", Resources.Load<TextAsset>("Settings/hello")!.Text);
        Assert.Null(bundle.LoadAsset<Texture>("Blueprints/Effects/Comet"));
        Assert.Contains(bundle, AssetBundle.AllLoaded);

        bundle.Unload();
        Assert.False(bundle.IsLoaded);
        Assert.Null(bundle.LoadAsset<SceneObject>("Blueprints/Effects/Comet"));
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
        File.Delete(zip);

        Assert.True(AssetBundleLoader.IsCached(url, 1));
        Assert.NotNull(Load(url, 1).Bundle);
        var missing = Load(url, 2);
        Assert.Null(missing.Bundle);
        Assert.Contains("there is no bundle file", missing.Error);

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
        var requests = Enumerable.Range(0, 4).Select(_ => AssetBundleLoader.LoadAsync(url, 1)).ToArray();
        foreach (var request in requests) _files.Wait(request);
        Assert.All(requests, r => Assert.Null(r.Error));
        Assert.All(requests, r => Assert.Equal("hello from the bundle", r.Bundle!.LoadAsset<TextAsset>("Settings/hello")!.Text));
        Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(AssetBundleLoader.CacheFolderFor(url, 1))!));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    [InlineData("Images/../../evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("..\\evil.txt")]
    public void EntriesThatWouldLandOutsideTheCacheFolderRefuseTheBundle(string entry)
    {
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
        var url = BundleFiles.UrlOf(_files.Zip("link.zip", [("Settings/evil.txt", "/etc/passwd"u8.ToArray())], unixMode: 0xA1FF));
        var request = Load(url, 1);
        Assert.Equal("entry \"Settings/evil.txt\" is a link", request.Error);
        Assert.False(AssetBundleLoader.IsCached(url, 1));
    }

    [Fact]
    public void ABundlePastTheSizeLimitIsRefused()
    {
        AssetBundleLoader.MaxBundleBytes = 4096;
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
        File.WriteAllBytes(zip, bytes[..(bytes.Length / 2)]);

        var cut = AssetBundleLoader.LoadAsync(BundleFiles.UrlOf(zip), 1);
        var fine = AssetBundleLoader.LoadAsync(good, 1);
        _files.Wait(cut);
        _files.Wait(fine);
        Assert.Null(cut.Bundle);
        Assert.StartsWith($"the bundle file \"{zip}\" is damaged or truncated", cut.Error);
        Assert.NotNull(fine.Bundle);
        Assert.Empty(Log.Errors);
    }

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

    /// <summary>A one-folder web server on 127.0.0.1 and a free port.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Func<string, byte[]?> _serve;

        public string Url { get; }

        public LoopbackServer(Func<string, byte[]?> serve)
        {
            _serve = serve;
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            _ = Task.Run(Serve);
        }

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                var body = _serve(context.Request.Url!.AbsolutePath);
                context.Response.StatusCode = body == null ? 404 : 200;
                if (body != null) await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }
}
