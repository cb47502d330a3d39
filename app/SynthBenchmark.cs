using System.Diagnostics;
using System.Globalization;
using LatticeDash.Platform;
using LatticeDash.Platform.Synth;

namespace LatticeDash.App;

/// <summary>--bench synth: how long each music score under Sounds/ takes to synthesise, on the calling thread
/// alone and on every core, best of a few runs (taken in turns, so a busy neighbour weighs on both alike), the
/// speed-up between the two, the bytes one render allocates on the managed heap (the game's 16-bit samples
/// included) and the most its working space outside it (buses, tails, voices) holds at once, and how long
/// reading the samples back from the music cache takes (its checks included), with the entry's size; one JSON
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
        // A cache of its own, so the figures never touch the player's.
        var cache = Directory.CreateTempSubdirectory("lattice-dash-synth-bench-").FullName;
        try
        {
            foreach (var file in files) Console.WriteLine(Measure(file, new ScoreDiskCache.Place(cache, Writes: true)));
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
        return 0;
    }

    private static string Measure(string file, ScoreDiskCache.Place cache)
    {
        var text = File.ReadAllText(file);
        var score = ScoreReader.Parse(text);
        var name = Path.GetFileName(file)[..^Score.FILE_EXTENSION.Length];
        double oneThread = double.MaxValue, allCores = double.MaxValue;
        for (int round = 0; round < ROUNDS; round++)
        {
            oneThread = Math.Min(oneThread, Time(() => Synthesizer.RenderPcm16(score, parallel: false)));
            allCores = Math.Min(allCores, Time(() => Synthesizer.RenderPcm16(score)));
        }
        var before = GC.GetTotalAllocatedBytes(precise: true);
        Synthesizer.ResetWorkingPeak();
        var samples = Synthesizer.RenderPcm16(score);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        var working = Synthesizer.WorkingPeakBytes;

        ScoreDiskCache.Write(cache, text, samples, Score.SAMPLE_RATE, 1);
        var read = double.MaxValue;
        for (int round = 0; round < ROUNDS; round++)
        {
            read = Math.Min(read, Time(() =>
            {
                if (ScoreDiskCache.Read(cache, text, score.LengthSamples, Score.SAMPLE_RATE, 1) is not { } kept || !kept.AsSpan().SequenceEqual(samples))
                    throw new InvalidDataException($"[SynthBenchmark] Measure(): The cached samples of \"{name}\" did not read back.");
            }));
        }
        var entry = new FileInfo(ScoreDiskCache.EntryPath(cache.Folder, text)).Length;
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"score\":\"{name}\",\"seconds\":{Math.Round(score.LengthSeconds, 3)},\"one_thread_ms\":{Math.Round(oneThread, 1)},\"all_cores_ms\":{Math.Round(allCores, 1)},\"speed_up\":{Math.Round(oneThread / allCores, 2)},\"allocated_mb\":{Math.Round(allocated / 1048576.0, 1)},\"working_mb\":{Math.Round(working / 1048576.0, 1)},\"cache_read_ms\":{Math.Round(read, 1)},\"cache_entry_mb\":{Math.Round(entry / 1048576.0, 2)},\"cores\":{Environment.ProcessorCount},\"configuration\":\"{Benchmark.Configuration}\"}}");
    }

    private static double Time(Action work)
    {
        var watch = Stopwatch.StartNew();
        work();
        return watch.Elapsed.TotalMilliseconds;
    }
}
