using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Platform;

namespace Velmora.Desktop;

/// <summary>
/// The window library's and the sound library's own messages, routed into our log instead of the
/// terminal: the window library's from warnings up, and ALSA's, which it prints on a machine
/// without a sound card while the sound device is looked for.
/// </summary>
internal static unsafe partial class NativeLogs
{
    public static void Route()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylib);
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&OnAlsa);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA, no ALSA messages.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylib(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            HostLog.Library(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "raylib", message);
        }
        catch (Exception)
        {
            // An exception must not cross back into native code.
        }
    }

    // ALSA's handler is void (*)(const char *file, int line, const char *function, int err, const char *fmt, ...).
    // The arguments after fmt are left unread: the format and the function say what failed.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* fmt)
    {
        try
        {
            var what = new string(function) + ": " + new string(fmt) + (err != 0 ? $" (error {err})" : "");
            HostLog.Library(LogLevel.Warning, "ALSA", what);
        }
        catch (Exception)
        {
            // As above.
        }
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
