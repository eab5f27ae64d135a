using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Editor;

/// <summary>
/// Writes level and path files in the shape the shipped ones have: a field is written when it
/// differs from the loader's default or when the file the level came from wrote it, in that file's
/// order, so a shipped level saved unchanged is the same file field for field.
/// </summary>
public static class LevelWriter
{
    /// <summary>Nodes per line in a path file, as the shipped ones are laid out.</summary>
    private const int NODES_PER_LINE = 8;

    [NotReset("a fixed table")]
    private static readonly JsonObject Defaults = Tree(new Attacks());

    /// <summary>For each list of objects, what one entry of it holds when nothing is set.</summary>
    [NotReset("a fixed table")]
    private static readonly Dictionary<string, JsonObject> EntryDefaults = EntriesOf(new Attacks
    {
        attacks = { new Attack() },
        hoaBooters = { new FlowerCreature() },
        movingPlatforms = { new MovingPlacement() },
        movingEmes = { new MovingPlacement() },
        elephantMoves = { new ElephantPlacement() },
    });

    /// <summary>Every field of the definition as the loader reads it, defaults included.</summary>
    public static JsonObject Tree(Attacks level) => JsonSerializer.SerializeToNode(level, LevelJson.Default.Attacks)!.AsObject();

    /// <summary>The level file's text; <paramref name="source"/> is the file it was read from, if any.</summary>
    public static string LevelText(Attacks level, JsonObject? source)
    {
        var kept = Prune(Tree(level), Defaults, source, EntryDefaults);
        var sb = new StringBuilder("{\n");
        var i = 0;
        foreach (var (key, value) in kept)
        {
            sb.Append("  ").Append(Quote(key)).Append(": ");
            if (value is JsonArray { Count: > 0 } list && list[0] is JsonObject)
            {
                sb.Append("[\n");
                for (var k = 0; k < list.Count; k++)
                    sb.Append("    ").Append(Inline(list[k])).Append(k < list.Count - 1 ? ",\n" : "\n");
                sb.Append("  ]");
            }
            else sb.Append(Inline(value));
            sb.Append(++i < kept.Count ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }

    /// <summary>A path file: one node list per path, each node [x, y] or [x, y, z].</summary>
    public static string PathsText(IReadOnlyList<IReadOnlyList<Vector3>> paths)
    {
        var sb = new StringBuilder("{\n  \"paths\": [\n");
        for (var p = 0; p < paths.Count; p++)
        {
            sb.Append("    [\n");
            var nodes = paths[p];
            for (var n = 0; n < nodes.Count; n++)
            {
                if (n % NODES_PER_LINE == 0) sb.Append("      ");
                var v = nodes[n];
                sb.Append('[').Append(Number(v.X)).Append(", ").Append(Number(v.Y));
                if (v.Z != 0) sb.Append(", ").Append(Number(v.Z));
                sb.Append(']');
                if (n < nodes.Count - 1) sb.Append(n % NODES_PER_LINE == NODES_PER_LINE - 1 ? ",\n" : ", ");
            }
            sb.Append("\n    ]").Append(p < paths.Count - 1 ? ",\n" : "\n");
        }
        return sb.Append("  ]\n}\n").ToString();
    }

    /// <summary>The shortest text that reads back as the same float.</summary>
    public static string Number(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The fields worth writing: those off their default, and those the source wrote, in the
    /// source's order first. A null the source did not write is left out, as the loader reads absence.
    /// </summary>
    private static JsonObject Prune(JsonObject full, JsonObject defaults, JsonObject? source, IReadOnlyDictionary<string, JsonObject>? entries)
    {
        var order = (source?.Select(p => p.Key) ?? Enumerable.Empty<string>()).Where(full.ContainsKey)
            .Concat(full.Select(p => p.Key)).Distinct().ToList();
        var result = new JsonObject();
        foreach (var key in order)
        {
            var value = full[key];
            var written = source?.ContainsKey(key) == true;
            if (entries is not null && entries.TryGetValue(key, out var entryDefault) && value is JsonArray list)
            {
                if (list.Count == 0 && !written) continue;
                var sourceList = source?[key] as JsonArray;
                var pruned = new JsonArray();
                for (var i = 0; i < list.Count; i++)
                    pruned.Add((JsonNode)Prune(list[i]!.AsObject(), entryDefault, sourceList is not null && i < sourceList.Count ? sourceList[i] as JsonObject : null, null));
                result[key] = pruned;
                continue;
            }
            if (!written && (value is null || JsonNode.DeepEquals(value, defaults[key]))) continue;
            if (value is JsonObject o && defaults[key] is JsonObject d)
            {
                result[key] = Prune(o, d, source?[key] as JsonObject, null);
                continue;
            }
            result[key] = value?.DeepClone();
        }
        return result;
    }

    private static Dictionary<string, JsonObject> EntriesOf(Attacks sample)
    {
        var tree = Tree(sample);
        return tree.Where(p => p.Value is JsonArray { Count: 1 } a && a[0] is JsonObject)
            .ToDictionary(p => p.Key, p => p.Value!.AsArray()[0]!.AsObject());
    }

    private static string Inline(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray a => "[" + string.Join(", ", a.Select(Inline)) + "]",
        JsonObject o => o.Count == 0 ? "{}" : "{ " + string.Join(", ", o.Select(p => Quote(p.Key) + ": " + Inline(p.Value))) + " }",
        _ => node.ToJsonString(),
    };

    private static string Quote(string s) => JsonValue.Create(s).ToJsonString();
}
