using System.Text;

namespace Velmora.Platform.Stores;

/// <summary>The kind of value an entry of the preference store holds.</summary>
public enum PrefKind
{
    Int,
    Float,
    String,
}

/// <summary>One event's writes, saved together when it commits (or is disposed).</summary>
public sealed class SaveBatch : IDisposable
{
    private PlayerPrefsStore? _store;

    internal SaveBatch(PlayerPrefsStore store) => _store = store;

    /// <summary>Ends the batch now: true when its save succeeded (or an outer batch will make it).</summary>
    public bool Commit()
    {
        var store = _store;
        _store = null;
        return store is null || store.EndBatch();
    }

    public void Dispose() => Commit();
}

/// <summary>A write the preference store refuses.</summary>
public sealed class PlayerPrefsException : Exception
{
    public PlayerPrefsException(string message)
        : base(message)
    {
    }

    public PlayerPrefsException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The engine's key/value preference store: typed int, float and string entries kept in one
/// file per player profile. Reads come from memory; <see cref="Save"/> writes the whole file
/// atomically (temporary file, flush to disk, rename over the old one), so a crash during a
/// save leaves either the previous or the new file. A file that cannot be read is set aside
/// under a new name and the store starts empty. Main thread only.
/// </summary>
public sealed partial class PlayerPrefsStore
{
    public const string DefaultProfile = "default";

    /// <summary>Keys under this prefix belong to the engine (device id and the like).</summary>
    public const string ReservedPrefix = "__engine.";

    internal const string FormatName = "velmora-prefs";
    internal const int FormatVersion = 1;
    internal const string TempSuffix = ".tmp";
    internal const string BrokenSuffix = ".broken-";
    public const string BackupSuffix = ".bak";

    /// <summary>
    /// A checksum of every other entry, kept as an ordinary engine entry so older builds still
    /// read the file: it tells a damaged entry (a flipped bit in a key or value) from a good one.
    /// </summary>
    internal const string SumsKey = ReservedPrefix + "sums";

    /// <summary>Counts the saves, so a load can tell which of the file and its backup is newer.</summary>
    internal const string GenerationKey = ReservedPrefix + "save";

    /// <summary>A preference file is a few kilobytes; anything far larger is not one of ours.</summary>
    internal const long MaxFileBytes = SafeFile.PreferenceBytes;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;

    private bool _saveFailureReported;

    // An open batch defers every save to its end, so one event lands on disk whole or not at all.
    private int _batchDepth;
    private bool _batchWantsSave;
    private readonly List<Action> _afterBatch = new();

    /// <summary>Opens the store kept in <paramref name="filePath"/>, loading it when present.</summary>
    public PlayerPrefsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Every key held, the engine's own included.</summary>
    public IReadOnlyCollection<string> Keys => _entries.Keys;

    /// <summary>The copy of the last good file, read when the main file is damaged.</summary>
    public string BackupPath => FilePath + BackupSuffix;

    /// <summary>
    /// Raised once (until a save succeeds again) when a save fails, with the folder that could
    /// not be written, so the game can tell the player that progress is not being kept.
    /// </summary>
    public static event Action<string>? SaveFailing
    {
        add => Listeners.SaveFailing += value;
        remove => Listeners.SaveFailing -= value;
    }

    // In the host's scope, so a reset drops every listener.
    private sealed class SaveFailingListeners
    {
        public Action<string>? SaveFailing;
    }

    private static SaveFailingListeners Listeners => ServiceTable.Host.GetOrAdd(static () => new SaveFailingListeners());

    /// <summary>Where the file of a profile lives inside a data folder.</summary>
    public static string FilePathFor(string dataFolder, string profile = DefaultProfile)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentNullException.ThrowIfNull(profile);
        // The profile name becomes part of a file name: keep it to a plain word so it can
        // never point outside the data folder.
        if (profile.Length is 0 or > 40 || !profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            throw new ArgumentException(
                $"Profile name \"{profile}\" must be 1 to 40 letters, digits, '-' or '_'.", nameof(profile));
        }
        var name = profile == DefaultProfile ? "prefs.json" : $"prefs.{profile}.json";
        return Path.Combine(dataFolder, name);
    }

