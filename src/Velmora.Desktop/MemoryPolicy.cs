using System.Runtime;
using Velmora.Desktop.Rendering;

namespace Velmora.Desktop;

/// <summary>
/// How the game's two heaps give memory back, in one place (the runtime's own GC settings are
/// in the project file beside ConserveMemory).
/// </summary>
internal static class MemoryPolicy
{
    /// <summary>
    /// The game thread's allocation since the last collection after which the next frame collects
    /// everything. In play frames allocate next to nothing, so this fires only while a scene is
    /// being set up: its pictures read for the upload, the scene's objects built. Other threads'
    /// garbage is not counted: the background painter collects once itself when it is done, and
    /// counting its buffers here collected dozens of times during a first run's painting.
    /// </summary>
    private const long CollectAfterBytes = 4 << 20;

    private static long allocatedAtCollect;

    /// <summary>
    /// Fixes the C heap's rules before the first picture is made. By default a large block, once
    /// freed, raises the size from which blocks get pages of their own, so the next pictures and
    /// targets come from the shared heap and leave holes there that it never gives back. With
    /// the size fixed, every block above the GL driver's 64 KB working blocks has its own pages,
    /// returned when it is freed. The top of the heap keeps up to a frame's worth of the driver's
    /// blocks, so drawing does not grow and shrink the heap every frame; a scene change trims it.
    /// </summary>
    public static void AtStart() => NativeHeap.SetRules(ownPagesAbove: 256 * 1024, keepAtTop: 16 * 1024 * 1024);

    /// <summary>
    /// Once a frame, after it is presented. The runtime would let a scene's set-up garbage (large
    /// pixel buffers above all) pile up to its own, much larger budget and keep the pages; a full
    /// collection here returns them before the scene settles, in a frame that is long anyway.
    /// </summary>
    public static void AfterFrame()
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (allocated - allocatedAtCollect < CollectAfterBytes) return;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        allocatedAtCollect = GC.GetAllocatedBytesForCurrentThread();
    }
}
