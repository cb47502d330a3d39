using System.Runtime.InteropServices;
using LatticeDash.Platform;

namespace Platform.Tests;

/// <summary>The window opens without the input method's compose table, and no program the game starts
/// inherits the switch.</summary>
public sealed partial class ComposeTableTests : IDisposable
{
    public void Dispose()
    {
        ComposeTable.Restore();
        Environment.SetEnvironmentVariable(ComposeTable.VARIABLE, null);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr getenv(string name);

    // What the X library sees: the process's own environment, not the runtime's copy of it.
    private static string? Native(string name) => Marshal.PtrToStringUTF8(getenv(name));

    [Fact]
    public void TheTableIsSkippedUntilRestoredAndTheVariableThenGoes()
    {
        if (!OperatingSystem.IsLinux() || Native(ComposeTable.VARIABLE) != null) return;
        ComposeTable.Skip();
        Assert.True(ComposeTable.IsSkipping);
        Assert.Equal("/dev/null", Native(ComposeTable.VARIABLE));
        ComposeTable.Restore();
        Assert.False(ComposeTable.IsSkipping);
        Assert.Null(Native(ComposeTable.VARIABLE));
    }

    [Fact]
    public void AChildTheGameStartsNeverInheritsTheEmptyTable()
    {
        if (!OperatingSystem.IsLinux() || Native(ComposeTable.VARIABLE) != null || !File.Exists("/usr/bin/env")) return;
        ComposeTable.Skip();
        Assert.Equal("/dev/null", Native(ComposeTable.VARIABLE));
        // Children are started with the runtime's copy of the environment, which the table's switch never touches.
        using var child = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/usr/bin/env") { RedirectStandardOutput = true, UseShellExecute = false })!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        Assert.Contains("PATH=", output);
        Assert.DoesNotContain(ComposeTable.VARIABLE + "=", output);
    }

    [Fact]
    public void APlayersOwnTableIsLeftAlone()
    {
        if (!OperatingSystem.IsLinux()) return;
        Environment.SetEnvironmentVariable(ComposeTable.VARIABLE, "/home/player/.XCompose");
        ComposeTable.Skip();
        Assert.False(ComposeTable.IsSkipping);
        Assert.NotEqual("/dev/null", Native(ComposeTable.VARIABLE));
    }

    // Taking the variable back while the window's threads run would race their reads of the environment.
    [WindowFact]
    public void TheWindowLeavesTheEnvironmentAloneOnceItIsOpen()
    {
        if (Native(ComposeTable.VARIABLE) != null) return;
        ComposeTable.Skip();
        using var window = new WindowHost(120, 120);
        Assert.True(ComposeTable.IsSkipping);
        Assert.Equal("/dev/null", Native(ComposeTable.VARIABLE));
    }
}
