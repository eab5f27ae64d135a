using System.Text.Json;

namespace Velmora.Backend;

/// <summary>
/// Title data from a JSON object file: each key maps to a string, or to any JSON value that
/// is handed out as its JSON text. The file is re-read when it changes; a broken edit keeps
/// the last good contents (and says so in the log) instead of taking the title data away.
/// </summary>
internal sealed class TitleData
{
    private readonly string _path;
    private readonly ILogger _log;
    private readonly object _gate = new();
    private Dictionary<string, string> _data = new(StringComparer.Ordinal);
    /// <summary>
    /// MinValue also stands for a missing file, so one that appears after start-up has a different
    /// stamp and gets loaded.
    /// </summary>
    private DateTime _loadedStamp = DateTime.MinValue;

    public TitleData(string path, ILogger log)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        if (File.Exists(_path))
        {
            // At start-up a broken file stops the server: better than serving nothing silently.
            _data = Load(_path);
            _loadedStamp = File.GetLastWriteTimeUtc(_path);
        }
        else
        {
            _log.LogWarning("No title data file at {Path}; title data is empty.", _path);
        }
    }

    /// <summary>
    /// Null asks for the whole table, as a copy the caller may alter; an empty list gives an empty
    /// result. Unknown keys are left out.
    /// </summary>
    public Dictionary<string, string> Get(IReadOnlyList<string>? keys)
    {
        var data = Current();
        if (keys is null)
        {
            return new Dictionary<string, string>(data, StringComparer.Ordinal);
        }
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            if (data.TryGetValue(key, out var value))
            {
                result[key] = value;
            }
        }
        return result;
    }

    private Dictionary<string, string> Current()
    {
        lock (_gate)
        {
            var stamp = File.Exists(_path) ? File.GetLastWriteTimeUtc(_path) : DateTime.MinValue;
            // Inequality, not "later than", so putting back an older file also reloads. A deleted
            // file leaves the table as it was.
            if (stamp != _loadedStamp && stamp != DateTime.MinValue)
            {
                try
                {
                    _data = Load(_path);
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    _log.LogError("Title data file {Path} could not be read ({Message}); keeping the previous contents.", _path, e.Message);
                }
                // Set after a failed load too, so a broken file is logged once per change and not
                // on every call.
                _loadedStamp = stamp;
            }
            return _data;
        }
    }

    private static Dictionary<string, string> Load(string path)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
        }
        catch (JsonException e)
        {
            // Current catches InvalidDataException but not JsonException, so this conversion is
            // what lets it keep the old table.
            throw new InvalidDataException($"title data file {path} is not valid JSON: {e.Message}", e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"title data file {path} must hold a JSON object of keys");
            }
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        data[property.Name] = property.Value.GetString()!;
                        break;
                    case JsonValueKind.Null:
                        break;
                    default:
                        // Text as written in the file: 5 becomes "5", [1, 2] becomes "[1, 2]".
                        data[property.Name] = property.Value.GetRawText();
                        break;
                }
            }
            return data;
        }
    }
}
