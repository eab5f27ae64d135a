using System.Security.Cryptography;
using System.Text;

namespace Velmora.Platform.Stores;

/// <summary>
/// An identifier for this installation: random, made once, deliberately not derived from any
/// hardware or account id. It names the player's backend account, so it lives in a small file
/// of its own (with a backup) beside the preference file, where damage to the progress cannot
/// reach it; the preference store keeps a copy for older builds.
/// </summary>
public static class DeviceId
{
    public const string Key = PlayerPrefsStore.ReservedPrefix + "device_id";

    public static string Get() => Get(Prefs.Current);

    /// <summary>The id file of a store: prefs.json → prefs.device-id.</summary>
    public static string FileFor(PlayerPrefsStore store) => Path.ChangeExtension(store.FilePath, ".device-id");

    public static string Get(PlayerPrefsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var file = FileFor(store);
        var id = ReadId(file) ?? ReadId(file + PlayerPrefsStore.BackupSuffix);
        var stored = store.GetReservedString(Key);
        if (id is null && stored is not null)
        {
            if (IsWellFormed(stored))
            {
                id = stored;
            }
            else
            {
                Log.Warning("Stored device id is malformed; making a new one.");
            }
        }
        id ??= Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Keep(file, id);
        if (stored != id)
        {
            store.SetReservedString(Key, id);
            store.Save();
        }
        return id;
    }

    private static void Keep(string file, string id)
    {
        var bytes = Encoding.ASCII.GetBytes(id);
        foreach (var path in new[] { file, file + PlayerPrefsStore.BackupSuffix })
        {
            if (ReadId(path) == id)
            {
                continue;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path) ?? ".");
                PlayerPrefsStore.WriteAtomically(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not keep the device id in {path}: {e.Message}");
            }
        }
    }

    private static string? ReadId(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // Same care as the preference file: only a small regular file is read.
            if (!info.Exists || info.LinkTarget is not null || info.Length is 0 or > 256)
            {
                return null;
            }
            var id = File.ReadAllText(path).Trim();
            return IsWellFormed(id) ? id : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsWellFormed(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);
}
