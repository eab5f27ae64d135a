using Velmora.Platform.Net;

namespace Velmora.Platform;

/// <summary>
/// What only the window can do, asked for by the game: capture the frame on screen to a PNG
/// file and put text on the clipboard. Headless (tests) the requests answer false.
/// </summary>
public static class HostServices
{
    private static readonly List<(string Path, Action<bool> Done)> PendingCaptures = new();

    /// <summary>Copies text to the system clipboard; set by the host.</summary>
    public static Action<string>? SetClipboardText;

    /// <summary>True while the host captures frames; headless there is nothing to capture.</summary>
    public static bool CanCapture { get; set; }

    /// <summary>Asks for the next drawn frame as a PNG file; <paramref name="done"/> runs on the main thread once written (or failed).</summary>
    public static void CaptureNextFrame(string path, Action<bool> done)
    {
        if (!CanCapture)
        {
            MainThread.Post(() => done(false));
            return;
        }
        PendingCaptures.Add((path, done));
    }

    /// <summary>The host, after drawing a frame: writes each waiting capture with <paramref name="write"/>.</summary>
    public static void ServeCaptures(Func<string, bool> write)
    {
        if (PendingCaptures.Count == 0) return;
        var waiting = PendingCaptures.ToList();
        PendingCaptures.Clear();
        foreach (var (path, done) in waiting)
        {
            var ok = write(path);
            MainThread.Post(() => done(ok));
        }
    }

    /// <summary>Headless again: no window to capture or copy with. Only <see cref="EngineStatics"/> calls this.</summary>
    internal static void ResetStatics()
    {
        PendingCaptures.Clear();
        SetClipboardText = null;
        CanCapture = false;
    }
}
