namespace Velmora.Platform.Stores;

/// <summary>
/// The one way the game opens a file it did not just write: only a regular file of at most the
/// size its kind allows, and never through a link (the game makes none, so one in its folders
/// was planted). A FIFO would block the reader for ever and a link to a device would never end;
/// both report a length of 0 and a file of length 0 is never opened at all, only read as empty.
/// The read itself stops one byte past the limit, so a file that grows meanwhile is bounded too.
/// </summary>
public static class SafeFile
{
    /// <summary>Limits per kind of file, in bytes.</summary>
    public const long PreferenceBytes = 4 << 20;
    public const long SmallListBytes = 1 << 20;
    public const long CacheBytes = 256L << 20;

    /// <summary>What a read found: no file, a problem a person can read, or the bytes.</summary>
    public readonly record struct Result(bool Exists, byte[]? Bytes, string? Problem)
    {
        public bool Ok => Bytes is not null;
    }

    /// <summary>Checks <paramref name="path"/> and reads it whole when it passes.</summary>
    public static Result Read(string path, long maxBytes)
    {
        var (exists, stream, problem) = Check(path, maxBytes, out var empty);
        if (empty) return new(true, [], null);
        if (stream is null) return new(exists, null, problem);
        using (stream)
        {
            try
            {
                return ReadBounded(stream, maxBytes) is { } bytes
                    ? new(true, bytes, null)
                    : new(true, null, $"it grew past {maxBytes} bytes while it was read");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new(true, null, "could not be read: " + e.Message);
            }
        }
    }

    /// <summary>The file's text (UTF-8) when it passes the checks; null otherwise, with the reason when there is a file.</summary>
    public static string? ReadText(string path, long maxBytes, out string? problem)
    {
        var read = Read(path, maxBytes);
        problem = read.Problem;
        return read.Bytes is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;
    }

    /// <summary>
    /// Opens the file for reading when it passes the checks (the caller disposes the stream);
    /// null when there is none, it is empty, or it fails them.
    /// </summary>
    public static FileStream? OpenRead(string path, long maxBytes, out string? problem)
    {
        var (_, stream, why) = Check(path, maxBytes, out var empty);
        problem = empty ? "it is empty or not a regular file" : why;
        return stream;
    }

    private static (bool Exists, FileStream? Stream, string? Problem) Check(string path, long maxBytes, out bool empty)
    {
        empty = false;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (Directory.Exists(path)) return (true, null, "it is a folder");
                // A link whose target is gone still names something in the folder.
                return info.LinkTarget is not null ? (true, null, "it is a link the game did not make") : (false, null, null);
            }
            if (info.LinkTarget is not null) return (true, null, "it is a link the game did not make");
            if (info.Length == 0)
            {
                empty = true;
                return (true, null, null);
            }
            if (info.Length > maxBytes) return (true, null, $"it is {info.Length} bytes, more than the {maxBytes} such a file may have");
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            return (true, stream, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (true, null, "could not be read: " + e.Message);
        }
    }

    private static byte[]? ReadBounded(Stream stream, long maxBytes)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes) return null;
        }
        return buffer.ToArray();
    }
}
