using System.Runtime.InteropServices;

namespace LatticeDash.Platform;

/// <summary>
/// Shapes the C allocator the window's libraries and the software renderer allocate through. Left alone, glibc
/// gives each thread that allocates its own arena (the runtime's threads, the texture and font workers, the
/// renderer's threads), and every arena keeps what was freed in it; large buffers freed (decoded images, font
/// atlases on their way to the GPU) stayed resident too, since the allocator had raised its mapping threshold
/// past them. Elsewhere (Windows, another C library) this does nothing.
/// </summary>
public static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;
    private const int ARENAS = 2;
    // Blocks from this size on are mapped for themselves and given back to the system when freed.
    private const int MAPPED_FROM_BYTES = 128 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private static int _trimming;

    /// <summary>True when the allocator took the settings (glibc), false where it has none of them. The limit on
    /// arenas holds only if set before the ninth arena is made (glibc fixes it then, at eight a core), so the
    /// game sets it first thing in the process, when the runtime's own threads have made six; set later (the
    /// window opens after the thread pool's workers have started) the window had 50 arenas, 8.3 MB resident.
    /// Set in time, a 2-minute endless run in the window peaks about 2 MB lower. Setting them again, as each
    /// window's host does, changes nothing.</summary>
    public static bool Tune()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // mallopt answers 1 for a setting it took.
            return Mallopt(M_ARENA_MAX, ARENAS) == 1 & Mallopt(M_MMAP_THRESHOLD, MAPPED_FROM_BYTES) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Hands the pages the C heap holds free back to the system, on a worker (1 to 2 ms, each arena
    /// locked in turn): worth it after a large piece of native work is over, such as the window's first screen
    /// (its fonts rasterised, images decoded, shaders compiled), which leaves 3 to 4 MB freed but resident.
    /// A call while one is running is dropped.</summary>
    public static void TrimSoon()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _trimming, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            finally { Volatile.Write(ref _trimming, 0); }
        }, null);
    }
}
