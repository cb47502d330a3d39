using System.Xml.Linq;
using LatticeDash.App;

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
}
