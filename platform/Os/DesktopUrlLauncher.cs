using System.Diagnostics;

namespace LatticeDash.Platform;

/// <summary>Opens an address with the desktop's own opener (xdg-open, or open on macOS), started directly
/// with the address as its one argument: no shell ever reads it.</summary>
public sealed class DesktopUrlLauncher : IUrlLauncher
{
    public static readonly DesktopUrlLauncher Instance = new();

    public bool Launch(Uri url)
    {
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"[DesktopUrlLauncher] Launch(): Could not start \"{start.FileName}\": {e.Message}");
            return false;
        }
    }
}