    public static PlayerPrefsStore OpenProfile(string dataFolder, string profile = DefaultProfile) =>
        new(FilePathFor(dataFolder, profile));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    /// <summary>The kind of the entry under <paramref name="key"/>, or null when there is none.</summary>
    public PrefKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var entry) ? entry.Kind : null;
    }

    /// <summary>The int under <paramref name="key"/>; the default when absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Find(key, PrefKind.Int) is { } e ? e.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Find(key, PrefKind.Float) is { } e ? e.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Find(key, PrefKind.String) is { } e ? e.StringValue! : defaultValue;

    public void SetInt(string key, int value) => Put(CheckWritableKey(key), Entry.OfInt(value));

    public void SetFloat(string key, float value) => Put(CheckWritableKey(key), Entry.OfFloat(value));

    public void SetString(string key, string value)
    {
        CheckWritableKey(key);
        ArgumentNullException.ThrowIfNull(value);
        CheckEncodable(value, "value");
        Put(key, Entry.OfString(value));
    }

    public void DeleteKey(string key)
    {
        CheckWritableKey(key);
        if (_entries.Remove(key))
        {
            _dirty = true;
        }
    }

    /// <summary>Removes every game entry; the engine's own entries stay.</summary>
    public void DeleteAll()
    {
        foreach (var key in _entries.Keys.Where(k => !IsReserved(k)).ToList())
        {
            _entries.Remove(key);
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes the store to disk if anything changed. Returns false (and logs why) when the file
    /// could not be written; the values stay in memory and the old file stays as it was.
    /// </summary>
    public bool Save()
    {
        if (_batchDepth > 0)
        {
            _batchWantsSave = true;
            return true;
        }
        return SaveNow();
    }

    /// <summary>
    /// Opens a batch: every <see cref="Save"/> until its end is one save, made when the outermost
    /// batch commits or is disposed. Batches nest.
    /// </summary>
    public SaveBatch Batch()
    {
        _batchDepth++;
        return new SaveBatch(this);
    }

    /// <summary>
    /// Runs <paramref name="action"/> once what is staged now is on disk: at once outside a batch,
    /// else after the batch's save, and never when that save fails.
    /// </summary>
    public void WhenSaved(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_batchDepth > 0) _afterBatch.Add(action);
        else action();
    }

    /// <summary>Ends one level of batching; the outermost end saves (when asked to) and runs what waited for it.</summary>
    internal bool EndBatch()
    {
        if (_batchDepth == 0) return true;
        if (--_batchDepth > 0) return true;
        var wanted = _batchWantsSave || _afterBatch.Count > 0;
        _batchWantsSave = false;
        var waiting = _afterBatch.ToArray();
        _afterBatch.Clear();
        if (!wanted) return true;
        var saved = SaveNow();
        if (saved)
        {
            foreach (var action in waiting) action();
        }
        return saved;
    }

    private bool SaveNow()
    {
        if (!_dirty && File.Exists(FilePath))
        {
            return true;
        }
        var folder = Path.GetDirectoryName(FilePath) ?? ".";
        try
        {
            Directory.CreateDirectory(folder);
            // The backup gets the same content first, so it is never behind the main file:
            // whichever of the two is damaged later, the other holds this save.
            _entries[GenerationKey] = Entry.OfInt(unchecked(Generation(_entries) + 1));
            var bytes = Serialize();
            TryWriteBackup(bytes);
            WriteAtomically(FilePath, bytes);
            _dirty = false;
            _saveFailureReported = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save preferences to {FilePath}: {e.Message}");
            if (!_saveFailureReported)
            {
                _saveFailureReported = true;
                Listeners.SaveFailing?.Invoke(folder);
            }
            return false;
        }
    }

    private void TryWriteBackup(byte[] bytes)
    {
        try
        {
            WriteAtomically(BackupPath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write the preference backup {BackupPath}: {e.Message}");
        }
    }

    /// <summary>Temp file (made new, never written through), flushed to disk, renamed over the target.</summary>
    internal static void WriteAtomically(string path, byte[] bytes) => AtomicFile.WriteOrThrow(path, bytes);

    internal static bool IsReserved(string key) => key.StartsWith(ReservedPrefix, StringComparison.Ordinal);

    internal string? GetReservedString(string key)
    {
        RequireReserved(key);
        return Find(key, PrefKind.String)?.StringValue;
    }

    internal void SetReservedString(string key, string value)
    {
        RequireReserved(key);
        ArgumentNullException.ThrowIfNull(value);
        CheckEncodable(value, "value");
        Put(key, Entry.OfString(value));
    }

    private static void RequireReserved(string key)
    {
        if (!IsReserved(key))
        {
            throw new ArgumentException($"\"{key}\" is not an engine-reserved key.", nameof(key));
        }
    }

    private Entry? Find(string key, PrefKind kind)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var entry) && entry.Kind == kind ? entry : null;
    }

    private void Put(string key, Entry entry)
    {
        if (!_entries.TryGetValue(key, out var old) || !old.SameAs(entry))
        {
            _entries[key] = entry;
            _dirty = true;
        }
    }

    private static string CheckWritableKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0)
        {
            throw new PlayerPrefsException("A preference key must not be empty.");
        }
        if (IsReserved(key))
        {
            throw new PlayerPrefsException($"The preference key \"{key}\" is reserved for the engine.");
        }
        CheckEncodable(key, "key");
        return key;
    }

    // A lone surrogate cannot be written to the file; refuse it now rather than fail every
    // later save.
    private static void CheckEncodable(string text, string what)
    {
        try
        {
            StrictUtf8.GetByteCount(text);
        }
        catch (EncoderFallbackException)
        {
            throw new PlayerPrefsException($"The preference {what} is not valid Unicode text.");
        }
    }

    internal readonly record struct Entry(PrefKind Kind, int IntValue, float FloatValue, string? StringValue)
    {
        public static Entry OfInt(int value) => new(PrefKind.Int, value, 0f, null);

        public static Entry OfFloat(float value) => new(PrefKind.Float, 0, value, null);

        public static Entry OfString(string value) => new(PrefKind.String, 0, 0f, value);

        // Bitwise for floats, so -0 replaces 0 and one NaN replaces another.
        public bool SameAs(Entry other) =>
            Kind == other.Kind && IntValue == other.IntValue
            && BitConverter.SingleToInt32Bits(FloatValue) == BitConverter.SingleToInt32Bits(other.FloatValue)
            && string.Equals(StringValue, other.StringValue, StringComparison.Ordinal);
    }
}
