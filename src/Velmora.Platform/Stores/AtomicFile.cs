namespace Velmora.Platform.Stores;

/// <summary>Whole-file writes that a crash cannot cut in half: temporary file, flush to disk, rename.</summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; false (logged) when it could not, the old file untouched.</summary>
    public static bool Write(string path, byte[] bytes)
    {
        var temp = path + TempSuffix;
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write {path}: {e.Message}");
            RemoveUnfinished(path);
            return false;
        }
    }

    /// <summary>Removes what a write cut off before its rename left behind; the file itself is still whole.</summary>
    public static void RemoveUnfinished(string path)
    {
        var temp = path + TempSuffix;
        if (!File.Exists(temp)) return;
        try
        {
            File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove {temp}: {e.Message}");
        }
    }
}
