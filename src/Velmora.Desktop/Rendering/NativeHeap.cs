using System.Runtime.InteropServices;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Gives the C heap's free pages back to the system. The GL driver keeps a scene's textures in
/// it; once they are unloaded the pages would otherwise stay with the process.
/// </summary>
internal static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (unavailable) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without it (not glibc): the pages go back as that library sees fit.
            unavailable = true;
        }
    }

    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>
    /// Fixes the C heap's rules before the first picture is made. By default a large block, once
    /// freed, raises the size from which blocks get pages of their own, so the next pictures and
    /// targets come from the shared heap and leave holes there that the heap never gives back.
    /// With the size fixed, every block above the driver's 64 KB working blocks has its own pages,
    /// returned when it is freed. The top of the heap is kept up to a frame's worth of the
    /// driver's blocks, so drawing does not grow and shrink the heap every frame; a scene change
    /// trims the rest.
    /// </summary>
    public static void SetRules()
    {
        if (unavailable) return;
        try
        {
            _ = mallopt(MmapThreshold, 256 * 1024);
            _ = mallopt(TrimThreshold, 16 * 1024 * 1024);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
