using System.Security.Cryptography;
using System.Text;

namespace Velmora.Platform.Stores;

/// <summary>
/// An identifier for this installation: random, made once, deliberately not derived from any
/// hardware or account id. It names the player's backend account, so it lives in a small file
/// of its own (with a backup) beside the preference file, where damage to the progress cannot
/// reach it; the preference store keeps a third copy. Whoever knows the id can log in as the
/// player, so no copy holds it in the clear: each is sealed (AES) with a check (HMAC-SHA256),
/// so a damaged copy reads as damaged rather than as another well-formed id. The three copies
/// vote: an id two copies agree on wins, a copy that fails its check is never trusted, and only
/// copies that differ from the winner are written again. Ids an earlier build kept plain or
/// sealed without a check are read and sealed anew.
/// </summary>
public static class DeviceId
{
    public const string Key = PlayerPrefsStore.ReservedPrefix + "device_id";

    /// <summary>An id file holds one sealed id of about 130 characters.</summary>
    private const int MaxFileBytes = 256;

    public static string Get() => Get(Prefs.Current);

    /// <summary>The id file of a store: prefs.json → prefs.device-id.</summary>
    public static string FileFor(PlayerPrefsStore store) => Path.ChangeExtension(store.FilePath, ".device-id");

    public static string Get(PlayerPrefsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var file = FileFor(store);
        var backup = file + PlayerPrefsStore.BackupSuffix;
        var copies = new[] { ReadText(file), ReadText(backup), store.GetReservedString(Key) };
        var id = Vote(copies);
        if (id is null)
        {
            if (copies.Any(c => c is not null)) Log.Warning("No copy of the stored device id is whole; making a new one.");
            id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
        var paths = new[] { file, backup };
        for (var i = 0; i < paths.Length; i++)
        {
            if (!IsCheckedSealOf(copies[i], id)) Keep(paths[i], id);
        }
        if (!IsCheckedSealOf(copies[2], id))
        {
            store.SetReservedString(Key, Seal(id));
            store.Save();
        }
        return id;
    }

    /// <summary>
    /// The id the copies (main file, its backup, the store's entry; null where absent) stand for:
    /// the one two copies agree on, else the one copy whose check passes, else an unchecked
    /// copy of an earlier build in that order; null when none reads.
    /// </summary>
    internal static string? Vote(IReadOnlyList<string?> copies)
    {
        var read = copies.Select(c => c is null ? default : Open(c)).ToList();
        var agreed = read.Where(r => r.Id is not null).GroupBy(r => r.Id).FirstOrDefault(g => g.Count() >= 2);
        if (agreed is not null) return agreed.Key;
        return read.FirstOrDefault(r => r.Checked).Id ?? read.FirstOrDefault(r => r.Id is not null).Id;
    }

    private static bool IsCheckedSealOf(string? text, string id) => text is not null && Open(text) is { Checked: true } r && r.Id == id;

    private static void Keep(string path, string id)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path) ?? ".");
            PlayerPrefsStore.WriteAtomically(path, Encoding.ASCII.GetBytes(Seal(id)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep the device id in {path}: {e.Message}");
        }
    }

    /// <summary>The text of an id file; null when absent, not a small regular file, or unreadable.</summary>
    private static string? ReadText(string path)
    {
        try
        {
            // Same care as the preference file: only a small regular file is read.
            return SafeFile.ReadText(path, MaxFileBytes, out _)?.Trim() is { Length: > 0 } text ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private const string SealedPrefix = "s2:";
    private const string UncheckedPrefix = "s1:";

    // Keeps the id out of sight of anyone reading the files, as the game's cipher does for its values.
    private static readonly byte[] SealKey = SHA256.HashData(Encoding.ASCII.GetBytes("Velmora device id seal v1"));
    private static readonly byte[] CheckKey = SHA256.HashData(Encoding.ASCII.GetBytes("Velmora device id check v2"));
    private const int IvBytes = 16;
    private const int CheckBytes = 32;

    /// <summary>"s2:" and Base64 of IV, AES-CBC body and an HMAC-SHA256 of both.</summary>
    internal static string Seal(string id)
    {
        using var aes = Aes.Create();
        aes.Key = SealKey;
        var iv = RandomNumberGenerator.GetBytes(IvBytes);
        byte[] sealedBytes = [.. iv, .. aes.EncryptCbc(Encoding.ASCII.GetBytes(id), iv)];
        return SealedPrefix + Convert.ToBase64String([.. sealedBytes, .. HMACSHA256.HashData(CheckKey, sealedBytes)]);
    }

    /// <summary>The id in a text and whether a check vouches for it; no id when the text is neither ours nor an earlier build's.</summary>
    internal static (string? Id, bool Checked) Open(string text)
    {
        if (IsWellFormed(text)) return (text, false);
        var isChecked = text.StartsWith(SealedPrefix, StringComparison.Ordinal);
        if (!isChecked && !text.StartsWith(UncheckedPrefix, StringComparison.Ordinal)) return default;
        try
        {
            var all = Convert.FromBase64String(text[SealedPrefix.Length..]);
            var body = all.AsSpan();
            if (isChecked)
            {
                if (all.Length <= IvBytes + CheckBytes) return default;
                body = all.AsSpan(0, all.Length - CheckBytes);
                if (!CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(CheckKey, body), all.AsSpan(all.Length - CheckBytes))) return default;
            }
            if (body.Length <= IvBytes) return default;
            using var aes = Aes.Create();
            aes.Key = SealKey;
            var id = Encoding.ASCII.GetString(aes.DecryptCbc(body[IvBytes..], body[..IvBytes]));
            return IsWellFormed(id) ? (id, isChecked) : default;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return default;
        }
    }

    /// <summary>The id in a sealed text, or in a plain one an earlier build wrote; null when neither.</summary>
    internal static string? Unseal(string text) => Open(text).Id;

    private static bool IsWellFormed(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);
}
