using Velmora.Platform.Stores;
using Velmora.Progress;

namespace Velmora.Replay;

/// <summary>One preference as the level first read it: its stored kind and value, exactly as kept (encrypted values stay so).</summary>
public readonly record struct ProfileEntry(string key, PrefKind kind, int intValue, float floatValue, string? text);

/// <summary>
/// The preferences a level reads while it plays (booster stock, hints already seen, the aim
/// guide, coins for the shop…), noted by the recording the first time the level reads each one
/// before writing it, and laid into the throw-away profile a replay is watched in. No list to keep
/// up: a key a level comes to read is carried by itself.
/// </summary>
public static class ReplayProfile
{
    /// <summary>Longest stored value carried (an encrypted number is about 44 characters).</summary>
    public const int MAX_VALUE = 512;

    // Who the player is stays out of a replay that may be shared.
    private static readonly HashSet<string> Private = new(StringComparer.Ordinal)
    {
        PrefKeys.SELF_NAME, PrefKeys.SELF_COUNTRY_CODE, PrefKeys.SELF_HEAD_INDEX, PrefKeys.GRANTED_PURCHASES,
        PrefKeys.OWED_LUCK_DRAWS, PrefKeys.WEAPON,
    };

    /// <summary>A key a replay may carry: a game key of sane length, nothing of the engine's or of who the player is.</summary>
    public static bool MayCarry(string key) =>
        key.Length is > 0 and <= ReplayFile.MAX_TEXT && !key.StartsWith(PlayerPrefsStore.ReservedPrefix, StringComparison.Ordinal) && !Private.Contains(key);

    /// <summary>What the current profile holds under <paramref name="key"/>, as stored; null when nothing (or nothing carried).</summary>
    public static ProfileEntry? Take(string key)
    {
        if (!MayCarry(key)) return null;
        var store = Prefs.Current;
        return store.KindOf(key) switch
        {
            PrefKind.Int => new ProfileEntry(key, PrefKind.Int, store.GetInt(key), 0, null),
            PrefKind.Float => new ProfileEntry(key, PrefKind.Float, 0, store.GetFloat(key), null),
            PrefKind.String when store.GetString(key) is { Length: <= MAX_VALUE } s => new ProfileEntry(key, PrefKind.String, 0, 0, s),
            _ => null,
        };
    }

    /// <summary>Lays the entries into the current (throw-away) profile, as they were stored.</summary>
    public static void Apply(IEnumerable<ProfileEntry> entries)
    {
        var store = Prefs.Current;
        foreach (var e in entries)
        {
            switch (e.kind)
            {
                case PrefKind.Int: store.SetInt(e.key, e.intValue); break;
                case PrefKind.Float: store.SetFloat(e.key, e.floatValue); break;
                case PrefKind.String: store.SetString(e.key, e.text ?? ""); break;
            }
        }
    }
}
