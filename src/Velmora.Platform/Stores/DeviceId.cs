using System.Security.Cryptography;
using System.Text;

namespace Velmora.Platform.Stores;

/// <summary>
/// An identifier for this installation: random, made once, deliberately not derived from any
/// hardware or account id. It names the player's backend account, so it lives in a small file
/// of its own (with a backup) beside the preference file, where damage to the progress cannot
/// reach it; the preference store keeps a copy for older builds. Whoever knows the id can log in
/// as the player, so neither place holds it in the clear: both keep it sealed (AES), and an id
/// kept plain by an earlier build is read and sealed on the next start.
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
            if (Unseal(stored) is { } kept)
            {
                id = kept;
            }
            else
            {
                Log.Warning("Stored device id is malformed; making a new one.");
            }
        }
        id ??= Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Keep(file, id);
        if (stored is null || Unseal(stored) != id || !stored.StartsWith(SealedPrefix, StringComparison.Ordinal))
        {
            store.SetReservedString(Key, Seal(id));
            store.Save();
        }
        return id;
    }

    private static void Keep(string file, string id)
    {
        var bytes = Encoding.ASCII.GetBytes(Seal(id));
        foreach (var path in new[] { file, file + PlayerPrefsStore.BackupSuffix })
        {
            if (ReadId(path) == id && IsSealedFile(path))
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
            return Unseal(File.ReadAllText(path).Trim());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsSealedFile(string path)
    {
        try
        {
            return File.ReadAllText(path).StartsWith(SealedPrefix, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private const string SealedPrefix = "s1:";

    // Keeps the id out of sight of anyone reading the files, as the game's cipher does for its values.
    private static readonly byte[] SealKey = SHA256.HashData(Encoding.ASCII.GetBytes("Velmora device id seal v1"));

    internal static string Seal(string id)
    {
        using var aes = Aes.Create();
        aes.Key = SealKey;
        var iv = RandomNumberGenerator.GetBytes(16);
        var body = aes.EncryptCbc(Encoding.ASCII.GetBytes(id), iv);
        return SealedPrefix + Convert.ToBase64String([.. iv, .. body]);
    }

    /// <summary>The id in a sealed text, or in a plain one an earlier build wrote; null when neither.</summary>
    internal static string? Unseal(string text)
    {
        if (IsWellFormed(text)) return text;
        if (!text.StartsWith(SealedPrefix, StringComparison.Ordinal)) return null;
        try
        {
            var all = Convert.FromBase64String(text[SealedPrefix.Length..]);
            if (all.Length <= 16) return null;
            using var aes = Aes.Create();
            aes.Key = SealKey;
            var id = Encoding.ASCII.GetString(aes.DecryptCbc(all.AsSpan(16), all.AsSpan(0, 16)));
            return IsWellFormed(id) ? id : null;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
    }

    private static bool IsWellFormed(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);
}
