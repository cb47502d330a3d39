/*
 * Checks the release from its files and by running it: the version output, the Windows icon, the
 * publish profiles, the trimming roots, the desktop entry and the install scripts. Most tests read
 * the source tree directly. The script tests first lay out a release folder with MakeRelease, then
 * run the scripts through Shell, with everything kept under one temporary folder that Dispose
 * removes.
 */
using System.Diagnostics;
using System.Reflection;
using System.Xml.Linq;
using LatticeDash.App;
using LatticeDash.Platform;
using LatticeDash.Tools.ArtGenerator;

namespace Game.Tests;

/// <summary>What a downloaded build tells about itself and carries to install itself.</summary>
public sealed class ReleaseTests : IDisposable
{
    /// <summary>
    /// Only a path with a unique name; the folder comes into being when a test calls MakeRelease.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ld-release-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never create the folder end here with a DirectoryNotFoundException, which is
        // an IOException.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string ReleaseFile(string name) => Path.Combine(SourceTree.Root, "release", "linux", name);

    /// <summary>
    /// Single throws if the build settings hold no Version element or more than one, so the number
    /// has just one source.
    /// </summary>
    private static string VersionOfTheBuildSettings() =>
        XDocument.Load(Path.Combine(SourceTree.Root, "Directory.Build.props")).Descendants("Version").Single().Value;

    private static (int Code, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        var stdout = Console.Out;
        Console.SetOut(output);
        // The pair is evaluated left to right, so Main has finished writing before the text is
        // taken. The finally block gives the console back even if Main throws.
        try { return (Program.Main(args), output.ToString()); }
        finally { Console.SetOut(stdout); }
    }

    [Fact]
    public void Version_PrintsTheNameAndTheOneVersionTheBuildSettingsGive()
    {
        var version = VersionOfTheBuildSettings();
        // The pattern is open at its end, so 1.2.3 and 1.2.3-beta both pass but 1.2 does not.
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
        // The full size leads, then the theme sizes from large to small. The comparison below is
        // by position, so a wrong order in the icon fails as well as a missing size.
        int[] sizes = [AppIconArt.SIZE, .. AppIconArt.ThemeSizes.OrderDescending()];
        Assert.Equal(sizes, pictures.Select(p => p.Size));
        foreach (var (size, png) in pictures)
        {
            // The full size has no number in its file name; the others do, as in Icon_48.png. The
            // pictures must match these files byte for byte.
            var name = size == AppIconArt.SIZE ? "Icon" : $"Icon_{size}";
            Assert.Equal(File.ReadAllBytes(Path.Combine(SourceTree.Resources, "Images", name + ".png")), png);
        }
    }

    /// <summary>
    /// The reader answers null instead of throwing, even for the last row with its three bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 2, 0, 1, 0 })] // a cursor file
    [InlineData(new byte[] { 0, 0, 1, 0, 0, 0 })] // no pictures
    [InlineData(new byte[] { 0, 0, 1, 0, 1, 0, 16, 16, 0, 0, 1, 0, 32, 0, 200, 0, 0, 0, 22, 0, 0, 0 })] // a picture past the end
    [InlineData(new byte[] { 0, 0, 1 })]
    public void WindowsIconReader_RefusesWhatIsNotAWholeIcon(byte[] file) => Assert.Null(IconFile.Read(file));

    [Theory]
    [InlineData("linux-x64", null)]
    [InlineData("win-x64", "WinExe")] // no console window beside the game's
    public void PublishProfile_MakesASelfContainedTrimmedPrecompiledReleaseBuildForItsPlatform(string runtime, string? outputType)
    {
        var profile = XDocument.Load(Path.Combine(SourceTree.Root, "app", "Properties", "PublishProfiles", runtime + ".pubxml"));
        // Gives null for an absent property and throws for one set twice. The linux row relies on
        // the null: its profile must not set OutputType at all.
        string? Property(string name) => profile.Descendants(name).SingleOrDefault()?.Value;

        Assert.Equal(runtime, Property("RuntimeIdentifier"));
        Assert.Equal("Release", Property("Configuration"));
        Assert.Equal("true", Property("SelfContained"));
        Assert.Equal("true", Property("PublishTrimmed"));
        Assert.Equal("true", Property("PublishReadyToRun"));
        Assert.Equal(outputType, Property("OutputType"));
    }

