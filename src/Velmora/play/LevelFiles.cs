using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Play;

/// <summary>A loaded level, or the reason it could not be loaded.</summary>
public sealed class LevelLoadResult
{
    private LevelLoadResult(Attacks? level, string? error)
    {
        Level = level;
        Error = error;
    }

    public Attacks? Level { get; }

    /// <summary>What is wrong, naming the file and the fault; null when the level loaded.</summary>
    public string? Error { get; }

    public bool Ok => Level is not null;

    public static LevelLoadResult Loaded(Attacks level) => new(level, null);

    public static LevelLoadResult Failed(string error) => new(null, error);
}

/// <summary>The node lists of a path file: one list of points per path.</summary>
public sealed class PathFile
{
    public List<List<Vector3>>? paths;
}

/// <summary>The level and path files' JSON, its readers made when the game is compiled.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    WriteIndented = true,
    // A misspelt field would otherwise be dropped in silence (a boss level without its boss).
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    UseStringEnumConverter = true,
    Converters = [typeof(Vector3Converter)])]
[JsonSerializable(typeof(Attacks))]
[JsonSerializable(typeof(PathFile))]
// Two enums a level names are both called Type.
[JsonSerializable(typeof(Chain.Sphere.Type), TypeInfoPropertyName = "SphereType")]
[JsonSerializable(typeof(BallShooter.Type), TypeInfoPropertyName = "ShooterType")]
internal sealed partial class LevelJson : JsonSerializerContext;

/// <summary>
/// Reads level definitions from content/levels/NAME.json and the path node lists they name from
/// content/paths/NAME.json. Every fault comes back as a message; nothing here throws at the game.
/// </summary>
public static class LevelFiles
{
    /// <summary>A definition registered in the engine resources under that name, else the level file.</summary>
    public static LevelLoadResult Load(string name)
    {
        var registered = Resources.Load<Attacks>(name);
        return registered is not null ? LevelLoadResult.Loaded(registered) : Load(AppPaths.PackagedDataPath, name);
    }

    public static LevelLoadResult Load(string contentDir, string name)
    {
        if (LevelLimits.CheckName("the level name", name) is { } nameError) return LevelLoadResult.Failed(nameError);
        var file = Path.Combine("levels", name + ".json");
        if (!TryRead(contentDir, file, out var text, out var error)) return LevelLoadResult.Failed(error);
        Attacks? level;
        try
        {
            level = JsonSerializer.Deserialize(text, LevelJson.Default.Attacks);
        }
        catch (JsonException e)
        {
            return LevelLoadResult.Failed($"{file}: not a valid level definition{Where(e)}{Field(e)}: {e.Message}");
        }
        if (level is null) return LevelLoadResult.Failed($"{file}: the file holds no level definition.");
        if (CheckDefinition(level) is { } fault) return LevelLoadResult.Failed($"{file}: {fault}");

        if (!LevelTemplates.TryCreateBackdrop(level.quad, out level.quadTemplate, out var quadError))
            return LevelLoadResult.Failed($"{file}: {quadError}");

        if (string.IsNullOrWhiteSpace(level.paths)) return LevelLoadResult.Failed($"{file}: names no paths.");
        if (LevelLimits.CheckName("paths", level.paths) is { } pathsNameError) return LevelLoadResult.Failed($"{file}: {pathsNameError}");
        var pathResult = LoadPaths(contentDir, level.paths);
        if (pathResult.error is not null) return LevelLoadResult.Failed($"{file}: {pathResult.error}");
        var nodeLists = pathResult.nodes!;
        if (nodeLists.Count < level.numPaths)
            return LevelLoadResult.Failed(
                $"{file}: numPaths is {level.numPaths} but {Path.Combine("paths", level.paths + ".json")} has {nodeLists.Count} path(s).");
        level.pathsTemplate = LevelTemplates.CreatePaths(level.paths, nodeLists, MapWorlds.OfBackdrop(level.quad)?.grooveTint);
        return LevelLoadResult.Loaded(level);
    }

    /// <summary>
    /// The first fault of a read definition (waves, limits, bosses and creatures), or null; the
    /// loader and the level editor ask the same question. Explicit nulls become empty lists.
    /// </summary>
    public static string? CheckDefinition(Attacks level)
    {
        // An explicit null in the file means "none", as an absent field does.
        level.attacks ??= new List<Attack>();
        level.itemConfig ??= new ItemConfig();
        if (level.numPaths < 1) return $"numPaths is {level.numPaths}; a level needs at least one path.";
        var tokens = new List<WaveToken>();
        for (var i = 0; i < level.attacks.Count; i++)
        {
            var wave = level.attacks[i];
            if (wave is null) return $"wave {i + 1} is empty (null).";
            if (!string.IsNullOrEmpty(wave.listBalls) && !WaveString.TryParse(wave.listBalls, tokens, out var waveError))
                return $"wave {i + 1}: {waveError}.";
        }
        return LevelLimits.Check(level) ?? LevelChecks.Creatures(level);
    }

    /// <summary>The node lists of paths/NAME.json, or what is wrong with them.</summary>
    public static (List<List<Vector3>>? nodes, string? error) LoadPaths(string contentDir, string name)
    {
        if (LevelLimits.CheckName("the path name", name) is { } nameError) return (null, nameError);
        var file = Path.Combine("paths", name + ".json");
        if (!TryRead(contentDir, file, out var text, out var error)) return (null, error);
        PathFile? data;
        try
        {
            data = JsonSerializer.Deserialize(text, LevelJson.Default.PathFile);
        }
        catch (JsonException e)
        {
            return (null, $"{file}: not a valid path file{Where(e)}: {e.Message}");
        }
        if (data?.paths is null || data.paths.Count == 0) return (null, $"{file}: holds no paths.");
        for (var i = 0; i < data.paths.Count; i++)
            if (data.paths[i] is null || data.paths[i].Count == 0)
                return (null, $"{file}: path {i + 1} has no nodes.");
        if (LevelLimits.CheckPaths(data.paths) is { } limitError) return (null, $"{file}: {limitError}");
        return (data.paths, null);
    }

    private static bool TryRead(string contentDir, string file, out string text, out string error)
    {
        text = "";
        error = "";
        var full = Path.Combine(contentDir, file);
        try
        {
            // Only a regular file of sane size: a FIFO or device would block or never end.
            var info = new FileInfo(full);
            if (info.Exists && (info.Length == 0 || info.Length > LevelLimits.MaxFileBytes))
            {
                error = info.Length == 0
                    ? $"{file}: the file is empty or not a regular file."
                    : $"{file}: the file is {info.Length} bytes; at most {LevelLimits.MaxFileBytes} are allowed.";
                return false;
            }
            text = File.ReadAllText(full);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            error = $"{file}: file not found (looked in {contentDir}).";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{file}: cannot be read: {e.Message}";
        }
        return false;
    }

    private static string Field(JsonException e) =>
        string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $", field {e.Path.TrimStart('$', '.')}";

    private static string Where(JsonException e) =>
        e.LineNumber is { } line ? $" (line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1})" : "";
}

/// <summary>Points in level files are written [x, y] or [x, y, z].</summary>
public sealed class Vector3Converter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a point must be written [x, y] or [x, y, z]");
        Span<float> v = stackalloc float[3];
        var n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || n == 3)
                throw new JsonException("a point must be written [x, y] or [x, y, z]");
            v[n++] = reader.GetSingle();
        }
        if (n < 2) throw new JsonException("a point needs at least x and y");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        if (value.Z != 0) writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}
