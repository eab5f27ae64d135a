namespace Velmora.Platform.Stores;

/// <summary>
/// Files made by our own code kept between runs (painted pictures, synthesised sounds), keyed by
/// the build of the code that made them: an assembly's module version id changes whenever its
/// code does, so nothing stale is ever served. An entry that cannot be read counts as missing
/// (made again and overwritten); a folder that cannot be written only means no cache. Each entry
/// is written beside and renamed into place, so a reader never sees half a file.
/// </summary>
public sealed class BuildCache
{
    private readonly string folder;
    private readonly string extension;
    private int warned;

    /// <param name="folder">Where the entries live (created on the first write).</param>
    /// <param name="extension">The entries' file extension, with its dot.</param>
    /// <param name="version">The build the entries belong to.</param>
    public BuildCache(string folder, string extension, string version)
    {
        this.folder = folder;
        this.extension = extension;
        Version = version;
    }

    public string Version { get; }

    /// <summary>The build of the code in the assembly that holds <typeparamref name="T"/>.</summary>
    public static string VersionOf<T>() => typeof(T).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>The file an entry lives in, for a reader that maps it rather than reading it through.</summary>
    public string FileOf(string name) => Path.Combine(folder, $"{Version}-{Safe(name)}{extension}");

    private static string Safe(string name) => string.Create(name.Length, name, (span, n) =>
    {
        for (var i = 0; i < n.Length; i++) span[i] = char.IsAsciiLetterOrDigit(n[i]) || n[i] is '_' or '-' ? n[i] : '_';
    });

    /// <summary>Reads an entry with <paramref name="read"/>; null when there is none or it is damaged (the reader throws <see cref="InvalidDataException"/> on nonsense).</summary>
    public T? TryRead<T>(string name, Func<BinaryReader, T> read) where T : class
    {
        var file = FileOf(name);
        if (!File.Exists(file) && new FileInfo(file).LinkTarget is null) return null;
        try
        {
            using var stream = SafeFile.OpenRead(file, SafeFile.CacheBytes, out var problem) ?? throw new InvalidDataException(problem ?? "it is gone");
            using var r = new BinaryReader(stream);
            var value = read(r);
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("bytes after the end");
            return value;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref warned, 1) == 0) Log.Warning($"Cache file {file} is unreadable ({e.Message}); making it again.");
            return null;
        }
    }

    /// <summary>Writes an entry; false (said once) when the folder cannot be written. A writer that throws leaves no file behind.</summary>
    public bool Write(string name, Action<BinaryWriter> write)
    {
        var file = FileOf(name);
        // Another process of the game may be writing the same entry.
        var temp = $"{file}.{Environment.ProcessId}-{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var w = new BinaryWriter(AtomicFile.CreateNew(ref temp, file))) write(w);
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref warned, 1) == 0) Log.Warning($"Cache folder {folder} is not writable ({e.Message}); making everything at every start.");
            return false;
        }
        finally
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do about a folder we cannot write.
            }
        }
    }

    /// <summary>Deletes entries of other builds.</summary>
    public void DropOtherVersions()
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var f in Directory.EnumerateFiles(folder, "*" + extension))
                if (!Path.GetFileName(f).StartsWith(Version + "-", StringComparison.Ordinal)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Old entries only take room; the next start tries again.
        }
    }
}
