using Velmora.Platform.Stores;
using Velmora.Progress;

namespace Velmora.BackendClient;

/// <summary>
/// The login's custom id. Whoever knows it can log in as the player, so the profile keeps it
/// sealed under the game's cipher rather than in the clear; the engine's plain copy (kept by
/// profiles made before) is moved over once, so the player keeps the same account.
/// </summary>
public static class DeviceIdentity
{
    public static string Get()
    {
        var wasOn = CPlayerPrefs.IsRijndaelOn;
        CPlayerPrefs.useRijndael(true);
        try
        {
            var id = CPlayerPrefs.GetString(PrefKeys.DEVICE_ID, "");
            if (DeviceId.IsWellFormed(id)) return id;
            var store = Prefs.Current;
            id = DeviceId.Get(store);
            // Sealed copy first, plain copy dropped after: a crash in between keeps the id.
            CPlayerPrefs.SetString(PrefKeys.DEVICE_ID, id);
            DeviceId.Forget(store);
            CPlayerPrefs.Save();
            return id;
        }
        finally
        {
            CPlayerPrefs.useRijndael(wasOn);
        }
    }
}
