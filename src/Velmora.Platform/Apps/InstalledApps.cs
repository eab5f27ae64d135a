using Velmora.Platform.Stores;

namespace Velmora.Platform;

/// <summary>Which other apps the device has installed, by package id.</summary>
public interface IInstalledApps
{
    bool IsInstalled(string packageId);
}

/// <summary>The game's one way to ask whether another app is installed.</summary>
public static class InstalledApps
{
    [NotReset("reads the data folder at each question, so it holds nothing")]
    private static readonly InstalledAppsFile Desktop = new();

    /// <summary>Who answers: the desktop list file unless the world (a test) was given another.</summary>
    public static IInstalledApps Service
    {
        get => ServiceTable.Root.Get<IInstalledApps>() ?? Desktop;
        set => ServiceTable.Root.Set(value);
    }

    public static bool IsInstalled(string packageId) => !string.IsNullOrEmpty(packageId) && Service.IsInstalled(packageId);
}

/// <summary>
/// A desktop has no store that installs phone apps, so the installed games are the package ids
/// listed in <see cref="FileName"/> in the data folder, one a line ('#' starts a comment). The
/// file is read at each question: a tester edits it while the game runs, and the next return
/// to the window sees the change. A missing or unreadable file means nothing is installed.
/// </summary>
public sealed class InstalledAppsFile : IInstalledApps
{
    public const string FileName = "installed-games.txt";
    /// <summary>A list of package ids is small; anything bigger is not read.</summary>
    public const int MaxBytes = 64 * 1024;

    private readonly string? folder;

    /// <param name="folder">Where the list lies; the data folder (as it is at each question) when null.</param>
    public InstalledAppsFile(string? folder = null) => this.folder = folder;

    public string FilePath => Path.Combine(folder ?? AppPaths.PersistentDataPath, FileName);

    public bool IsInstalled(string packageId) => Read().Contains(packageId);

    public HashSet<string> Read()
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        var path = FilePath;
        try
        {
            var read = SafeFile.Read(path, MaxBytes);
            if (!read.Exists) return found;
            if (read.Bytes is not { } bytes)
            {
                Log.Warning($"{path} is not read: {read.Problem}.");
                return found;
            }
            foreach (var raw in System.Text.Encoding.UTF8.GetString(bytes).Split('\n'))
            {
                var hash = raw.IndexOf('#', StringComparison.Ordinal);
                var line = (hash < 0 ? raw : raw[..hash]).Trim();
                if (line.Length > 0) found.Add(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read {path}: {e.Message}");
        }
        return found;
    }
}
