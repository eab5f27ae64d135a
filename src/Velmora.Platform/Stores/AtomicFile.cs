namespace Velmora.Platform.Stores;

/// <summary>
/// Whole-file writes that a crash cannot cut in half: temporary file, flush to disk, rename. The
/// temporary file is always created new (O_EXCL): whatever sits at its name first (a leftover,
/// or a link planted to make the game write through it) is removed, never written into.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; false (logged) when it could not, the old file untouched.</summary>
    public static bool Write(string path, byte[] bytes)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            WriteOrThrow(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>As <see cref="Write"/>, for a caller that handles the failure itself.</summary>
    public static void WriteOrThrow(string path, byte[] bytes)
    {
        var temp = path + TempSuffix;
        try
        {
            using (var stream = CreateNew(ref temp, path))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// A file made new at <paramref name="temp"/>, or beside it when something that cannot be
    /// removed (a folder) is in the way.
    /// </summary>
    public static FileStream CreateNew(ref string temp, string path)
    {
        if (Directory.Exists(temp) && new DirectoryInfo(temp).LinkTarget is null)
        {
            temp = $"{path}{TempSuffix}-{Environment.ProcessId}";
        }
        // A link is removed itself, not what it points at.
        if (File.Exists(temp) || new FileInfo(temp).LinkTarget is not null) File.Delete(temp);
        return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);
    }

    /// <summary>Removes what a write cut off before its rename left behind; the file itself is still whole.</summary>
    public static void RemoveUnfinished(string path)
    {
        var temp = path + TempSuffix;
        if (!File.Exists(temp) && new FileInfo(temp).LinkTarget is null) return;
        TryDelete(temp);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path) || new FileInfo(path).LinkTarget is not null) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove {path}: {e.Message}");
        }
    }
}
