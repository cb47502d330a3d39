using System.Xml.Linq;
using LatticeDash.App;
using LatticeDash.Tools.ArtGenerator;

namespace Game.Tests;

/// <summary>What a downloaded build tells about itself and carries to install itself.</summary>
public sealed class ReleaseTests
{
    private static string VersionOfTheBuildSettings() =>
        XDocument.Load(Path.Combine(SourceTree.Root, "Directory.Build.props")).Descendants("Version").Single().Value;

    private static (int Code, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        var stdout = Console.Out;
        Console.SetOut(output);
        try { return (Program.Main(args), output.ToString()); }
        finally { Console.SetOut(stdout); }
    }

    [Fact]
    public void Version_PrintsTheNameAndTheOneVersionTheBuildSettingsGive()
    {
        var version = VersionOfTheBuildSettings();
        Assert.Matches(@"^\d+\.\d+\.\d+", version);

        var (code, output) = Run("--version");

        Assert.Equal(0, code);
        Assert.Equal($"Lattice Dash {version}", output.TrimEnd('\r', '\n'));
        Assert.Equal(version, Program.Version);
    }

    [Fact]
    public void WindowsIcon_HoldsTheCommittedIconPicturesOfEverySizeLargestFirst()
    {
        var pictures = IconFile.Read(File.ReadAllBytes(Path.Combine(SourceTree.Root, "app", "Icon.ico")));

        Assert.NotNull(pictures);
        int[] sizes = [AppIconArt.SIZE, .. AppIconArt.ThemeSizes.OrderDescending()];
        Assert.Equal(sizes, pictures.Select(p => p.Size));
        foreach (var (size, png) in pictures)
        {
            var name = size == AppIconArt.SIZE ? "Icon" : $"Icon_{size}";
            Assert.Equal(File.ReadAllBytes(Path.Combine(SourceTree.Resources, "Images", name + ".png")), png);
        }
    }

    [Theory]
    [InlineData(new byte[] { 0, 0, 2, 0, 1, 0 })] // a cursor file
    [InlineData(new byte[] { 0, 0, 1, 0, 0, 0 })] // no pictures
    [InlineData(new byte[] { 0, 0, 1, 0, 1, 0, 16, 16, 0, 0, 1, 0, 32, 0, 200, 0, 0, 0, 22, 0, 0, 0 })] // a picture past the end
    [InlineData(new byte[] { 0, 0, 1 })]
    public void WindowsIconReader_RefusesWhatIsNotAWholeIcon(byte[] file) => Assert.Null(IconFile.Read(file));
}
