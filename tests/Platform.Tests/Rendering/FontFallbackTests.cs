using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

/// <summary>A font the window cannot use is reported once by name, and its texts are measured and drawn in the
/// bundled font; without the bundled font, in the window's own. Needs a display.</summary>
public sealed class FontFallbackTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lattice-fonts-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void WriteBundledFont()
    {
        // Outside a host the Resources folder is the app's own.
        var bundled = Path.Combine(Resources.Root, Text.DEFAULT_FONT + ".ttf");
        Directory.CreateDirectory(Path.Combine(_root, "Fonts"));
        File.Copy(bundled, Path.Combine(_root, Text.DEFAULT_FONT + ".ttf"));
    }

    // A TrueType signature over bytes no rasteriser can read: the loader takes it, the window cannot.
    private void WriteBrokenFont(string path)
    {
        Directory.CreateDirectory(Path.Combine(_root, "Fonts"));
        File.WriteAllBytes(Path.Combine(_root, path + ".ttf"), [0x00, 0x01, 0x00, 0x00, .. new byte[400]]);
    }

    [WindowFact]
    public void ABrokenFontIsReportedOnceAndItsTextsUseTheBundledFont()
    {
        WriteBundledFont();
        WriteBrokenFont("Fonts/Broken");
        using var window = new WindowHost(200, 200, options: new HostOptions { ResourcesRoot = _root, InMemorySettings = true });
        var broken = Resources.Load<FontAsset>("Fonts/Broken")!;
        Log.Clear();

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(window.Backend.GetAdvance(Text.DefaultFont, 'W', 40), window.Backend.GetAdvance(broken, 'W', 40));
            Assert.Equal(window.Backend.GetAdvance(Text.DefaultFont, 'i', 12), window.Backend.GetAdvance(broken, 'i', 12));
        }
        Assert.NotEqual(window.Backend.GetAdvance(null, 'W', 40), window.Backend.GetAdvance(broken, 'W', 40));
        Assert.Contains("Fonts/Broken", Assert.Single(Log.Errors));
    }

    [WindowFact]
    public void ABrokenBundledFontIsReportedOnceAndTextsUseTheWindowsOwnFont()
    {
        WriteBrokenFont(Text.DEFAULT_FONT);
        using var window = new WindowHost(200, 200, options: new HostOptions { ResourcesRoot = _root, InMemorySettings = true });
        Log.Clear();

        Assert.Equal(window.Backend.GetAdvance(null, 'W', 40), window.Backend.GetAdvance(Text.DefaultFont, 'W', 40));
        window.Backend.GetAdvance(Text.DefaultFont, 'x', 40);
        Assert.Contains(Text.DEFAULT_FONT, Assert.Single(Log.Errors));
    }

    [Fact]
    public void AMissingBundledFontIsReportedOnce()
    {
        using var host = new HeadlessHost(options: new HostOptions { ResourcesRoot = _root, InMemorySettings = true });
        Log.Clear();
        Assert.Null(Text.DefaultFont);
        Assert.Null(Text.DefaultFont);
        Assert.Contains(Text.DEFAULT_FONT, Assert.Single(Log.Errors));
    }
}
