using System.Runtime.InteropServices;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The C heap's rules and its free pages. The GL driver keeps a scene's textures in it; once they
/// are unloaded the pages would otherwise stay with the process.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThresholdOption = -1;
    private const int MmapThresholdOption = -3;

    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Blocks above <paramref name="ownPagesAbove"/> bytes get pages of their own; the top keeps up to <paramref name="keepAtTop"/> bytes.</summary>
    public static void SetRules(int ownPagesAbove, int keepAtTop) => Call(() =>
    {
        _ = mallopt(MmapThresholdOption, ownPagesAbove);
        _ = mallopt(TrimThresholdOption, keepAtTop);
    });

    public static void Trim() => Call(() => _ = malloc_trim(0));

    private static void Call(Action libc)
    {
        if (unavailable) return;
        try
        {
            libc();
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without these (not glibc): the pages go back as that library sees fit.
            unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
