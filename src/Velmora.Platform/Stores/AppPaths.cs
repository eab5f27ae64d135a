namespace Velmora.Platform.Stores;

/// <summary>
/// The two folders the game knows about: the persistent data folder (preferences, caches,
/// the working copy of the database) and the packaged data folder shipped next to the
/// executable. The host sets them from its options before anything is opened.
/// </summary>
public static class AppPaths
{
    // Part of the run's set-up: the host picks them at start-up, a test for its own run.
    private sealed class Folders
    {
        public string? PersistentDataPath;
        public string? PackagedDataPath;
    }

    private static Folders Chosen => ServiceTable.Setup.GetOrAdd(static () => new Folders());

    public static string PersistentDataPath
    {
        get => Chosen.PersistentDataPath ??= DefaultPersistentDataPath();
        set => Chosen.PersistentDataPath = Normalize(value);
    }

    /// <summary>"content/" next to the executable unless set.</summary>
    public static string PackagedDataPath
    {
        get => Chosen.PackagedDataPath ??= Path.Combine(AppContext.BaseDirectory, "content");
        set => Chosen.PackagedDataPath = Normalize(value);
    }

    private static string Normalize(string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(value);
        return Path.GetFullPath(value);
    }

    private static string DefaultPersistentDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root)
            ? Path.Combine(AppContext.BaseDirectory, "userdata")
            : Path.Combine(root, "Velmora");
    }
}
