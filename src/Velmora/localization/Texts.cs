using System.Globalization;
using System.Text.Json;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Localization;

/// <summary>
/// The texts kit: every text a player can see, by key, from the current language's term table
/// in content/texts/. A key missing from that table shows the English text (and is logged once);
/// one missing from the English file too (a damaged or cut en.json) shows the English text the
/// program carries inside it, and only a key in neither shows itself.
/// </summary>
public static class Texts
{
    public const string Folder = "texts";

    // The run's language, the tables read for it and the keys already reported (the host's
    // scope): a reset goes back to English with nothing read.
    private sealed class Kit
    {
        public string Current = Languages.EnglishKitName;
        public readonly Dictionary<string, IReadOnlyDictionary<string, string>> Tables = new();
        public readonly HashSet<string> Reported = new();
        public string? TablesFrom;
        public Func<string, bool>? CanShow;
        public int Version;
    }

    private static Kit Run => ServiceTable.Host.GetOrAdd(static () => new Kit());

    private static string _current => Run.Current;

    [NotReset("the English texts compiled into the program: read once, never changed")]
    private static readonly Lazy<IReadOnlyDictionary<string, string>> builtInEnglish = new(ReadBuiltInEnglish);

    /// <summary>The kit language name whose table is shown ("English", "Chinese", ...).</summary>
    public static string CurrentLanguage => _current;

    /// <summary>
    /// Set by the host: whether it can draw every character of a language's table. A language it
    /// cannot draw is not chosen (the texts stay English, which it always can).
    /// </summary>
    public static Func<string, bool>? CanShow
    {
        get => Run.CanShow;
        set => Run.CanShow = value;
    }

    /// <summary>Counts language changes, so live labels and the host's font can follow one.</summary>
    public static int Version => Run.Version;

    public static void SetLanguage(string kitName)
    {
        if (!Languages.KitNames.Contains(kitName))
        {
            Log.Warning($"There is no term table for the language \"{kitName}\"; showing English.");
            kitName = Languages.EnglishKitName;
        }
        // The host has said why it cannot draw this language.
        if (kitName != Languages.EnglishKitName && CanShow?.Invoke(kitName) == false) kitName = Languages.EnglishKitName;
        var run = Run;
        if (kitName == run.Current) return;
        run.Current = kitName;
        run.Version++;
    }

    public static bool Has(string key) =>
        Table(_current).ContainsKey(key) || Table(Languages.EnglishKitName).ContainsKey(key) || builtInEnglish.Value.ContainsKey(key);

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public static string Get(string key)
    {
        if (Table(_current).TryGetValue(key, out var text)) return text;
        if (Table(Languages.EnglishKitName).TryGetValue(key, out var english))
        {
            Report(key, $"Text \"{key}\" is missing from the {_current} term table; showing English.");
            return english;
        }
        if (builtInEnglish.Value.TryGetValue(key, out var builtIn))
        {
            Report(key, $"Text \"{key}\" is missing from the English term table too (is en.json damaged?); showing the English the program carries.");
            return builtIn;
        }
        Report(key, $"Text \"{key}\" is in no term table; showing the key.");
        return key;
    }

    /// <summary>The text of <paramref name="key"/> with {0}, {1}, ... filled in.</summary>
    public static string Get(string key, params object?[] args)
    {
        var format = Get(key);
        if (args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            Report(key + "#format", $"Text \"{key}\" in the {_current} term table does not take {args.Length} value(s): \"{format}\".");
            return format;
        }
    }

    /// <summary>A language's whole table (empty when its file is missing or broken).</summary>
    public static IReadOnlyDictionary<string, string> Table(string kitName)
    {
        // The content folder is compared, not the path to the tables made from it: a text asked for in play costs nothing.
        var root = AppPaths.PackagedDataPath;
        var run = Run;
        var tables = run.Tables;
        if (run.TablesFrom != root)
        {
            // Another content folder (a test, --content-dir): its tables, not the old ones.
            tables.Clear();
            run.TablesFrom = root;
        }
        if (!tables.TryGetValue(kitName, out var table))
        {
            var file = Path.Combine(root, Folder, Languages.TableCode(kitName) + ".json");
            table = Load(file, out var error);
            if (error is not null) Log.Error(error);
            tables[kitName] = table;
        }
        return table;
    }

    /// <summary>Every character the current language can show: its table, English (the fallback) and printable ASCII.</summary>
    public static SortedSet<int> Codepoints() => Codepoints(_current);

    public static SortedSet<int> Codepoints(string kitName)
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c < 0x7f; c++) set.Add(c);
        foreach (var kit in new[] { kitName, Languages.EnglishKitName })
            foreach (var text in Table(kit).Values)
                AddCodepoints(set, text);
        foreach (var text in builtInEnglish.Value.Values) AddCodepoints(set, text);
        return set;
    }

    public static void AddCodepoints(ISet<int> set, string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodepointAt(text, i, out var width);
            if (cp >= 0x20) set.Add(cp);
            i += width - 1;
        }
    }

    private static int CodepointAt(string s, int i, out int width)
    {
        width = 1;
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            width = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        return char.IsSurrogate(s[i]) ? -1 : s[i];
    }

    /// <summary>
    /// Reads a term table: one JSON object of key → text. A damaged file keeps the texts read before
    /// the damage (a cut file loses only its tail), with the reason; the rest show in English.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Load(string file, out string? error)
    {
        var read = SafeFile.Read(file, SafeFile.SmallListBytes);
        if (read.Bytes is not { } bytes)
        {
            error = read.Exists ? $"{file}: the term table cannot be read ({read.Problem}); its texts show in English." : $"{file}: there is no term table; its texts show in English.";
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        return Parse(bytes, file, out error);
    }

    private static Dictionary<string, string> Parse(byte[] bytes, string file, out string? error)
    {
        error = null;
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        var reader = new Utf8JsonReader(bytes.AsSpan(start), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                error = $"{file}: a term table is one JSON object of key and text.";
                return table;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                if (!reader.Read()) break;
                if (reader.TokenType == JsonTokenType.String) table[name] = reader.GetString()!;
                else
                {
                    error ??= $"{file}: the text of \"{name}\" is not a string; it is left out.";
                    reader.Skip();
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            error = $"{file}: the term table is damaged ({e.Message}); the {table.Count} texts before the damage are kept, the others show in English.";
        }
        return table;
    }

    private static IReadOnlyDictionary<string, string> ReadBuiltInEnglish()
    {
        using var stream = typeof(Texts).Assembly.GetManifestResourceStream("Velmora.texts.en.json");
        if (stream is null) return new Dictionary<string, string>(StringComparer.Ordinal);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return Parse(copy.ToArray(), "the built-in English texts", out _);
    }

    private static void Report(string key, string message)
    {
        if (Run.Reported.Add(_current + "\n" + key)) Log.Warning(message);
    }
}
