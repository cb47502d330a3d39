using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class DataDirectoryTests
{
    [Theory]
    // Windows without a usable local folder falls back to the profile's.
    [InlineData(true, null, "", "/home/ann", "/home/ann/.local/share")]
    [InlineData(false, "/xdg", "/unused", "/home/ann", "/xdg")]
    // A relative XDG_DATA_HOME is to be ignored, as the XDG rules say.
    [InlineData(false, "relative/dir", "/unused", "/home/ann", "/home/ann/.local/share")]
    [InlineData(false, "", "/unused", "/home/ann", "/home/ann/.local/share")]
    public void TheDefaultFolderFollowsTheSystemsConvention(bool isWindows, string? xdg, string localAppData, string profile, string parent)
    {
        Assert.Equal(Path.Combine(parent, DataDirectory.APP_FOLDER), DataDirectory.Default(isWindows, xdg, localAppData, profile));
    }

    [Fact]
    // Whatever XDG says: it is not a Windows convention.
    public void OnWindowsTheLocalApplicationDataFolderIsUsed()
    {
        var local = Path.Combine(Path.GetTempPath(), "Local");
        Assert.Equal(Path.Combine(local, DataDirectory.APP_FOLDER), DataDirectory.Default(true, "/xdg", local, "/home/ann"));
    }
}
