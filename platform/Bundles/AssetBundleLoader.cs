using System.Net;
using System.Text;

namespace LatticeDash.Platform;

/// <summary>
/// Loads bundles by URL and version. A version already in the disk cache (a folder under the data directory's
/// "bundles", one per URL and version) is used as it is; otherwise the zip is read from a file:// address or
/// downloaded from an https:// one (plain http only from this machine, for development servers), unpacked
/// safely, and older versions of that URL are removed. The work runs off the main thread; the request
/// completes in a later frame with the bundle or an error text, and nothing is logged here. Everything from
/// outside is bounded: a download in bytes and in time, headers and body together (<see cref="TransferTimeout"/>);
/// each redirect is followed only to an address the first one could have been; a file:// address must name
/// a plain file, never a pipe or a device.
/// </summary>
public static class AssetBundleLoader
{
    public const string CACHE_FOLDER = "bundles";
    public const long DEFAULT_MAX_BYTES = 256L * 1024 * 1024;
    public static readonly TimeSpan DEFAULT_TRANSFER_TIMEOUT = TimeSpan.FromSeconds(120);
    private const int MaxRedirects = 5;

    // The HTTP library is a megabyte of the process's memory once loaded, and most sessions never fetch a
    // bundle: it is loaded with the first fetch, or with a client a test puts in place, never by a reset.
    private static class Shared
    {
        // Redirects are followed here, hop by hop, so that each hop meets the same rules as the first address.
        public static readonly Lazy<HttpClient> Client = new(() =>
            new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(20) })
            {
                Timeout = Timeout.InfiniteTimeSpan,
            });
    }

    /// <summary>The longest a whole download may take, from the request to its last byte.</summary>
    public static TimeSpan TransferTimeout { get; set; } = DEFAULT_TRANSFER_TIMEOUT;

    /// <summary>The most a bundle may weigh, packed or unpacked.</summary>
    public static long MaxBundleBytes { get; set; } = DEFAULT_MAX_BYTES;

    private static HttpClient? _client;
    private static bool _clientSet;

    /// <summary>The client downloads go through; tests may put one with its own handler in place.</summary>
    public static HttpClient? Client
    {
        get => _client;
        set
        {
            _client = value;
            _clientSet = value != null;
        }
    }

    /// <summary>The limits and client a fresh world starts with.</summary>
    internal static void ResetState()
    {
        MaxBundleBytes = DEFAULT_MAX_BYTES;
        TransferTimeout = DEFAULT_TRANSFER_TIMEOUT;
        if (_clientSet) _ForgetClient();
    }

    // Apart, and never inlined, so that a reset that finds no client set does not load the HTTP library.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void _ForgetClient() => Client = null;

    /// <summary>Where a URL's version is kept on disk.</summary>
    public static string CacheFolderFor(string url, int version) => Path.Combine(UrlFolder(url), version.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static string UrlFolder(string url)
    {
        var hash = Convert.ToHexStringLower(Sha256.HashData(Encoding.UTF8.GetBytes(url)))[..24];
        return Path.Combine(DataDirectory.Path, CACHE_FOLDER, hash);
    }

    public static bool IsCached(string url, int version) => Directory.Exists(CacheFolderFor(url, version));

    public static AssetBundleRequest LoadAsync(string url, int version)
    {
        var request = new AssetBundleRequest(url, version);
        // Read on the main thread: the data directory and limits are the world's.
        var folder = url == null ? "" : CacheFolderFor(url, version);
        var max = MaxBundleBytes;
        var timeout = TransferTimeout;
        var client = Client ?? Shared.Client.Value;
        var work = Task.Run(() => Fetch(url!, folder, max, timeout, client));
        Engine.Defer(1, () => Poll(request, work));
        return request;
    }

    private static void Poll(AssetBundleRequest request, Task<string?> work)
    {
        if (!work.IsCompleted)
        {
            Engine.Defer(1, () => Poll(request, work));
            return;
        }
        var error = work.IsFaulted ? work.Exception!.GetBaseException().Message : work.Result;
        if (error != null)
        {
            Log.Warning($"[AssetBundleLoader] LoadAsync(): \"{request.Url}\" version {request.Version}: {error}");
            request.Complete(null, error);
            return;
        }
        request.Complete(new AssetBundle(request.Url, request.Version, CacheFolderFor(request.Url, request.Version)), null);
    }

    // Returns null when the version is in the cache folder, else why not.
    private static async Task<string?> Fetch(string url, string folder, long maxBytes, TimeSpan timeout, HttpClient client)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return $"\"{url}\" is not an address";
        if (Directory.Exists(folder)) return null;
        // Two loads of one version at once: the second waits, then finds the first one's copy.
        var gate = FolderGates.GetOrAdd(folder, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync();
        try
        {
            if (Directory.Exists(folder)) return null;
            return await FetchInto(uri, folder, maxBytes, timeout, client);
        }
        finally
        {
            gate.Release();
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim> FolderGates = new();

    // https anywhere; plain http only to this machine.
    private static bool IsDownloadable(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);

    private static async Task<string?> FetchInto(Uri uri, string folder, long maxBytes, TimeSpan timeout, HttpClient client)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        string zip;
        string? download = null;
        if (uri.IsFile)
        {
            zip = uri.LocalPath;
            if (uri.IsUnc) return $"\"{uri}\" names a file on another machine";
            var kind = FileKinds.Of(zip);
            if (kind == FileKind.SymbolicLink) kind = FileKinds.OfTarget(zip);
            if (kind == FileKind.Missing) return $"there is no bundle file \"{zip}\"";
            if (kind != FileKind.Regular) return $"the bundle file \"{zip}\" is not a plain file";
        }
        else if (IsDownloadable(uri))
        {
            download = folder + ".download-" + Guid.NewGuid().ToString("N")[..8];
            var failure = await Download(client, uri, download, maxBytes, timeout);
            if (failure != null)
            {
                TryDelete(download);
                return failure;
            }
            zip = download;
        }
        else return $"\"{uri.Scheme}\" addresses are not loaded (file and https only)";

        try
        {
            var info = new FileInfo(zip);
            if (!info.Exists) return $"there is no bundle file \"{zip}\"";
            if (info.Length > maxBytes) return $"the bundle file is larger than {maxBytes} bytes";
            var refusal = BundleExtractor.Extract(zip, folder, maxBytes);
            if (refusal != null) return refusal;
            RemoveOlderVersions(folder);
            return null;
        }
        finally
        {
            if (download != null) TryDelete(download);
        }
    }

    private static async Task<string?> Download(HttpClient client, Uri uri, string file, long maxBytes, TimeSpan timeout)
    {
        // One deadline for the whole transfer: a server that sends its headers and then a byte now and then
        // must not hold the load open.
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            for (var hop = 0; ; hop++)
            {
                using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
                if (IsRedirect(response.StatusCode))
                {
                    if (hop == MaxRedirects) return $"the server redirected more than {MaxRedirects} times";
                    if (response.Headers.Location is not { } location) return $"the server answered {(int)response.StatusCode} without an address to go to";
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!IsDownloadable(next)) return $"the server redirected to \"{next}\", which is not loaded (https, or http on this machine only)";
                    uri = next;
                    continue;
                }
                if (response.StatusCode != HttpStatusCode.OK) return $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}";
                if (response.Content.Headers.ContentLength > maxBytes) return $"the bundle file is larger than {maxBytes} bytes";
                await using var input = await response.Content.ReadAsStreamAsync(deadline.Token);
                await using var output = File.Create(file);
                var buffer = new byte[81920];
                long total = 0;
                int n;
                while ((n = await input.ReadAsync(buffer, deadline.Token)) > 0)
                {
                    total += n;
                    if (total > maxBytes) return $"the bundle file is larger than {maxBytes} bytes";
                    await output.WriteAsync(buffer.AsMemory(0, n), deadline.Token);
                }
                return null;
            }
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return $"the download took longer than {timeout.TotalSeconds:0.###} s";
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or UnauthorizedAccessException)
        {
            return $"the download failed ({e.Message})";
        }
    }

    private static bool IsRedirect(HttpStatusCode code) =>
        code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    // Only older versions go: a newer one may be held by a bundle loaded earlier.
    private static void RemoveOlderVersions(string keep)
    {
        var version = int.Parse(Path.GetFileName(keep), System.Globalization.CultureInfo.InvariantCulture);
        foreach (var other in Directory.EnumerateDirectories(Path.GetDirectoryName(keep)!))
        {
            if (!int.TryParse(Path.GetFileName(other), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v) || v >= version) continue;
            try { Directory.Delete(other, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
