/*
 * Starts the game repeatedly as a child process and condenses the JSON report each one prints into
 * a single JSON line on stdout. Run makes one temporary data folder shared by the launches and
 * calls Launch for each in turn. Launch returns the parsed report with a timestamp taken just
 * before the process started, or null after writing the reason to stderr, which ends the run with
 * 1. The child counts its marks from its own Main, so Run adds the stretch before Main by
 * subtracting the two processes' monotonic timestamps.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace LatticeDash.App;

/// <summary>
/// --bench startup (needs a display): launches the game in the window several times as a player would, each
/// to its interactive main menu (--startup-report), and prints the medians of the warm launches: from the
/// launch to Main, then to the booted scene (it loads before the window opens), the window, the first frame on
/// the screen and the menu taking clicks. The first launch warms the disk cache and is not counted.
/// </summary>
public static class StartupBenchmark
{
    public const int LAUNCHES = 7;
    private static readonly string[] Marks = ["scene_boot_ms", "window_ms", "first_frame_ms", "menu_interactive_ms"];

    public static int Run()
    {
        if (!LatticeDash.Platform.WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("lattice-dash: --bench startup needs a display (run it under xvfb-run for a virtual one).");
            return 1;
        }
        var dll = Path.Combine(AppContext.BaseDirectory, "LatticeDash.dll");
        var data = Directory.CreateTempSubdirectory("lattice-dash-startup-").FullName;
        var toMain = new List<double>();
        var marks = Marks.ToDictionary(m => m, _ => new List<double>());
        try
        {
            for (int i = 0; i < LAUNCHES; i++)
            {
                var launch = Launch(dll, data, out var launchedAt);
                if (launch == null) return 1;
                if (i == 0) continue;
                var root = launch.RootElement;
                var frequency = root.GetProperty("timestamp_frequency").GetDouble();
                // Ticks to milliseconds: with a frequency of 1,000,000,000, a gap of 50,000,000
                // ticks gives 50 ms.
                toMain.Add((root.GetProperty("main_timestamp").GetInt64() - launchedAt) * 1000.0 / frequency);
                foreach (var m in Marks) marks[m].Add(root.GetProperty(m).GetDouble());
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        var inv = CultureInfo.InvariantCulture;
        var launchToMain = Median(toMain);
        var line = string.Create(inv, $"{{\"launches\":{LAUNCHES - 1},\"launch_to_main_ms\":{Math.Round(launchToMain, 1)}");
        foreach (var m in Marks) line += string.Create(inv, $",\"{m}\":{Math.Round(Median(marks[m]), 1)}");
        line += string.Create(inv, $",\"launch_to_interactive_ms\":{Math.Round(Median(toMain.Zip(marks["menu_interactive_ms"], (a, b) => a + b).ToList()), 1)},\"configuration\":\"{Benchmark.Configuration}\"}}");
        Console.WriteLine(line);
        return 0;
    }

    private static JsonDocument? Launch(string dll, string data, out long launchedAt)
    {
        var start = new ProcessStartInfo("dotnet", [dll, "--startup-report", "--data-dir", data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Taken before Process.Start, so creating the process counts towards the time to Main.
        launchedAt = Stopwatch.GetTimestamp();
        using var child = Process.Start(start)!;
        // Stderr drains in the background while stdout is read; read one after the other, a full
        // stderr pipe could block both processes.
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(60_000)) child.Kill();
        // Finds the report among other output by its first property, so StartupReport.ToJson must
        // keep runtime_to_main_ms in front.
        var report = stdout.Split('\n').LastOrDefault(l => l.StartsWith("{\"runtime_to_main_ms\"", StringComparison.Ordinal));
        if (child.ExitCode != 0 || report == null)
        {
            Console.Error.WriteLine($"lattice-dash: a launch for --bench startup failed (exit {child.ExitCode}): {stderr.Result}{stdout}");
            return null;
        }
        var doc = JsonDocument.Parse(report);
        // ToJson writes -1 for a mark that was not reached.
        if (doc.RootElement.GetProperty("menu_interactive_ms").GetDouble() < 0)
        {
            Console.Error.WriteLine("lattice-dash: the main menu never took clicks in a launch for --bench startup.");
            return null;
        }
        return doc;
    }

    /// <summary>
    /// Sorts the caller's list in place. Six values average the sorted third and fourth; an empty
    /// list gives 0.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }
}
