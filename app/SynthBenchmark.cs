using System.Diagnostics;
using System.Globalization;
using LatticeDash.Platform;
using LatticeDash.Platform.Synth;

namespace LatticeDash.App;

/// <summary>--bench synth: how long each music score under Sounds/ takes to synthesise, on the calling thread
/// alone and on every core, best of a few runs (taken in turns, so a busy neighbour weighs on both alike), the
/// speed-up between the two, and the bytes one render allocates (the game's 16-bit samples included); one JSON
/// line per score.</summary>
public static class SynthBenchmark
{
    private const int ROUNDS = 3;

    public static int Run()
    {
        var folder = Path.Combine(Resources.Root, "Sounds");
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + Score.FILE_EXTENSION).Order(StringComparer.Ordinal).ToArray() : [];
        if (files.Length == 0)
        {
            Console.Error.WriteLine($"lattice-dash: No scores under \"{folder}\".");
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;
        foreach (var file in files)
        {
            var score = ScoreReader.Parse(File.ReadAllText(file));
            var name = Path.GetFileName(file)[..^Score.FILE_EXTENSION.Length];
            double oneThread = double.MaxValue, allCores = double.MaxValue;
            for (int round = 0; round < ROUNDS; round++)
            {
                oneThread = Math.Min(oneThread, Time(() => Synthesizer.RenderPcm16(score, parallel: false)));
                allCores = Math.Min(allCores, Time(() => Synthesizer.RenderPcm16(score)));
            }
            var before = GC.GetTotalAllocatedBytes(precise: true);
            Synthesizer.RenderPcm16(score);
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            Console.WriteLine(string.Create(inv,
                $"{{\"score\":\"{name}\",\"seconds\":{Math.Round(score.LengthSeconds, 3)},\"one_thread_ms\":{Math.Round(oneThread, 1)},\"all_cores_ms\":{Math.Round(allCores, 1)},\"speed_up\":{Math.Round(oneThread / allCores, 2)},\"allocated_mb\":{Math.Round(allocated / 1048576.0, 1)},\"cores\":{Environment.ProcessorCount},\"configuration\":\"{Benchmark.Configuration}\"}}"));
        }
        return 0;
    }

    private static double Time(Action render)
    {
        var watch = Stopwatch.StartNew();
        render();
        return watch.Elapsed.TotalMilliseconds;
    }
}
