using System.Diagnostics;

namespace Velmora.Platform;

/// <summary>
/// Opens web and mail addresses with the system's opener, the address handed over as one
/// argument and never through a shell. Only https: and mailto: addresses are opened: a file:,
/// javascript: or other address from data is refused and logged.
/// </summary>
public static class UrlOpener
{
    /// <summary>What starts the system's opener with one argument; tests put a recorder here.</summary>
    public static Func<string, bool> Launcher = Launch;

    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 8192 || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(parsed.Host) || parsed.Scheme == Uri.UriSchemeMailto)
        {
            uri = parsed;
            return true;
        }
        return false;
    }

    /// <summary>Opens the address; false (and a log line) when it is refused or the opener cannot start.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Log.Warning($"Refused to open \"{url}\": only https and mailto addresses are opened.");
            return false;
        }
        return Launcher(uri!.OriginalString);
    }

    /// <summary>Shows a folder of ours in the file manager.</summary>
    public static bool OpenFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Log.Warning($"Cannot show {folder}: there is no such folder.");
            return false;
        }
        return Launcher(Path.GetFullPath(folder));
    }

    private static bool Launch(string target)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(target);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not start {opener}: {e.Message}");
            return false;
        }
    }
}
