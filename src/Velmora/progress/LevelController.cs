using System.Globalization;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Progress;

/// <summary>
/// Which levels are open and the best stars per level. Nothing is held in memory: every call
/// reads or writes the encrypted store.
/// </summary>
public static class LevelController
{
    private const char Separator = '_';

    public static int GetUnlockLevel() => CPlayerPrefs.GetInt(PrefKeys.UNLOCKED_LEVEL, 1);

    public static void SetUnlockLevel(int level)
    {
        if (CPlayerPrefs.HasKey(PrefKeys.UNLOCKED_LEVEL) && GetUnlockLevel() == level) return;
        CPlayerPrefs.SetInt(PrefKeys.UNLOCKED_LEVEL, level);
        ArchiveData.GetInstance().MarkCloudSavePending();
    }

    /// <summary>How many levels ship (Level_1.json upwards in the packaged data): what any progress can reach.</summary>
    public static int LevelsThatExist() => Scenes.MapScene.CountLevels(AppPaths.PackagedDataPath);

    public static int GetCurrentLevel() => CPlayerPrefs.GetInt(PrefKeys.CURRENT_LEVEL, 1);

    public static void SetCurrentLevel(int level) => CPlayerPrefs.SetInt(PrefKeys.CURRENT_LEVEL, level);

    public static int GetNumStar(int level, int defaultStar) => CPlayerPrefs.GetInt(PrefKeys.NumStarLevel(level), defaultStar);

    /// <summary>Best result wins: the stored stars never go down.</summary>
    public static void SetNumStar(int level, int value) =>
        CPlayerPrefs.SetInt(PrefKeys.NumStarLevel(level), Math.Max(GetNumStar(level, 0), value));

    public static string GetStarString() => CPlayerPrefs.GetString(PrefKeys.STRING_STARGOT, "0");

    public static void SetStarString(string s)
    {
        if (CPlayerPrefs.HasKey(PrefKeys.STRING_STARGOT) && GetStarString() == s) return;
        CPlayerPrefs.SetString(PrefKeys.STRING_STARGOT, s);
        ArchiveData.GetInstance().MarkCloudSavePending();
    }

    /// <summary>
    /// Merges one level's result into the star string. Entries that are not numbers are
    /// copied as they are; if the level's own entry is not a number the string is left alone
    /// rather than guessed at. A level beyond the unlocked one changes nothing.
    /// </summary>
    public static void SetStarString(int level, int star)
    {
        var i = level - 1;
        if (i < 0)
        {
            return;
        }
        var entries = GetStarString().Split(Separator);
        var starText = star.ToString(CultureInfo.InvariantCulture);
        List<string> merged;
        if (i < entries.Length)
        {
            if (!TryParseEntry(entries[i], out var existing))
            {
                Log.Warning($"Star string entry {level} is \"{entries[i]}\", not a number; star string left unchanged.");
                return;
            }
            merged = [.. entries];
            if (existing <= star)
            {
                merged[i] = starText;
            }
        }
        else
        {
            var unlocked = GetUnlockLevel();
            merged = [];
            for (var k = 0; k < unlocked; k++)
            {
                merged.Add(k == i ? starText : k < entries.Length ? entries[k] : "0");
            }
        }
        if (merged.Count > i)
        {
            SetStarString(string.Join(Separator, merged));
        }
    }

    /// <summary>Sum of the star string; an entry that is not a number counts as 0.</summary>
    public static int AllStar()
    {
        long total = 0;
        foreach (var entry in GetStarString().Split(Separator))
        {
            if (TryParseEntry(entry, out var stars))
            {
                total += stars;
            }
        }
        return (int)Math.Clamp(total, int.MinValue, int.MaxValue);
    }

    private static bool TryParseEntry(string entry, out int value) =>
        int.TryParse(entry, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
