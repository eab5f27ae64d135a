using Velmora.Play;
using Velmora.Progress;

namespace Velmora.Replay;

/// <summary>
/// The preferences a level reads while it plays (booster stock, hints already seen, the aim
/// guide, coins for the shop, the attempts so far), taken when a recording starts and laid into
/// the throw-away profile a replay is watched in. A key the level comes to read belongs here too,
/// or its replays play against the watcher's own value.
/// </summary>
public static class ReplayProfile
{
    public const int BOOSTERS = 5;

    /// <summary>Every key a replay may carry, the level's attempts aside.</summary>
    public static IEnumerable<string> FixedKeys()
    {
        for (var b = 0; b < BOOSTERS; b++) yield return PrefKeys.BoosterNumber(b);
        foreach (var t in Enum.GetValues<Guide.Type>()) yield return Guide.KeyOf(t);
        yield return PrefKeys.AIM_GUIDE_ENABLED;
        yield return PrefKeys.CURRENCY;
    }

    public static bool IsKnownKey(string key) =>
        key.StartsWith("num_attempt_level_", StringComparison.Ordinal) && int.TryParse(key.AsSpan("num_attempt_level_".Length), out _)
        || FixedKeys().Contains(key);

    /// <summary>What the current profile holds of those keys (absent keys stay absent).</summary>
    public static List<KeyValuePair<string, int>> Take(int level)
    {
        var list = new List<KeyValuePair<string, int>>();
        foreach (var key in FixedKeys().Append(PrefKeys.NumAttemptLevel(level)))
            if (CPlayerPrefs.HasKey(key)) list.Add(new(key, CPlayerPrefs.GetInt(key, 0)));
        return list;
    }

    /// <summary>Lays the entries into the current (throw-away) profile.</summary>
    public static void Apply(IEnumerable<KeyValuePair<string, int>> entries)
    {
        foreach (var (key, value) in entries) CPlayerPrefs.SetInt(key, value);
    }
}
