using System.Diagnostics;

namespace Velmora.Platform;

/// <summary>
/// Opens web and mail addresses with the system's opener, the address handed over as one
/// argument and never through a shell. Only https: and mailto: addresses are opened: a file:,
/// javascript: or other address from data is refused and logged.
/// </summary>
public static class UrlOpener
{
    /// <summary>What starts the system's opener with one argument; a test gives its world a recorder.</summary>
    public static Func<string, bool> Launcher
    {
        get => ServiceTable.Root.Get<Opener>()?.Launch ?? Launch;
        set => ServiceTable.Root.Set(value is null ? null : new Opener(value));
    }

    // A delegate type is no name for a service: the table holds the opener in a type of its own.
    private sealed record Opener(Func<string, bool> Launch);

    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 8192 || url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c) || c is '"' or '<' or '>'))
            return false;
        // A mail address escaped whole ("support%40…") is not one the URI parser takes, so mail
        // addresses are checked by their scheme and characters alone.
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return url.Length > "mailto:".Length;
        return Uri.TryCreate(url, UriKind.Absolute, out var parsed) && parsed.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(parsed.Host);
    }

    /// <summary>Opens the address; false (and a log line) when it is refused or the opener cannot start.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url))
        {
            Log.Warning($"Refused to open \"{url}\": only https and mailto addresses are opened.");
            return false;
        }
        return Launcher(url!);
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
