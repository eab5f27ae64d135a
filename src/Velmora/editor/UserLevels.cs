using System.Text;
using Velmora.Play;
using Velmora.Platform.Stores;

namespace Velmora.Editor;

/// <summary>
/// The levels a player made, in <c>levels/</c> of the data folder, laid out as a content folder
/// (<c>levels/levels/NAME.json</c>, <c>levels/paths/NAME.json</c>) so the game's own loader reads
/// them. Every write goes through a checked name and lands inside that folder or nowhere.
/// </summary>
public static class UserLevels
{
    public const string Folder = "levels";

    /// <summary>The user levels' content folder under <paramref name="dataDir"/>.</summary>
    public static string Root(string dataDir) => Path.Combine(dataDir, Folder);

    public static string Root() => Root(AppPaths.PersistentDataPath);

    /// <summary>What is wrong with <paramref name="name"/> as a user level's name, or null: the loader's name rule, and not empty.</summary>
    public static string? CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "the level name is empty.";
        if (name != name.Trim()) return $"the level name \"{name}\" must not begin or end with a space.";
        return LevelLimits.CheckName("the level name", name);
    }

    /// <summary>The names of the saved levels, in order.</summary>
    public static List<string> List(string dataDir)
    {
        var dir = Path.Combine(Root(dataDir), "levels");
        if (!Directory.Exists(dir)) return new List<string>();
        return Directory.EnumerateFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension)
            .Where(n => n is not null && CheckName(n) is null).Select(n => n!).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Writes the draft under <paramref name="name"/>: its path file, then its level file, each
    /// atomically. The level keeps the path file it names while its geometry is the one that file
    /// holds; an edited geometry gets a path file of the level's own name. Null when saved, else why not.
    /// </summary>
    public static string? Save(string dataDir, LevelDraft draft, string name)
    {
        if (CheckName(name) is { } nameError) return nameError;
        var root = Path.GetFullPath(Root(dataDir));
        var pathsName = draft.GeometryAsLoaded() ? draft.pathsName : name;
        var pathsText = draft.PathsText();
        // Another level's edited geometry may sit under the kept name: then this level gets its own.
        if (pathsName != name && Inside(root, "paths", pathsName) is { } kept && File.Exists(kept) && File.ReadAllText(kept) != pathsText)
            pathsName = name;
        var pathsFile = Inside(root, "paths", pathsName);
        var levelFile = Inside(root, "levels", name);
        if (pathsFile is null || levelFile is null) return $"the level name \"{name}\" does not stay inside {root}.";
        if (LevelLimits.CheckName("paths", pathsName) is { } pathsError) return pathsError;
        if (!AtomicFile.Write(pathsFile, Encoding.UTF8.GetBytes(pathsText))) return $"could not write {pathsFile}.";
        if (!AtomicFile.Write(levelFile, Encoding.UTF8.GetBytes(draft.LevelText(pathsName)))) return $"could not write {levelFile}.";
        draft.name = name;
        draft.pathsName = pathsName;
        draft.level.paths = pathsName;
        draft.loadedNodes = draft.Nodes();
        return null;
    }

    /// <summary>The full name of sub/NAME.json under the root, or null when it would land anywhere else.</summary>
    private static string? Inside(string root, string sub, string name)
    {
        var full = Path.GetFullPath(Path.Combine(root, sub, name + ".json"));
        return Path.GetDirectoryName(full) == Path.Combine(root, sub) ? full : null;
    }
}
