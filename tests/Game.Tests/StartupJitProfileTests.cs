/*
 * Checks which cache folder is chosen from the platform flag and the folder values passed in, so
 * both platforms' rules are tested on either one.
 */
using LatticeDash.App;

namespace Game.Tests;

public sealed class StartupJitProfileTests
{
    /// <summary>
    /// Null is expected when no base folder is left: without Windows' local folder, the user
    /// profile is not used in its place.
    /// </summary>
    [Theory]
    [InlineData(false, "/home/p/.cache-x", "", "/home/p", "/home/p/.cache-x/lattice-dash")]
    [InlineData(false, null, "", "/home/p", "/home/p/.cache/lattice-dash")]
    // A relative XDG folder is not one the desktop's tools look in.
    [InlineData(false, "cache", "", "/home/p", "/home/p/.cache/lattice-dash")]
    [InlineData(false, null, "", "", null)]
    [InlineData(true, null, "/c/Users/p/AppData/Local", "/c/Users/p", "/c/Users/p/AppData/Local/lattice-dash/Cache")]
    [InlineData(true, null, "", "/c/Users/p", null)]
    public void TheProfileLivesInTheDesktopsCacheFolder(bool windows, string? xdg, string local, string profile, string? expected) =>
        Assert.Equal(expected, StartupJitProfile.Folder(windows, xdg, local, profile));

    /// <summary>
    /// False means the profile was not started.
    /// </summary>
    [Fact]
    public void ATestProcessCallingTheEntryPointLeavesTheUsersCacheAlone() =>
        Assert.False(StartupJitProfile.Start());
}
