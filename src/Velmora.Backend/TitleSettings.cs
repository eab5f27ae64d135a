using System.Text.Json;

namespace Velmora.Backend;

/// <summary>How a statistic's stored value meets a posted one.</summary>
public enum Aggregation
{
    /// <summary>The posted value replaces the stored one.</summary>
    Last,
    /// <summary>The higher of the two is kept.</summary>
    Max,
    /// <summary>The lower of the two is kept.</summary>
    Min,
    /// <summary>The posted value is added (an overflow is refused).</summary>
    Sum,
}

/// <summary>
/// The title's rules, from a JSON object file read at start-up. A missing file or key takes the
/// documented rules of the client API: names of 3 to 25 characters, unique in the title;
/// statistics replaced by the last value; clients may post statistics.
/// </summary>
public sealed class TitleSettings
{
    /// <summary>Longest display name the protocol allows at all.</summary>
    public const int MaxDisplayNameLength = 25;

    public bool ClientsMayPostStatistics { get; private init; } = true;

    public Aggregation DefaultAggregation { get; private init; } = Aggregation.Last;

    public IReadOnlyDictionary<string, Aggregation> Statistics { get; private init; } = new Dictionary<string, Aggregation>(StringComparer.Ordinal);

    public int DisplayNameMinLength { get; private init; } = 3;

    public int DisplayNameMaxLength { get; private init; } = MaxDisplayNameLength;

    public bool UniqueDisplayNames { get; private init; } = true;

    public Aggregation AggregationOf(string statistic) =>
        Statistics.TryGetValue(statistic, out var method) ? method : DefaultAggregation;

    public static TitleSettings Defaults { get; } = new();

    /// <summary>The file's settings; a missing file gives <see cref="Defaults"/>, a broken one an <see cref="InvalidDataException"/> naming the key.</summary>
    public static TitleSettings Load(string path)
    {
        if (!File.Exists(path)) return Defaults;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"title settings file {path} is not valid JSON: {e.Message}", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Broken(path, "the file", "a JSON object");
            var statistics = new Dictionary<string, Aggregation>(StringComparer.Ordinal);
            if (root.TryGetProperty("Statistics", out var table))
            {
                if (table.ValueKind != JsonValueKind.Object) throw Broken(path, "Statistics", "an object of statistic names and aggregation methods");
                foreach (var entry in table.EnumerateObject())
                {
                    statistics[entry.Name] = Method(path, "Statistics." + entry.Name, entry.Value);
                }
            }
            var min = Number(path, root, "DisplayNameMinLength", Defaults.DisplayNameMinLength, 1, MaxDisplayNameLength);
            return new TitleSettings
            {
                ClientsMayPostStatistics = Flag(path, root, "ClientsMayPostStatistics", Defaults.ClientsMayPostStatistics),
                DefaultAggregation = root.TryGetProperty("DefaultAggregation", out var d) ? Method(path, "DefaultAggregation", d) : Defaults.DefaultAggregation,
                Statistics = statistics,
                DisplayNameMinLength = min,
                DisplayNameMaxLength = Number(path, root, "DisplayNameMaxLength", Defaults.DisplayNameMaxLength, min, MaxDisplayNameLength),
                UniqueDisplayNames = Flag(path, root, "UniqueDisplayNames", Defaults.UniqueDisplayNames),
            };
        }
    }

    private static Aggregation Method(string path, string key, JsonElement value) =>
        value.ValueKind == JsonValueKind.String && Enum.TryParse<Aggregation>(value.GetString(), ignoreCase: true, out var method) && Enum.IsDefined(method)
            ? method
            : throw Broken(path, key, "one of Last, Max, Min, Sum");

    private static bool Flag(string path, JsonElement root, string key, bool fallback)
    {
        if (!root.TryGetProperty(key, out var value)) return fallback;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Broken(path, key, "true or false"),
        };
    }

    private static int Number(string path, JsonElement root, string key, int fallback, int min, int max)
    {
        if (!root.TryGetProperty(key, out var value)) return fallback;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) && n >= min && n <= max
            ? n
            : throw Broken(path, key, $"a whole number from {min} to {max}");
    }

    private static InvalidDataException Broken(string path, string key, string expected) =>
        new($"title settings file {path}: {key} must be {expected}");
}
