using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

/// <summary>A font the window must not be given is refused with one error naming it, and its texts are
/// measured and drawn in the bundled font; without the bundled font, in the window's own. The window library's
/// reader crashes the process on the damaged fonts below, so each test drawing them in a window is also the
/// proof that they never reach it. Needs a display.</summary>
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

    private string WriteBrokenFont(string path, string damage)
    {
        Directory.CreateDirectory(Path.Combine(_root, "Fonts"));
        var file = Path.Combine(_root, path + ".ttf");
        if (damage == "a signature over zeros") File.WriteAllBytes(file, [0x00, 0x01, 0x00, 0x00, .. new byte[400]]);
        else FontFileCheckTests.WriteDamaged(file, damage);
        return file;
    }

    private static Text Label(FontAsset? font)
    {
        var canvas = new SceneObject("canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("label", ui: true);
        label.SetParent(canvas);
        label.RectTransform!.SizeDelta = new Vector2(180, 60);
        var text = label.AddComponent<Text>();
        text.Font = font;
        text.Value = "Wavy ÀÉ";
        return text;
    }

    [WindowTheory]
    [InlineData("six bytes inserted at 67,570")]
    [InlineData("cut in half")]
    [InlineData("a signature over zeros")]
    public void ABrokenFontIsRefusedOnceAndItsTextsUseTheBundledFont(string damage)
    {
        WriteBundledFont();
        var file = WriteBrokenFont("Fonts/Broken", damage);
        using var window = new WindowHost(200, 200, options: new HostOptions { ResourcesRoot = _root, InMemorySettings = true });
        Log.Clear();
        Assert.Null(Resources.Load<FontAsset>("Fonts/Broken"));
        Assert.Null(Resources.Load<FontAsset>("Fonts/Broken"));
        Assert.Contains("Fonts/Broken", Assert.Single(Log.Errors));

        // A font made by hand, not through the resources, is checked by the window all the same.
        Log.Clear();
        var byHand = new FontAsset("Fonts/ByHand", file);
        Label(byHand);
        window.Run(3);
        for (int i = 0; i < 3; i++)
            Assert.Equal(window.Backend.GetAdvance(Text.DefaultFont, 'W', 40), window.Backend.GetAdvance(byHand, 'W', 40));
        Assert.NotEqual(window.Backend.GetAdvance(null, 'W', 40), window.Backend.GetAdvance(byHand, 'W', 40));
        Assert.All(Log.Errors, e => Assert.Contains("Fonts/ByHand", e));
        Assert.Contains(Log.Errors, e => e.Contains("its texts use the bundled font"));
    }

    [WindowFact]
    public void ABrokenBundledFontIsReportedOnceAndTextsUseTheWindowsOwnFont()
    {
        WriteBrokenFont(Text.DEFAULT_FONT, "cut in half");
        using var window = new WindowHost(200, 200, options: new HostOptions { ResourcesRoot = _root, InMemorySettings = true });
        Log.Clear();

        Label(null);
        window.Run(3);
        Assert.Null(Text.DefaultFont);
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
