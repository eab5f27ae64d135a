using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Platform.Stores;

/// <summary>The kind of value an entry of the preference store holds.</summary>
public enum PrefKind
{
    Int,
    Float,
    String,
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

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, loading it when present.</summary>
    public PlayerPrefsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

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
        if (!_dirty && File.Exists(FilePath))
        {
            return true;
        }
        var temp = FilePath + TempSuffix;
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            var bytes = Serialize();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save preferences to {FilePath}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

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

    internal void RemoveReserved(string key)
    {
        RequireReserved(key);
        if (_entries.Remove(key))
        {
            _dirty = true;
        }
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
            foreach (var (key, entry) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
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
        if (!File.Exists(FilePath))
        {
            return;
        }
        string problem;
        try
        {
            var parsed = Parse(File.ReadAllBytes(FilePath));
            foreach (var (key, entry) in parsed)
            {
                _entries[key] = entry;
            }
            return;
        }
        catch (FormatException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            problem = "not valid JSON: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "could not be read: " + e.Message;
        }
        SetAside(problem);
    }

    private void SetAside(string problem)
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
            Log.Warning($"Preference file {FilePath} is unusable ({problem}); moved it to {target} and starting from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preference file {FilePath} is unusable ({problem}) and could not be moved aside ({e.Message}); starting from defaults.");
        }
    }

    /// <summary>Reads a whole file or throws; a file is trusted entirely or not at all.</summary>
    internal static List<KeyValuePair<string, Entry>> Parse(byte[] bytes)
    {
        var options = new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 8 };
        using var doc = JsonDocument.Parse(bytes, options);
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
