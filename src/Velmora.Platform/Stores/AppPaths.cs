namespace Velmora.Platform.Stores;

/// <summary>
/// The two folders the game knows about: the persistent data folder (preferences, caches,
/// the working copy of the database) and the packaged data folder shipped next to the
/// executable. The host sets them from its options before anything is opened.
/// </summary>
public static class AppPaths
{
    [NotReset("the host picks the data folder at start-up, the tests once per process")]
    private static string? _persistentDataPath;

    [NotReset("the host picks the content folder at start-up")]
    private static string? _packagedDataPath;

    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultPersistentDataPath();
        set => _persistentDataPath = Normalize(value);
    }

    /// <summary>"content/" next to the executable unless set.</summary>
    public static string PackagedDataPath
    {
        get => _packagedDataPath ??= Path.Combine(AppContext.BaseDirectory, "content");
        set => _packagedDataPath = Normalize(value);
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
