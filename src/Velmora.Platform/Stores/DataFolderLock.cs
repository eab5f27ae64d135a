namespace Velmora.Platform.Stores;

/// <summary>
/// One game process per data folder: two would each save their own copy of the profile over the
/// other's and lose a win. The lock is an exclusive lock on a small file in the folder, which the
/// system lets go of when the process ends however it ends (a kill included), so a crash never
/// leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "velmora.lock";

    /// <summary>What a second game process on the same folder says before it leaves.</summary>
    public const string AlreadyRunning = "Velmora is already running with this profile";

    private readonly FileStream? stream;

    private DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>True when another process holds the folder; this one must then leave it alone.</summary>
    public bool HeldElsewhere { get; private init; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. A folder that cannot be written (read-only,
    /// a file in the way) cannot be locked, and cannot be saved to either: the game then plays
    /// unlocked, as it would without this.
    /// </summary>
    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // A link planted here is removed, never opened: the game makes none.
            if (new FileInfo(path).LinkTarget is not null) File.Delete(path);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (e.HResult is 11 || (e.HResult & 0xFFFF) is 32 or 33)
        {
            // EWOULDBLOCK from the lock (on Windows: a sharing or lock violation): another process holds it.
            return new DataFolderLock(null) { HeldElsewhere = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not lock the data folder {folder} ({e.Message}); a second game on it would not be stopped.");
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => stream?.Dispose();
}
