using System.Security.Cryptography;

namespace Velmora.Platform.Stores;

/// <summary>
/// An identifier for this installation: random, made once and kept in the preference store.
/// It is deliberately not derived from any hardware or account id.
/// </summary>
public static class DeviceId
{
    public const string Key = PlayerPrefsStore.ReservedPrefix + "device_id";

    public static string Get() => Get(Prefs.Current);

    public static string Get(PlayerPrefsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var id = store.GetReservedString(Key);
        if (id is not null && IsWellFormed(id))
        {
            return id;
        }
        if (id is not null)
        {
            Log.Warning("Stored device id is malformed; making a new one.");
        }
        id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        store.SetReservedString(Key, id);
        store.Save();
        return id;
    }

    /// <summary>Drops the plain copy once a keeper of the game's own holds the id sealed.</summary>
    public static void Forget(PlayerPrefsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.RemoveReserved(Key);
    }

    public static bool IsWellFormed(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);
}
