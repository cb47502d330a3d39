namespace Game.Tests;

/// <summary>A test that runs the release's POSIX shell scripts: reported as skipped, with the reason, where
/// there is no /bin/sh (Windows).</summary>
public sealed class ShellFactAttribute : FactAttribute
{
    public ShellFactAttribute()
    {
        if (OperatingSystem.IsWindows() || !File.Exists("/bin/sh")) Skip = "The release's install scripts need a POSIX shell (/bin/sh).";
    }
}
