using Velmora.Platform.Net;

namespace Velmora.Platform;

/// <summary>
/// What only the window can do, asked for by the game: capture the frame on screen to a PNG
/// file and put text on the clipboard. Headless (tests) the requests answer false. The state is
/// a service of the host's scope (or of one world's, for a test), so the names stay static.
/// </summary>
public static class HostServices
{
    /// <summary>Copies text to the system clipboard; set by the host.</summary>
    public static Action<string>? SetClipboardText
    {
        get => Window?.clipboard;
        set => Own().clipboard = value;
    }

    /// <summary>True while the host captures frames; headless there is nothing to capture.</summary>
    public static bool CanCapture
    {
        get => Window?.canCapture ?? false;
        set => Own().canCapture = value;
    }

    /// <summary>Asks for the next drawn frame as a PNG file; <paramref name="done"/> runs on the main thread once written (or failed).</summary>
    public static void CaptureNextFrame(string path, Action<bool> done)
    {
        if (!CanCapture)
        {
            MainThread.Post(() => done(false));
            return;
        }
        Window!.pending.Add((path, done));
    }

    /// <summary>The host, after drawing a frame: writes each waiting capture with <paramref name="write"/>.</summary>
    public static void ServeCaptures(Func<string, bool> write)
    {
        if (Window is not { pending.Count: > 0 } window) return;
        var waiting = window.pending.ToList();
        window.pending.Clear();
        foreach (var (path, done) in waiting)
        {
            var ok = write(path);
            MainThread.Post(() => done(ok));
        }
    }

    private static HostWindow? Window => ServiceTable.Root.Get<HostWindow>();

    private static HostWindow Own()
    {
        var table = ServiceTable.Root;
        var window = table.Get<HostWindow>();
        if (window is null) table.Set(window = new HostWindow());
        return window;
    }

    private sealed class HostWindow
    {
        public readonly List<(string Path, Action<bool> Done)> pending = new();
        public Action<string>? clipboard;
        public bool canCapture;
    }
}
