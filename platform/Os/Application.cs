namespace LatticeDash.Platform;

/// <summary>
/// What the game asks of the desktop: opening a web page (http and https only; anything else is refused
/// and logged, never handed on) and running work on a background thread.
/// </summary>
public static class Application
{
    private static IUrlLauncher _launcher = DesktopUrlLauncher.Instance;

    static Application() => WorldState.Register(typeof(Application), () => _launcher = DesktopUrlLauncher.Instance);

    /// <summary>Where checked addresses go; tests set a fake so nothing is opened.</summary>
    public static IUrlLauncher UrlLauncher
    {
        get => _launcher;
        set => _launcher = value ?? DesktopUrlLauncher.Instance;
    }

    /// <summary>Opens <paramref name="url"/> in the desktop's browser; false (logged) when it is not an
    /// absolute http or https address or the desktop could not be asked.</summary>
    public static bool OpenUrl(string? url)
    {
        if (!TryCheckUrl(url, out var uri, out var problem))
        {
            Log.Error($"[Application] OpenUrl(): {problem}");
            return false;
        }
        return _launcher.Launch(uri!);
    }

    /// <summary>Whether <paramref name="url"/> may be opened: an absolute http or https address with a host,
    /// without spaces or control characters.</summary>
    public static bool TryCheckUrl(string? url, out Uri? uri, out string problem)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            problem = "The address is empty.";
            return false;
        }
        if (url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
        {
            problem = $"\"{Printable(url)}\" holds spaces or control characters; it is not opened.";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            problem = $"\"{Printable(url)}\" is not a web address; it is not opened.";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            problem = $"\"{Printable(url)}\" is not an http or https address; it is not opened.";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            problem = $"\"{Printable(url)}\" names no host; it is not opened.";
            return false;
        }
        uri = parsed;
        problem = "";
        return true;
    }

    /// <summary>Runs <paramref name="job"/> and then <paramref name="callback"/> on a new background thread
    /// and returns at once. A job that throws is logged and its callback does not run.</summary>
    public static Thread StartThread(Action job, Action? callback = null, string name = "Background job")
    {
        var thread = new Thread(() =>
        {
            try { job(); }
            catch (Exception e)
            {
                Log.Error($"[Application] StartThread(): \"{name}\" failed: {e}");
                return;
            }
            try { callback?.Invoke(); }
            catch (Exception e) { Log.Error($"[Application] StartThread(): the callback of \"{name}\" failed: {e}"); }
        })
        { IsBackground = true, Name = name };
        thread.Start();
        return thread;
    }

    private static string Printable(string s)
    {
        var shown = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return shown.Length > 200 ? shown[..200] + "…" : shown;
    }
}
