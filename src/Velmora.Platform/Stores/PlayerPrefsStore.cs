using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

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
public sealed class PlayerPrefsStore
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
    public static event Action<string>? SaveFailing;

    /// <summary>Drops every listener. Only <see cref="EngineStatics"/> calls this.</summary>
    internal static void ResetStatics() => SaveFailing = null;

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
                SaveFailing?.Invoke(folder);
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

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatName);
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("entries");
            var all = _entries.Where(p => p.Key != SumsKey).Append(new(SumsKey, Entry.OfString(Sums(_entries))));
            foreach (var (key, entry) in all.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case PrefKind.Int:
                        writer.WriteString("t", "int");
                        writer.WriteNumber("v", entry.IntValue);
                        break;
                    case PrefKind.Float:
                        // Text keeps NaN and infinities, which JSON numbers cannot hold.
                        writer.WriteString("t", "float");
                        writer.WriteString("v", entry.FloatValue.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("t", "string");
                        writer.WriteString("v", entry.StringValue);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        var temp = FilePath + TempSuffix;
        if (File.Exists(temp))
        {
            // Left by a save that was cut off before its rename; the main file is still whole.
            Log.Warning($"Removed unfinished preference file {temp}.");
            TryDelete(temp);
        }
        var main = ReadFile(FilePath);
        string? problem = null;
        if (main.Exists && main.Problem is null && TryParse(main.Bytes!, out var parsed, out problem))
        {
            var (sound, allSound) = Checked(parsed);
            if (allSound)
            {
                Fill(sound);
                    return;
            }
            problem = "an entry does not match its checksum";
        }
        if (!main.Exists)
        {
            return;
        }
        problem = main.Problem ?? problem;
        var aside = SetAside(problem!);

        // The main file is damaged: start from the backup (written with the same content just
        // before it), then add what still reads whole of the damaged file.
        var backup = ReadFile(BackupPath);
        var backupWhole = false;
        if (backup.Exists && backup.Problem is null)
        {
            backupWhole = TryParse(backup.Bytes!, out var fromBackup, out _);
            var (sound, allSound) = Checked(backupWhole ? fromBackup : Salvage(backup.Bytes!));
            backupWhole &= allSound;
            Fill(sound);
        }
        var whole = main.Bytes is null ? [] : Salvage(main.Bytes);
        var rescued = Checked(whole).Sound;
        // The backup holds the last save whole unless its own write failed: then the damaged
        // file is newer and its whole entries win; otherwise they only fill what the backup lacks.
        if (_entries.Count == 0 || Generation(rescued) > Generation(_entries)) Fill(rescued);
        else foreach (var (key, entry) in rescued) _entries.TryAdd(key, entry);
        // An entry that reads whole but fails its checksum (or whose checksum was hit) is still
        // better than nothing where no sound copy of that key exists; beside a whole backup it
        // is only damage (a flipped key would come back as a key never saved).
        if (!backupWhole)
        {
            foreach (var (key, entry) in whole)
            {
                if (key != SumsKey) _entries.TryAdd(key, entry);
            }
        }
        _dirty = _entries.Count > 0;
        var from = backupWhole ? $"the backup {BackupPath}" : backup.Exists ? $"what could be read of the backup {BackupPath}" : "no backup";
        Log.Warning($"Preference file {FilePath} is unusable ({problem}); moved it to {aside ?? "(could not move it)"}; "
            + $"recovered {_entries.Count} entries from {from} and {rescued.Count} whole entries of the damaged file.");
    }

    private static int Generation(IEnumerable<KeyValuePair<string, Entry>> entries) =>
        entries.FirstOrDefault(p => p.Key == GenerationKey) is { Key: not null } found && found.Value.Kind == PrefKind.Int ? found.Value.IntValue : 0;

    private static string Sums(IEnumerable<KeyValuePair<string, Entry>> entries)
    {
        var text = new StringBuilder();
        foreach (var (key, entry) in entries.Where(p => p.Key != SumsKey).OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            text.Append(Fnv(key).ToString("x8", CultureInfo.InvariantCulture)).Append(SumOf(key, entry).ToString("x8", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    private static uint SumOf(string key, Entry entry) => Fnv(entry.Kind switch
    {
        PrefKind.Int => $"{key}\0i\0{entry.IntValue.ToString(CultureInfo.InvariantCulture)}",
        PrefKind.Float => $"{key}\0f\0{BitConverter.SingleToInt32Bits(entry.FloatValue).ToString(CultureInfo.InvariantCulture)}",
        _ => $"{key}\0s\0{entry.StringValue}",
    });

    private static uint Fnv(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }
        return hash;
    }

    /// <summary>
    /// The entries that match the file's checksums, and whether all of them do. A file of an
    /// older build (no checksums) or one whose checksum entry is itself damaged is taken as read.
    /// </summary>
    private static (List<KeyValuePair<string, Entry>> Sound, bool AllSound) Checked(List<KeyValuePair<string, Entry>> entries)
    {
        var listed = entries.FirstOrDefault(p => p.Key == SumsKey).Value.StringValue;
        var rest = entries.Where(p => p.Key != SumsKey).ToList();
        var sums = new Dictionary<string, string>(StringComparer.Ordinal);
        if (listed is null || listed.Length % 16 != 0 || !listed.All(char.IsAsciiHexDigitLower))
        {
            return (rest, listed is null);
        }
        for (var i = 0; i < listed.Length; i += 16)
        {
            sums[listed.Substring(i, 8)] = listed.Substring(i + 8, 8);
        }
        var sound = rest.Where(p => sums.TryGetValue(Fnv(p.Key).ToString("x8", CultureInfo.InvariantCulture), out var sum)
            && sum == SumOf(p.Key, p.Value).ToString("x8", CultureInfo.InvariantCulture)).ToList();
        return (sound, sound.Count == rest.Count && sound.Count == sums.Count);
    }

    private void Fill(List<KeyValuePair<string, Entry>> entries)
    {
        foreach (var (key, entry) in entries)
        {
            _entries[key] = entry;
        }
    }

    private readonly record struct FileRead(bool Exists, byte[]? Bytes, string? Problem);

    /// <summary>Reads a preference file only through the checked reader: a regular file of sane size, no link.</summary>
    private static FileRead ReadFile(string path)
    {
        var read = SafeFile.Read(path, MaxFileBytes);
        if (read.Bytes is { Length: 0 }) return new(true, null, "it is empty or not a regular file");
        return new(read.Exists, read.Bytes, read.Problem);
    }

    private static bool TryParse(byte[] bytes, out List<KeyValuePair<string, Entry>> entries, out string? problem)
    {
        problem = null;
        try
        {
            entries = Parse(bytes);
            return true;
        }
        catch (FormatException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            problem = "not valid JSON: " + e.Message;
        }
        entries = [];
        return false;
    }

    private string? SetAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = FilePath + BrokenSuffix + stamp;
        for (var n = 1; File.Exists(target); n++)
        {
            target = $"{FilePath}{BrokenSuffix}{stamp}-{n}";
        }
        try
        {
            File.Move(FilePath, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preference file {FilePath} is unusable ({problem}) and could not be moved aside ({e.Message}).");
            return null;
        }
    }

    // One entry as the writer lays it out; matched on its own so damage elsewhere cannot hide it.
    private static readonly Regex EntryPattern = new(
        @"""(?<k>(?:[^""\\\x00-\x1f]|\\.)*)""\s*:\s*\{\s*""t""\s*:\s*""(?<t>int|float|string)""\s*,\s*""v""\s*:\s*(?<v>""(?:[^""\\\x00-\x1f]|\\.)*""|-?[0-9]+)\s*\}",
        RegexOptions.CultureInvariant);

    private static readonly Regex VersionPattern = new(@"""version""\s*:\s*(?<n>[0-9]+)", RegexOptions.CultureInvariant);

    /// <summary>
    /// Every entry of a damaged file that still reads whole, later ones winning as in the store.
    /// A file that says it has another version is not guessed at.
    /// </summary>
    internal static List<KeyValuePair<string, Entry>> Salvage(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        var version = VersionPattern.Match(text);
        if (version.Success && version.Groups["n"].Value != FormatVersion.ToString(CultureInfo.InvariantCulture))
        {
            return [];
        }
        var found = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (Match m in EntryPattern.Matches(text))
        {
            try
            {
                var one = Encoding.UTF8.GetBytes(
                    $"{{\"format\":\"{FormatName}\",\"version\":{FormatVersion},\"entries\":{{\"{m.Groups["k"].Value}\":{{\"t\":\"{m.Groups["t"].Value}\",\"v\":{m.Groups["v"].Value}}}}}}}");
                foreach (var (key, entry) in Parse(one))
                {
                    found[key] = entry;
                }
            }
            catch (Exception e) when (e is FormatException or JsonException or ArgumentException or InvalidOperationException)
            {
                // This entry is damaged; the others stand on their own.
            }
        }
        return [.. found];
    }

    /// <summary>Reads a whole file or throws; a file is trusted entirely or not at all.</summary>
    internal static List<KeyValuePair<string, Entry>> Parse(byte[] bytes)
    {
        var options = new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 8 };
        using var doc = JsonDocument.Parse(Trimmed(bytes), options);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }
        var top = Properties(root, "the top level");
        if (top.Count != 3
            || !top.TryGetValue("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName
            || !top.TryGetValue("version", out var version) || version.ValueKind != JsonValueKind.Number)
        {
            throw new FormatException("not a preference file");
        }
        if (!version.TryGetInt32(out var v) || v != FormatVersion)
        {
            throw new FormatException($"unknown version {version.GetRawText()}");
        }
        if (!top.TryGetValue("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("no entries");
        }
        var result = new List<KeyValuePair<string, Entry>>();
        foreach (var (key, item) in Properties(entries, "the entries"))
        {
            if (key.Length == 0 || item.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"malformed entry \"{key}\"");
            }
            var fields = Properties(item, $"entry \"{key}\"");
            if (fields.Count != 2 || !fields.TryGetValue("t", out var tag) || !fields.TryGetValue("v", out var value)
                || tag.ValueKind != JsonValueKind.String)
            {
                throw new FormatException($"malformed entry \"{key}\"");
            }
            result.Add(new(key, tag.GetString() switch
            {
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) => Entry.OfInt(i),
                "float" when value.ValueKind == JsonValueKind.String
                    && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => Entry.OfFloat(f),
                "string" when value.ValueKind == JsonValueKind.String => Entry.OfString(value.GetString()!),
                _ => throw new FormatException($"entry \"{key}\" has a bad type or value"),
            }));
        }
        return result;
    }

    // An editor's byte-order mark, and the NULs or blank space a crash can leave at the end,
    // are not damage.
    private static ReadOnlyMemory<byte> Trimmed(byte[] bytes)
    {
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        var end = bytes.Length;
        while (end > start && bytes[end - 1] is 0 or (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
        {
            end--;
        }
        return bytes.AsMemory(start, end - start);
    }

    private static Dictionary<string, JsonElement> Properties(JsonElement obj, string where)
    {
        var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!map.TryAdd(p.Name, p.Value))
            {
                throw new FormatException($"{where} names \"{p.Name}\" twice");
            }
        }
        return map;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove {path}: {e.Message}");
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
