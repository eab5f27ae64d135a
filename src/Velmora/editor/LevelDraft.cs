using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Play;

namespace Velmora.Editor;

/// <summary>
/// The level being edited: its definition (in the level file's own fields), its paths, the name
/// it is saved under, and what it was read from, so that saving writes the same fields back.
/// </summary>
public sealed class LevelDraft
{
    /// <summary>The name of a level made from nothing until the designer gives one.</summary>
    public const string NewName = "my_level";

    public string name = NewName;
    public Attacks level = new();
    public List<EditorPath> paths = new();

    /// <summary>The path file the level names; kept while its geometry is the one it was read with.</summary>
    public string pathsName = NewName;

    /// <summary>The geometry as it was read, to tell whether the kept path file still fits; null for a new level.</summary>
    public List<List<Vector3>>? loadedNodes;

    /// <summary>The level file as it was read: which fields it wrote, in what order.</summary>
    public JsonObject? source;

    /// <summary>A one-path level with a gentle curve round the cannon, ready to play.</summary>
    public static LevelDraft New()
    {
        var d = new LevelDraft();
        d.level.quad = MapWorlds.All[0].backdrop;
        d.level.speed = 0.45f;
        d.level.score = 20000;
        d.level.attacks.Add(new Attack { listBalls = "1 1 2 2 3 3 1 1 2 2 3 3" });
        d.level.attacks.Add(new Attack { ballFrom = 10, ballTo = 14, delay = 6 });
        var path = new EditorPath();
        path.points.AddRange(new Vector3[] { new(-9.9f, 2.6f, 0), new(-4f, 3f, 0), new(4f, 2.4f, 0), new(6.6f, 0f, 0), new(3.5f, -2.5f, 0), new(-3.5f, -2.4f, 0), new(-5.6f, -0.4f, 0) });
        d.paths.Add(path);
        d.level.paths = d.pathsName;
        // Written in the shipped files' shape: these fields always, in this order.
        d.source = new JsonObject();
        foreach (var key in new[] { "speed", "numPaths", "maxSameBalls", "sameBallCoef", "itemConfig", "quad", "paths", "score", "attacks" })
            d.source[key] = null;
        d.source["itemConfig"] = new JsonObject { ["maxItems"] = null, ["randomCoef"] = null, ["minExplodeBalls"] = null, ["gapTime"] = null };
        return d;
    }

    /// <summary>Level <paramref name="name"/> of <paramref name="contentDir"/> (levels/ and paths/ inside), or the loader's message.</summary>
    public static (LevelDraft? draft, string? error) Load(string contentDir, string name)
    {
        var read = LevelFiles.Load(contentDir, name);
        if (!read.Ok) return (null, read.Error);
        var level = read.Level!;
        var (nodes, pathError) = LevelFiles.LoadPaths(contentDir, level.paths);
        if (nodes is null) return (null, pathError);
        JsonObject? source;
        try
        {
            source = JsonNode.Parse(File.ReadAllText(Path.Combine(contentDir, "levels", name + ".json")), null,
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })?.AsObject();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return (null, $"{Path.Combine("levels", name + ".json")}: {e.Message}");
        }
        level.quadTemplate = null;
        level.pathsTemplate = null;
        var d = new LevelDraft
        {
            name = name,
            level = level,
            pathsName = level.paths,
            loadedNodes = nodes.Select(n => new List<Vector3>(n)).ToList(),
            source = source,
        };
        d.paths.AddRange(nodes.Select(EditorPath.FromNodes));
        return (d, null);
    }

    /// <summary>The node lists of every path, as the path file gets them.</summary>
    public List<List<Vector3>> Nodes() => paths.Select(p => p.Nodes()).ToList();

    /// <summary>True while the paths are exactly those read from the path file the level names.</summary>
    public bool GeometryAsLoaded() =>
        loadedNodes is not null && loadedNodes.Count == paths.Count && loadedNodes.Zip(Nodes()).All(z => z.First.SequenceEqual(z.Second));

    /// <summary>The level file's text, naming <paramref name="pathsFile"/> as its paths.</summary>
    public string LevelText(string pathsFile)
    {
        var copy = CloneLevel(level);
        copy.paths = pathsFile;
        copy.numPaths = paths.Count;
        return LevelWriter.LevelText(copy, source);
    }

    public string PathsText() => LevelWriter.PathsText(Nodes());

    /// <summary>The definition as the loader would hand it to the level scene, templates made; or the loader's fault.</summary>
    public LevelLoadResult ToDefinition()
    {
        var a = CloneLevel(level);
        a.numPaths = paths.Count;
        if (LevelFiles.CheckDefinition(a) is { } fault) return LevelLoadResult.Failed(fault);
        var nodes = Nodes();
        if (LevelLimits.CheckPaths(nodes) is { } pathFault) return LevelLoadResult.Failed(pathFault);
        if (!LevelTemplates.TryCreateBackdrop(a.quad, out a.quadTemplate, out var quadFault)) return LevelLoadResult.Failed(quadFault);
        a.pathsTemplate = LevelTemplates.CreatePaths(pathsName, nodes, MapWorlds.OfBackdrop(a.quad)?.grooveTint);
        return LevelLoadResult.Loaded(a);
    }

    /// <summary>A deep copy through the level file's own reader and writer.</summary>
    public static Attacks CloneLevel(Attacks a) =>
        JsonSerializer.Deserialize(JsonSerializer.Serialize(a, LevelJson.Default.Attacks), LevelJson.Default.Attacks)!;

    public LevelDraft Clone() => new()
    {
        name = name,
        level = CloneLevel(level),
        paths = paths.Select(p => p.Clone()).ToList(),
        pathsName = pathsName,
        loadedNodes = loadedNodes,
        source = source,
    };
}
