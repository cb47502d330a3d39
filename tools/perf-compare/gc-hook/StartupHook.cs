using System.Globalization;

/// <summary>Started by the runtime before the game's Main (DOTNET_STARTUP_HOOKS): at the process's exit it writes
/// what the whole process allocated and how many collections it made to the file named by PERF_GC_LOG, so two
/// builds of the game are counted the same way without either having to report it.</summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        var path = Environment.GetEnvironmentVariable("PERF_GC_LOG");
        if (string.IsNullOrEmpty(path)) return;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                File.WriteAllText(path, string.Create(CultureInfo.InvariantCulture,
                    $"{{\"allocated_bytes\":{GC.GetTotalAllocatedBytes(false)},\"gen0_collections\":{GC.CollectionCount(0)},\"gen1_collections\":{GC.CollectionCount(1)},\"gen2_collections\":{GC.CollectionCount(2)},\"induced_note\":\"gen2 counts include the game's own GC.Collect calls\"}}\n"));
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[StartupHook] Initialize(): cannot write {path}: {e.Message}");
            }
        };
    }
}
