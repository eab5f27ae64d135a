using System.Numerics;

namespace Velmora.Play;

/// <summary>
/// What a level or path file may ask for. A file is data from outside: every count and
/// coordinate is bounded before the game builds anything from it, and every name is checked
/// before it touches the file system. Each check answers with the field at fault, or null.
/// </summary>
public static class LevelLimits
{
    public const int MaxPaths = 8;
    public const int MaxNodesPerPath = 20_000;
    public const int MaxWaves = 200;
    public const int MaxWaveMarbles = 1_000;
    public const int MaxWaveStringLength = 8 * MaxWaveMarbles;
    public const float MaxCoordinate = 100f;
    public const float MaxSeconds = 3_600f;
    public const float MaxSpeed = 50f;
    public const int MaxScore = 100_000_000;
    public const int MaxNameLength = 64;

    /// <summary>A level or path file is a few kilobytes; the largest legal path is well under this.</summary>
    public const long MaxFileBytes = 8 << 20;

    /// <summary>A content name (a path template, a level) must be a plain file name inside its folder.</summary>
    public static string? CheckName(string field, string name)
    {
        if (name.Length > MaxNameLength) return $"{field} is {name.Length} characters long; at most {MaxNameLength} are allowed.";
        foreach (var c in name)
        {
            if (char.IsControl(c) || c is '/' or '\\' or ':')
                return $"{field} \"{Printable(name)}\" must be a plain name (no separators or control characters).";
        }
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
            return $"{field} \"{Printable(name)}\" must be a plain name inside the content folder.";
        return null;
    }

    /// <summary>The first field of the definition outside its bounds, or null.</summary>
    public static string? Check(Attacks level)
    {
        if (level.numPaths > MaxPaths) return $"numPaths is {level.numPaths}; at most {MaxPaths} paths are allowed.";
        if (Range("speed", level.speed, 0, MaxSpeed) is { } e) return e;
        if (Range("maxSameBalls", level.maxSameBalls, 0, MaxWaveMarbles) is { } e1) return e1;
        if (Range("sameBallCoef", level.sameBallCoef, 0, 1_000_000) is { } e2) return e2;
        if (Range("score", level.score, 0, MaxScore) is { } e3) return e3;
        if (level.cannonPosition is { } cannon && Point("cannonPosition", cannon) is { } e4) return e4;
        if (level.attacks.Count > MaxWaves) return $"attacks has {level.attacks.Count} waves; at most {MaxWaves} are allowed.";
        for (var i = 0; i < level.attacks.Count; i++)
        {
            var w = level.attacks[i];
            var at = $"wave {i + 1}: ";
            if ((w.listBalls?.Length ?? 0) > MaxWaveStringLength)
                return $"{at}listBalls is {w.listBalls!.Length} characters long; at most {MaxWaveStringLength} are allowed.";
            var wave = Range(at + "ballFrom", w.ballFrom, 0, MaxWaveMarbles) ?? Range(at + "ballTo", w.ballTo, 0, MaxWaveMarbles)
                ?? Range(at + "numHidden", w.numHidden, 0, MaxWaveMarbles) ?? Range(at + "numBlack", w.numBlack, 0, MaxWaveMarbles)
                ?? Range(at + "delay", w.delay, 0, MaxSeconds);
            if (wave is not null) return wave;
        }
        var items = level.itemConfig;
        return Range("itemConfig.maxItems", items.maxItems, 0, 100)
            ?? Range("itemConfig.randomCoef", items.randomCoef, 0, 1_000_000)
            ?? Range("itemConfig.minExplodeBalls", items.minExplodeBalls, 0, MaxWaveMarbles)
            ?? Range("itemConfig.gapTime", items.gapTime, 0, MaxSeconds);
    }

    /// <summary>The first path or node outside the bounds, or null.</summary>
    public static string? CheckPaths(List<List<Vector3>> paths)
    {
        if (paths.Count > MaxPaths) return $"holds {paths.Count} paths; at most {MaxPaths} are allowed.";
        for (var i = 0; i < paths.Count; i++)
        {
            var nodes = paths[i];
            if (nodes.Count > MaxNodesPerPath) return $"path {i + 1} has {nodes.Count} nodes; at most {MaxNodesPerPath} are allowed.";
            for (var j = 0; j < nodes.Count; j++)
                if (Point($"path {i + 1}, node {j + 1}", nodes[j]) is { } e) return e;
        }
        return null;
    }

    public static string? Point(string field, Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
        && MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate
            ? null
            : $"{field} is [{p.X}, {p.Y}, {p.Z}]; coordinates must be finite and within ±{MaxCoordinate}.";

    public static string? Range(string field, float value, float min, float max) =>
        float.IsFinite(value) && value >= min && value <= max ? null : $"{field} is {value}; it must lie between {min} and {max}.";

    public static string? Range(string field, int value, int min, int max) =>
        value >= min && value <= max ? null : $"{field} is {value}; it must lie between {min} and {max}.";

    private static string Printable(string name) =>
        string.Concat(name.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
