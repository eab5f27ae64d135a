using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velmora.Platform.Stores;
/// <summary>
/// The store's file: writing it, reading it back, checking each entry against its checksum, and
/// salvaging what reads whole of a damaged file.
/// </summary>
public sealed partial class PlayerPrefsStore
{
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
}
