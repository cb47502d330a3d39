/*
 * Checks which addresses Application.OpenUrl lets through and how Application.StartThread orders a
 * job and its callback. A fake launcher set in the static Application.UrlLauncher stands in for
 * the desktop, so a test reads its list to see what was passed on. xUnit builds a new instance per
 * test case, which gives every case a fresh host and an empty list.
 */
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class ApplicationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeLauncher _launcher = new();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the static launcher
    /// is replaced.
    /// </summary>
    public ApplicationTests() => Application.UrlLauncher = _launcher;

    public void Dispose() => _host.Dispose();

    private sealed class FakeLauncher : IUrlLauncher
    {
        public readonly List<Uri> Opened = new();

        public bool Launch(Uri url)
        {
            Opened.Add(url);
            return true;
        }
    }

    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=lattice.dash")]
    [InlineData("http://example.com")]
    [InlineData("HTTPS://Example.com/Path")]
    public void WebAddressesAreHandedToTheDesktop(string url)
    {
        Assert.True(Application.OpenUrl(url));
        // Single() also fails on a second launch. Uri equality ignores the case of scheme and
        // host, so the upper-case row matches however those two are written.
        Assert.Equal(new Uri(url), _launcher.Opened.Single());
    }

    [Theory]
    [InlineData("file:///etc/passwd", "not an http or https address")]
    [InlineData("javascript:alert(1)", "not an http or https address")]
    [InlineData("market://details?id=x", "not an http or https address")]
    [InlineData("--help", "not a web address")]
    [InlineData("https://example.com/a b", "spaces or control characters")]
    [InlineData("https://example.com/\n; rm -rf ~", "spaces or control characters")]
    [InlineData("", "empty")]
    [InlineData("/home/player/file.html", "not an http or https address")]
    public void AnythingElseIsRefusedAndLogged(string url, string problem)
    {
        Assert.False(Application.OpenUrl(url));
        Assert.Empty(_launcher.Opened);
        Assert.Contains(Log.Errors, e => e.StartsWith("[Application] OpenUrl(): ") && e.Contains(problem));
    }

    [Fact]
    public void ABackgroundJobRunsThenItsCallbackOffTheMainThread()
    {
        var main = Environment.CurrentManagedThreadId;
        int jobThread = 0, callbackThread = 0;
        var thread = Application.StartThread(() => jobThread = Environment.CurrentManagedThreadId, () => callbackThread = Environment.CurrentManagedThreadId);
        // Join bounds a hang to ten seconds, and once it returns the plain locals written by the
        // other thread can be read without a lock.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(main, jobThread);
        Assert.Equal(jobThread, callbackThread);
    }

    [Fact]
    public void AJobThatThrowsIsLoggedAndSkipsItsCallback()
    {
        bool called = false;
        // An exception left unhandled on a thread would end the test process, so StartThread has
        // to catch it and log it under the given name.
        var thread = Application.StartThread(() => throw new InvalidOperationException("boom"), () => called = true, "failing job");
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Assert.False(called);
        Assert.Contains(Log.Errors, e => e.Contains("\"failing job\" failed") && e.Contains("boom"));
    }
}
