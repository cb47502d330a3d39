using System.Runtime;

namespace LatticeDash.Platform;

/// <summary>
/// Gives the memory of a large piece of work that is over back to the system. A score's synthesis goes through
/// tens of megabytes of full-length buffers that are garbage the moment its samples are made; the game allocates
/// next to nothing while it plays, so no collection would come to free them, and the window kept them resident
/// for the whole session (about 45 MB on a 2-minute endless run with a sound card).
/// </summary>
internal static class ScratchMemory
{
    /// <summary>One full, compacting collection that hands what it frees back to the system. It holds every
    /// managed thread while it runs: 13 to 18 ms measured, once, as a map's music is made (with the music kept
    /// on disk, a later launch makes none); a collection that only compacts held 8 ms but kept 20 MB more.</summary>
    public static void GiveBack()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
