using System.Globalization;

namespace LatticeDash.App;

/// <summary>The resident memory of this process from /proc/self/status: now (VmRSS) and at its highest (VmHWM).</summary>
public static class SoakMemory
{
    /// <summary>{"vm_rss_mb":..,"vm_hwm_mb":..}, or null where /proc is not there.</summary>
    public static string Status()
    {
        var (rss, hwm) = Read();
        if (rss < 0) return "null";
        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv, $"{{\"vm_rss_mb\":{Math.Round(rss / 1024.0, 1)},\"vm_hwm_mb\":{Math.Round(hwm / 1024.0, 1)}}}");
    }

    /// <summary>VmRSS and VmHWM in kB; -1 each when they cannot be read.</summary>
    public static (long RssKb, long HwmKb) Read()
    {
        long rss = -1, hwm = -1;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = _Kb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = _Kb(line);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (rss, hwm);
    }

    private static long _Kb(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb : -1;
    }
}
