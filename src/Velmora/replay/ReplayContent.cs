using System.Security.Cryptography;
using Velmora.Platform;
using System.Text.Json;
using Velmora.Play;
using Velmora.Platform.Stores;

namespace Velmora.Replay;

/// <summary>What makes a replay this game's: the build, the level's content files and the end state's hash.</summary>
public static class ReplayContent
{
    /// <summary>The game's build (its assembly's id): a replay from another build may play differently.</summary>
    public static string BuildId => BuildCache.VersionOf<ReplayData>();

    /// <summary>SHA-256 of levels/Level_N.json followed by the path file it names (a missing file counts as empty).</summary>
    public static byte[] HashOf(int level, string? contentDir = null)
    {
        var dir = contentDir ?? AppPaths.PackagedDataPath;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var levelBytes = ReadSmall(Path.Combine(dir, "levels", "Level_" + level + ".json"));
        sha.AppendData(levelBytes);
        if (PathsName(levelBytes) is { } paths && LevelLimits.CheckName("paths", paths) is null)
            sha.AppendData(ReadSmall(Path.Combine(dir, "paths", paths + ".json")));
        return sha.GetHashAndReset();
    }

    private static byte[] ReadSmall(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists && info.Length <= LevelLimits.MaxFileBytes ? File.ReadAllBytes(file) : Array.Empty<byte>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<byte>();
        }
    }

    private static string? PathsName(byte[] level)
    {
        if (level.Length == 0) return null;
        try
        {
            using var doc = JsonDocument.Parse(level, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("paths", out var p) && p.ValueKind == JsonValueKind.String
                ? p.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>FNV-1a over every marble's kind and position on every path: two plays that ended alike end with the same hash.</summary>
    public static ulong StateHash(MainController main)
    {
        var h = 14695981039346656037UL;
        void Mix(uint v)
        {
            for (var i = 0; i < 4; i++)
            {
                h ^= (byte)(v >> (8 * i));
                h *= 1099511628211UL;
            }
        }
        foreach (var chain in main.sphereControllers)
        {
            if (!chain.Exists()) continue;
            Mix((uint)chain.spheres.Count);
            foreach (var s in chain.spheres)
            {
                if (!s.Exists()) continue;
                var p = s.transform.position;
                Mix((uint)s.type);
                Mix(BitConverter.SingleToUInt32Bits(p.X));
                Mix(BitConverter.SingleToUInt32Bits(p.Y));
            }
        }
        return h;
    }
}