    [Fact]
    public void Trimming_KeepsEveryAssemblyOfTheGameWhole()
    {
        // Templates find component types by name and set their fields through reflection: an assembly of the
        // game left to the trimmer would lose what only a template names.
        var project = XDocument.Load(Path.Combine(SourceTree.Root, "app", "App.csproj"));
        // The assemblies the project names as trimmer roots, which are kept whole.
        var rooted = project.Descendants("TrimmerRootAssembly").Select(e => e.Attribute("Include")!.Value).ToHashSet();
        Assert.Equal("partial", project.Descendants("TrimMode").Single().Value);

        var ours = new SortedSet<string>(StringComparer.Ordinal);
        // Walks the references from the program's own assembly outwards, using a stack in place of
        // recursion.
        var pending = new Stack<AssemblyName>([typeof(Program).Assembly.GetName()]);
        while (pending.TryPop(out var name))
        {
            // Platform assemblies are dropped with all that they reference. Add stands last in the
            // chain, so a dropped name never enters the set, and its false for a known name ends
            // cycles and repeats.
            if (name.Name is null || name.Name.StartsWith("System", StringComparison.Ordinal) || name.Name is "netstandard" or "mscorlib" ||
                name.Name.StartsWith("Microsoft", StringComparison.Ordinal) || !ours.Add(name.Name)) continue;
            foreach (var reference in Assembly.Load(name).GetReferencedAssemblies()) pending.Push(reference);
        }
        // A layer keeps the libraries it binds to whole itself, through a descriptor embedded in its assembly.
        var kept = new SortedSet<string>(rooted, StringComparer.Ordinal);
        // Only rooted assemblies are searched for descriptors, so a library cannot vouch for
        // itself.
        foreach (var assembly in ours.Where(rooted.Contains).Select(n => Assembly.Load(new AssemblyName(n))))
        {
            using var descriptor = assembly.GetManifestResourceStream("ILLink.Descriptors.xml");
            if (descriptor == null) continue;
            // An entry that preserves only part of an assembly does not count as keeping it whole.
            foreach (var entry in XDocument.Load(descriptor).Descendants("assembly").Where(a => (string?)a.Attribute("preserve") == "all"))
                kept.Add(entry.Attribute("fullname")!.Value);
        }
        // Guards the comparison below: a walk that stopped at the game's own assemblies would
        // leave the bound libraries unchecked.
        Assert.True(ours.Count > rooted.Count, "the walk should reach the libraries the game binds to, beyond its own assemblies");
        // Equality works both ways: an assembly the game reaches but does not keep fails, and so
        // does a kept name that the walk never reached.
        Assert.Equal(ours, kept);
    }

