using System.Runtime.InteropServices;

namespace LatticeDash.Platform;

/// <summary>
/// Shapes the C allocator the window's libraries and the software renderer allocate through, once, before the
/// window opens. Left alone, glibc gives each thread that allocates its own arena (the texture and font workers,
/// the renderer's threads), and every arena keeps what was freed in it; large buffers freed (decoded images,
/// font atlases on their way to the GPU) stayed resident too, since the allocator had raised its mapping
/// threshold past them. Measured on a 2-minute endless run in the window: about 10 MB less resident with two
/// arenas and large blocks always mapped on their own. Elsewhere (Windows, another C library) this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;
    private const int ARENAS = 2;
    // Blocks from this size on are mapped for themselves and given back to the system when freed.
    private const int MAPPED_FROM_BYTES = 128 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);

    /// <summary>True when the allocator took the settings (glibc), false where it has none of them. Setting them
    /// again, as each window's host does, changes nothing.</summary>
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
}