    [Fact]
    public void DesktopEntry_IsAWellFormedLauncherOfTheGameWithItsIcon()
    {
        var lines = File.ReadAllLines(ReleaseFile("lattice-dash.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0 && !l.StartsWith('#')))
        {
            // The first equals sign divides the line, so a value may contain more of them.
            var equals = line.IndexOf('=');
            // An index of -1 means no equals sign and 0 an empty key; both are refused. A line
            // opening with a bracket would start a second group, which this entry may not have.
            Assert.True(equals > 0 && !line.StartsWith('['), $"not a key=value line: \"{line}\"");
            var key = line[..equals];
            // Accepts keys such as Name, Name[de] and Name[pt_BR].
            Assert.Matches(@"^[A-Za-z0-9-]+(\[[a-z]{2}(_[A-Z]{2})?\])?$", key);
            Assert.True(keys.TryAdd(key, line[(equals + 1)..]), $"{key} is given twice");
        }
        // A translated key stands beside the key it translates.
        foreach (var key in keys.Keys.Where(k => k.Contains('['))) Assert.Contains(key[..key.IndexOf('[')], keys.Keys);

        Assert.Equal("Application", keys["Type"]);
        Assert.Equal(WindowHost.TITLE, keys["Name"]);
        // The window's class is its title, so the desktop puts the running window under this entry.
        Assert.Equal(WindowHost.TITLE, keys["StartupWMClass"]);
        // The released entry names the bare command; the installer replaces it with the launcher's
        // full path.
        Assert.Equal("lattice-dash", keys["Exec"]);
        Assert.Equal("lattice-dash", keys["Icon"]);
        Assert.Equal("false", keys["Terminal"]);
        Assert.EndsWith(";", keys["Categories"]);
        // The closing semicolon leaves an empty last part after the split, which does not disturb
        // the search.
        Assert.Contains("Game", keys["Categories"].Split(';'));
    }

    // A release folder as build.sh lays it out, with a stand-in for the game that echoes its options.
    private string MakeRelease()
    {
        var release = Path.Combine(_dir, "lattice-dash-linux-x64");
        var images = Path.Combine(release, "Resources", "Images");
        Directory.CreateDirectory(images);
        foreach (var script in new[] { "install.sh", "uninstall.sh", "lattice-dash.desktop" })
            File.Copy(ReleaseFile(script), Path.Combine(release, script));
        // The pattern takes Icon.png along with the numbered sizes, all of which the installer
        // test looks for.
        foreach (var icon in Directory.GetFiles(Path.Combine(SourceTree.Resources, "Images"), "Icon*.png"))
            File.Copy(icon, Path.Combine(images, Path.GetFileName(icon)));
        // Prints "game" and its options, so a test can see that the launcher started it and what
        // it passed on.
        File.WriteAllText(Path.Combine(release, "LatticeDash"), "#!/bin/sh\necho \"game $*\"\n");
        File.WriteAllText(Path.Combine(release, "VERSION"), "1.0.0\n");
        return release;
    }

    /// <summary>
    /// Runs a script, given as the first argument, with /bin/sh and returns its exit code and its
    /// output, with the error text placed after the standard text whatever their order in time.
    /// </summary>
    private (int Code, string Output) Shell(params string[] args)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each argument is passed separately without shell quoting, so spaces and dollar signs
        // reach the script as written.
        foreach (var a in args) start.ArgumentList.Add(a);
        // Defaults that slip past --prefix land in the test's folder, never in the real home.
        start.Environment["HOME"] = Path.Combine(_dir, "home");
        // A value inherited from the developer's session would otherwise lead outside the
        // redirected home.
        start.Environment.Remove("XDG_DATA_HOME");
        using var process = Process.Start(start)!;
        // Both streams are read while the script runs; waiting first could hang once a pipe filled
        // up.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(30_000), "the script did not finish in 30 s");
        return (process.ExitCode, output.Result + errors.Result);
    }

    [ShellFact]
    public void InstallScript_InstallsTheGameLauncherEntryAndIconsAndUninstallRemovesOnlyThose()
    {
        var release = MakeRelease();
        var prefix = Path.Combine(_dir, "prefix");
        var game = Path.Combine(prefix, "lib", "lattice-dash");
        var launcher = Path.Combine(prefix, "bin", "lattice-dash");
        var entry = Path.Combine(prefix, "share", "applications", "lattice-dash.desktop");
        string Icon(int size) => Path.Combine(prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", "lattice-dash.png");

        var (code, output) = Shell(Path.Combine(release, "install.sh"), "--prefix", prefix);

        Assert.True(code == 0, output);
        // The uninstaller travels with the game because it is later run from there; the installer
        // stays behind in the release.
        Assert.True(File.Exists(Path.Combine(game, "uninstall.sh")));
        Assert.False(File.Exists(Path.Combine(game, "install.sh")));
        Assert.Equal("game --version two words", Shell(launcher, "--version", "two words").Output.Trim());
        // The path is quoted in the entry so that a prefix containing spaces still works.
        Assert.Contains($"Exec=\"{launcher}\"", File.ReadAllLines(entry));
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256 })
        {
            var committed = Path.Combine(SourceTree.Resources, "Images", size == 256 ? "Icon.png" : $"Icon_{size}.png");
            Assert.Equal(File.ReadAllBytes(committed), File.ReadAllBytes(Icon(size)));
        }

        // Another program's entry, and a file left in the old game folder, before installing again.
        var other = Path.Combine(prefix, "share", "applications", "other.desktop");
        File.WriteAllText(other, "[Desktop Entry]\n");
        File.WriteAllText(Path.Combine(game, "stale.dll"), "");
        (code, output) = Shell(Path.Combine(release, "install.sh"), "--prefix", prefix);
        Assert.True(code == 0, output);
        Assert.False(File.Exists(Path.Combine(game, "stale.dll")), "a reinstall replaces the game folder whole");

        (code, output) = Shell(Path.Combine(game, "uninstall.sh"));

        // The installed copy ran without --prefix, and the redirected home does not match this
        // prefix, so the script had to find the prefix for itself.
        Assert.True(code == 0, output);
        Assert.False(Directory.Exists(game));
        Assert.False(File.Exists(launcher));
        Assert.False(File.Exists(entry));
        Assert.False(File.Exists(Icon(48)));
        // The shared applications folder must keep what the game did not put there.
        Assert.True(File.Exists(other));
        Assert.Contains("progress is kept", output);
    }

    [ShellFact]
    public void InstallScript_LeavesAForeignGameFolderAndAnUnsafeFolderNameAlone()
    {
        var release = MakeRelease();
        var prefix = Path.Combine(_dir, "prefix");
        // The game folder exists with content but was not laid down by the installer, which is the
        // case it has to refuse.
        var foreign = Path.Combine(prefix, "lib", "lattice-dash", "notes.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(foreign)!);
        File.WriteAllText(foreign, "mine");

        var (code, output) = Shell(Path.Combine(release, "install.sh"), "--prefix", prefix);
        Assert.Equal(1, code);
        Assert.Contains("was not made by this installer", output);
        Assert.Equal("mine", File.ReadAllText(foreign));
        // No launcher either: the refusal has to come before anything is written to the prefix.
        Assert.False(File.Exists(Path.Combine(prefix, "bin", "lattice-dash")));

        // The name is plain text here and would become a command only if a script evaluated it.
        var unsafeName = Path.Combine(_dir, "a$(touch pwned)");
        (code, output) = Shell(Path.Combine(release, "install.sh"), "--prefix", unsafeName);
        // An unacceptable prefix gives exit code 2, while a refusal over what is or is not
        // installed gives 1.
        Assert.Equal(2, code);
        Assert.False(Directory.Exists(unsafeName));
        Assert.False(File.Exists(Path.Combine(_dir, "pwned")));

        (code, output) = Shell(Path.Combine(release, "uninstall.sh"), "--prefix", Path.Combine(_dir, "nothing-here"));
        Assert.Equal(1, code);
        Assert.Contains("no Lattice Dash installed", output);
    }
}
